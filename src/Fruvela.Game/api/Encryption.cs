using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Fruvela.Game;

/// <summary>The text encodings the server expects: sealed parameters, digests, and the reward-credit scramble.</summary>
public static partial class Encryption
{
    private static byte[]? _key;
    private static string? _keyPhrase;

    // The IV is fixed, so equal texts seal alike; the server opens them with the same zeros.
    private static readonly byte[] Iv = new byte[16];

    /// <summary>Forgets the key made from the pass phrase; the next use makes it again.</summary>
    internal static void ForgetKey()
    {
        _key = null;
        _keyPhrase = null;
    }

    public static byte[] key
    {
        get
        {
            var phrase = GameSettings.Current.PassPhrase;
            if (_key is null || _keyPhrase != phrase)
            {
                _key = SHA256.HashData(Encoding.ASCII.GetBytes(phrase));
                _keyPhrase = phrase;
            }

            return _key;
        }
    }

    public static byte[] iv => Iv;

    public static string Encrypt(string plainText) => Seal(plainText, key);

    /// <summary>Seals with another pass phrase than the setting's, as a server of another phrase expects.</summary>
    public static string Encrypt(string plainText, string passPhrase) => Seal(plainText, SHA256.HashData(Encoding.ASCII.GetBytes(passPhrase)));

    private static string Seal(string plainText, byte[] sealKey)
    {
        using var aes = Aes.Create();
        aes.Key = sealKey;
        var sealedBytes = aes.EncryptCbc(Encoding.ASCII.GetBytes(plainText), Iv, PaddingMode.PKCS7);
        return Convert.ToBase64String(sealedBytes);
    }

    public static string MD5(string input) =>
        Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(input)));

    public static bool isMD5(string input) => input.Length > 0 && Md5Pattern().IsMatch(input);

    public static string EncryptS2(string szPlainText) => Scramble(szPlainText + GameSettings.Current.S2Suffix);

    /// <summary>Unscrambles; a text shorter than the suffix throws <see cref="ArgumentException"/>.</summary>
    public static string DecryptS2(string szPlainText)
    {
        var suffixLength = GameSettings.Current.S2Suffix.Length;
        if (szPlainText.Length < suffixLength)
        {
            throw new ArgumentException("scrambled text is shorter than its suffix", nameof(szPlainText));
        }

        return Scramble(szPlainText)[..^suffixLength];
    }

    private static string Scramble(string text)
    {
        var mask = (char)(GameSettings.Current.S2Mask & 0xFF);
        return string.Create(text.Length, (text, mask), static (span, s) =>
        {
            for (var i = 0; i < span.Length; i++)
            {
                span[i] = (char)(s.text[i] ^ s.mask);
            }
        });
    }

    [GeneratedRegex("^[0-9a-fA-F]{32}\\z", RegexOptions.CultureInvariant)]
    private static partial Regex Md5Pattern();
}
