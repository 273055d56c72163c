/*
 * Runs the feed against a real PostgreSQL database and checks which changes a reader gets when
 * writes and reads overlap. xunit makes a new instance for each test and calls InitializeAsync
 * before it and DisposeAsync after it, so each test imports ann with 100, bob with 200 and cat
 * with 300. A test takes a starting position from ReadAllAsync, writes over connections of its
 * own, then hands the position to ReadChangesAsync, whose Next is the position for the read that
 * follows. Where the setup stops early, feed stays null and the tests skip.
 */
using Fruvela.Server.Storage;
using Fruvela.Server.Tests.Harness;
using Npgsql;

namespace Fruvela.Server.Tests;

/// <summary>The PostgreSQL feed of the players' order against transactions that commit out of the
/// order in which they began.</summary>
public sealed class PostgresRankFeedTests : IAsyncLifetime
{
    private PostgresTestStore? db;
    private PostgresGameStore? store;
    private PostgresRankFeed? feed;

    public async Task InitializeAsync()
    {
        // With CI set to true the setup goes on even when the variable is blank, so a null feed
        // does not quietly turn into a skip there.
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(PostgresTestStore.Variable))
            && !string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
        {
            return;
        }

        db = await PostgresTestStore.CreateAsync();
        var options = db.NewOptions();
        store = new PostgresGameStore(options);
        await store.MigrateAsync(CancellationToken.None);
        await store.ImportAccountsAsync([Account("ann", 100), Account("bob", 200), Account("cat", 300)], CancellationToken.None);
        feed = new PostgresRankFeed(options);
    }

    public async Task DisposeAsync()
    {
        // Disposed in the reverse order of creation, as feed and store were built on the options
        // of db. The null checks cover a setup that returned before it made them.
        if (feed is not null)
        {
            await feed.DisposeAsync();
        }

        if (store is not null)
        {
            await store.DisposeAsync();
        }

        if (db is not null)
        {
            await db.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task AChangeWhoseTransactionBeganFirstButCommittedLastIsNotSkipped()
    {
        Skip.If(feed is null, $"{PostgresTestStore.Variable} is not set.");
        var all = new List<(long, long)>();
        var start = await feed.ReadAllAsync((s, id) => all.Add((s, id)), CancellationToken.None);
        Assert.Equal(3, all.Count);

        // Ann's save takes its transaction number first and stays open while Bob's, numbered
        // after it, commits and is read: a reader that kept the highest number it had seen would
        // pass Ann's by.
        await using var early = await OpenAsync();
        await using var earlyTx = await early.BeginTransactionAsync();
        await ExecAsync(early, "UPDATE accounts SET score = 111 WHERE email_key = 'ann'");
        // Asked on the connection that holds the open transaction: on another one the function
        // would answer with that connection's own number.
        var earlyXid = await XidAsync(early);
        await using (var late = await OpenAsync())
        {
            // No transaction is opened on this connection, so the statement has committed by the
            // time it returns.
            await ExecAsync(late, "UPDATE accounts SET score = 222 WHERE email_key = 'bob'");
        }

        var first = await feed.ReadChangesAsync(start, CancellationToken.None);
        Assert.Equal([222L], first.Changes.Select(c => c.Score));
        // Checks the premise of the test: unless Bob's committed number is above Ann's, the reads
        // would prove nothing about commits out of order.
        Assert.True(await CommittedXidAboveAsync(earlyXid), "the later transaction must have drawn the larger number");

        await earlyTx.CommitAsync();
        // Ann's 111 must come here alone, without Bob's 222 again, and the third read must be
        // empty: a change is delivered once.
        var second = await feed.ReadChangesAsync(first.Next, CancellationToken.None);
        var third = await feed.ReadChangesAsync(second.Next, CancellationToken.None);

        Assert.Equal([111L], second.Changes.Select(c => c.Score));
        Assert.Empty(third.Changes);
    }

    [SkippableFact]
    public async Task AWriteStillOpenAsTheWholeReadBeganComesInTheFirstReadOfChanges()
    {
        Skip.If(feed is null, $"{PostgresTestStore.Variable} is not set.");
        await using var open = await OpenAsync();
        await using var tx = await open.BeginTransactionAsync();
        // Still uncommitted during the whole read, which therefore gives cat as 300. The 999 can
        // reach the reader only through the changes after start.
        await ExecAsync(open, "UPDATE accounts SET score = 999 WHERE email_key = 'cat'");

        var all = new Dictionary<long, long>();
        var start = await feed.ReadAllAsync((s, id) => all[id] = s, CancellationToken.None);
        await tx.CommitAsync();
        var changes = await feed.ReadChangesAsync(start, CancellationToken.None);

        Assert.Equal([100L, 200L, 300L], all.Values.Order());
        Assert.Equal([(999L, true)], changes.Changes.Select(c => (c.Score, c.Listed)));
    }

    [SkippableFact]
    public async Task NewAndRemovedAccountsComeThroughAndASaveOfTheSameCreditDoesNot()
    {
        Skip.If(feed is null, $"{PostgresTestStore.Variable} is not set.");
        var start = await feed.ReadAllAsync((_, _) => { }, CancellationToken.None);
        await store!.ImportAccountsAsync([Account("dan", 50)], CancellationToken.None);
        await using (var c = await OpenAsync())
        {
            await ExecAsync(c, "DELETE FROM accounts WHERE email_key = 'bob'");
            // Rewrites the row but leaves the score as it was, so the feed must not report ann.
            await ExecAsync(c, "UPDATE accounts SET score = score, bonus = 7 WHERE email_key = 'ann'");
        }

        var changes = await feed.ReadChangesAsync(start, CancellationToken.None);

        // Bob's removal comes as score 0 and not listed, dan as 50 and listed. Sorting the pairs
        // keeps the test independent of the order within one read.
        Assert.Equal([(0L, false), (50L, true)], changes.Changes.Select(c => (c.Score, c.Listed)).Order());
    }

    private static NewAccount Account(string key, long score) =>
        new(key + "@example.com", key, key, [1], [2], key.ToUpperInvariant() + "CODE", score, 0, "0", 0);

    private async Task<NpgsqlConnection> OpenAsync()
    {
        var c = new NpgsqlConnection(db!.ConnectionString);
        await c.OpenAsync();
        return c;
    }

    private static async Task ExecAsync(NpgsqlConnection c, string sql)
    {
        await using var command = new NpgsqlCommand(sql, c);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Must run inside a transaction to be of use: outside one, the statement gets a number of its
    /// own that ends with it. The cast to text lets the 64-bit value be parsed as a ulong.
    /// </summary>
    private static async Task<ulong> XidAsync(NpgsqlConnection c)
    {
        await using var command = new NpgsqlCommand("SELECT pg_current_xact_id()::text", c);
        return ulong.Parse((string)(await command.ExecuteScalarAsync())!, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Looks at bob's row only, over a fresh connection, so it sees the number his committed update
    /// left there and not the work of a transaction still open.
    /// </summary>
    private async Task<bool> CommittedXidAboveAsync(ulong xid)
    {
        await using var c = await OpenAsync();
        await using var command = new NpgsqlCommand("SELECT rank_xid::text FROM accounts WHERE email_key = 'bob'", c);
        return ulong.Parse((string)(await command.ExecuteScalarAsync())!, System.Globalization.CultureInfo.InvariantCulture) > xid;
    }
}
