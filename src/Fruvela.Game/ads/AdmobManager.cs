using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>Advert placement. The table asks for adverts at fixed moments; the ad network shows them.</summary>
public sealed class AdmobManager : Component
{
    public static AdmobManager? Instance;

    public IAdNetwork network = new NoAdNetwork();

    public void showInterstitial(int type) => network.ShowInterstitial();

    public void showBanner(int type) => network.ShowBanner();

    protected override void Awake() => Instance = this;
}
