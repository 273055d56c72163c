using Fruvela.Engine;
using Raylib_cs;

namespace Fruvela.Desktop;

/// <summary>
/// The one mapping from raylib's keys to the engine's key names (<see cref="Keys"/>). Keypad digits and
/// keypad Enter name the same keys as the main ones; the modifier keys are read apart.
/// </summary>
public static class KeyNames
{
    private static readonly Dictionary<KeyboardKey, string> Names = Build();

    /// <summary>Every key the host watches.</summary>
    public static IReadOnlyCollection<KeyboardKey> Keys => Names.Keys;

    public static string? NameOf(KeyboardKey key) => Names.TryGetValue(key, out var n) ? n : null;

    /// <summary>Keys whose auto-repeat while held is worth passing on (editing in a field).</summary>
    public static bool Repeats(KeyboardKey key) =>
        key is KeyboardKey.Backspace or KeyboardKey.Delete or KeyboardKey.Left or KeyboardKey.Right;

    /// <summary>Whether a key types a character when no Ctrl or Alt is held: the main block's printing keys and the keypad's (not its Enter).</summary>
    public static bool Types(KeyboardKey key) =>
        (int)key is > 0 and < 256 || (key >= KeyboardKey.Kp0 && key <= KeyboardKey.KpEqual && key != KeyboardKey.KpEnter);

    /// <summary>The modifier a key is, or none for every other key.</summary>
    public static KeyModifiers ModifierOf(KeyboardKey key) => key switch
    {
        KeyboardKey.LeftShift or KeyboardKey.RightShift => KeyModifiers.Shift,
        KeyboardKey.LeftControl or KeyboardKey.RightControl => KeyModifiers.Control,
        KeyboardKey.LeftAlt or KeyboardKey.RightAlt => KeyModifiers.Alt,
        _ => KeyModifiers.None,
    };

    /// <summary>The modifier keys held now.</summary>
    public static KeyModifiers HeldModifiers()
    {
        var m = KeyModifiers.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift))
        {
            m |= KeyModifiers.Shift;
        }

        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl))
        {
            m |= KeyModifiers.Control;
        }

        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))
        {
            m |= KeyModifiers.Alt;
        }

        return m;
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
        d[KeyboardKey.Delete] = Fruvela.Engine.Keys.Delete;
        d[KeyboardKey.Home] = Fruvela.Engine.Keys.Home;
        d[KeyboardKey.End] = Fruvela.Engine.Keys.End;
        d[KeyboardKey.PageUp] = Fruvela.Engine.Keys.PageUp;
        d[KeyboardKey.PageDown] = Fruvela.Engine.Keys.PageDown;
        d[KeyboardKey.KpDecimal] = Fruvela.Engine.Keys.Delete;
        return d;
    }
}
