/*
 * Runs the backup and restore-check commands in-process, through RunAsync, against the SQLite
 * store of a running test server, and judges them by exit code, printed text and the files left on
 * disk. The first test copies the database while eight players save without pause, then opens the
 * copy itself and compares balances with the ledger. The second feeds the check a wrong key, a
 * missing key, a file of plain text and a path with no file. The last one shows the backup command
 * declining a Postgres store. NewFile needs the store to exist, so the tests that use it start the
 * server first.
 */
using Fruvela.Server.Operations;
using Fruvela.Server.Tests.Harness;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;

namespace Fruvela.Server.Tests;

/// <summary>The SQLite backup while the server writes, and the check of a copy against the server key.</summary>
public sealed class BackupTests : ServerTests
{
    protected override Task<ITestStore> NewStoreAsync() => Stores.Sqlite();

    /// <summary>
    /// The arguments pass through the command-line configuration provider, so "--to", target
    /// reaches the command as the key "to" with the path as its value.
    /// </summary>
    private static async Task<(int Code, string Output)> RunAsync(Func<FruvelaServerOptions, IConfiguration, TextWriter, Task<int>> command, FruvelaServerOptions options, params string[] args)
    {
        using var output = new StringWriter();
        var code = await command(options, new ConfigurationBuilder().AddCommandLine(args).Build(), output);
        return (code, output.ToString());
    }

    /// <summary>
    /// Places the file beside the data directory, with that directory's name as a prefix to keep
    /// stores apart: for a DataDir of /tmp/abc, "backup.db" gives /tmp/abc/../abc-backup.db. The
    /// cast holds for the SQLite store only.
    /// </summary>
    private string NewFile(string name) => Path.Combine(((SqliteTestStore)Store!).DataDir, "..", Path.GetFileName(((SqliteTestStore)Store!).DataDir) + "-" + name);

    [Fact]
    public async Task ABackupTakenDuringAWriteLoadOpensAndVerifies()
    {
        var (_, client) = await StartAsync();
        var players = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => client.NewPlayerAsync("Player" + i, $"p{i}@example.com")));
        var target = NewFile("backup.db");
        using var stop = new CancellationTokenSource();
        var done = 0;
        var saves = players.Select(p => Task.Run(async () =>
        {
            // The cap of 2000 rounds ends each loop even if a backup throws and stop is never
            // signalled. A failed assertion in here surfaces only when saves is awaited.
            for (var n = 0; n < 2000 && !stop.IsCancellationRequested; n++)
            {
                Assert.Equal(1, (await client.SaveAsync(p.Session, p.Email, 100 + n, n % 7)).Status);
                Interlocked.Increment(ref done);
            }
        })).ToArray();
        // Waits at most 600 times 50 ms, about 30 seconds, for 200 saves. Running out of time is
        // not an error here; the later assertion on savedBefore reports it.
        for (var waits = 0; Volatile.Read(ref done) < 200 && waits < 600; waits++)
        {
            await Task.Delay(50);
        }

        // Copies while the saves go on; the second replaces the first.
        var savedBefore = Volatile.Read(ref done);
        var first = await RunAsync(BackupCommands.BackupAsync, Store!.NewOptions(), "--to", target);
        var second = await RunAsync(BackupCommands.BackupAsync, Store!.NewOptions(), "--to", target);
        // Read before the saves are stopped, so it shows that writes got through while the two
        // backups ran.
        var savedDuring = Volatile.Read(ref done) - savedBefore;
        await stop.CancelAsync();
        await Task.WhenAll(saves);
        var check = await RunAsync(BackupCommands.RestoreAsync, Store!.NewOptions(), "--check", target);

        Assert.Equal(0, first.Code);
        Assert.Equal(0, second.Code);
        Assert.Contains("Keep the server key", second.Output, StringComparison.Ordinal);
        Assert.True(savedBefore >= 200 && savedDuring > 0, $"{savedBefore} saves before the backups, {savedDuring} while they ran");
        Assert.Equal(0, check.Code);
        Assert.Contains("good: the database is whole", check.Output, StringComparison.Ordinal);
        Assert.Contains("8 accounts", check.Output, StringComparison.Ordinal);
        // Neither a partial file nor a write-ahead log may be left beside the copy: the one file
        // has to be complete by itself.
        Assert.False(File.Exists(target + ".partial"));
        Assert.False(File.Exists(target + "-wal"));

        // One moment: every account's credit is the one its newest ledger row left.
        await using var copy = new SqliteConnection($"Data Source={target};Mode=ReadOnly;Pooling=false");
        await copy.OpenAsync();
        await using var differ = copy.CreateCommand();
        // Had the copy mixed pages from two moments, an account could disagree with the ledger row
        // its ledger_head names, and the count would rise above zero.
        differ.CommandText = "SELECT count(*) FROM accounts a JOIN credit_ledger l ON l.id = a.ledger_head WHERE l.new_score <> a.score OR l.new_bonus <> a.bonus";
        Assert.Equal(0L, await differ.ExecuteScalarAsync());
    }

    [Fact]
    public async Task TheCheckRefusesACopyWithoutItsKeyOrThatIsNoDatabase()
    {
        var (_, client) = await StartAsync();
        await client.NewPlayerAsync("Jane", "jane@example.com");
        var target = NewFile("backup.db");
        Assert.Equal(0, (await RunAsync(BackupCommands.BackupAsync, Store!.NewOptions(), "--to", target)).Code);

        var otherKey = Store!.NewOptions();
        otherKey.ServerKey = Convert.ToBase64String(new byte[32]);
        var noKey = Store!.NewOptions();
        // Names a path where nothing was written, so the assertion further down can show that
        // checking did not create a key there.
        noKey.ServerKeyFile = NewFile("no.key");
        var garbage = NewFile("garbage.db");
        await File.WriteAllTextAsync(garbage, "not a database at all, just some text that is long enough to be read");

        var wrong = await RunAsync(BackupCommands.RestoreAsync, otherKey, "--check", target);
        var missing = await RunAsync(BackupCommands.RestoreAsync, noKey, "--check", target);
        var broken = await RunAsync(BackupCommands.RestoreAsync, Store!.NewOptions(), "--check", garbage);
        var absent = await RunAsync(BackupCommands.RestoreAsync, Store!.NewOptions(), "--check", NewFile("absent.db"));

        // All four refusals share exit code 1, so only the message tells which reason was found.
        Assert.Equal(1, wrong.Code);
        Assert.Contains("is not the key this database was sealed with", wrong.Output, StringComparison.Ordinal);
        Assert.Equal(1, missing.Code);
        Assert.Contains("no server key to check it with", missing.Output, StringComparison.Ordinal);
        Assert.False(File.Exists(noKey.ServerKeyFile), "the check makes no key");
        Assert.Equal(1, broken.Code);
        Assert.Contains("not a readable SQLite database", broken.Output, StringComparison.Ordinal);
        Assert.Equal(1, absent.Code);
        Assert.Contains("no such file", absent.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ThePostgresStoreIsBackedUpWithItsOwnTools()
    {
        var options = new FruvelaServerOptions { Storage = StorageProvider.Postgres, ConnectionString = "Host=127.0.0.1" };
        var (code, output) = await RunAsync(BackupCommands.BackupAsync, options, "--to", "x.db");
        // Code 2 sets a command that does not apply to this store apart from the 1 of a failed
        // check.
        Assert.Equal(2, code);
        Assert.Contains("pg_dump", output, StringComparison.Ordinal);
    }
}
