using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Fruvela.Server.Features;

/// <summary>The registration checks, the same as the client's, plus upper lengths.</summary>
internal static partial class InputRules
{
    public const int MaxEmailLength = 254;
    public const int MaxPasswordLength = 128;
    public const int MaxNameLength = 40;

    [GeneratedRegex(@"^([\w-\.]+)@((\[[0-9]{1,3}\.[0-9]{1,3}\.[0-9]{1,3}\.)|(([\w-]+\.)+))([a-zA-Z]{2,4}|[0-9]{1,3})(\]?)$")]
    private static partial Regex EmailPattern();

    public static bool IsValidEmail(string email) => email.Length <= MaxEmailLength && IsSealable(email) && EmailPattern().IsMatch(email);

    public static bool IsValidPassword(string password) => password.Length is > 4 and <= MaxPasswordLength;

    /// <summary>The client seals the e-mail as ASCII (other letters become "?"), so an e-mail with
    /// other letters could never save a score.</summary>
    public static bool IsSealable(string text) => System.Text.Ascii.IsValid(text);

    /// <summary>Control, format (bidi overrides, zero-width, tags) and separator characters other than
    /// the plain space let one name pose as another, so none may appear; nor a lone surrogate. Whole
    /// characters of any plane (letters, emoji) are fine. A name must also show: at least one letter,
    /// digit, symbol or punctuation mark that draws, no character that draws as nothing (fillers, the
    /// blank pattern, invisible joiners), and no combining mark without a character before it.</summary>
    public static bool IsValidName(string name) => name.Length is > 2 and <= MaxNameLength && AllNameCharacters(name);

    private static bool AllNameCharacters(string name)
    {
        var rest = name.AsSpan();
        var visible = false;
        var markMayFollow = false;
        while (!rest.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(rest, out var rune, out var used) != OperationStatus.Done || !IsNameCharacter(rune) || DrawsAsNothing(rune))
            {
                return false;
            }

            if (IsCombiningMark(rune))
            {
                if (!markMayFollow)
                {
                    return false;
                }
            }
            else
            {
                var drawn = rune.Value != ' ';
                visible |= drawn;
                markMayFollow = drawn;
            }

            rest = rest[used..];
        }

        return visible;
    }

    private static bool IsNameCharacter(Rune c) => c.Value == ' ' || Rune.GetUnicodeCategory(c) switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned or UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator => false,
        _ => true,
    };

    private static bool IsCombiningMark(Rune c) => Rune.GetUnicodeCategory(c)
        is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    /// <summary>Letters and marks that fonts draw as empty space: the Hangul fillers, the blank braille
    /// pattern, the grapheme joiner, the Khmer inherent vowels and the Mongolian variation selectors.</summary>
    private static bool DrawsAsNothing(Rune c) => c.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x034F
        or 0x17B4 or 0x17B5 or (>= 0x180B and <= 0x180F);

    /// <summary>An e-mail registers once whatever its case.</summary>
    public static string EmailKey(string email) => email.ToLowerInvariant();
}
