/*
 * Tests the app list, the player info call and the health endpoint on two databases: the tests sit
 * in an abstract class, and its nested classes only choose the store. Much of it is about a
 * player's place, which the server works out with the help of an order held in memory. That order
 * is read whole at the start and then follows a feed of changes, so tests that depend on it call
 * CatchUpAsync or wait for a feed read after saving. Place and PlacesAsync turn info answers into
 * pairs of place and player count.
 */
using System.Net;
using Fruvela.Server.Tests.Harness;

namespace Fruvela.Server.Tests;

/// <summary>
/// Abstract, so xUnit finds the tests only through the nested classes. A test added here runs on
/// both stores.
/// </summary>
public abstract class AppLinkAndInfoTests : ServerTests
{
    public sealed class OnSqlite : AppLinkAndInfoTests
    {
        protected override Task<ITestStore> NewStoreAsync() => Stores.Sqlite();
    }

    public sealed class OnPostgres : AppLinkAndInfoTests
    {
        protected override Task<ITestStore> NewStoreAsync() => Stores.Postgres();
    }

    [SkippableFact]
    public async Task TheShippedAppListPointsAtIconsAndPagesThisServerServes()
    {
        var (server, client) = await StartAsync();

        var a = await client.AppLinkAsync();

        Assert.Equal(1, a.Status);
        Assert.InRange(a.Data.Length, 2, 6);
        for (var i = 0; i < a.Data.Length; i++)
        {
            Assert.False(string.IsNullOrEmpty(a.Str(i, "app_name")));
            var icon = new Uri(a.Str(i, "icon"));
            Assert.Equal(server.Address.Authority, icon.Authority);
            var png = await client.Http.GetByteArrayAsync(icon);
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
            using var page = await client.Http.GetAsync(new Uri(a.Str(i, "link")));
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);

            // The game's own "more apps" never promotes the game itself.
            Assert.DoesNotContain("fruvela", a.Str(i, "app_name"), StringComparison.OrdinalIgnoreCase);
            // AbsolutePath leaves the host name out of this check.
            Assert.DoesNotContain("fruvela", new Uri(a.Str(i, "link")).AbsolutePath, StringComparison.OrdinalIgnoreCase);
        }
    }

    [SkippableFact]
    public async Task TheOperatorSetsTheAppListAndAddsIconsInTheDataFolder()
    {
        var (server, client) = await StartAsync(o =>
        {
            // The icon is set as a path; the answer has to turn it into an address the client can
            // fetch.
            o.Apps = [new PromotedApp { Name = "Mine", Icon = "/gdata/icons/mine.png", Link = "https://apps.example/mine" }];
            Directory.CreateDirectory(Path.Combine(o.DataDir, "icons"));
            File.WriteAllBytes(Path.Combine(o.DataDir, "icons", "mine.png"), [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
        });

        var a = await client.AppLinkAsync();

        var app = Assert.Single(a.Data);
        Assert.Equal("Mine", app.GetProperty("app_name").GetString());
        Assert.Equal("https://apps.example/mine", app.GetProperty("link").GetString());
        // Four signature bytes and three more make the seven of the operator's file.
        Assert.Equal(7, (await client.Http.GetByteArrayAsync(new Uri(app.GetProperty("icon").GetString()!))).Length);
        // The slash is escaped so that the client does not resolve the dots itself; the server has
        // to refuse the name.
        using var missing = await client.Http.GetAsync(new Uri(server.Address, "/gdata/icons/..%2Fserver.key"));
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    [SkippableTheory]
    [InlineData(null)]
    [InlineData("https://games.example:8443")]
    public async Task AppAddressesComeFromThePublicAddressNeverFromTheHostHeader(string? publicBase)
    {
        var (server, client) = await StartAsync(o => o.PublicBaseAddress = publicBase);

        using var request = new HttpRequestMessage(HttpMethod.Post, client.Endpoint) { Content = new StringContent(client.Text("AppLink")) };
        request.Headers.Host = "attacker.example";
        using var response = await client.Http.SendAsync(request);
        // The request is sent without the client's own helpers, so its answer is wrapped here to
        // be read like the others.
        var a = new Answer(response.StatusCode, await response.Content.ReadAsStringAsync());

        var expected = publicBase is null ? server.Address.GetLeftPart(UriPartial.Authority) : publicBase;
        Assert.All(a.Data, app => Assert.StartsWith(expected + "/gdata/", app.GetProperty("icon").GetString(), StringComparison.Ordinal));
        Assert.DoesNotContain("attacker", a.Text, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task UserInfoAnswersAPlayersPublicFields()
    {
        var (_, client) = await StartAsync();
        var jane = await client.NewPlayerAsync("Jane", "jane.doe@example.com");
        Clock.Advance(TimeSpan.FromMinutes(1)); // time enough for play to reach the credits saved below
        await client.SaveAsync(jane.Session, jane.Email, 321, 12);

        var a = await client.InfoAsync(jane.PublicCode);

        Assert.Equal(1, a.Status);
        Assert.Equal("Jane", a.Str(0, "guser_name"));
        // The first four characters, here "jane", are replaced by as many stars.
        Assert.Equal("****.doe@example.com", a.Str(0, "guser_email"));
        Assert.Equal(321, a.Num(0, "guser_score"));
        Assert.Equal(12, a.Num(0, "guser_bonus"));
        // Searches the whole answer, so the session may not turn up under any field.
        Assert.DoesNotContain(jane.Session, a.Text, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task UserInfoGivesThePlayersPlaceAmongAllWithEqualCreditInOrderOfRegistration()
    {
        var (_, client) = await StartAsync(o => o.RankFeedMilliseconds = 0);
        var credits = new (string Name, long Credit)[] { ("Ann", 500), ("Bob", 900), ("Cat", 500), ("Dan", 0), ("Eve", 500) };
        var players = new List<Player>();
        foreach (var (name, credit) in credits)
        {
            var p = await client.NewPlayerAsync(name, name.ToLowerInvariant() + "@example.com");
            Clock.Advance(TimeSpan.FromMinutes(1)); // time enough for play to reach the credits saved below
            await client.SaveAsync(p.Session, p.Email, credit, 0);
            players.Add(p);
        }

        // Bob first; Ann, Cat and Eve tie on 500 in the order they registered; Dan last.
        long[] expected = [2, 1, 3, 5, 4];
        // The places are listed in the order of registration, not of the board: Ann is first of
        // the tied three and so 2, and Eve, who joined after Dan, is still ahead of him with 4.
        for (var i = 0; i < players.Count; i++)
        {
            var a = await client.InfoAsync(players[i].PublicCode);
            Assert.Equal(expected[i], a.Num(0, "rank"));
            Assert.Equal(5, a.Num(0, "players"));
        }

        // The board agrees with the places.
        var board = await client.HighAsync(20, 0);
        Assert.Equal(["Bob", "Ann", "Cat", "Eve", "Dan"], Enumerable.Range(0, 5).Select(i => board.Str(i, "guser_name")));

        await client.SaveAsync(players[3].Session, players[3].Email, 1000, 0);
        Assert.Equal(1, (await client.InfoAsync(players[3].PublicCode)).Num(0, "rank"));
    }

    [SkippableFact]
    public async Task APlayerWhoseCreditChangedSinceTheFeedWasReadIsCountedInOnce()
    {
        // The order in memory was read as the server started, before anyone joined, and its
        // changes are read only when the test asks.
        var (server, client) = await StartAsync(o => o.RankFeedMilliseconds = 600_000);
        var ranks = RankWaits.Ranks(server);
        var ann = await client.NewPlayerAsync("Ann", "ann@example.com");
        Clock.Advance(TimeSpan.FromMinutes(1)); // time enough for play to reach the credits saved below
        await client.SaveAsync(ann.Session, ann.Email, 500, 0);
        var bob = await client.NewPlayerAsync("Bob", "bob@example.com");
        await client.SaveAsync(bob.Session, bob.Email, 300, 0);

        // Neither is in the order yet: each is counted in by their own credit alone.
        Assert.Equal((1, 1), Place(await client.InfoAsync(bob.PublicCode)));
        // Takes in both saves now instead of waiting ten minutes for the feed.
        await ranks.CatchUpAsync(CancellationToken.None);
        Assert.Equal((1, 2), Place(await client.InfoAsync(ann.PublicCode)));

        // The order still has Ann on 500 and Bob on 300.
        await client.SaveAsync(ann.Session, ann.Email, 100, 0);
        await client.SaveAsync(bob.Session, bob.Email, 600, 0);
        // Her stored 500 must be left out. Then only Bob's 300 is above her 100, giving 2 of 2;
        // with the old entry counted as well she would be 3 of 3.
        Assert.Equal((2, 2), Place(await client.InfoAsync(ann.PublicCode)));
        // Bob's new 600 is set against Ann's stored 500, as her 100 has not been read into the
        // order.
        Assert.Equal((1, 2), Place(await client.InfoAsync(bob.PublicCode)));
        // The one whole read is that of the start; catching up did not add another.
        Assert.Equal(1, ranks.WholeReads);
    }

    [SkippableFact]
    public async Task TheOrderFollowsTheServersOwnSavesAndTransfersWithoutReadingItWholeAgain()
    {
        var (server, client) = await StartAsync();
        var ranks = RankWaits.Ranks(server);
        var ann = await client.NewPlayerAsync("Ann", "ann@example.com");
        await client.SaveAsync(ann.Session, ann.Email, 100, 0);
        var bob = await client.NewPlayerAsync("Bob", "bob@example.com");
        await client.SaveAsync(bob.Session, bob.Email, 200, 0);
        var cat = await client.NewPlayerAsync("Cat", "cat@example.com");
        await RankWaits.NextFeedReadAsync(ranks);
        // Cat has saved nothing. She ends on 250 after receiving 150 below, so she holds 100 here,
        // ties with Ann and comes after her as the later to register.
        Assert.Equal([(2, 3), (1, 3), (3, 3)], await PlacesAsync(client, ann, bob, cat));

        Assert.Equal(1, (await client.TransferAsync(bob, cat, 150)).Status);
        await client.SaveAsync(ann.Session, ann.Email, 300, 0);
        await RankWaits.NextFeedReadAsync(ranks);

        // Ann 300, Cat 250, Bob 50, as the order holds them (not only by the credit asked with).
        Assert.Equal([(1, 3), (3, 3), (2, 3)], await PlacesAsync(client, ann, bob, cat));
        // Entries come highest credit first, straight from memory, so this shows that the feed
        // brought in both sides of the transfer and Ann's save.
        Assert.Equal([300, 250, 50], ranks.Entries().Select(e => e.Score));
        Assert.Equal(1, ranks.WholeReads);
    }

    [SkippableFact]
    public async Task ARestartReadsTheOrderWholeOnceAndFollowsOnFromThere()
    {
        var (first, client) = await StartAsync();
        var ann = await client.NewPlayerAsync("Ann", "ann@example.com");
        await client.SaveAsync(ann.Session, ann.Email, 100, 0);
        var bob = await client.NewPlayerAsync("Bob", "bob@example.com");
        await client.SaveAsync(bob.Session, bob.Email, 200, 0);
        await first.DisposeAsync();

        // Starts a second server on the same players, with an order of its own to read.
        var (second, again) = await StartAnotherAsync();
        var ranks = RankWaits.Ranks(second);
        Assert.Equal([(2, 2), (1, 2)], await PlacesAsync(again, ann, bob));
        var login = await again.LoginAsync(ann.Email, ann.Password, "", Start);
        await again.SaveAsync(login.Str(0, "session"), ann.Email, 400, 0);
        await RankWaits.NextFeedReadAsync(ranks);
        await RankWaits.NextFeedReadAsync(ranks);

        Assert.Equal([(1, 2), (2, 2)], await PlacesAsync(again, ann, bob));
        // The count belongs to the second server alone.
        Assert.Equal(1, ranks.WholeReads);
        // The log is shared by both servers, so two lines mean one whole read for each start.
        Assert.Equal(2, Log.Lines.Count(l => l.Contains("Read the players' order whole: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Asks for the players one after another, so the pairs come back in the order of the
    /// arguments.
    /// </summary>
    private static async Task<(long, long)[]> PlacesAsync(GameClient client, params Player[] players)
    {
        var places = new List<(long, long)>();
        foreach (var p in players)
        {
            places.Add(Place(await client.InfoAsync(p.PublicCode)));
        }

        return [.. places];
    }

    private static (long, long) Place(Answer a) => (a.Num(0, "rank"), a.Num(0, "players"));

    /// <summary>
    /// Jane is registered under the very address in the last case, so its refusal shows that an
    /// e-mail is not taken in place of the public code.
    /// </summary>
    [SkippableTheory]
    [InlineData("")]
    [InlineData("NOSUCHCODE")]
    [InlineData("jane.doe@example.com")]
    public async Task UserInfoOfNoPlayerIsRefused(string id)
    {
        var (_, client) = await StartAsync();
        await client.NewPlayerAsync("Jane", "jane.doe@example.com");

        var a = await client.InfoAsync(id);

        Assert.Equal(ApiStatus.NoSuchPlayer, a.Status);
    }

    [SkippableFact]
    public async Task TheHealthEndpointAnswersWhileTheDatabaseDoes()
    {
        var (server, client) = await StartAsync();

        using var health = await client.Http.GetAsync(new Uri(server.Address, "/health"));

        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        // The body is the bare word, not JSON, so it is read without Answer.
        Assert.Equal("Healthy", await health.Content.ReadAsStringAsync());
    }
}
