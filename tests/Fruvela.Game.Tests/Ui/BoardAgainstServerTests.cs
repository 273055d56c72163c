/*
 * Drives the client's leaderboard and more-apps panel over real HTTP against a server started in
 * the same process. xUnit makes a new instance for each test and awaits InitializeAsync before it
 * and DisposeAsync after it, so no test sees another's players. Players are put on the board
 * either through client runs in NewPlayer or by posting request bodies directly, and a last run
 * then logs in and reads the widgets. The server takes its time from _clock, which the tests move
 * forward so that credit can rise at a pace the server accepts.
 */
using Fruvela.Engine;
using Fruvela.Game.Tests.Support;
using Fruvela.Server;

namespace Fruvela.Game.Tests.Ui;

/// <summary>The leaderboard and the more-apps panel against the real game server on loopback, over a database of their own.</summary>
public sealed class BoardAgainstServerTests : IAsyncLifetime
{
    /// <summary>
    /// The random ending gives each instance its own directory, so tests running side by side do
    /// not share a database.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fruvela-board-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly PlayClock _clock = new(DateTimeOffset.UtcNow);
    private FruvelaServer? _server;

    /// <summary>
    /// Keeps only scheme, host and port. It can be read only after InitializeAsync has started the
    /// server.
    /// </summary>
    private string Address => _server!.Address.GetLeftPart(UriPartial.Authority);

    public async Task InitializeAsync()
    {
        var defaults = new GameSettings();
        // The pass phrase and app code come from the client's default settings, so both sides
        // agree on them. The tests send bursts from one address and read the board right after
        // saving, hence the zeros for the request limit and the cache times. Port 0 lets the
        // system pick a free one, which Address then reports.
        _server = await FruvelaServer.StartAsync(new FruvelaServerOptions
        {
            DataDir = _dir,
            PassPhrase = defaults.PassPhrase,
            AppCode = defaults.AppCode,
            RequestsPerSecondPerAddress = 0,
            LeaderboardCacheMilliseconds = 0,
            RankFeedMilliseconds = 0,
        }, 0, _clock);
    }

