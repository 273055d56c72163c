/*
 * Runs the server as a child process on HTTPS and lets the game's client register and log in over
 * it. For each test xUnit calls InitializeAsync first, which makes a certificate, writes it and
 * its key as PEM files and starts the server on them, and DisposeAsync last, which stops the
 * server and deletes the directory. In between, the test starts its client through Run, with the
 * certificates that this client is to trust.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Fruvela.Engine;
using Fruvela.Game.Tests.Support;
using Fruvela.Server.Tests.Harness;

namespace Fruvela.Game.Tests.Api;

/// <summary>
/// The server program serving HTTPS with a certificate made for the test (from the Kestrel certificate
/// settings), and the client's own request code trusting it only when told to.
/// </summary>
public sealed class HttpsServerTests : IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "fruvela-https-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly StringBuilder log = new();
    private ChildServer? server;
    private X509Certificate2? certificate;

    /// <summary>
    /// Port 0 lets the system choose a port, so the address is known only once the server is up.
    /// GetLeftPart keeps scheme, host and port and drops the trailing slash.
    /// </summary>
    private string Address => server!.Address.GetLeftPart(UriPartial.Authority);

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(dir);
        certificate = MakeCertificate();
        var certFile = Path.Combine(dir, "server.crt");
        var keyFile = Path.Combine(dir, "server.key.pem");
        await File.WriteAllTextAsync(certFile, certificate.ExportCertificatePem());
        // The certificate's PEM holds the public part alone, so the private key goes into a file
        // of its own for KeyPath.
        using (var key = certificate.GetECDsaPrivateKey()!)
        {
            await File.WriteAllTextAsync(keyFile, key.ExportPkcs8PrivateKeyPem());
        }

        // The server gets the pass phrase and app code that a new GameSettings holds, so that it
        // agrees with a client on the defaults.
        var defaults = new GameSettings();
        server = await ChildServer.StartAsync(Path.Combine(dir, "data"),
        [
            "--urls", "https://127.0.0.1:0",
            $"--Kestrel:Certificates:Default:Path={certFile}",
            $"--Kestrel:Certificates:Default:KeyPath={keyFile}",
            $"--Fruvela:PassPhrase={defaults.PassPhrase}",
            $"--Fruvela:AppCode={defaults.AppCode}",
        ], log);
    }

    public async Task DisposeAsync()
    {
        if (server is not null)
        {
            // The server goes first, as its data lies in the directory deleted below.
            await server.DisposeAsync();
        }

        certificate?.Dispose();
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A self-signed certificate for the loopback address, as an operator's own would be.</summary>
    private static X509Certificate2 MakeCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=fruvela test server", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], critical: false));
        var now = DateTimeOffset.UtcNow;
        return request.CreateSelfSigned(now.AddMinutes(-5), now.AddDays(1));
    }

    private TableRun Run(X509Certificate2Collection? trusted) =>
        TableRun.Start(transport: new HttpWebTransport(trusted: trusted), serverAddress: Address);

    [Fact]
    public void APlayerRegistersAndLogsInOverHttpsWhenTheCertificateIsTrusted()
    {
        Assert.StartsWith("https://", Address, StringComparison.Ordinal);
        // RawData carries no private key, so the client trusts the certificate without holding its
        // key.
        var trusted = new X509Certificate2Collection(X509CertificateLoader.LoadCertificate(certificate!.RawData));
        var email = "p" + Guid.NewGuid().ToString("N")[..12] + "@example.com";
        using (var run = Run(trusted))
        {
            run.StepUntilAnswered();
            run.LoginLine();
            RestAPI.Instance!.UserRegister("Jane", email, "secret1");
            run.StepUntilAnswered();
            Assert.Equal(email, StorageManager.player.Email);
        }

        // A second run, so the login has to be answered from the account the server stored.
        using (var run = Run(trusted))
        {
            run.StepUntilAnswered();
            var line = run.LoginLine();
            RestAPI.Instance!.UserLogin(email, "secret1", "");
            run.StepUntilAnswered();
            Assert.Equal("", line.text);
            Assert.NotEqual("", RestAPI.Instance.PublicCode);
        }
    }

    [Fact]
    public void ACertificateTheClientDoesNotTrustIsRefusedInTheLoginLine()
    {
        // Trusting some other certificate does not make this one good either.
        using var other = MakeCertificate();
        // Null leaves the client with no added trust. The other certificate has the same names but
        // another key, so a check by name alone would not tell the two apart.
        foreach (var trusted in new[] { null, new X509Certificate2Collection(X509CertificateLoader.LoadCertificate(other.RawData)) })
        {
            using var run = Run(trusted);
            run.StepUntilAnswered();
            var line = run.LoginLine();
            RestAPI.Instance!.UserLogin("jane@example.com", "secret1", "");
            run.StepUntilAnswered();
            Assert.Equal(RestAPI.UntrustedServerLine, line.text);
            Assert.Equal("", RestAPI.Instance.PublicCode);
        }
    }
}
