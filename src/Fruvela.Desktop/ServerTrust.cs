using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Fruvela.Engine;

namespace Fruvela.Desktop;

/// <summary>The certificates trusted for the https game server beside the system's (--trust-certificate).</summary>
public static class ServerTrust
{
    /// <summary>The setting's certificates, or none when it is empty.</summary>
    public static X509Certificate2Collection? Of(DesktopSettings settings) =>
        settings.TrustedCertificate.Length > 0 ? CertificateTrust.Load(settings.TrustedCertificate) : null;

    /// <summary>Why the file gives no certificate to trust, or none when it does.</summary>
    public static string? Problem(string pemFile)
    {
        try
        {
            CertificateTrust.Load(pemFile);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or CryptographicException)
        {
            return e.Message;
        }
    }
}
