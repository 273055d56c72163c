namespace Fruvela.Game;

/// <summary>The ad network's identifiers and the store page: settings of the build.</summary>
public sealed partial class GameSettings
{
    /// <summary>The application identifier the ad network is set up with.</summary>
    public string AdAppId { get; set; } = "house-app";

    public string AdBannerId { get; set; } = "house-banner-top";

    public string AdInterstitialId { get; set; } = "house-interstitial";

    public string AdRewardedId { get; set; } = "house-rewarded";

    /// <summary>Seconds a rewarded advert must be watched before it pays and may close.</summary>
    public float RewardedSeconds { get; set; } = 5f;

    /// <summary>Scheme and host of the app store's public pages.</summary>
    public string StoreHost { get; set; } = "https://play.google.com";

    /// <summary>The store identifier of the build, for the store page before the app's own is known.</summary>
    public string StoreId { get; set; } = "com.fruvela.game";
}