    public async Task DisposeAsync()
    {
        // The server goes first, since files it still holds open could block the deletion. A
        // directory that cannot be removed even then is left behind and does not fail the test.
        await _server!.DisposeAsync();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private TableRun Run() => TableRun.Start(transport: new HttpWebTransport(), serverAddress: Address);

    /// <summary>Registers a player and saves the given credit for them, as finished games do: rising no
    /// faster than play can (the server marks a save beyond that and keeps it off the board).</summary>
    private void NewPlayer(string name, string email, int credit)
    {
        // Each player gets a client run of their own, disposed at the end of the method; only what
        // the server stored carries over to the next run.
        using var run = Run();
        run.StepUntilAnswered();
        run.LoginLine();
        RestAPI.Instance!.UserRegister(name, email, "secret1");
        run.StepUntilAnswered();
        while (Scene1.yourScore != credit)
        {
            _clock.Advance(TimeSpan.FromSeconds(10));
            // The score grows at most 500-fold per save, so reaching 1,250,000 from 1 would take
            // three: 500, 250,000 and 1,250,000. This needs a starting credit above zero, as 0
            // would stay 0 and the loop would not end. The 500L multiplies in 64 bits, so a large
            // score cannot overflow before Min cuts it to the target.
            Scene1.yourScore = (int)Math.Min(credit, Scene1.yourScore * 500L);
            StorageManager.SaveAll(0);
            run.StepUntilAnswered();
        }
    }

    [Fact]
    public void TheBoardListsThePlayersInOrderWithTheirOwnCreditAndPlaceUnderneath()
    {
        // The players register in an order that differs from their order by credit, so the board
        // can only match if it is sorted.
        NewPlayer("Ann", "ann.smith@example.com", 300);
        NewPlayer("Bob", "bob.jones@example.com", 1_250_000);
        NewPlayer("Catherine Longname", "cat.lee@example.com", 600);

        using var run = Run();
        run.StepUntilAnswered();
        run.LoginLine();
        RestAPI.Instance!.UserLogin("cat.lee@example.com", "secret1", "");
        run.StepUntilAnswered();
        Assert.NotEqual("", RestAPI.Instance.PublicCode);

        run.Host.Press("btnRank");
        run.StepUntilAnswered();
        // The press alone must not open the panel; the release does.
        Assert.False(run.Host.Object("PanelHighscore").activeSelf);
        run.Host.Release("btnRank");
        run.StepUntilAnswered();

        Assert.True(run.Host.Object("PanelHighscore").activeInHierarchy);
        // The first four texts of a row are its place, name, masked e-mail and credit, in that
        // order.
        string[] Row(int n) => [.. run.Host.Object("RankItem" + n).GetComponentsInChildren<Text>().Take(4).Select(t => t.text)];
        Assert.Equal(["1", "Bob", "***jones@example.com", "1,250,000"], Row(1));
        // The 18 characters of the name are cut to the first 15 and two dots. In the address
        // "cat." gives way to three stars.
        Assert.Equal(["2", "Catherine Longn..", "***lee@example.com", "600"], Row(2));
        Assert.Equal(["3", "Ann", "***smith@example.com", "300"], Row(3));
        Assert.Equal("600", run.Text("RankYourScore"));
        Assert.Equal("#2 of 3", run.Text("RankYourPlace"));

        // Escape closes the panel; the table takes presses again.
        run.Host.Key(Keys.Escape);
        run.Step();
        Assert.False(run.Host.Object("PanelHighscore").activeSelf);
    }

    [Fact]
    public async Task APlayerBelowTheTwentyRowsShownStillSeesTheirPlace()
    {
        // Twenty-two players straight through the server's interface, the last one on the least credit.
        GameSettings.Current = new GameSettings();
        using var http = new HttpClient();
        var endpoint = new Uri(_server!.Address, "/gdata/api.php");
        for (var i = 0; i < 22; i++)
        {
            var email = $"player{i}@example.com";
            var row = JsonAnswer.Parse(await Post(APIHelper.GET_PARAMS_USER_REGISTER("Player" + i, email, "secret1")))!.data[0];
            // Credit falls from 22,000 for Player0 to 1,000 for Player21, so the player who logs
            // in below is last.
            var credit = (22 - i) * 1000;
            // The clock moves before the save because the server judges a rise in credit by the
            // time it took.
            _clock.Advance(TimeSpan.FromMinutes(1));
            await Post(APIHelper.GET_PARAMS_SCORE_SAVE(JsonAnswer.Text(row, "session"), email, credit.ToString(System.Globalization.CultureInfo.InvariantCulture), "0"));
        }

        using var run = Run();
        run.StepUntilAnswered();
        run.LoginLine();
        RestAPI.Instance!.UserLogin("player21@example.com", "secret1", "");
        run.StepUntilAnswered();
        run.Host.Click("btnRank");
        run.StepUntilAnswered();
        run.StepUntilAnswered();

        var rank = RankManager.Instance!;
        Assert.Equal(Enumerable.Range(1, 20), rank.lstRank.Select(r => r.RankNo));
        Assert.DoesNotContain(rank.lstRank, r => r.RankName == "Player21");
        Assert.Equal("1,000", run.Text("RankYourScore"));
        // This place cannot come from the rows, which end at 20 and do not hold the player. With
        // 21 players on more credit it has to be 22.
        Assert.Equal("#22 of 22", run.Text("RankYourPlace"));

        async Task<string> Post(string body)
        {
            using var content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
            using var answer = await http.PostAsync(endpoint, content);
            return await answer.Content.ReadAsStringAsync();
        }
    }

    [Fact]
    public void TheMoreAppsPanelShowsTheServersAppsWithTheirIcons()
    {
        using var run = Run();
        run.StepUntilAnswered();
        run.PutLoginAway();
        run.Host.Click("btnAppMore");
        run.Step();

        Assert.True(run.Host.Object("PanelApp").activeInHierarchy);
        var apps = run.Apps();
        Assert.Equal(["Cherry Drop", "Lucky Lamps", "Bell Ringer", null, null, null], apps.Select(a => a?.AppName));
        for (var n = 1; n <= 3; n++)
        {
            Assert.Equal(apps[n - 1]!.AppName, run.Text("lblAppName" + n));
            // Checked on its own because the comparison below would also pass if the tile and the
            // app both had no picture.
            Assert.NotNull(run.Host.Get<Image>("imgAppIcon" + n).sprite);
            Assert.Same(apps[n - 1]!.AppTexture, run.Host.Get<Image>("imgAppIcon" + n).sprite);
        }

        // The empty tiles keep the dark square the scene gave them; a filled one shows its icon untinted.
        var placeholder = run.Host.Get<Image>("imgAppIcon6");
        Assert.All(new[] { "imgAppIcon4", "imgAppIcon5", "imgAppIcon6" }, name => Assert.Null(run.Host.Get<Image>(name).sprite));
        Assert.True(placeholder.color.r < 0.2f && placeholder.color.a > 0.5f, $"an empty tile's square is dark ({placeholder.color})");
        Assert.Equal(Color.white, run.Host.Get<Image>("imgAppIcon1").color);
        // With the panel open the number keys pick a tile, so "2" opens the link of the second
        // app, index 1 here.
        run.Host.Key("2");
        Assert.Equal([new Uri(apps[1]!.AppLink)], run.Host.OpenedUrls);
    }
}
