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

    private TableLayout(int windowWidth, int windowHeight, IEnumerable<string> names)
    {
        using var alone = Building.EnterScope();
        var area = Letterbox.PortraitArea(windowWidth, windowHeight);
        using var host = new HeadlessHost(FruvelaGame.Build, new HeadlessOptions { ScreenWidth = area.Width, ScreenHeight = area.Height, MemoryPreferences = true });
        host.Step();
        var canvas = host.Get<Canvas>("Canvas0");
        Box = Letterbox.For(windowWidth, windowHeight, canvas.scaleFactor);
        foreach (var name in names)
        {
            _rects[name] = Box.CanvasToWindow(host.Object(name).transform.WorldRect);
        }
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
