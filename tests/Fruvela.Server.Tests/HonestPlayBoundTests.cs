using Fruvela.Server.Security;
using Fruvela.Server.Storage;
using Fruvela.Server.Tests.Harness;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Fruvela.Server.Tests;

/// <summary>A save beyond what honest play can reach in the time since the account's last save is
/// stored, but the account is marked: off the leaderboard and out of the places until an operator
/// clears the mark.</summary>
public abstract class HonestPlayBoundTests : ServerTests
{
    public sealed class OnSqlite : HonestPlayBoundTests
    {
        protected override Task<ITestStore> NewStoreAsync() => Stores.Sqlite();
    }

    public sealed class OnPostgres : HonestPlayBoundTests
    {
        protected override Task<ITestStore> NewStoreAsync() => Stores.Postgres();
    }

    private Task<(FruvelaServer Server, GameClient Client)> StartWithPlacesAsync() => StartAsync(o => o.RankFeedMilliseconds = 0);

    private static IGameStore StoreOf(FruvelaServer server) => server.Services.GetRequiredService<IGameStore>();

    private async Task<(int Code, string Output)> LedgerAsync(params string[] args)
    {
        var configuration = new ConfigurationBuilder().AddCommandLine(LedgerCommand.WithSwitchValues(args)).Build();
        using var output = new StringWriter();
        var code = await LedgerCommand.RunAsync(Store!.NewOptions(), configuration, output);
        return (code, output.ToString());
    }

    private static async Task<string[]> BoardAsync(GameClient client) =>
        [.. (await client.HighAsync(20, 0)).Data.Select(r => r.GetProperty("guser_name").GetString()!)];

    [SkippableTheory]
    // A new account of 100 credit, saved this many seconds after registering.
    [InlineData(0, 150, 0, false)]          // a small win at once
    [InlineData(0, 1000, 0, true)]          // ten times at once: no game pays that soon
    [InlineData(2, 10_000, 0, false)]       // a game on the top lamps, two seconds on
    [InlineData(2, 100_000, 0, true)]       // past the most one game, a draw and an advert can pay
    [InlineData(60, 20_000, 30_000, false)] // a lucky minute
    [InlineData(3600, 1_000_000, 0, true)]  // rest does not store up more than one burst
    public async Task ASaveIsMarkedExactlyWhenItGrowsBeyondWhatPlayCanReachInTheTime(int seconds, long credit, long win, bool marked)
    {
        var (server, client) = await StartWithPlacesAsync();
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com");
        var joe = await client.NewPlayerAsync("Joe", "joe@example.com");
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        var store = StoreOf(server);
        var now = Clock.GetUtcNow().ToUnixTimeMilliseconds();

        // The store answers what its one statement did: another player's session stores nothing.
        Assert.Equal(SaveOutcome.SessionRefused, await store.SaveScoreAsync("jane@example.com", Secrets.Hash(joe.Session), now, credit, win, CancellationToken.None));
        Assert.Equal(marked ? SaveOutcome.StoredUnusual : SaveOutcome.Stored, await store.SaveScoreAsync("jane@example.com", Secrets.Hash(jane.Session), now, credit, win, CancellationToken.None));

        var row = Assert.Single(await store.LedgerAsync("jane@example.com", false, 10, CancellationToken.None));
        Assert.Equal((credit, win, marked), (row.NewScore, row.NewBonus, row.Unusual));
        Assert.Equal(marked ? ["Joe"] : ["Jane", "Joe"], await BoardAsync(client));
        // The store's SQL and the rule as written agree.
        var registered = Start.ToUnixTimeMilliseconds();
        Assert.Equal(marked, Features.HonestPlayBound.From(Store!.NewOptions()).Judge(100, 0, credit, win, null, registered, registered + (seconds * 1000L)).Beyond);
    }

