using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Fruvela.Engine;

/// <summary>
/// Checks a server's certificate against the system's trust and, beside it, a few certificates of the
/// player's or operator's own (a private authority, or a server's self-made certificate). The host
/// name must match either way.
/// </summary>
public sealed class CertificateTrust(X509Certificate2Collection trusted)
{
    /// <summary>Certificates from a PEM file of one or more "CERTIFICATE" blocks.</summary>
    public static X509Certificate2Collection Load(string pemFile)
    {
        var certificates = new X509Certificate2Collection();
        certificates.ImportFromPemFile(pemFile);
        if (certificates.Count == 0)
        {
            throw new InvalidDataException($"{pemFile} holds no certificate.");
        }

        return certificates;
    }

    public bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        // A wrong host name or no certificate at all is never made good by a trusted authority.
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is null)
        {
            return false;
        }

        using var leaf = new X509Certificate2(certificate);
        using var own = new X509Chain();
        own.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        own.ChainPolicy.CustomTrustStore.AddRange(trusted);
        own.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain is not null)
        {
            own.ChainPolicy.ExtraStore.AddRange(chain.ChainPolicy.ExtraStore);
        }

        return own.Build(leaf);
    }
}
