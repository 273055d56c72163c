/*
 * Checks who may use a SQLite data folder at the same time: a second server is refused while the
 * first runs, but the ledger command is let in. The first and last tests use servers started
 * through the `ServerTests` base, while the middle one starts child processes, so that it can read
 * an exit code and kill a server outright. The order of starts and stops is what is being tested,
 * so it must be kept.
 */
using System.Text;
using Fruvela.Server.Tests.Harness;
using Microsoft.Extensions.Configuration;

namespace Fruvela.Server.Tests;

/// <summary>One server per SQLite folder: each keeps its login limits in memory, so a second one would
/// double the password checks allowed.</summary>
public sealed class SqliteFolderLockTests : ServerTests
{
    protected override Task<ITestStore> NewStoreAsync() => Stores.Sqlite();

    [Fact]
    public async Task ASecondServerOnTheFolderIsRefusedAndOneMayStartOnceTheFirstHasStopped()
    {
        var (first, client) = await StartAsync();
        await client.NewPlayerAsync("Jane", "jane@example.com", "secret12");

        var e = await Assert.ThrowsAsync<StartRefusedException>(() => StartAnotherAsync());
        // The refusal above has to be provoked while the first server still runs; only after this
        // stop may the next start succeed.
        await first.StopAsync();
        var (_, next) = await StartAnotherAsync();

        Assert.Contains($"Another Fruvela server is running on the data folder {((SqliteTestStore)Store!).DataDir}", e.Message, StringComparison.Ordinal);
        // The password login finds the account made through the first server, so the new one is
        // working on the same stored data.
        Assert.Equal(1, (await next.LoginAsync("jane@example.com", "secret12", "", Start)).Status);
    }

    [Fact]
    public async Task ASecondStandaloneServerExitsWithOneAndSaysWhyAndAKilledOneLeavesTheFolderFree()
    {
        var store = (SqliteTestStore)await EnsureStoreAsync();
        string[] settings = ["--Fruvela:RequestsPerSecondPerAddress=0"];
        var log = new StringBuilder();
        var first = await ChildServer.StartAsync(store.DataDir, settings, log);

        // Runs to its end while the first child still holds the folder. Its output is returned
        // apart from the shared log, so the message checked below can only be its own.
        var (code, output) = await ChildServer.RunToExitAsync(store.DataDir, settings);
        // A killed process gets no chance to tidy up, so the start that follows shows that the
        // hold on the folder ends with the process.
        await first.KillAsync();
        await using var after = await ChildServer.StartAsync(store.DataDir, settings, log);
        await first.DisposeAsync();

        Assert.Equal(1, code);
        Assert.Contains("Fruvela server not started: Another Fruvela server is running on the data folder", output, StringComparison.Ordinal);
        Assert.Equal(1, (await new GameClient(after.Address).HighAsync(10, 0)).Status);
    }

    [Fact]
    public async Task TheLedgerCommandRunsBesideARunningServer()
    {
        var (_, client) = await StartAsync();
        await client.NewPlayerAsync("Jane", "jane@example.com");
        using var output = new StringWriter();

        // The server started above is not stopped first; the command opens the same store through
        // its own options.
        var code = await LedgerCommand.RunAsync(Store!.NewOptions(), new ConfigurationBuilder().AddCommandLine(["--marked=true"]).Build(), output);

        Assert.Equal(0, code);
        Assert.Contains("accounts kept off the leaderboard", output.ToString(), StringComparison.Ordinal);
    }
}
