/*
 * Pins down how key names are matched against a shortcut text and how raylib keys are classed as
 * printing keys or modifiers. The cases are independent and share no state.
 */
using Fruvela.Engine;

namespace Fruvela.Desktop.Tests;

public class KeyNamesTests
{
    /// <summary>
    /// Names are split at the bar, trimmed and compared whole without regard to case: "s" matches
    /// "S", but "1" does not match "11". A null or empty shortcut matches nothing.
    /// </summary>
    [Theory]
    [InlineData("Enter", "Enter", true)]
    [InlineData("Enter|Space", "Space", true)]
    [InlineData("Enter|Space", "Enter", true)]
    [InlineData(" Enter | Space ", "Space", true)]
    [InlineData("s", "S", true)]
    [InlineData("Enter|Space", "Tab", false)]
    [InlineData("", "Enter", false)]
    [InlineData(null, "Enter", false)]
    [InlineData("1", "11", false)]
    public void AShortcutNamesOneOrMoreKeys(string? shortcut, string key, bool matches) =>
        Assert.Equal(matches, Keys.Matches(shortcut, key));

    /// <summary>
    /// The keypad is split: Kp7 yields a character, while KpEnter counts as a command key just like
    /// Enter.
    /// </summary>
    [Theory]
    [InlineData(Raylib_cs.KeyboardKey.A, true)]
    [InlineData(Raylib_cs.KeyboardKey.Minus, true)]
    [InlineData(Raylib_cs.KeyboardKey.Space, true)]
    [InlineData(Raylib_cs.KeyboardKey.Kp7, true)]
    [InlineData(Raylib_cs.KeyboardKey.KpEnter, false)]
    [InlineData(Raylib_cs.KeyboardKey.Enter, false)]
    [InlineData(Raylib_cs.KeyboardKey.Left, false)]
    [InlineData(Raylib_cs.KeyboardKey.Backspace, false)]
    [InlineData(Raylib_cs.KeyboardKey.LeftShift, false)]
    public void OnlyPrintingKeysClaimATypedCharacter(Raylib_cs.KeyboardKey key, bool types) =>
        Assert.Equal(types, KeyNames.Types(key));

    /// <summary>
    /// Left and right variants give the same modifier. LeftSuper gives None, the same answer as an
    /// ordinary key such as V.
    /// </summary>
    [Theory]
    [InlineData(Raylib_cs.KeyboardKey.LeftControl, Fruvela.Engine.KeyModifiers.Control)]
    [InlineData(Raylib_cs.KeyboardKey.RightControl, Fruvela.Engine.KeyModifiers.Control)]
    [InlineData(Raylib_cs.KeyboardKey.LeftShift, Fruvela.Engine.KeyModifiers.Shift)]
    [InlineData(Raylib_cs.KeyboardKey.RightAlt, Fruvela.Engine.KeyModifiers.Alt)]
    [InlineData(Raylib_cs.KeyboardKey.V, Fruvela.Engine.KeyModifiers.None)]
    [InlineData(Raylib_cs.KeyboardKey.LeftSuper, Fruvela.Engine.KeyModifiers.None)]
    public void EachModifierKeyNamesItsModifier(Raylib_cs.KeyboardKey key, Fruvela.Engine.KeyModifiers modifier) =>
        Assert.Equal(modifier, KeyNames.ModifierOf(key));
}
