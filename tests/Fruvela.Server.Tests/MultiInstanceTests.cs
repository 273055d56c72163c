using Fruvela.Server.Tests.Harness;

namespace Fruvela.Server.Tests;

/// <summary>Several stateless server instances over one PostgreSQL database.</summary>
public sealed class MultiInstanceTests : ServerTests
{
    protected override Task<ITestStore> NewStoreAsync() => Stores.Postgres();

    [SkippableFact]
    public async Task TwoInstancesShareAccountsSessionsAndTheLeaderboard()
    {
        var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        var (_, a) = await StartAsync(o => o.ServerKey = key);
        var (_, b) = await StartAnotherAsync(o => o.ServerKey = key);
        var jane = await a.NewPlayerAsync("Jane", "jane@example.com", "secret12");

        Clock.Advance(TimeSpan.FromMinutes(1)); // time enough for play to reach the credits saved below
        Assert.Equal(1, (await b.SaveAsync(jane.Session, jane.Email, 777, 5)).Status);
        Assert.Equal(777, (await a.HighAsync(20, 0)).Num(0, "guser_score"));

        // A login on B ends the session A handed out, on both instances.
        var onB = await b.LoginAsync(jane.Email, "secret12", "", Start);
        Assert.Equal(1, onB.Status);
        Assert.Equal(ApiStatus.SessionRefused, (await a.SaveAsync(jane.Session, jane.Email, 1, 0)).Status);
        Assert.Equal(1, (await a.SaveAsync(onB.Str(0, "session"), jane.Email, 800, 0)).Status);
        Assert.Equal(1, (await a.LoginAsync(jane.Email, onB.Str(0, "guser_pass"), "", Start)).Status);
    }

    [SkippableFact]
    public async Task PlacesFollowSavesOnEitherInstanceWithTheOthersNextFeedRead()
    {
        var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        var (serverA, a) = await StartAsync(o => o.ServerKey = key);
        var (serverB, b) = await StartAnotherAsync(o => o.ServerKey = key);
        var ranks = new[] { RankWaits.Ranks(serverA), RankWaits.Ranks(serverB) };
        var ann = await a.NewPlayerAsync("Ann", "ann@example.com");
        var bob = await b.NewPlayerAsync("Bob", "bob@example.com");

        // Each save lands on one instance; the other has it once a read of its feed that began
        // after the save ended. A read begins every RankFeedMilliseconds, which leaves a read half
        // a second to stay within one second of the write.
        Assert.InRange(new FruvelaServerOptions().RankFeedMilliseconds, 1, 500);
        foreach (var (saver, credit, expected) in new[] { (0, 500L, new[] { (1L, 2L), (2L, 2L) }), (1, 900L, [(2, 2), (1, 2)]), (0, 50L, [(2, 2), (1, 2)]) })
        {
            var client = saver == 0 ? a : b;
            var player = saver == 0 ? ann : bob;
            var session = saver == 0 ? ann.Session : bob.Session;
            Clock.Advance(TimeSpan.FromMinutes(1)); // time enough for play to reach the credits saved below
            Assert.Equal(1, (await client.SaveAsync(session, player.Email, credit, 0)).Status);
            var other = 1 - saver;
            await RankWaits.NextFeedReadAsync(ranks[other]);

            var asker = other == 0 ? a : b;
            Assert.Equal(expected, new[] { Place(await asker.InfoAsync(ann.PublicCode)), Place(await asker.InfoAsync(bob.PublicCode)) });
        }

        Assert.All(ranks, r => Assert.Equal(1, r.WholeReads));

        static (long, long) Place(Answer x) => (x.Num(0, "rank"), x.Num(0, "players"));
    }

    [SkippableFact]
    public async Task TwoInstancesTogetherAllowNoMorePasswordChecksThanOne()
    {
        var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        var (_, a) = await StartAsync(o => o.ServerKey = key);
        var (_, b) = await StartAnotherAsync(o => o.ServerKey = key);
        var jane = await a.NewPlayerAsync("Jane", "jane@example.com", "secret12");

        var answers = await Task.WhenAll(Enumerable.Range(0, 300).Select(i => (i % 2 == 0 ? a : b).LoginAsync(jane.Email, "guess" + i, "", Start)));

        Assert.Equal(5, answers.Count(x => x.Status == ApiStatus.LoginFailed));
        Assert.All(answers, x => Assert.True(x.Status is ApiStatus.LoginFailed or ApiStatus.TooManyFailedLogins, x.Text));
        Assert.Equal(ApiStatus.TooManyFailedLogins, (await b.LoginAsync(jane.Email, "secret12", "", Start)).Status);
        Assert.Equal(1, (await a.LoginAsync(jane.Email, jane.Token, "", Start)).Status);
    }

    [SkippableFact]
    public async Task SlotsOneInstancePassesBetweenItsLoginsAreFreeForAnotherAfterwards()
    {
        // A small address limit, so that most of the logins below wait for one another on A and
        // take over the slots of those that end.
        var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        var (_, a) = await StartAsync(o => { o.ServerKey = key; o.FailedLoginsPerAddress = 3; });
        var (_, b) = await StartAnotherAsync(o => { o.ServerKey = key; o.FailedLoginsPerAddress = 3; });
        var players = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => a.NewPlayerAsync("Player" + (char)('a' + i), $"p{i}@example.com", "secret12")));

        var logins = await Task.WhenAll(Enumerable.Range(0, 120).Select(i => a.LoginAsync(players[i % players.Length].Email, "secret12", "", Start)));
        var guesses = await Task.WhenAll(Enumerable.Range(0, 3).Select(i => b.LoginAsync($"guess{i}@example.com", "secret12", "", Start)));

        Assert.All(logins, x => Assert.Equal(1, x.Status));
        // All three of the address's slots are B's to take, and no more.
        Assert.All(guesses, x => Assert.Equal(ApiStatus.LoginFailed, x.Status));
        Assert.Equal(ApiStatus.TooManyFailedLogins, (await a.LoginAsync(players[0].Email, "secret12", "", Start)).Status);
    }

    [SkippableFact]
    public async Task TwoInstancesStartingTogetherMigrateOnce()
    {
        await EnsureStoreAsync();
        var starts = await Task.WhenAll(StartAnotherAsync(), StartAnotherAsync(), StartAnotherAsync());

        var jane = await starts[0].Client.NewPlayerAsync("Jane", "jane@example.com");

        Assert.Equal(1, (await starts[2].Client.InfoAsync(jane.PublicCode)).Status);
    }
}
