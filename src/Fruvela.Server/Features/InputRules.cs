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

    public static bool IsValidEmail(string email) => email.Length <= MaxEmailLength && EmailPattern().IsMatch(email);

    public static bool IsValidPassword(string password) => password.Length is > 4 and <= MaxPasswordLength;

    public static bool IsValidName(string name) => name.Length is > 2 and <= MaxNameLength && !name.Any(char.IsControl);

    /// <summary>An e-mail registers once whatever its case.</summary>
    public static string EmailKey(string email) => email.ToLowerInvariant();
}
