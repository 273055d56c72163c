namespace Fruvela.Engine;

/// <summary>Modifier keys held with a key press.</summary>
[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
}

/// <summary>
/// The names keys go by in the engine and in a <c>Button.shortcut</c>: "0".."9", "A".."Z", "Space",
/// "Enter", "Escape", "Tab", "Backspace", "Delete", "Up", "Down", "Left", "Right", "Home", "End",
/// "PageUp", "PageDown", "F1".."F12".
/// </summary>
public static class Keys
{
    public const string Enter = "Enter";
    public const string Space = "Space";
    public const string Escape = "Escape";
    public const string Tab = "Tab";
    public const string Backspace = "Backspace";
    public const string Delete = "Delete";
    public const string Up = "Up";
    public const string Down = "Down";
    public const string Left = "Left";
    public const string Right = "Right";
    public const string Home = "Home";
    public const string End = "End";
    public const string PageUp = "PageUp";
    public const string PageDown = "PageDown";

    /// <summary>Whether a shortcut text ("Enter" or several names as "Enter|Space") names this key (letters in either case).</summary>
    public static bool Matches(string? shortcut, string keyName)
    {
        if (string.IsNullOrEmpty(shortcut))
        {
            return false;
        }

        foreach (var name in shortcut.Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (string.Equals(name, keyName, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A single letter, digit or Space: a key that types while a field has the focus.</summary>
    public static bool IsTyping(string keyName) =>
        keyName == Space || (keyName.Length == 1 && char.IsAsciiLetterOrDigit(keyName[0]));

    /// <summary>"F1".."F12": keys that belong to the host (fullscreen and the like), never typing.</summary>
    public static bool IsFunction(string keyName) =>
        keyName.Length is 2 or 3 && keyName[0] == 'F' && char.IsAsciiDigit(keyName[1]);
}

/// <summary>The system clipboard's text, as far as a host gives it.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}

/// <summary>A clipboard that lives in memory: the headless host's, and the fallback of any host.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text;
}
