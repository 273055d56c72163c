using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>The leaderboard's frame: the cabinet's dark panel with a window cut out where the list shows through.</summary>
internal static class PanelArt
{
    private static readonly Lazy<Sprite> RankFrame = new(() => Frame("rank_frame", RankSceneBuilder.BoardWidth, RankSceneBuilder.BoardHeight, RankSceneBuilder.ListWindow));

    public static Sprite Rank => RankFrame.Value;

    /// <summary>A panel of the given size whose window (left, top, right, bottom in its own pixels) is left clear, with a lit rim.</summary>
    private static Sprite Frame(string name, int width, int height, (float X0, float Y0, float X1, float Y1) window)
    {
        var r = new Raster(width, height);
        var outer = Shape.RoundRect(6, 6, width - 6, height - 6, 30);
        var hole = Shape.RoundRect(window.X0, window.Y0, window.X1, window.Y1, 14);
        // The shadow falls from the frame itself, not across the window, or the list would show dimmed.
        r.Shadow(outer.Subtract(hole), 0, 6, 10, 0.6f);
        r.Fill(outer.Subtract(hole), Paints.Linear(0, 0, 0, height, Controls.Chrome));
        var inner = outer.Grow(-6f).Subtract(hole.Grow(6f));
        r.Fill(inner, Paints.Linear(0, 0, 0, height, (0f, Rgba.Hex(0x2A2048)), (0.3f, Rgba.Hex(0x16122A)), (1f, Rgba.Hex(0x0A0814))));
        r.Fill(hole.Grow(3f).Shell(3f), Rgba.Hex(0xFFC23A), 0.9f);
        r.Glow(hole.Grow(3f).Shell(3f), 8f, Rgba.Hex(0xFFC23A).WithAlpha(0.3f));
        return r.ToSprite(name);
    }
}
