using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// The more-apps panel "PanelApp": a modal layer with six tiles "btnApp1".."btnApp6" (keys 1 to 6),
/// each with its icon, name and description, and a close button (Escape); and the store utility
/// that fetches the icons.
/// </summary>
public static class AppSceneBuilder
{
    public const int Tiles = 6;

    public static void Build(SceneBuilder b)
    {
        UtilStore.Instance = null;
        b.Empty("AppStoreManager").AddComponent<AppStoreManager>();
        b.Empty("UtilStore").AddComponent<UtilStore>();

        var art = TableArt.Shared;
        var panel = b.Box("PanelApp", 360, 640, 720, 1280, null, Color.black.WithAlpha(0.72f));
        panel.AddComponent<Modal>();
        b.Box("AppBoard", 360, 640, 660, 920, art.Panel, Color.white, panel);
        b.Label("AppTitle", 360, 250, 600, 60, "MORE GAMES", 44, SceneBuilder.Amber, FontStyle.Bold, panel);
        for (var n = 1; n <= Tiles; n++)
        {
            var x = n % 2 == 1 ? 205f : 515f;
            var y = 420f + (220f * ((n - 1) / 2));
            var digit = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var tile = b.Box("btnApp" + n, x, y, 290, 200, null, Color.FromRgb(0x231C3C, 0.95f), panel);
            tile.AddComponent<Button>().shortcut = digit;
            tile.AddComponent<btnAppLinkItem>().APP_INDEX = n;
            // An empty tile shows a dark square where its icon will go; the icon keeps its own shape.
            b.Box("imgAppIcon" + n, x, y - 30, 112, 112, null, Color.FromRgb(0x120E22, 0.9f), tile).GetComponent<Image>()!.preserveAspect = true;
            b.Label("lblAppName" + n, x, y + 50, 270, 34, "", 26, Color.white, FontStyle.Bold, tile);
            b.Label("lblAppDesc" + n, x, y + 80, 270, 24, "", 18, Color.white.WithAlpha(0.7f), FontStyle.Normal, tile);
            b.Label("btnApp" + n + "Key", x - 125, y - 80, 24, 24, digit, 18, SceneBuilder.Amber.WithAlpha(0.8f), FontStyle.Bold, tile);
        }

        var close = b.ButtonBox("btnAppClose", 360, 1040, 220, 64, art.ButtonMenu, "CLOSE", Keys.Escape);
        close.SetParent(panel);
        close.AddComponent<AppStoreEvent>();
    }
}
