using Fruvela.Engine;
using Raylib_cs;

namespace Fruvela.Desktop;

/// <summary>The window system's clipboard, through raylib (on X the owner of the CLIPBOARD selection).</summary>
public sealed class DesktopClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
