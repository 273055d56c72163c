using System.Security.Cryptography;
using System.Text;

namespace Fruvela.Server.Security;

/// <summary>
/// The client's sealed request parameter: AES-256-CBC with PKCS#7 padding, the key the SHA-256
/// of the ASCII pass phrase, a zero IV, carried as Base64. The zero IV is the client's protocol;
/// the seal only keeps casual eyes off the values, the session is what authorises a request.
/// </summary>
public sealed class SealedText
{
    private static readonly byte[] ZeroIv = new byte[16];
    private readonly byte[] key;

    // A cipher with its key set up, one per thread: making one is dearer than the decryption itself.
    private readonly ThreadLocal<Aes> ciphers;

    public SealedText(string passPhrase)
    {
        key = SHA256.HashData(Encoding.ASCII.GetBytes(passPhrase));
        ciphers = new ThreadLocal<Aes>(() =>
        {
            var aes = Aes.Create();
            aes.Key = key;
            return aes;
        });
    }

    /// <summary>Seals the text as the client does (characters outside ASCII become '?').</summary>
    public string Seal(string plainText)
    {
        return Convert.ToBase64String(ciphers.Value!.EncryptCbc(Encoding.ASCII.GetBytes(plainText), ZeroIv, PaddingMode.PKCS7));
    }

    /// <summary>Opens a sealed text; false when it is not Base64, not a whole number of blocks, badly
    /// padded or holds other than printable ASCII.</summary>
    public bool TryOpen(string sealedText, out string plainText)
    {
        plainText = "";
        if (sealedText.Length is 0 or > 4096)
        {
            return false;
        }

        var raw = new byte[sealedText.Length];
        if (!Convert.TryFromBase64String(sealedText, raw, out var length) || length == 0 || length % 16 != 0)
        {
            return false;
        }

        byte[] plain;
        try
        {
            plain = ciphers.Value!.DecryptCbc(raw.AsSpan(0, length), ZeroIv, PaddingMode.PKCS7);
        }
        catch (CryptographicException)
        {
            return false;
        }

        foreach (var b in plain)
        {
            if (b is < 0x20 or > 0x7e)
            {
                return false;
            }
        }

        plainText = Encoding.ASCII.GetString(plain);
        return true;
    }
}
