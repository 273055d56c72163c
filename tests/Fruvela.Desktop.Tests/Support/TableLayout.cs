using Fruvela.Engine;
using Fruvela.Engine.Hosting;
using Fruvela.Game;

namespace Fruvela.Desktop.Tests.Support;

/// <summary>Where the scene puts its objects in a window of a given size, by the program's own letterbox rule.</summary>
public sealed class TableLayout
{
    // The table is built in this process with a world made current for the whole process; window test
    // classes run side by side, so one layout is made at a time.
    private static readonly Lock Building = new();

    private readonly Dictionary<string, (float X, float Y, float W, float H)> _rects = new(StringComparer.Ordinal);

    private TableLayout(int windowWidth, int windowHeight, IEnumerable<string> names, bool controls = false)
    {
        using var alone = Building.EnterScope();
        var area = Letterbox.PortraitArea(windowWidth, windowHeight);
        using var host = new HeadlessHost(FruvelaGame.Build, new HeadlessOptions { ScreenWidth = area.Width, ScreenHeight = area.Height, MemoryPreferences = true });
        host.Step();
        if (controls)
        {
            // The table as a logged-in player has it; the title gives way to a banner, as it does when one is drawn.
            host.Object("PanelLogin").SetActive(false);
            host.Object("txtTitle").SetActive(false);
        }

        var canvas = host.Get<Canvas>("Canvas0");
        Box = Letterbox.For(windowWidth, windowHeight, canvas.scaleFactor);
        foreach (var name in names)
        {
            _rects[name] = Box.CanvasToWindow(host.Object(name).transform.WorldRect);
        }

        if (controls)
        {
            var layer = host.Object(AdOverlay.LayerName);
            foreach (var o in host.Scene.AllObjects)
            {
                if (o.activeInHierarchy && !Under(o, layer) && (o.GetComponent<Button>() is not null || o.GetComponent<Text>() is { text.Length: > 0 }))
                {
                    Controls.Add(o.name);
                    _rects[o.name] = Box.CanvasToWindow(o.transform.WorldRect);
                }
            }
        }
    }

    /// <summary>With <see cref="ForTable"/>: every button and every text the table shows at rest, the advert layer's own left out.</summary>
    public List<string> Controls { get; } = [];

    /// <summary>The rectangles of these objects, and of every button and text the table shows with the login panel put away.</summary>
    public static TableLayout ForTable(int windowWidth, int windowHeight, params IEnumerable<string>[] names) =>
        new(windowWidth, windowHeight, names.SelectMany(n => n), controls: true);

    private static bool Under(GameObject o, GameObject root)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }

        return false;
    }

    public Letterbox Box { get; }

    public static TableLayout For(int windowWidth, int windowHeight, params IEnumerable<string>[] names) =>
        new(windowWidth, windowHeight, names.SelectMany(n => n));

    /// <summary>The object's rectangle in the window.</summary>
    public (float X, float Y, float W, float H) this[string name] => _rects[name];

    /// <summary>The middle part of a rectangle (a share of its width and height), away from its edges.</summary>
    public (float X, float Y, float W, float H) Inner(string name, float share)
    {
        var (x, y, w, h) = _rects[name];
        return (x + (w * (1 - share) / 2), y + (h * (1 - share) / 2), w * share, h * share);
    }

    public (float X, float Y) Center(string name)
    {
        var (x, y, w, h) = _rects[name];
        return (x + (w / 2), y + (h / 2));
    }
}
