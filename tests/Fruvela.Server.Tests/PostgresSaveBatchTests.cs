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

    [SkippableTheory]
    [InlineData(false)] // the batch stands: each outcome read from its own result
    [InlineData(true)]  // one save the database refuses: each runs again alone
    public async Task SavesQueuedTogetherAreAnsweredEachByItsOwnOutcome(bool withARefusedSave)
    {
        var (server, client) = await StartAsync();
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com");
        var joe = await client.NewPlayerAsync("Joe", "joe@example.com");
        var ann = await client.NewPlayerAsync("Ann", "ann@example.com");
        var store = (PostgresGameStore)server.Services.GetRequiredService<IGameStore>();
        // Two seconds after registering: time for one game on the top lamps, not for ten.
        var now = Clock.GetUtcNow().ToUnixTimeMilliseconds() + 2000;
        ScoreSaveRequest Save(Player p, string session, long score, long bonus = 0) =>
            new(p.Email.ToLowerInvariant(), Secrets.Hash(session), now, score, bonus);

        // The first batch holds the one runner while the rest queue up behind it as one batch.
        using var release = new ManualResetEventSlim();
        await using var held = Held(store, release, queueLimit: 100);
        var batcher = held.Batcher;
        var holding = await HoldAsync(held, Save(ann, ann.Session, 50));

        // The case, the outcome the save must be answered with (null: an error of its own).
        List<(ScoreSaveRequest Save, SaveOutcome? Outcome)> cases =
        [
            (Save(jane, jane.Session, 10_000, 5), SaveOutcome.Stored),
            (Save(jane, joe.Session, 99_999), SaveOutcome.SessionRefused), // another player's session
            (Save(joe, joe.Session, 100_000), SaveOutcome.StoredUnusual),  // beyond what two seconds of play can reach
            (Save(jane, jane.Session, 1200), SaveOutcome.Stored),          // the same account again: the last save wins
        ];
        if (withARefusedSave)
        {
            cases.Insert(3, (Save(ann, ann.Session, -1000), null)); // a value the database refuses
        }

        var answers = cases.Select(c => batcher.SaveAsync(c.Save)).ToList();
        Assert.Equal(cases.Count, batcher.Queued);
        release.Set();
        Assert.Equal(SaveOutcome.Stored, await holding);

        for (var i = 0; i < cases.Count; i++)
        {
            if (cases[i].Outcome is { } outcome)
            {
                Assert.Equal(outcome, await answers[i]);
            }
            else
            {
                await Assert.ThrowsAsync<PostgresException>(() => answers[i]);
            }
        }

        Assert.Equal(1200, await CreditAsync(store, jane));
        Assert.Equal(100_000, await CreditAsync(store, joe));
        Assert.Equal(50, await CreditAsync(store, ann));
        var history = await store.LedgerAsync("jane@example.com", unusualOnly: false, 10, CancellationToken.None);
        Assert.Equal([(10_000L, 1200L, false), (100L, 10_000L, false)], history.Where(r => r.Kind == LedgerKind.Save).Select(r => (r.OldScore, r.NewScore, r.Unusual)));
        // The outcome and the ledger say the same of a save.
        var unusual = Assert.Single(await store.LedgerAsync(null, unusualOnly: true, 10, CancellationToken.None));
        Assert.Equal(("joe@example.com", 100_000L), (unusual.Email, unusual.NewScore));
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

        Assert.Equal(SaveOutcome.Stored, await holding);
        var stored = await Task.WhenAll(queued);
        Assert.Equal([SaveOutcome.Stored, SaveOutcome.Stored], stored);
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
    private static async Task<Task<SaveOutcome>> HoldAsync(HeldBatcher held, ScoreSaveRequest first)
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
