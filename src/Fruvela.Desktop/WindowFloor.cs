namespace Fruvela.Desktop;

/// <summary>
/// The smallest window the table is drawn in. The window system's minimum-size hint is honoured only by a
/// window manager, so a smaller window is put back to this size in code.
/// </summary>
public static class WindowFloor
{
    public const int MinWidth = 270;
    public const int MinHeight = 480;

    /// <summary>The size to put the window back to; the same size when it is big enough.</summary>
    public static (int Width, int Height) Clamp(int width, int height) => (Math.Max(width, MinWidth), Math.Max(height, MinHeight));

    public static bool TooSmall(int width, int height) => width < MinWidth || height < MinHeight;

    /// <summary>Puts a window made smaller than the floor back to it (a fullscreen window is left as the screen is).</summary>
    public static void Keep(bool fullscreen)
    {
        var (w, h) = (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        if (!fullscreen && TooSmall(w, h))
        {
            (w, h) = Clamp(w, h);
            Raylib_cs.Raylib.SetWindowSize(w, h);
        }
    }
}
