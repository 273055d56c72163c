namespace Fruvela.Server;

/// <summary>What an ad unit shows: a banner strip, a full-screen advert, or a full-screen advert that pays a reward.</summary>
public enum AdUnitKind
{
    Banner,
    Interstitial,
    Rewarded,
}

/// <summary>One house advert: its pictures, its title and where a click on it leads.</summary>
public sealed class HouseCreative
{
    public string Title { get; set; } = "";

    /// <summary>The full-screen picture: an absolute address or a path on this server.</summary>
    public string Picture { get; set; } = "";

    /// <summary>The wide picture of a banner; the full-screen picture when empty.</summary>
    public string BannerPicture { get; set; } = "";

    /// <summary>An absolute address, or a path on this server.</summary>
    public string Link { get; set; } = "";
}

/// <summary>The house adverts: which ad units exist, the creatives they draw from and the reward of a watched advert.</summary>
public sealed class AdvertSettings
{
    /// <summary>Ad unit identifier -> what it shows; null means the shipped three units.</summary>
    public Dictionary<string, AdUnitKind>? Units { get; set; }

    /// <summary>The creatives every unit draws from; null means the shipped three.</summary>
    public List<HouseCreative>? Creatives { get; set; }

    /// <summary>Credit a watched rewarded advert pays; a fraction is sent as it is.</summary>
    public double RewardAmount { get; set; } = 10;

    internal static IReadOnlyDictionary<string, AdUnitKind> ShippedUnits { get; } = new Dictionary<string, AdUnitKind>(StringComparer.Ordinal)
    {
        ["house-banner-top"] = AdUnitKind.Banner,
        ["house-interstitial"] = AdUnitKind.Interstitial,
        ["house-rewarded"] = AdUnitKind.Rewarded,
    };

    internal static IReadOnlyList<HouseCreative> ShippedCreatives { get; } =
    [
        new() { Title = "Lucky Lamps: light the whole ring!", Picture = "/gdata/ads/lamps.png", BannerPicture = "/gdata/ads/lamps-banner.png", Link = "/gdata/apps/lucky-lamps" },
        new() { Title = "Bell Ringer: ring in the jackpot", Picture = "/gdata/ads/bells.png", BannerPicture = "/gdata/ads/bells-banner.png", Link = "/gdata/apps/bell-ringer" },
        new() { Title = "Cherry Drop: cherries on every spin", Picture = "/gdata/ads/cherries.png", BannerPicture = "/gdata/ads/cherries-banner.png", Link = "/gdata/apps/cherry-drop" },
    ];

    internal IReadOnlyDictionary<string, AdUnitKind> EffectiveUnits => Units ?? ShippedUnits;

    internal IReadOnlyList<HouseCreative> EffectiveCreatives => Creatives ?? ShippedCreatives;
}

/// <summary>The house-advert settings, bound from "Fruvela:Adverts".</summary>
public sealed partial class FruvelaServerOptions
{
    public AdvertSettings Adverts { get; set; } = new();
}
