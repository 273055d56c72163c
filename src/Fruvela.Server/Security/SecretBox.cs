using System.Security.Cryptography;
using System.Text;

namespace Fruvela.Server.Security;

/// <summary>
/// Encrypts the secrets the server must be able to read back (the password, which the login check
/// digests with the date, and the login code) with AES-GCM under the server key. Stored form:
/// nonce (12) | tag (16) | ciphertext. The account's e-mail is bound in as associated data, so a
/// value copied to another row does not open.
/// </summary>
public sealed class SecretBox
{
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private readonly byte[] key;

    public SecretBox(byte[] key)
    {
        if (key.Length != 32)
        {
            throw new ArgumentException("The server key must be 32 bytes.", nameof(key));
        }

        this.key = key;
    }

    public byte[] Seal(string secret, string boundTo)
    {
        var plain = Encoding.UTF8.GetBytes(secret);
        var output = new byte[NonceSize + TagSize + plain.Length];
        var nonce = output.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var gcm = new AesGcm(key, TagSize);
        gcm.Encrypt(nonce, plain, output.AsSpan(NonceSize + TagSize), output.AsSpan(NonceSize, TagSize), Encoding.UTF8.GetBytes(boundTo));
        return output;
    }

    public string? Open(byte[] sealedSecret, string boundTo)
    {
        if (sealedSecret.Length < NonceSize + TagSize)
        {
            return null;
        }

        var plain = new byte[sealedSecret.Length - NonceSize - TagSize];
        try
        {
            using var gcm = new AesGcm(key, TagSize);
            gcm.Decrypt(sealedSecret.AsSpan(0, NonceSize), sealedSecret.AsSpan(NonceSize + TagSize), sealedSecret.AsSpan(NonceSize, TagSize), plain, Encoding.UTF8.GetBytes(boundTo));
        }
        catch (CryptographicException)
        {
            return null;
        }

        return Encoding.UTF8.GetString(plain);
    }

    /// <summary>The key from the setting, else from the key file, which is created (owner read and
    /// write only) with a fresh random key when it does not exist.</summary>
    public static byte[] LoadKey(FruvelaServerOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.ServerKey))
        {
            var fromSetting = Convert.FromBase64String(options.ServerKey.Trim());
            return fromSetting.Length == 32 ? fromSetting : throw new InvalidOperationException("Fruvela:ServerKey must be the Base64 of 32 bytes.");
        }

        var path = options.ResolvedKeyFile;
        for (var attempt = 0; ; attempt++)
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                var fromFile = Convert.FromBase64String(text);
                return fromFile.Length == 32 ? fromFile : throw new InvalidOperationException($"The server key file {path} does not hold the Base64 of 32 bytes.");
            }

            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            var fileOptions = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                fileOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var stream = new FileStream(temp, fileOptions))
            using (var writer = new StreamWriter(stream))
            {
                writer.WriteLine(Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }

            try
            {
                // Two servers starting at once on one folder: the first move wins, the other reads it.
                File.Move(temp, path, overwrite: false);
            }
            catch (IOException) when (attempt < 3)
            {
                File.Delete(temp);
            }
        }
    }
}
