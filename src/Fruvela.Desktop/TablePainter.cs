using Fruvela.Engine;
using Raylib_cs;

namespace Fruvela.Desktop;

/// <summary>
/// Draws the table into the window's letterbox (the scene, then the notice banner over it), and reads a
/// drawn frame back for the game's screenshots and the host's --screenshot file.
/// </summary>
public sealed class TablePainter(World world, Scene scene, TextureCache textures, FontSet fonts, Action<string> log)
{
    private readonly Canvas? _canvas = FindCanvas(scene);
    private readonly SceneRenderer _renderer = new(scene, textures, fonts);
    private readonly NoticeBanner _notice = new(world, fonts);
    private readonly DrawnLook _look = new(scene);

    /// <summary>What a frame drawn now would show, as one number (see <see cref="DrawnLook"/>).</summary>
    public ulong LookOf(Letterbox box, bool focused) => _look.Of(box, HashCode.Combine(_notice.LookKey, focused, fonts.TakeFinishedGlyphs()));

    /// <summary>The letterbox for the current window size; the game's screen is the portrait area.</summary>
    public Letterbox CurrentBox()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var area = Letterbox.PortraitArea(w, h);

        // A new size refits the table before anything is placed by it.
        world.SetScreenSize(area.Width, area.Height);
        return Letterbox.For(w, h, _canvas?.scaleFactor ?? 0f);
    }

    public void Draw(Letterbox box)
    {
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        textures.FreeReleased(world.Textures);
        _renderer.Draw(box);
        _notice.Draw(box);
    }

    /// <summary>The table as drawn now: the scene is drawn into the back buffer and read back.</summary>
    public ScreenPixels ReadScreen()
    {
        var box = CurrentBox();
        Draw(box);
        return ScreenGrab.Read(box.AreaX, box.AreaY, box.AreaWidth, box.AreaHeight);
    }

    /// <summary>The whole window, letterbox included, as a PNG file.</summary>
    public void WriteScreenshot(string path)
    {
        Raylib.BeginDrawing();
        Draw(CurrentBox());
        var pixels = ScreenGrab.Read();
        Raylib.EndDrawing();
        try
        {
            AtomicFile.Write(path, Png.Encode(pixels.Width, pixels.Height, pixels.Rgb));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"cannot write the screenshot {path}: {e.Message}");
        }
    }

    private static Canvas? FindCanvas(Scene scene)
    {
        foreach (var o in scene.AllObjects)
        {
            if (o.Parent is null && o.GetComponent<Canvas>() is { } c)
            {
                return c;
            }
        }

        return null;
    }
}
