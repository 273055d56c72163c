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
    /// characters of any plane (letters, emoji) are fine.</summary>
    public static bool IsValidName(string name) => name.Length is > 2 and <= MaxNameLength && AllNameCharacters(name);

    private static bool AllNameCharacters(string name)
    {
        var rest = name.AsSpan();
        while (!rest.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(rest, out var rune, out var used) != OperationStatus.Done || !IsNameCharacter(rune))
            {
                return false;
            }

            rest = rest[used..];
        }

        return true;
    }

    private static bool IsNameCharacter(Rune c) => c.Value == ' ' || Rune.GetUnicodeCategory(c) switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned or UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator => false,
        _ => true,
    };

    /// <summary>An e-mail registers once whatever its case.</summary>
    public static string EmailKey(string email) => email.ToLowerInvariant();
}
