using Fruvela.Engine;
using Fruvela.Game;
using Raylib_cs;

namespace Fruvela.Desktop;

/// <summary>The window's icon: the game's own picture, drawn while the window opens and handed to the window system.</summary>
public static unsafe class WindowIcon
{
    /// <summary>Window managers scale it for their title bars and task switchers.</summary>
    public const int Size = 128;

    public static Task<Sprite> Prepare() => Task.Run(() => GameIcon.Draw(Size));

    public static void Set(Task<Sprite> drawn)
    {
        // The macOS window system takes its icon from the application bundle only.
        if (OperatingSystem.IsMacOS())
        {
            return;
        }

        var icon = drawn.GetAwaiter().GetResult();
        fixed (byte* pixels = icon.Rgba)
        {
            // The window system copies the pixels at once.
            Raylib.SetWindowIcon(new Raylib_cs.Image { Data = pixels, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }
}
