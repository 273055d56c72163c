using System.Text;
using Raylib_cs;

namespace Fruvela.Desktop;

/// <summary>
/// raylib saves a "screenshotNNN.png" of its own on F12 (and records a GIF on Ctrl+F12) into the folder
/// that was current when the window opened, whenever its own event poll is the one that sees the key:
/// stray files in whatever folder the player started the game from. The game's F12 shot is the one the
/// player asked for, so raylib's are sent to the cache folder instead.
/// </summary>
public static unsafe class RaylibShotFolder
{
    // The smallest of raylib's path buffers (Windows); longer folders are left as they are.
    private const int BufferBytes = 256;

    /// <summary>Points raylib's folder for its own captures at <paramref name="folder"/>; call after the window opens.</summary>
    public static bool MoveTo(string folder)
    {
        var bytes = Encoding.UTF8.GetBytes(Path.GetFullPath(folder));
        if (bytes.Length >= BufferBytes)
        {
            return false;
        }

        // raylib keeps that folder as a pointer to the static text its working-folder call returns, so
        // writing into that text moves the captures without changing the process's current folder.
        var text = (byte*)Raylib.GetWorkingDirectory();
        if (text is null)
        {
            return false;
        }

        bytes.CopyTo(new Span<byte>(text, bytes.Length));
        text[bytes.Length] = 0;
        return true;
    }
}
