using Fruvela.Server.Security;
using Fruvela.Server.Storage;
using Fruvela.Server.Tests.Harness;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Fruvela.Server.Tests;

/// <summary>Score saves that arrive together on PostgreSQL share one round trip and one commit, and
/// each is answered by what happened to it.</summary>
public sealed class PostgresSaveBatchTests : ServerTests
{
    protected override Task<ITestStore> NewStoreAsync() => Stores.Postgres();

    [SkippableFact]
    public async Task SavesQueuedTogetherAreAnsweredEachByItsOwnOutcome()
    {
        var (server, client) = await StartAsync();
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com");
        var joe = await client.NewPlayerAsync("Joe", "joe@example.com");
        var ann = await client.NewPlayerAsync("Ann", "ann@example.com");
        var store = (PostgresGameStore)server.Services.GetRequiredService<IGameStore>();
        var now = Clock.GetUtcNow().ToUnixTimeMilliseconds();
        ScoreSaveRequest Save(Player p, string session, long score, long bonus = 0) =>
            new(p.Email.ToLowerInvariant(), Secrets.Hash(session), now, score, bonus);

        // The first batch holds the one runner while the rest queue up behind it as one batch.
        using var release = new ManualResetEventSlim();
        await using var held = Held(store, release, queueLimit: 100);
        var batcher = held.Batcher;
        var holding = await HoldAsync(held, Save(ann, ann.Session, 50));

        // The case, the outcome the save must be answered with (null: an error of its own).
        (ScoreSaveRequest Save, bool? Saved)[] cases =
        [
            (Save(jane, jane.Session, 1000, 5), true),
            (Save(jane, joe.Session, 99_999), false),       // another player's session
            (Save(joe, joe.Session, 700), true),
            (Save(ann, ann.Session, 900) with { EmailKey = "ann\0@example.com" }, null), // a text the database refuses
            (Save(jane, jane.Session, 1200), true),           // the same account again: the last save wins
        ];
        var answers = cases.Select(c => batcher.SaveAsync(c.Save)).ToList();
        Assert.Equal(cases.Length, batcher.Queued);
        release.Set();
        Assert.True(await holding);

        for (var i = 0; i < cases.Length; i++)
        {
            if (cases[i].Saved is { } saved)
            {
                Assert.Equal(saved, await answers[i]);
            }
            else
            {
                await Assert.ThrowsAsync<PostgresException>(() => answers[i]);
            }
        }

        Assert.Equal(1200, await CreditAsync(store, jane));
        Assert.Equal(700, await CreditAsync(store, joe));
        Assert.Equal(50, await CreditAsync(store, ann));
        var history = await store.LedgerAsync("jane@example.com", unusualOnly: false, 10, CancellationToken.None);
        Assert.Equal([(1000L, 1200L), (100L, 1000L)], history.Where(r => r.Kind == LedgerKind.Save).Select(r => (r.OldScore, r.NewScore)));
    }

    [SkippableFact]
    public async Task SavesPastTheQueueLimitAreAnsweredBusyAndTheRestAreStored()
    {
        var (server, client) = await StartAsync();
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com");
        var store = (PostgresGameStore)server.Services.GetRequiredService<IGameStore>();
        var now = Clock.GetUtcNow().ToUnixTimeMilliseconds();
        using var release = new ManualResetEventSlim();
        await using var held = Held(store, release, queueLimit: 2);
        var batcher = held.Batcher;
        ScoreSaveRequest Save(long score) => new("jane@example.com", Secrets.Hash(jane.Session), now, score, 0);
        var holding = await HoldAsync(held, Save(10));

        var queued = new[] { batcher.SaveAsync(Save(20)), batcher.SaveAsync(Save(30)) };
        Assert.Throws<StoreBusyException>(() => { _ = batcher.SaveAsync(Save(40)); });
        release.Set();

        Assert.True(await holding);
        var stored = await Task.WhenAll(queued);
        Assert.Equal(new[] { true, true }, stored);
        Assert.Equal(30, await CreditAsync(store, jane));
    }

    /// <summary>The stored credit, also of an account the saves marked (which the answers hide).</summary>
    private static async Task<long> CreditAsync(PostgresGameStore store, Player p)
    {
        await using var read = store.DataSource.CreateCommand("SELECT score FROM accounts WHERE email_key = $1");
        read.Parameters.Add(new NpgsqlParameter<string> { TypedValue = p.Email.ToLowerInvariant() });
        return (long)(await read.ExecuteScalarAsync())!;
    }

    /// <summary>A batcher with one runner whose first batch waits for the release.</summary>
    private static HeldBatcher Held(PostgresGameStore store, ManualResetEventSlim release, int queueLimit)
    {
        var holding = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var batcher = new PostgresSaveBatcher(store.DataSource, s =>
        {
            if (holding.TrySetResult())
            {
                release.Wait(TimeSpan.FromSeconds(30));
            }

            return store.SaveScoreCommand(s);
        }, runners: 1, queueLimit);
        return new HeldBatcher(batcher, holding.Task);
    }

    /// <summary>Sends the first save and waits until the runner holds it.</summary>
    private static async Task<Task<bool>> HoldAsync(HeldBatcher held, ScoreSaveRequest first)
    {
        var save = held.Batcher.SaveAsync(first);
        await held.Holding;
        return save;
    }

    private sealed record HeldBatcher(PostgresSaveBatcher Batcher, Task Holding) : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => Batcher.DisposeAsync();
    }
}
