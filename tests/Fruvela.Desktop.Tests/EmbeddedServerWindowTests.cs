/*
 * Starts the real program against a throwaway data folder and judges its own server from outside:
 * by the address file, an HTTP request, the captured output and what is left on disk. One test
 * follows the server from the window's opening to after its close; the other passes --server and
 * expects no server folder. xUnit builds a new instance for each test, so the two never share a
 * data folder.
 */
using System.Net;
using Fruvela.Desktop.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Fruvela.Desktop.Tests;

/// <summary>The program with no server configured: its own game server runs while the window does.</summary>
public sealed class EmbeddedServerWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("fruvela-embedded-");

    /// <summary>
    /// The first data is the folder passed as --data-dir; the program puts a second data level and
    /// the server's folder below it.
    /// </summary>
    private string ServerDir => Path.Combine(_dir.FullName, "data", "data", GameServerLink.FolderName);

    public void Dispose() => _dir.Delete(recursive: true);

    [SkippableFact]
    public async Task TheEmbeddedServerAnswersWhileTheWindowIsOpenAndStopsCleanlyWithIt()
    {
        screen.Require(xdotool: true);
        using var game = GameWindow.Start(screen, _dir.FullName, ["--data-dir", Path.Combine(_dir.FullName, "data")]);
        var addressFile = Path.Combine(ServerDir, GameServerLink.AddressFileName);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        // Ends early when the program dies, so the assertion below reports its errors at once
        // instead of after 60 seconds.
        while (!File.Exists(addressFile) && DateTime.UtcNow < deadline && !game.Program.Process.HasExited)
        {
            await Task.Delay(50);
        }

        Assert.True(File.Exists(addressFile), "the program wrote its server's address: " + game.Program.ErrorsSoFar);
        var address = File.ReadAllText(addressFile);
        using (var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) })
        {
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(address + "/health")).StatusCode);
        }

        // Everything below needs the program gone: the full output, the released lock and a
        // database nobody is writing.
        var run = game.Close();
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Matches(@"startup: first frame \d+ ms after process start \(embedded server (bound after \d+ ms|still starting)", run.Errors);
        Assert.DoesNotContain("info:", run.Errors + run.Output, StringComparison.Ordinal);
        Assert.False(File.Exists(addressFile), "the address is gone with the server");
        // Opening is the whole check: it throws if the lock file is missing or another process
        // still holds it.
        using (new FileStream(Path.Combine(ServerDir, GameServerLink.LockFileName), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
        }

        // ReadOnly keeps SQLite from creating a missing database, and without pooling the file
        // handle closes before Dispose deletes the folder.
        using var db = new SqliteConnection($"Data Source={Path.Combine(ServerDir, "fruvela.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var check = db.CreateCommand();
        check.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", check.ExecuteScalar());
    }

    [SkippableFact]
    public void AConfiguredServerStartsNoneAndABadAddressIsRefused()
    {
        screen.Require();
        // Nothing here starts a server at that address, yet five frames must still end with exit
        // code 0.
        var run = DesktopProgram.Run(["--frames", "5", "--data-dir", Path.Combine(_dir.FullName, "data"), "--server", "http://127.0.0.1:9"], screen.ProgramEnvironment);
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains("(configured server)", run.Errors, StringComparison.Ordinal);
        Assert.False(Directory.Exists(ServerDir));

        var bad = DesktopProgram.Run(["--server", "file:///etc/passwd"], screen.ProgramEnvironment);
        Assert.Equal(2, bad.ExitCode);
    }
}
