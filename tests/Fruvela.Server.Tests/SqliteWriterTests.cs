using Fruvela.Server.Storage;
using Fruvela.Server.Tests.Harness;
using Microsoft.Extensions.DependencyInjection;

namespace Fruvela.Server.Tests;

/// <summary>Who runs the SQLite writes: the request's own thread when nobody writes, the writer
/// thread for the writes that queue up meanwhile; every write answered once, after its commit.</summary>
public sealed class SqliteWriterTests : ServerTests
{
    protected override Task<ITestStore> NewStoreAsync() => Stores.Sqlite();

    private async Task<SqliteWriter> WriterAsync()
    {
        var (server, _) = await StartAsync();
        return ((SqliteGameStore)server.Services.GetRequiredService<IGameStore>()).Writer;
    }

    [Fact]
    public async Task AWriteThatFindsNobodyWritingRunsOnTheCallersThreadAndIsAnsweredAtOnce()
    {
        var writer = await WriterAsync();
        await writer.WriteAsync((c, tx) => (0, true));

        var caller = Environment.CurrentManagedThreadId;
        var write = writer.WriteAsync((c, tx) => (Environment.CurrentManagedThreadId, true));

        Assert.True(write.IsCompletedSuccessfully);
        Assert.Equal(caller, await write);
    }

    [Fact]
    public async Task WritesQueuedWhileTheWriterIsHeldRunOnTheWriterThreadAsOneBatch()
    {
        var writer = await WriterAsync();
        using var release = new ManualResetEventSlim();
        var holding = writer.HoldWriterAsync(release);
        await writer.WaitForQueuedAsync(0);

        var callers = new List<int>();
        var writes = new List<Task<int>>();
        for (var i = 0; i < 5; i++)
        {
            callers.Add(Environment.CurrentManagedThreadId);
            writes.Add(writer.WriteAsync((c, tx) => (Environment.CurrentManagedThreadId, true)));
        }

        Assert.All(writes, w => Assert.False(w.IsCompleted));
        await writer.WaitForQueuedAsync(5);
        release.Set();
        await holding;
        var ran = await Task.WhenAll(writes);

        // One thread ran them all, not the caller's.
        Assert.Single(ran.Distinct());
        Assert.DoesNotContain(ran[0], callers);
    }

    [Fact]
    public async Task ManyWritersAtOnceAreEachAnsweredWithTheirOwnResult()
    {
        var writer = await WriterAsync();
        await writer.WriteAsync((c, tx) =>
        {
            c.Command("CREATE TABLE written (n INTEGER PRIMARY KEY)", tx).ExecuteNonQuery();
            return (0, true);
        });

        const int Threads = 32, Each = 200;
        var answers = await Task.WhenAll(Enumerable.Range(0, Threads).Select(t => Task.Run(async () =>
        {
            var mine = new List<long>();
            for (var i = 0; i < Each; i++)
            {
                var n = (t * Each) + i;
                mine.Add(await writer.WriteAsync((c, tx) =>
                    ((long)c.Command("INSERT INTO written (n) VALUES ($n) RETURNING n", tx).With("$n", n).ExecuteScalar()!, true), withoutSavepoint: true));
            }

            return mine;
        })));

        Assert.Equal(Enumerable.Range(0, Threads * Each).Select(n => (long)n), answers.SelectMany(a => a).Order());
        var stored = await writer.WriteAsync((c, tx) => ((long)c.Command("SELECT count(*) FROM written", tx).ExecuteScalar()!, true));
        Assert.Equal(Threads * Each, stored);
    }
}
