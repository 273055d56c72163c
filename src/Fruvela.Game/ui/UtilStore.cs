using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>The store utility: hands each listed app to the more-apps panel.</summary>
public sealed class UtilStore : Component
{
    public static UtilStore? Instance;

    /// <summary>Gives the app to its tile; its icon picture is fetched once tiles show pictures.</summary>
    public void SetApp(int app_index, string app_name, string app_icon, string app_link) =>
        AppStoreManager.Instance?.setApp(new AppLinkItem { AppIndex = app_index, AppName = app_name, AppIcon = app_icon, AppLink = app_link });

    protected override void Awake() => Instance = this;
}
