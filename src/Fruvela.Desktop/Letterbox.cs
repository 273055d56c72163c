using System.Numerics;

namespace Fruvela.Desktop;

/// <summary>
/// Where the 9:16 table sits in a window: the portrait area is the largest 9:16 rectangle centred in
/// the window, and the 720 x 1280 canvas is drawn at the canvas scale factor, centred in that area.
/// The program and the window tests use this one rule.
/// </summary>
public readonly record struct Letterbox(int WindowWidth, int WindowHeight, int AreaX, int AreaY, int AreaWidth, int AreaHeight, float Scale, float CanvasX, float CanvasY)
{
    public const int CanvasWidth = 720;
    public const int CanvasHeight = 1280;

    /// <summary>The portrait area of a window: x, y, width and height in pixels.</summary>
    public static (int X, int Y, int Width, int Height) PortraitArea(int windowWidth, int windowHeight)
    {
        var w = Math.Max(1, windowWidth);
        var h = Math.Max(1, windowHeight);
        var areaW = Math.Min(w, (int)Math.Floor(h * CanvasWidth / (double)CanvasHeight));
        var areaH = Math.Min(h, (int)Math.Round(areaW * CanvasHeight / (double)CanvasWidth));
        areaW = Math.Max(1, areaW);
        areaH = Math.Max(1, areaH);
        return ((w - areaW) / 2, (h - areaH) / 2, areaW, areaH);
    }

    /// <summary>The placement for a window size and the canvas scale factor the game chose.</summary>
    public static Letterbox For(int windowWidth, int windowHeight, float scaleFactor)
    {
        var (x, y, w, h) = PortraitArea(windowWidth, windowHeight);
        var s = scaleFactor > 0 && float.IsFinite(scaleFactor) ? scaleFactor : w / (float)CanvasWidth;
        var cx = x + ((w - (CanvasWidth * s)) / 2f);
        var cy = y + ((h - (CanvasHeight * s)) / 2f);
        return new Letterbox(windowWidth, windowHeight, x, y, w, h, s, cx, cy);
    }

    public Vector2 CanvasToWindow(Vector2 canvasPoint) => new(CanvasX + (canvasPoint.X * Scale), CanvasY + (canvasPoint.Y * Scale));

    public Vector2 WindowToCanvas(Vector2 windowPoint) => new((windowPoint.X - CanvasX) / Scale, (windowPoint.Y - CanvasY) / Scale);

    /// <summary>A canvas rectangle (left, top, width, height) in window pixels.</summary>
    public (float X, float Y, float Width, float Height) CanvasToWindow((float X, float Y, float Width, float Height) rect) =>
        (CanvasX + (rect.X * Scale), CanvasY + (rect.Y * Scale), rect.Width * Scale, rect.Height * Scale);

    public bool AreaContains(Vector2 windowPoint) =>
        windowPoint.X >= AreaX && windowPoint.X < AreaX + AreaWidth && windowPoint.Y >= AreaY && windowPoint.Y < AreaY + AreaHeight;
}
