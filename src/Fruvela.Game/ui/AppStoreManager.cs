using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>One promoted app of the server's list, for tile 1 to 6.</summary>
public sealed class AppLinkItem
{
    public int AppIndex { get; set; }

    public string AppIcon { get; set; } = "";

    public string AppName { get; set; } = "";

    public string AppDesc { get; set; } = "";

    public string AppLink { get; set; } = "";

    public Sprite? AppTexture { get; set; }
}

/// <summary>
/// The more-apps panel: asks the server for the list at start, keeps each app in its tile's slot, and
/// shows its panel "PanelApp" when one is in the scene.
/// </summary>
public sealed class AppStoreManager : Component
{
    public static AppStoreManager? Instance;

    public bool isDisplay;

    public GameObject? PanelApp;

    /// <summary>The apps of tiles 1 to 6; none where nothing was listed.</summary>
    public AppLinkItem?[] apps { get; } = new AppLinkItem?[6];

    public void refresh(bool display)
    {
        isDisplay = display;
        RestAPI.Instance?.AppLink();
    }

    public void show()
    {
        PanelApp?.SetActive(true);
        isDisplay = false;
    }

    public void close()
    {
        PanelApp?.SetActive(false);
        isDisplay = false;
    }

    public void showPanel(bool show) => PanelApp?.SetActive(show);

    public void setApp(AppLinkItem appInfo)
    {
        if (appInfo.AppIndex is >= 1 and <= 6)
        {
            apps[appInfo.AppIndex - 1] = appInfo;
        }
    }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        PanelApp = Helper.Find("PanelApp");
        close();
        refresh(false);
    }
}
