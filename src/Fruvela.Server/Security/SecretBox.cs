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

    // One cipher per thread: setting up the key costs more than sealing a short value.
    private readonly ThreadLocal<AesGcm> ciphers;

    public SecretBox(byte[] key)
    {
        if (key.Length != 32)
        {
            throw new ArgumentException("The server key must be 32 bytes.", nameof(key));
        }

        this.key = key;
        ciphers = new ThreadLocal<AesGcm>(() => new AesGcm(this.key, TagSize));
    }

    public byte[] Seal(string secret, string boundTo)
    {
        var plain = Encoding.UTF8.GetBytes(secret);
        var output = new byte[NonceSize + TagSize + plain.Length];
        var nonce = output.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        ciphers.Value!.Encrypt(nonce, plain, output.AsSpan(NonceSize + TagSize), output.AsSpan(NonceSize, TagSize), Encoding.UTF8.GetBytes(boundTo));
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
            ciphers.Value!.Decrypt(sealedSecret.AsSpan(0, NonceSize), sealedSecret.AsSpan(NonceSize + TagSize), sealedSecret.AsSpan(NonceSize, TagSize), plain, Encoding.UTF8.GetBytes(boundTo));
        }
        catch (CryptographicException)
        {
            return null;
        }

        return Encoding.UTF8.GetString(plain);
    }

    /// <summary>The key from the setting, else from the key file; null when neither is there.</summary>
    public static byte[]? ReadKey(FruvelaServerOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.ServerKey))
        {
            return Decode(options.ServerKey, "Fruvela:ServerKey must be the Base64 of 32 bytes.");
        }

        var path = options.ResolvedKeyFile;
        return File.Exists(path)
            ? Decode(File.ReadAllText(path), $"The server key file {path} does not hold the Base64 of 32 bytes.")
            : null;
    }

    /// <summary>The key as <see cref="ReadKey"/> finds it, or a new random one written to the key
    /// file (owner read and write only). Only for a database that holds nothing sealed yet.</summary>
    public static byte[] LoadOrCreateKey(FruvelaServerOptions options)
    {
        var path = options.ResolvedKeyFile;
        for (var attempt = 0; ; attempt++)
        {
            if (ReadKey(options) is { } key)
            {
                return key;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            using (var stream = new FileStream(temp, OwnerOnly(FileMode.CreateNew)))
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

    /// <summary>The warning for a key file that others than its owner may read or write, or null: the
    /// key opens every password, so such a file is worth the operator's attention (the server still starts).</summary>
    public static string? KeyFileExposure(FruvelaServerOptions options)
    {
        var path = options.ResolvedKeyFile;
        if (OperatingSystem.IsWindows() || !string.IsNullOrWhiteSpace(options.ServerKey) || !File.Exists(path))
        {
            return null;
        }

        const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
            | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        var mode = File.GetUnixFileMode(path);
        return (mode & Others) == 0 ? null : string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"The server key file {path} can be read or written by others than its owner (mode {Convert.ToString((int)mode, 8)}); anyone who reads it can open every stored password. Make it readable by its owner only: chmod 600 {path}");
    }

    /// <summary>Options that create a file readable and writable by its owner only.</summary>
    public static FileStreamOptions OwnerOnly(FileMode mode)
    {
        var fileOptions = new FileStreamOptions { Mode = mode, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            fileOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        return fileOptions;
    }

    private static byte[] Decode(string base64, string error)
    {
        byte[] key;
        try
        {
            key = Convert.FromBase64String(base64.Trim());
        }
        catch (FormatException)
        {
            throw new StartRefusedException(error);
        }

        return key.Length == 32 ? key : throw new StartRefusedException(error);
    }
}
