using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>The header's title stands where the advert banner is drawn, so it shows only while no banner is.</summary>
public sealed class TitleBesideBanner : Component
{
    public GameObject? title;

    protected override void Update()
    {
        var banner = World.Current.Ads.Overlay is { BannerDrawn: true };
        if (title is not null && title.activeSelf == banner)
        {
            title.SetActive(!banner);
        }
    }
}
