using System.Diagnostics;
using Fruvela.Engine;
using Fruvela.Game;
using Fruvela.Server;

namespace Fruvela.Desktop;

/// <summary>
/// Where the game's server is: the configured address, or the game server started in this process on
/// loopback over SQLite in the data directory. The embedded one starts in the background while the
/// window opens and the first frames are drawn: the game is given <see cref="GameAddress"/> at once, and
/// its requests to the embedded server wait in <see cref="Transport"/> until the server listens. A data
/// directory that cannot be written runs its server on a copy in a temporary folder, removed at the end.
/// </summary>
public sealed class GameServerLink : IDisposable
{
    public const string FolderName = "server";
    public const string LockFileName = "embedded.lock";
    public const string AddressFileName = "embedded.address";

    /// <summary>The address the game sends to while the embedded server starts; it never resolves.</summary>
    public const string StartingHost = "embedded-server.invalid";

    private readonly Task<(FruvelaServer? Server, double Milliseconds)>? _starting;
    private readonly FileStream? _lock;
    private readonly string? _addressFile;
    private readonly Action<string> _log;
    private string? _address;
    private string? _scratch;

    private GameServerLink(string? address, Task<(FruvelaServer? Server, double Milliseconds)>? starting, FileStream? lockFile, string? addressFile, Action<string> log)
    {
        _address = address;
        _starting = starting;
        _lock = lockFile;
        _addressFile = addressFile;
        _log = log;
    }

    /// <summary>Where requests will go, known before the server runs: the configured address or loopback.</summary>
    public Uri PlannedAddress { get; private init; } = new("http://127.0.0.1/");

    /// <summary>Why the program cannot run with this data directory, or none.</summary>
    public string? Refusal { get; private init; }

    public bool Embedded => _starting is not null;

    /// <summary>Whose server this is, for the log.</summary>
    public string Description { get; private init; } = "configured server";

    /// <summary>Milliseconds the embedded server took to bind its port; 0 for none.</summary>
    public double StartMilliseconds => _starting is { IsCompletedSuccessfully: true } t ? t.Result.Milliseconds : 0;

