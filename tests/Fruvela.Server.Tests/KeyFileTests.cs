/*
 * Starts a server, stops it or leaves it running, changes the key or key file, and then starts
 * another server over the same database to see whether it is refused. The base class runs its
 * tests once per nested class, on SQLite and on PostgreSQL, while tests inside a nested class run
 * on that store only. StartAsync creates the store and must come before StartAnotherAsync, which
 * uses the store as it finds it. A restart that reuses the key file needs the first server stopped
 * first.
 */
using Fruvela.Server.Tests.Harness;

namespace Fruvela.Server.Tests;

/// <summary>The server key must be the one the database was sealed with; a new one is made only for
/// an empty database.</summary>
public abstract class KeyFileTests : ServerTests
{
    public sealed class OnSqlite : KeyFileTests
    {
        protected override Task<ITestStore> NewStoreAsync() => Stores.Sqlite();

        [Fact]
        public async Task TheDatabaseFileAndTheKeyFileAreReadableByTheirOwnerOnly()
        {
            if (OperatingSystem.IsWindows())
            {
                return;
            }

            var (server, client) = await StartAsync();
            await client.NewPlayerAsync("Jane", "jane@example.com");
            var dir = ((SqliteTestStore)Store!).DataDir;

            // The server is still running here on purpose: SQLite normally removes the -wal file
            // when the last connection closes, so stopping first could leave nothing to check.
            foreach (var file in new[] { "fruvela.db", "fruvela.db-wal", "server.key" })
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, file)));
            }
        }

        [Fact]
        public async Task AKeyFileOthersCanReadIsWarnedOfAtStartAndAnOwnerOnlyOneIsNot()
        {
            if (OperatingSystem.IsWindows())
            {
                return;
            }

            var (server, _) = await StartAsync();
            await server.StopAsync();
            var keyFile = Store!.NewOptions().ResolvedKeyFile;
            // Log is shared by all servers of the test, so this must run before the mode changes.
            // It covers the first start, and the single match below can then only come from the
            // second.
            Assert.DoesNotContain(Log.Lines, l => l.Contains("server key file", StringComparison.Ordinal));
            File.SetUnixFileMode(keyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

            await StartAnotherAsync();

            var warning = Assert.Single(Log.Lines, l => l.Contains("server key file", StringComparison.Ordinal));
            Assert.StartsWith("Warning: Fruvela.Server.FruvelaServer:", warning, StringComparison.Ordinal);
            Assert.Contains($"{keyFile} can be read or written by others than its owner (mode 644)", warning, StringComparison.Ordinal);
            Assert.Contains("chmod 600", warning, StringComparison.Ordinal);
        }
    }

    public sealed class OnPostgres : KeyFileTests
    {
        protected override Task<ITestStore> NewStoreAsync() => Stores.Postgres();

        [SkippableFact]
        public async Task ASecondInstanceWithAnotherKeyIsRefusedEvenBeforeAnyAccount()
        {
            // The first instance keeps running and no player is registered, so the refusal can't
            // depend on stored accounts. Each NewKey call draws fresh random bytes, so the two
            // keys differ.
            var (_, _) = await StartAsync(o => o.ServerKey = NewKey());

            var e = await Assert.ThrowsAsync<StartRefusedException>(() => StartAnotherAsync(o => o.ServerKey = NewKey()));

            Assert.Contains("is not the key this database was sealed with", e.Message, StringComparison.Ordinal);
        }
    }

    private static string NewKey() => Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));

    [SkippableFact]
    public async Task AMissingKeyFileWithAccountsInTheDatabaseStopsTheStart()
    {
        var (server, client) = await StartAsync();
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com", "secret12");
        // NewOptions points at the same directory each time, so this resolves to the key file the
        // stopped server used.
        var options = Store!.NewOptions();
        await server.StopAsync();
        File.Delete(options.ResolvedKeyFile);

        var e = await Assert.ThrowsAsync<StartRefusedException>(() => StartAnotherAsync());

        Assert.Contains("is missing, but the database holds accounts", e.Message, StringComparison.Ordinal);
        Assert.Contains("backup", e.Message, StringComparison.Ordinal);
        // A refused start must not leave a fresh key behind, since that key could not open the
        // accounts already stored.
        Assert.False(File.Exists(options.ResolvedKeyFile));
    }

    [SkippableFact]
    public async Task AKeyThatDoesNotOpenTheAccountsStopsTheStartAndTheRightOneStillWorks()
    {
        var (server, client) = await StartAsync();
        await client.NewPlayerAsync("Jane", "jane@example.com", "secret12");
        var options = Store!.NewOptions();
        await server.StopAsync();
        var rightKey = await File.ReadAllTextAsync(options.ResolvedKeyFile);

        // The wrong key goes first, so the later start and password login also show that the
        // refused attempt left the database and its accounts usable.
        var e = await Assert.ThrowsAsync<StartRefusedException>(() => StartAnotherAsync(o => o.ServerKey = NewKey()));
        var (_, again) = await StartAnotherAsync(o => o.ServerKey = rightKey);

        Assert.Contains("is not the key this database was sealed with", e.Message, StringComparison.Ordinal);
        Assert.Equal(1, (await again.LoginAsync("jane@example.com", "secret12", "", Start)).Status);
    }

    [SkippableFact]
    public async Task AnEmptyDatabaseGetsANewKeyFile()
    {
        // Only the store is made here, with no server yet, because StartAnotherAsync needs Store
        // to be set. The server started below is therefore the first to touch this database.
        var store = await EnsureStoreAsync();
        var options = store.NewOptions();

        var (_, client) = await StartAnotherAsync();

        Assert.True(File.Exists(options.ResolvedKeyFile));
        Assert.Equal(1, (await client.RegisterAsync("Jane", "jane@example.com", "secret12")).Status);
    }
}
