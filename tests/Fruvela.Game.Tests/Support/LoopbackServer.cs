using Fruvela.Server;

namespace Fruvela.Game.Tests.Support;

/// <summary>The real game server on a free loopback port, over a fresh SQLite file.</summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fruvela-server-" + Guid.NewGuid().ToString("N")[..10]);
    private FruvelaServer? _server;

    public string Address => _server!.Address.GetLeftPart(UriPartial.Authority);

    /// <summary>The server's clock; the system's unless a test sets one.</summary>
    public TimeProvider? Time { get; init; }

    public async Task InitializeAsync()
    {
        var defaults = new GameSettings();
        _server = await FruvelaServer.StartAsync(new FruvelaServerOptions
        {
            DataDir = _dir,
            PassPhrase = defaults.PassPhrase,
            AppCode = defaults.AppCode,
            RequestsPerSecondPerAddress = 0,
        }, 0, Time);
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }

        // A folder that fails to delete with an IOException stays behind without failing the test.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
