using System.Security.Cryptography;
using System.Text;

namespace Fruvela.Server.Security;

/// <summary>
/// The login tokens handed out as "guser_pass": 24 random hexadecimal digits and 8 digits of a MAC
/// over them under a key made from the server key. The MAC tells a token this server issued from a
/// typed password's digest without a lookup, so an automatic login with a stale token is never
/// counted as a password guess, and a guess shaped like a token is never checked as a password.
/// </summary>
internal sealed class LoginTokens
{
    private readonly byte[] macKey;

    public LoginTokens(byte[] serverKey)
    {
        macKey = HMACSHA256.HashData(serverKey, Encoding.ASCII.GetBytes("fruvela login token"));
    }

    public string NewToken()
    {
        var random = RandomNumberGenerator.GetHexString(24, lowercase: true);
        return random + Mac(random);
    }

    /// <summary>True when the text has the shape of a token this server issued (valid or not).</summary>
    public bool IsIssuedShape(string text)
    {
        if (!Secrets.IsHex32(text))
        {
            return false;
        }

        var lower = text.ToLowerInvariant();
        return Secrets.FixedTimeEquals(lower[24..], Mac(lower[..24]));
    }

    private string Mac(string random)
    {
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(macKey, Encoding.ASCII.GetBytes(random), mac);
        return Convert.ToHexStringLower(mac[..4]);
    }
}
