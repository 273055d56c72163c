/*
 * Saves credits and reads the leaderboard through the game client, on SQLite and on PostgreSQL by
 * way of the two nested classes. A test registers its players, moves the shared Clock forward
 * where a save needs play time to be plausible, saves, and then reads the result back through
 * another request instead of relying on the save's own answer. New accounts start with a credit of
 * 100 here, so a credit still at 100 after a refused save means that nothing was written.
 */
using Fruvela.Server.Storage;
using Fruvela.Server.Tests.Harness;
using Microsoft.Extensions.DependencyInjection;

namespace Fruvela.Server.Tests;

/// <summary>
/// Being abstract, it is not run by itself; the nested classes inherit the tests, so an expectation
/// written here has to fit both databases.
/// </summary>
public abstract class ScoreTests : ServerTests
{
    public sealed class OnSqlite : ScoreTests
    {
        protected override Task<ITestStore> NewStoreAsync() => Stores.Sqlite();
    }

    public sealed class OnPostgres : ScoreTests
    {
        protected override Task<ITestStore> NewStoreAsync() => Stores.Postgres();
    }

    [SkippableFact]
    public async Task ASaveStoresCreditAndWinAndTheLastSaveWins()
    {
        var (_, client) = await StartAsync();
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com");

        Clock.Advance(TimeSpan.FromMinutes(1)); // time enough for play to reach the credits saved below
        Assert.Equal(1, (await client.SaveAsync(jane.Session, jane.Email, 1500, 20)).Status);
        // Lower than the first save and with the email in capitals: the 900 and 0 read below show
        // that a save replaces both values, neither adding to them nor keeping the highest, and
        // that the email's case does not matter.
        Assert.Equal(1, (await client.SaveAsync(jane.Session, "JANE@EXAMPLE.COM", 900, 0)).Status);

        var info = await client.InfoAsync(jane.PublicCode);
        Assert.Equal(900, info.Num(0, "guser_score"));
        Assert.Equal(0, info.Num(0, "guser_bonus"));
    }

    [SkippableFact]
    public async Task ASessionOfAnotherPlayerIsRefused()
    {
        var (_, client) = await StartAsync();
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com");
        var joe = await client.NewPlayerAsync("Joe", "joe@example.com");

        // Joe's session is valid, only not for Jane's email. Both credits are checked afterwards,
        // as the amount must not land on either account.
        var a = await client.SaveAsync(joe.Session, jane.Email, 99999, 0);

        Assert.Equal(ApiStatus.SessionRefused, a.Status);
        Assert.Equal(100, await client.CreditAsync(jane));
        Assert.Equal(100, await client.CreditAsync(joe));
    }

    [SkippableFact]
    public async Task ASaveBeforeAnyLoginIsRefused()
    {
        var (_, client) = await StartAsync();
        // An account exists, so the refusal cannot come from an empty database. The empty email
        // must not turn the answer into BadRequest either.
        await client.NewPlayerAsync("Jane", "jane@example.com");

        var a = await client.SaveAsync("", "", 1500, 20);

        Assert.Equal(ApiStatus.SessionRefused, a.Status);
    }

    /// <summary>
    /// 2147483648 is one above the largest 32-bit integer, and its score of 100 is fine, so the
    /// bonus alone is refused. "+5" is there because .NET's usual integer parsing would take the
    /// sign.
    /// </summary>
    [SkippableTheory]
    [InlineData("-1", "0")]
    [InlineData("12x", "0")]
    [InlineData("", "0")]
    [InlineData("100", "2147483648")]
    [InlineData("+5", "0")]
    public async Task ASaveWithNumbersThatAreNotCountsIsRefused(string score, string bonus)
    {
        var (_, client) = await StartAsync();
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com");

        // Seals the texts and posts them by hand, so that values which are no numbers at all reach
        // the server.
        var a = await client.PostAsync(client.Text("ScoreSave", jane.Session, client.Seal(jane.Email, score, bonus)));

        Assert.Equal(ApiStatus.BadRequest, a.Status);
        Assert.Equal(100, await client.CreditAsync(jane));
    }

    [SkippableFact]
    public async Task TheLeaderboardListsByCreditWithTiesInRegistrationOrderAndPages()
    {
        var (_, client) = await StartAsync();
        var credits = new[] { 50, 700, 300, 700, 10, 300, 900 };
        var players = new List<Player>();
        for (var i = 0; i < credits.Length; i++)
        {
            var p = await client.NewPlayerAsync($"Player{i}", $"player{i}@example.com");
            Clock.Advance(TimeSpan.FromMinutes(1)); // time enough for play to reach the credits saved below
            await client.SaveAsync(p.Session, p.Email, credits[i], 0);
            players.Add(p);
        }

        // Indexes into credits, highest first: 900 is player 6, 700 is players 1 and 3, 300 is
        // players 2 and 5, then 50 is player 0 and 10 is player 4. Equal credits keep the lower
        // index first, the order of registration.
        var expected = new[] { 6, 1, 3, 2, 5, 0, 4 }.Select(i => players[i].PublicCode).ToArray();
        var page0 = await client.HighAsync(3, 0);
        var page1 = await client.HighAsync(3, 1);
        var page2 = await client.HighAsync(3, 2);
        var page3 = await client.HighAsync(3, 3);

        // Seven players at three a page give 3, 3 and 1 rows. Comparing the joined pages with the
        // whole order catches a row repeated or lost at a page's edge, also between tied players.
        Assert.Equal(expected, page0.Data.Concat(page1.Data).Concat(page2.Data).Select(r => r.GetProperty("guser_code").GetString()).ToArray());
        Assert.Equal([900L, 700, 700], page0.Data.Select(r => r.GetProperty("guser_score").GetInt64()));
        Assert.Single(page2.Data);
        // A page past the end is a success with no rows, not an error.
        Assert.Equal(1, page3.Status);
        Assert.Empty(page3.Data);
    }

