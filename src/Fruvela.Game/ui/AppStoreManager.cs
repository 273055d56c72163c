using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// The more-apps panel: asks the server for the promoted apps at start; each app's record reaches
/// its tile when its icon download ends. The menu shows the panel with whatever the tiles hold.
/// </summary>
public sealed class AppStoreManager : Component
{
    public static AppStoreManager? Instance;

    public bool isDisplay;

    public GameObject? PanelApp;

    public btnAppLinkItem? btnApp1;
    public btnAppLinkItem? btnApp2;
    public btnAppLinkItem? btnApp3;
    public btnAppLinkItem? btnApp4;
    public btnAppLinkItem? btnApp5;
    public btnAppLinkItem? btnApp6;

    public void refresh(bool display)
    {
        isDisplay = display;
        RestAPI.Instance?.AppLink();
    }

    public void show()
    {
        PanelApp?.SetActive(true);
        isDisplay = false;
        GameLog.Write("apps: shown");
    }

    public void close()
    {
        PanelApp?.SetActive(false);
        isDisplay = false;
    }

    public void showPanel(bool show) => PanelApp?.SetActive(show);

    public void setApp(AppLinkItem appInfo)
    {
        var tile = appInfo.AppIndex switch
        {
            1 => btnApp1,
            2 => btnApp2,
            3 => btnApp3,
            4 => btnApp4,
            5 => btnApp5,
            6 => btnApp6,
            _ => null,
        };
        tile?.setAppInfo(appInfo);
    }

    public void getComponents()
    {
        btnApp1 = Tile(1);
        btnApp2 = Tile(2);
        btnApp3 = Tile(3);
        btnApp4 = Tile(4);
        btnApp5 = Tile(5);
        btnApp6 = Tile(6);
    }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        PanelApp = Helper.Find("PanelApp");
        getComponents();
        close();
        refresh(false);
    }

    private static btnAppLinkItem? Tile(int n) => Helper.Find("btnApp" + n)?.GetComponent<btnAppLinkItem>();
}