    [SkippableFact]
    public async Task ACheaterWhoTopsTheBoardInFourSavesIsKeptOffItUntilTheOperatorClearsTheMark()
    {
        var (server, client) = await StartWithPlacesAsync();
        var ann = await client.NewPlayerAsync("Ann", "ann@example.com");
        var bob = await client.NewPlayerAsync("Bob", "bob@example.com");
        var cheat = await client.NewPlayerAsync("Cheat", "cheat@example.com");
        Clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(1, (await client.SaveAsync(ann.Session, ann.Email, 2500, 0)).Status);
        Assert.Equal(1, (await client.SaveAsync(bob.Session, bob.Email, 1800, 40)).Status);

        // The script: a session and the public pass phrase are all it takes; four saves in under a second.
        foreach (var credit in new long[] { 12_000, 1_400_000, 20_000_000, 100_000_000 })
        {
            Clock.Advance(TimeSpan.FromMilliseconds(240));
            Assert.Equal(1, (await client.SaveAsync(cheat.Session, cheat.Email, credit, 0)).Status);
        }

        Assert.Equal(["Ann", "Bob"], await BoardAsync(client));
        Assert.Equal(ApiStatus.NoSuchPlayer, (await client.InfoAsync(cheat.PublicCode)).Status);
        var annInfo = await client.InfoAsync(ann.PublicCode);
        Assert.Equal((1L, 2L), (annInfo.Num(0, "rank"), annInfo.Num(0, "players")));
        var marked = await LedgerAsync("--marked");
        Assert.Contains("accounts kept off the leaderboard, highest credit first (1):", marked.Output, StringComparison.Ordinal);
        Assert.Contains("cheat@example.com  Cheat  credit 100000000 win 0", marked.Output, StringComparison.Ordinal);
        Assert.Contains("UNUSUAL", (await LedgerAsync("--unusual")).Output, StringComparison.Ordinal);

        var cleared = await LedgerAsync("--clear-mark", "--email", "Cheat@example.com");
        var again = await LedgerAsync("--clear-mark", "--email", "cheat@example.com");
        var nobody = await LedgerAsync("--clear-mark", "--email", "nobody@example.com");

        Assert.Equal((0, "Cheat@example.com: mark cleared; the account is back on the leaderboard."), (cleared.Code, cleared.Output.Trim()));
        Assert.Equal((0, "cheat@example.com: the account is not marked; nothing changed."), (again.Code, again.Output.Trim()));
        Assert.Equal(1, nobody.Code);
        Assert.Equal(["Cheat", "Ann", "Bob"], await BoardAsync(client));

        // Cleared, the allowance is whole again: a lucky game a second later is not marked anew, and
        // the account is in the places (on SQLite a running server counts it in again from its next save).
        Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1, (await client.SaveAsync(cheat.Session, cheat.Email, 1_500_000_000, 500_000_000)).Status);
        Assert.Equal(["Cheat", "Ann", "Bob"], await BoardAsync(client));
        Assert.Equal((2L, 3L), (await client.InfoAsync(ann.PublicCode)) is var info ? (info.Num(0, "rank"), info.Num(0, "players")) : default);
        Assert.Equal(1, (await client.InfoAsync(cheat.PublicCode)).Num(0, "rank"));
    }

    [SkippableFact]
    public async Task ASaveReplayedFromEarlierInTheSessionIsMarked()
    {
        var (server, client) = await StartWithPlacesAsync();
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com");
        Clock.Advance(TimeSpan.FromSeconds(30));
        var rich = client.Text("ScoreSave", jane.Session, client.Seal(jane.Email, "5000", "0"));
        Assert.Equal(1, (await client.PostAsync(rich)).Status);
        Clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(1, (await client.SaveAsync(jane.Session, jane.Email, 100, 0)).Status);
        Assert.Equal(["Jane"], await BoardAsync(client));

        Clock.Advance(TimeSpan.FromMilliseconds(200));
        Assert.Equal(1, (await client.PostAsync(rich)).Status);

        var history = await StoreOf(server).LedgerAsync("jane@example.com", false, 10, CancellationToken.None);
        Assert.Equal([(5000L, true), (100L, false), (5000L, false)], history.Select(r => (r.NewScore, r.Unusual)));
        Assert.Empty(await BoardAsync(client));
    }

    [SkippableFact]
    public async Task CreditThatArrivedByTransferIsNotGrowth()
    {
        var (server, client) = await StartWithPlacesAsync();
        var ann = await client.NewPlayerAsync("Ann", "ann@example.com");
        var joe = await client.NewPlayerAsync("Joe", "joe@example.com");
        Clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(1, (await client.SaveAsync(ann.Session, ann.Email, 50_000, 0)).Status);
        Clock.Advance(TimeSpan.FromSeconds(10));

        Assert.Equal(1, (await client.TransferAsync(ann, joe, 40_000)).Status);
        Assert.Equal(1, (await client.SaveAsync(joe.Session, joe.Email, 40_100, 0)).Status);
        Assert.Equal(1, (await client.SaveAsync(ann.Session, ann.Email, 10_000, 0)).Status);
        Assert.Equal(1, (await client.TransferAsync(joe, ann, 30_000)).Status);
        Assert.Equal(1, (await client.SaveAsync(ann.Session, ann.Email, 40_000, 0)).Status);

        Assert.Empty(await StoreOf(server).LedgerAsync(null, true, 10, CancellationToken.None));
        Assert.Equal(["Ann", "Joe"], await BoardAsync(client));
    }
}
