using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>The ad network the advert controller asks to show its placements.</summary>
public interface IAdNetwork
{
    void ShowInterstitial();

    void ShowBanner();
}

/// <summary>No ad network: each request only reaches the log.</summary>
public sealed class NoAdNetwork : IAdNetwork
{
    public void ShowInterstitial() => GameLog.Write("I: no ad network for the interstitial");

    public void ShowBanner() => GameLog.Write("B: no ad network for the banner");
}
