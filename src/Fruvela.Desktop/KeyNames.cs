using Raylib_cs;

namespace Fruvela.Desktop;

/// <summary>
/// The one mapping from keys to the names a <c>Button.shortcut</c> uses: "1".."9", "0", "A".."Z",
/// "Enter", "Space", "Escape", "Tab", "Backspace", "Up", "Down", "Left", "Right", "F1".."F12".
/// Keypad digits and keypad Enter name the same keys as the main ones.
/// </summary>
public static class KeyNames
{
    private static readonly Dictionary<KeyboardKey, string> Names = Build();

    /// <summary>Every key the host watches.</summary>
    public static IReadOnlyCollection<KeyboardKey> Keys => Names.Keys;

    public static string? NameOf(KeyboardKey key) => Names.TryGetValue(key, out var n) ? n : null;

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

    private static Dictionary<KeyboardKey, string> Build()
    {
        var d = new Dictionary<KeyboardKey, string>();
        for (var i = 0; i <= 9; i++)
        {
            var digit = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            d[KeyboardKey.Zero + i] = digit;
            d[KeyboardKey.Kp0 + i] = digit;
        }

        for (var c = 'A'; c <= 'Z'; c++)
        {
            d[KeyboardKey.A + (c - 'A')] = c.ToString();
        }

        for (var i = 1; i <= 12; i++)
        {
            d[KeyboardKey.F1 + (i - 1)] = "F" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        d[KeyboardKey.Enter] = "Enter";
        d[KeyboardKey.KpEnter] = "Enter";
        d[KeyboardKey.Space] = "Space";
        d[KeyboardKey.Escape] = "Escape";
        d[KeyboardKey.Tab] = "Tab";
        d[KeyboardKey.Backspace] = "Backspace";
        d[KeyboardKey.Up] = "Up";
        d[KeyboardKey.Down] = "Down";
        d[KeyboardKey.Left] = "Left";
        d[KeyboardKey.Right] = "Right";
        return d;
    }
}