    [SkippableFact]
    public async Task TheLeaderboardShowsNoSecrets()
    {
        var (_, client) = await StartAsync();
        var jane = await client.NewPlayerAsync("Jane", "jane.doe@example.com", "secret12");

        var a = await client.HighAsync(20, 0);

        var row = Assert.Single(a.Data);
        // Compares the full list of names in order, so a field added to the row fails the test
        // until someone decides that it may be public.
        Assert.Equal(["guser_name", "guser_email", "guser_score", "guser_code"], row.EnumerateObject().Select(p => p.Name));
        // The client shows "***" and the e-mail from its fifth character: exactly what this keeps.
        Assert.Equal("****.doe@example.com", a.Str(0, "guser_email"));
        Assert.Equal(jane.PublicCode, a.Str(0, "guser_code"));
        Assert.NotEqual(jane.Code, a.Str(0, "guser_code"));
        // Searches the raw text of the answer, so a secret is found under whatever key it might
        // appear.
        Assert.DoesNotContain(jane.Token, a.Text, StringComparison.Ordinal);
        Assert.DoesNotContain(jane.Session, a.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("secret12", a.Text, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task TheLeaderboardCapsItsRows()
    {
        var (_, client) = await StartAsync(o => o.LeaderboardMaxRows = 5);
        for (var i = 0; i < 7; i++)
        {
            await client.NewPlayerAsync($"Player{i}", $"player{i}@example.com");
        }

        var a = await client.HighAsync(1000, 0);
        // The page must be counted in capped rows: page 1 starts after 5 of the 7 players and
        // holds 2. Counted in the 1000 asked for, it would be empty.
        var second = await client.HighAsync(1000, 1);

        Assert.Equal(5, a.Data.Length);
        Assert.Equal(2, second.Data.Length);
    }

    /// <summary>
    /// Values out of range are refused, not moved to the nearest valid one.
    /// </summary>
    [SkippableTheory]
    [InlineData(0, 0)]
    [InlineData(-5, 0)]
    [InlineData(20, -1)]
    public async Task TheLeaderboardRefusesRowsBelowOneOrANegativePage(int rows, int page)
    {
        var (_, client) = await StartAsync();

        var a = await client.HighAsync(rows, page);

        Assert.Equal(ApiStatus.BadRequest, a.Status);
    }

    [SkippableFact]
    public async Task ADeepPageAnswersAnEmptyList()
    {
        var (_, client) = await StartAsync();
        await client.NewPlayerAsync("Jane", "jane@example.com");

        // The offset is 100 times 2147483647, far beyond 32 bits: an int product would wrap around
        // to -100 and give the database a negative offset.
        var a = await client.HighAsync(100, int.MaxValue);

        Assert.Equal(1, a.Status);
        Assert.Empty(a.Data);
    }

    [SkippableFact]
    public async Task ACachedLeaderboardShowsThisInstancesWritesAtOnce()
    {
        var (_, client) = await StartAsync(o => o.LeaderboardCacheMilliseconds = 60_000);
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com");
        // This read comes before the save on purpose: it gives the cache a list with the old
        // credit, which the read after the save must not show.
        Assert.Equal(100, (await client.HighAsync(20, 0)).Num(0, "guser_score"));

        Clock.Advance(TimeSpan.FromMinutes(1)); // time enough for play to reach the credits saved below
        await client.SaveAsync(jane.Session, jane.Email, 4321, 0);

        Assert.Equal(4321, (await client.HighAsync(20, 0)).Num(0, "guser_score"));
    }

    [SkippableFact]
    public async Task TheLeaderboardQueryIsServedByItsIndex()
    {
        var (server, _) = await StartAsync();

        var plan = await server.Services.GetRequiredService<IGameStore>().ExplainLeaderboardAsync(CancellationToken.None);

        // The index name alone is not enough, as a plan can use an index and still sort. "TEMP
        // B-TREE" is how SQLite reports a sort and "Sort" how PostgreSQL does; both are checked on
        // either store. Renaming the index means changing the name here too.
        Assert.Contains("accounts_leaderboard", plan, StringComparison.Ordinal);
        Assert.DoesNotContain("TEMP B-TREE", plan, StringComparison.Ordinal);
        Assert.DoesNotContain("Sort", plan, StringComparison.Ordinal);
    }
}
