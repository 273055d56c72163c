using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>Advert placement. The table asks for adverts at fixed moments; no ad network is wired in yet.</summary>
public sealed class AdmobManager : Component
{
    public static AdmobManager? Instance;

    /// <summary>Requests seen, so the moments can be checked.</summary>
    public List<string> Requests { get; } = [];

    public void showInterstitial(int type) => Requests.Add("interstitial");

    public void showBanner(int type) => Requests.Add("banner");

    protected override void Awake() => Instance = this;
}
