using System.Security.Cryptography;
using System.Text;

namespace Fruvela.Server.Security;

/// <summary>Random values handed to clients and the one-way form they are stored in.</summary>
internal static class Secrets
{
    private const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    /// <summary>32 lowercase hexadecimal digits (128 random bits): sessions and login tokens.</summary>
    public static string NewHex32() => RandomNumberGenerator.GetHexString(32, lowercase: true);

    /// <summary>The secret login code of an account (the client folds it into the code login).</summary>
    public static string NewLoginCode() => RandomNumberGenerator.GetHexString(16, lowercase: true);

    /// <summary>The public player code shown on the leaderboard: 10 characters, 50 random bits.</summary>
    public static string NewPublicCode() => RandomNumberGenerator.GetString(CodeAlphabet, 10);

    /// <summary>Sessions and tokens carry 128 random bits, so a plain SHA-256 is a safe stored form.</summary>
    public static byte[] Hash(string value) => SHA256.HashData(Encoding.UTF8.GetBytes(value.ToLowerInvariant()));

    public static bool IsHex32(string value)
    {
        if (value.Length != 32)
        {
            return false;
        }

        foreach (var c in value)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    public static bool FixedTimeEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
}