    /// <summary>Uses the configured address, or starts (or finds) the embedded server of the data directory.</summary>
    public static GameServerLink Begin(string configuredAddress, string persistentDataPath, GameSettings game, Action<string> log, bool writable = true)
    {
        if (configuredAddress.Length > 0)
        {
            return new GameServerLink(configuredAddress, null, null, null, log) { PlannedAddress = new Uri(configuredAddress) };
        }

        var folder = Path.Combine(persistentDataPath, FolderName);
        string? scratch = null;
        if (!writable)
        {
            if (ScratchCopy(folder, log) is not { } copy)
            {
                return new GameServerLink("", null, null, null, log) { Description = "no server" };
            }

            scratch = folder = copy;
        }

        var addressFile = Path.Combine(folder, AddressFileName);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"embedded server: cannot make its folder {folder}: {e.Message}; playing without a server");
            return new GameServerLink("", null, null, null, log) { Description = "no server" };
        }

        FileStream lockFile;
        try
        {
            // Held for the whole run: the operating system releases it when this process ends.
            lockFile = new FileStream(Path.Combine(folder, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return new GameServerLink("", null, null, null, log)
            {
                Refusal = $"the data directory's game server ({folder}) is in use by another program; close it or start with another --data-dir",
            };
        }
        catch (UnauthorizedAccessException e)
        {
            return new GameServerLink("", null, null, null, log) { Refusal = $"cannot use the server folder {folder}: {e.Message}" };
        }

        TryDelete(addressFile);
        var options = new FruvelaServerOptions { DataDir = folder, PassPhrase = game.PassPhrase, AppCode = game.AppCode };
        var clock = Stopwatch.StartNew();
        var starting = Task.Run(async () =>
        {
            try
            {
                var server = await FruvelaServer.StartAsync(options, port: 0).ConfigureAwait(false);
                AtomicFile.Write(addressFile, System.Text.Encoding.UTF8.GetBytes(Authority(server.Address)));
                return ((FruvelaServer?)server, clock.Elapsed.TotalMilliseconds);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or System.Data.Common.DbException)
            {
                log($"embedded server: cannot start in {folder}: {e.Message}; playing without a server");
                return (null, clock.Elapsed.TotalMilliseconds);
            }
        });
        return new GameServerLink(null, starting, lockFile, addressFile, log)
        {
            Description = scratch is null ? "embedded server" : "embedded server on a temporary copy",
            _scratch = scratch,
        };
    }

    /// <summary>The address for the game's settings, known now: the server's own, or the embedded server's stand-in.</summary>
    public string GameAddress => _address ?? (_starting!.IsCompletedSuccessfully ? WaitForAddress() : "http://" + StartingHost);

    /// <summary>
    /// Sends requests through <paramref name="inner"/>; one for the embedded server's stand-in address
    /// waits until the server listens and then goes to its real address.
    /// </summary>
    public IWebTransport Transport(IWebTransport inner) => _starting is null ? inner : new WaitingTransport(this, inner);

    /// <summary>The server's base address once it listens; empty when the embedded server could not start.</summary>
    public string WaitForAddress()
    {
        if (_address is null)
        {
            var server = _starting!.GetAwaiter().GetResult().Server;
            _address = server is null ? "" : Authority(server.Address);
        }

        return _address;
    }

    /// <summary>Stops the embedded server, waiting for the requests it is answering, and frees the data directory.</summary>
    public void Dispose()
    {
        if (_starting is not null)
        {
            try
            {
                if (_starting.GetAwaiter().GetResult().Server is { } server)
                {
                    if (_addressFile is not null)
                    {
                        TryDelete(_addressFile);
                    }

                    server.DisposeAsync().AsTask().GetAwaiter().GetResult();
                }
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or OperationCanceledException)
            {
                _log($"embedded server: stopping: {e.Message}");
            }
        }

        _lock?.Dispose();
        if (_scratch is not null)
        {
            try
            {
                Directory.Delete(_scratch, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log($"embedded server: cannot remove its temporary copy {_scratch}: {e.Message}");
            }
        }
    }

    /// <summary>Whether the server runs on a temporary copy, as for a data directory that cannot be written.</summary>
    public bool OnCopy => _scratch is not null;

    /// <summary>
    /// The server folder copied into a new temporary folder (its lock and address files left behind), so
    /// a data directory that cannot be written still plays with its accounts; none when that fails.
    /// </summary>
    private static string? ScratchCopy(string folder, Action<string> log)
    {
        var copy = Path.Combine(Path.GetTempPath(), "fruvela-server-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            Directory.CreateDirectory(copy);
            if (Directory.Exists(folder))
            {
                foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
                {
                    var name = Path.GetFileName(file);
                    if (name is LockFileName or AddressFileName)
                    {
                        continue;
                    }

                    var to = Path.Combine(copy, Path.GetRelativePath(folder, file));
                    Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                    File.Copy(file, to);
                }
            }

            log($"embedded server: the data directory cannot be written; the server runs on a copy in {copy}, removed at the end");
            return copy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"embedded server: cannot copy {folder} to {copy}: {e.Message}; playing without a server");
            TryDeleteFolder(copy);
            return null;
        }
    }

    private static void TryDeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private sealed class WaitingTransport(GameServerLink link, IWebTransport inner) : IWebTransport
    {
        public async Task<Fruvela.Engine.WebResponse> SendAsync(string method, Uri url, byte[]? body, IReadOnlyDictionary<string, string> headers, long maxAnswerBytes, CancellationToken cancel)
        {
            if (!string.Equals(url.Host, StartingHost, StringComparison.OrdinalIgnoreCase))
            {
                return await inner.SendAsync(method, url, body, headers, maxAnswerBytes, cancel).ConfigureAwait(false);
            }

            var server = (await link._starting!.ConfigureAwait(false)).Server;
            if (server is null)
            {
                return Fruvela.Engine.WebResponse.Failed(Fruvela.Engine.WebRequest.CannotConnect);
            }

            var real = new Uri(new Uri(Authority(server.Address)), url.PathAndQuery);
            return await inner.SendAsync(method, real, body, headers, maxAnswerBytes, cancel).ConfigureAwait(false);
        }
    }

    private static string Authority(Uri address) => address.GetLeftPart(UriPartial.Authority);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
