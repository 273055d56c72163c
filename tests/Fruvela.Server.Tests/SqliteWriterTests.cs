/*
 * Checks that writes handed to `SqliteWriter` from many callers run on one thread and that their
 * answers all come back. One test holds the writer so that a known number of writes pile up behind
 * it, then lets it go. The other sets many tasks writing at once and compares both the answers and
 * the stored rows with the numbers sent.
 */
using Fruvela.Server.Storage;
using Fruvela.Server.Tests.Harness;
using Microsoft.Extensions.DependencyInjection;

namespace Fruvela.Server.Tests;

/// <summary>The SQLite writer thread runs the writes that queue up while it is busy as one batch, and
/// answers every write once, after its commit, with its own result.</summary>
public sealed class SqliteWriterTests : ServerTests
{
    protected override Task<ITestStore> NewStoreAsync() => Stores.Sqlite();

    /// <summary>
    /// Starts a server and takes the writer out of its own store, so the tests share the writer
    /// that the server uses. The cast holds because `NewStoreAsync` picks SQLite.
    /// </summary>
    private async Task<SqliteWriter> WriterAsync()
    {
        var (server, _) = await StartAsync();
        return ((SqliteGameStore)server.Services.GetRequiredService<IGameStore>()).Writer;
    }

    [Fact]
    public async Task WritesQueuedWhileTheWriterIsHeldRunOnTheWriterThreadAsOneBatch()
    {
        var writer = await WriterAsync();
        using var release = new ManualResetEventSlim();
        // Not awaited here, since it ends only after `release` is set. Waiting for an empty queue
        // next makes sure the writer has taken up the hold before the five writes are added.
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
        // Releasing only once all five are waiting keeps the writer from taking the first ones
        // before the rest arrive.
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
        // The table must be committed before any task inserts into it, hence the await.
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
                // Gives every task its own range, so no number is sent twice: task 3 at step 5
                // writes 605, and the last is 31 * 200 + 199 = 6399. Being declared inside the
                // loop, `n` is not shared between the queued lambdas.
                var n = (t * Each) + i;
                mine.Add(await writer.WriteAsync((c, tx) =>
                    ((long)c.Command("INSERT INTO written (n) VALUES ($n) RETURNING n", tx).With("$n", n).ExecuteScalar()!, true), withoutSavepoint: true));
            }

            return mine;
        })));

        // Sorted, the answers must be exactly 0 to 6399, so a lost or repeated one shows up.
        Assert.Equal(Enumerable.Range(0, Threads * Each).Select(n => (long)n), answers.SelectMany(a => a).Order());
        // Counts the rows as well, since a returned number alone does not prove that its row was
        // kept: 32 * 200 = 6400.
        var stored = await writer.WriteAsync((c, tx) => ((long)c.Command("SELECT count(*) FROM written", tx).ExecuteScalar()!, true));
        Assert.Equal(Threads * Each, stored);
    }
}
