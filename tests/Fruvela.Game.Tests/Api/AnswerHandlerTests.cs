/*
 * Drives the REST calls through a server double and checks what their answers do to the player
 * record, credit, login key, leaderboard, app tiles, dialogs and login line. A test sets the
 * double's answers by API name, starts a run, makes a call and steps until it is answered.
 * Starting a run already sends a leaderboard and an app list request, so tests on those either use
 * the start's answers or allow for them. Player, score and countdown are static state, which is
 * why tests compare against starting values such as 100 credit and a countdown of 7.
 */
using Fruvela.Engine;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Api;

/// <summary>The answer handlers against a transport double that answers what each case sets up.</summary>
public sealed class AnswerHandlerTests
{
    /// <summary>
    /// Thirty-two hex digits, the shape Encryption.isMD5 accepts, so a login with it as the
    /// password sends it as it stands.
    /// </summary>
    private const string Token = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// The extra text lands inside the record straight after the session, so it must be empty or
    /// start with a comma.
    /// </summary>
    private static string Account(string extra = """, "iRunIndex": "2", "adsCountdown": 5""", int status = 1) =>
        $$"""{"status": {{status}}, "message": "ok", "data": [{"guser_name": "Jane", "guser_email": "jane@example.com", "guser_pass": "{{Token}}", "guser_score": 640, "guser_bonus": 12, "guser_code": "CODE77", "session": "SESSION1"{{extra}}}]}""";

    private static TableRun Run(ServerDouble server) => TableRun.Start(server: server);

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(500)]
    public void ALoginAnswerInstallsTheServersRecordAndSetsTheKey(int httpStatus)
    {
        // The case value 0 means a body status of 0 sent with HTTP 200. The values 1 and 500
        // become the HTTP status over a body status of 1. The record is installed in all three, so
        // the HTTP code does not decide success.
        var server = ServerDouble.AnsweringEverything().Answer("UserLogin", Account(status: httpStatus == 0 ? 0 : 1), httpStatus == 0 ? 200 : httpStatus);
        using var run = Run(server);
        var line = run.LoginLine();
        line.text = "before";
        RestAPI.Instance!.UserLogin("jane@example.com", "typed-secret", "");
        run.StepUntilAnswered();

        var p = StorageManager.player;
        Assert.Equal(("Jane", "jane@example.com", Token, "CODE77", "SESSION1", "2"), (p.Name, p.Email, p.Pass, p.Code, p.Session, p.iRunIndex));
        Assert.Equal((640, 12, 1, 0), (p.Score, p.Win, p.Level, p.Count));
        Assert.Equal((640, 12), (Scene1.yourScore, Scene1.yourWin));
        Assert.Equal(5, Scene1.adsCountdown);
        // The key joins the first three characters of the session, code and token: SESSION1,
        // CODE77 and 0123... give SES, COD and 012.
        Assert.Equal("SESCOD012", LoginManager.Instance!.isLoginKey);
        // The saved file must hold the server's token and not the password that was typed.
        Assert.Contains(Token, File.ReadAllText(Path.Combine(run.Root, "data", "lib.bin")), StringComparison.Ordinal);
        Assert.DoesNotContain("typed-secret", File.ReadAllText(Path.Combine(run.Root, "data", "lib.bin")), StringComparison.Ordinal);
        Assert.Equal("before", line.text);
    }

    [Fact]
    public void ARegistrationAnswerInstallsTheRecordButSetsNoKey()
    {
        using var run = Run(ServerDouble.AnsweringEverything().Answer("UserRegister", Account()));
        run.LoginLine();
        RestAPI.Instance!.UserRegister("Jane", "jane@example.com", "secret1");
        run.StepUntilAnswered();
        Assert.Equal(Token, StorageManager.player.Pass);
        Assert.Equal(640, Scene1.yourScore);
        // The answer carries a session, code and token just as a login's does, yet the key stays
        // empty, because a registration does not build it.
        Assert.Equal("", LoginManager.Instance!.isLoginKey);
    }

    /// <summary>
    /// The start value 7 stays when the answer gives 1, null or nothing, while 2 is the smallest
    /// value taken. The string "4" is read as a number, and a numeric iRunIndex of 3 is stored as
    /// the text "3".
    /// </summary>
    [Theory]
    [InlineData(""", "adsCountdown": 1""", 7, "")]
    [InlineData(""", "adsCountdown": 2""", 2, "")]
    [InlineData(""", "adsCountdown": null""", 7, "")]
    [InlineData(""", "adsCountdown": "4", "iRunIndex": 3""", 4, "3")]
    [InlineData("", 7, "")]
    public void TheCountdownTakesOnlyValuesAboveOneAndAMissingSelectorIsEmpty(string extra, int countdown, string runIndex)
    {
        using var run = Run(ServerDouble.AnsweringEverything().Answer("UserLogin", Account(extra)));
        run.LoginLine();
        RestAPI.Instance!.UserLogin("jane@example.com", "typed-secret", "");
        run.StepUntilAnswered();
        Assert.Equal(countdown, Scene1.adsCountdown);
        Assert.Equal(runIndex, StorageManager.player.iRunIndex);
        Assert.Equal("SESSION1", StorageManager.player.Session);
    }

    /// <summary>
    /// The columns are the call, its answer and the expected login line, where null means the line
    /// keeps its earlier text. A negative status shows its message. A success without a usable data
    /// array, or a body that is not a JSON object, shows nothing.
    /// </summary>
    public static TheoryData<string, string, string?> AnswersThatChangeNothing() => new()
    {
        { "UserLogin", """{"status": -20, "message": "Your email or password is incorrect", "data": []}""", "Your email or password is incorrect" },
        { "UserRegister", """{"status": -11, "message": "This email is already registered"}""", "This email is already registered" },
        { "UserLogin", """{"status": 1, "message": "", "data": []}""", null },
        { "UserLogin", """{"status": 1}""", null },
        { "UserLogin", "", null },
        { "UserLogin", "garbage <html>", null },
        { "UserLogin", "[1, 2]", null },
        { "UserLogin", """{"status": """, null },
        { "UserLogin", """{"status": 1, "data": {"guser_name": "x"}}""", null },
        { "UserRegister", "null", null },
    };

    [Theory]
    [MemberData(nameof(AnswersThatChangeNothing))]
    public void RefusalsShowTheirMessageAndUnreadableAnswersChangeNothing(string api, string answer, string? line)
    {
        using var run = Run(ServerDouble.AnsweringEverything().Answer(api, answer));
        var lbl = run.LoginLine();
        lbl.text = "before";
        var recordBefore = StorageManager.player;
        if (api == "UserLogin")
        {
            RestAPI.Instance!.UserLogin("jane@example.com", "typed-secret", "");
        }
        else
        {
            RestAPI.Instance!.UserRegister("Jane", "jane@example.com", "typed-secret");
        }

        run.StepUntilAnswered();
        Assert.Equal(line ?? "before", lbl.text);
        // Comparing the reference catches a record that was replaced by another with equal
        // contents.
        Assert.Same(recordBefore, StorageManager.player);
        Assert.Equal(100, Scene1.yourScore);
        Assert.False(File.Exists(Path.Combine(run.Root, "data", "lib.bin")));
    }

    /// <summary>
    /// The login key needs three characters from each piece, so each case cuts one of them below
    /// that: two from the session, two from the code, or an empty token.
    /// </summary>
    [Theory]
    [InlineData("ab", "CODE77", Token)]
    [InlineData("SESSION1", "CO", Token)]
    [InlineData("SESSION1", "CODE77", "")]
    public void ALoginRecordWithAShortPieceOfTheKeyIsNotSaved(string session, string code, string pass)
    {
        var answer = $$"""{"status": 1, "data": [{"guser_name": "Jane", "guser_email": "j@x.org", "guser_pass": "{{pass}}", "guser_score": 640, "guser_bonus": 0, "guser_code": "{{code}}", "session": "{{session}}", "adsCountdown": 3}]}""";
        using var run = Run(ServerDouble.AnsweringEverything().Answer("UserLogin", answer));
        run.LoginLine();
        RestAPI.Instance!.UserLogin("j@x.org", "typed-secret", "");
        run.StepUntilAnswered();
        Assert.Equal("", StorageManager.player.Email);
        Assert.Equal(100, Scene1.yourScore);
        Assert.Equal("", LoginManager.Instance!.isLoginKey);
        // The countdown is taken although the record is turned down, so the two do not depend on
        // each other.
        Assert.Equal(3, Scene1.adsCountdown);
    }

    [Fact]
    public void AccountAnswersAreIgnoredWhileTheLoginPanelIsHidden()
    {
        using var run = Run(ServerDouble.AnsweringEverything().Answer("UserLogin", Account()).Answer("UserRegister", Account()));
        var line = run.LoginLine();
        // With the panel inactive both answers are dropped whole: the countdown keeps 7 although
        // the login answer offers 5.
        run.LoginPanel().SetActive(false);
        RestAPI.Instance!.UserLogin("jane@example.com", "typed-secret", "");
        RestAPI.Instance.UserRegister("Jane", "jane@example.com", "typed-secret");
        run.StepUntilAnswered();
        Assert.Equal("", StorageManager.player.Email);
        Assert.Equal(7, Scene1.adsCountdown);
        Assert.Equal("", LoginManager.Instance!.isLoginKey);
        Assert.Equal("", line.text);
    }

    /// <summary>
    /// In the expected columns $today stands for the date and {md5:...} for a digest of the text
    /// inside. A typed password is hashed with the date behind it. A blank password is sent
    /// unchanged, and the code gets the date's digest in front. A 32-digit hex password in either
    /// letter case leaves both values alone, while 31 digits count as typed text.
    /// </summary>
    [Theory]
    [InlineData("secret1", "", "{md5:secret1$today}", "")]
    [InlineData("", "CODE77", "", "{md5:$today}CODE77")]
    [InlineData("   ", "CODE77", "   ", "{md5:$today}CODE77")]
    [InlineData(Token, "CODE77", Token, "CODE77")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF", "", "0123456789ABCDEF0123456789ABCDEF", "")]
    [InlineData("0123456789abcdef0123456789abcde", "", "{md5:0123456789abcdef0123456789abcde$today}", "")]
    public void TheLoginFoldsTodaysDateIntoThePasswordOrTheCode(string pass, string code, string p2, string p3)
    {
        var server = ServerDouble.AnsweringEverything();
        using var run = Run(server);
        // The clock is pinned so the date in the digest is known. 3 April 2025 must come out as
        // 03042025, day before month, and one minute before midnight shows that the local date is
        // used as it is.
        run.Host.World.LocalNow = () => new DateTime(2025, 4, 3, 23, 59, 0, DateTimeKind.Local);
        RestAPI.Instance!.UserLogin("jane@example.com", pass, code);
        run.StepUntilAnswered();
        Assert.Equal(APIHelper.GET_PARAMS_USER_LOGIN("jane@example.com", Expand(p2), Expand(p3)), Assert.Single(server.SentOf("UserLogin")).Body);

        // Fills in the date first, so that it is part of the hashed text, then replaces the one
        // {md5:...} group. For "{md5:$today}CODE77" the result is the digest of "03042025"
        // followed by "CODE77".
        static string Expand(string s)
        {
            var today = s.Replace("$today", "03042025", StringComparison.Ordinal);
            var open = today.IndexOf("{md5:", StringComparison.Ordinal);
            if (open < 0)
            {
                return today;
            }

            var close = today.IndexOf('}', open);
            return today[..open] + Encryption.MD5(today[(open + 5)..close]) + today[(close + 1)..];
        }
    }

    [Fact]
    public void EveryRequestIsAJsonPostToTheEndpoint()
    {
        var server = ServerDouble.AnsweringEverything();
        using var run = Run(server);
        run.StepUntilAnswered();
        // Nothing is called here: the start alone sends these two requests, in this order.
        Assert.Equal(["ScoreHigh", "AppLink"], server.Sent.Select(r => r.Api));
        Assert.All(server.Sent, r =>
        {
            Assert.Equal("POST", r.Method);
            Assert.Equal(new Uri("http://server.test/gdata/api.php"), r.Url);
            Assert.Equal("application/json", r.Headers["Content-Type"]);
        });
        Assert.Equal(APIHelper.GET_PARAMS_SCORE_HIGH(20, 0), server.Sent[0].Body);
        Assert.Equal(20, RankManager.RANK_MAX_ITEM);
    }

    [Fact]
    public void LeaderboardRowsArriveInOrderAndShowThePanelOnlyWhenAskedFor()
    {
        // The second score is a JSON string, which must parse to 800 like a plain number.
        const string rows = """{"status": 1, "data": [{"guser_name": "A", "guser_email": "****@x.org", "guser_score": 900, "guser_code": "P1"}, {"guser_name": "B", "guser_email": "****b@x.org", "guser_score": "800", "guser_code": "P2"}]}""";
        using var run = Run(ServerDouble.AnsweringEverything().Answer("ScoreHigh", rows));
        var panel = run.Host.Scene.CreateObject("PanelHighscore");
        run.StepUntilAnswered();
        var rank = RankManager.Instance!;
        // Ranks are counted from 1 in the order of arrival, and both code fields are filled from
        // guser_code.
        Assert.Equal([(1, "A", "****@x.org", 900, "P1", "P1"), (2, "B", "****b@x.org", 800, "P2", "P2")], rank.lstRank.Select(r => (r.RankNo, r.RankName, r.RankEmail, r.RankScore, r.RankCode1, r.RankCode2)));
        Assert.All(rank.lstRank, r => Assert.Equal(("", ""), (r.RankPhone, r.RankStatus)));

        rank.PanelHighscore = panel;
        panel.SetActive(false);
        rank.refresh(true);
        run.StepUntilAnswered();
        Assert.True(panel.activeSelf);
        // A refresh appends to the list without clearing it, so the start's two rows and the two
        // new ones make four.
        Assert.Equal(4, rank.lstRank.Count);

        SceneManager.Instance!.showGameScene();
        Assert.False(panel.activeSelf);
    }

    [Theory]
    [InlineData("""{"status": 2, "data": [{"guser_name": "A", "guser_email": "e", "guser_score": 1, "guser_code": "P"}]}""")]
    [InlineData("""{"status": -1, "message": "no"}""")]
    [InlineData("not json")]
    [InlineData("")]
    public void ALeaderboardAnswerOtherThanSuccessMakesNoRowsAndNoMessage(string answer)
    {
        // HTTP 500 goes with each body here, but the first case fails on its body status: 2 is not
        // success, even with a well-formed row.
        using var run = Run(ServerDouble.AnsweringEverything().Answer("ScoreHigh", answer, 500));
        RankManager.Instance!.refresh(true);
        run.StepUntilAnswered();
        Assert.Empty(RankManager.Instance.lstRank);
        Assert.DoesNotContain(run.Host.Log, l => l.StartsWith("dialog:", StringComparison.Ordinal));
    }

    [Fact]
    public void AnAppListFillsAtMostSixTiles()
    {
        // Eight apps are offered for six tiles, so the last two must be dropped without an error.
        // Tile numbers start at 1.
        var apps = string.Join(", ", Enumerable.Range(1, 8).Select(i => $$"""{"app_name": "App{{i}}", "icon": "http://x/{{i}}.png", "link": "http://x/{{i}}"}"""));
        using var run = Run(ServerDouble.AnsweringEverything().Answer("AppLink", $$"""{"status": 1, "data": [{{apps}}]}"""));
        run.StepUntilAnswered();
        var tiles = AppStoreManager.Instance!.apps;
        Assert.Equal(Enumerable.Range(1, 6).Select(i => (i, "App" + i, $"http://x/{i}.png", $"http://x/{i}")), tiles.Select(a => (a!.AppIndex, a.AppName, a.AppIcon, a.AppLink)));
    }

    /// <summary>
    /// A status of 2 or 0 opens the panel on request and -1 does not. None of them fills a tile,
    /// although the answer holds a complete app.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void AnAppListWithAnotherStatusShowsThePanelWhenItWasAskedFor(int status, bool shown)
    {
        using var run = Run(ServerDouble.AnsweringEverything().Answer("AppLink", $$"""{"status": {{status}}, "data": [{"app_name": "A", "icon": "i", "link": "l"}]}"""));
        var panel = run.Host.Scene.CreateObject("PanelApp");
        panel.SetActive(false);
        run.StepUntilAnswered();
        // The start's own app list request leaves the panel hidden; opening it takes
        // refresh(true).
        Assert.False(panel.activeSelf);
        var store = AppStoreManager.Instance!;
        store.PanelApp = panel;
        store.refresh(true);
        run.StepUntilAnswered();
        Assert.Equal(shown, panel.activeSelf);
        Assert.All(store.apps, Assert.Null);
    }

    [Fact]
    public void ARefusedTransferOpensTheDialogAndMovesNoCredit()
    {
        var server = ServerDouble.AnsweringEverything()
            .Answer("ScoreTransfer", """{"status": -40, "message": "You do not have that much credit", "data": []}""");
        using var run = Run(server);
        RestAPI.Instance!.ScoreTransfer("s", "jane@example.com", "P2", "5000");
        run.StepUntilAnswered();
        Assert.True(run.DialogShown("TRANSFER FAILED"));
        // The credit is still the starting 100 with no win, so the 5000 was not taken off ahead of
        // the server's answer.
        Assert.Equal((100, 0), (Scene1.yourScore, Scene1.yourWin));
        Assert.Equal(APIHelper.GET_PARAMS_SCORE_TRANSFER("s", "jane@example.com", "P2", "5000"), Assert.Single(server.SentOf("ScoreTransfer")).Body);
    }

    /// <summary>
    /// The ways a request can fail: the host reports no network, the transport gives the exact
    /// cannot-connect text, or it gives some other error text.
    /// </summary>
    public enum Failure
    {
        NoReachability,
        CannotConnect,
        OtherNetworkFailure,
    }

    /// <summary>
    /// Registration and login word a refused connection differently: registration shows the
    /// try-later line and login the transport's own text. Another network error leaves the login
    /// line empty for both.
    /// </summary>
    [Theory]
    [InlineData(Failure.NoReachability, RestAPI.NoInternetLine, RestAPI.NoInternetLine, "NO INTERNET CONNECTION")]
    [InlineData(Failure.CannotConnect, RestAPI.TryLaterLine, "Cannot connect to destination host", "Cannot connect to destination host")]
    [InlineData(Failure.OtherNetworkFailure, "", "", null)]
    public void NetworkFailuresShowWhatTheTableSays(Failure failure, string registerLine, string loginLine, string? dialog)
    {
        var server = new ServerDouble();
        foreach (var api in new[] { "UserRegister", "UserLogin", "ScoreSave", "ScoreHigh", "ScoreTransfer", "AppLink", "UserInfo" })
        {
            if (failure == Failure.NoReachability)
            {
                // The double would answer with a good account, so an unchanged player shows that
                // the reachability check stopped the request.
                server.Answer(api, Account());
            }
            else
            {
                server.Fail(api, failure == Failure.CannotConnect ? WebRequest.CannotConnect : "Request timeout");
            }
        }

        using var run = Run(server);
        run.StepUntilAnswered();
        // Taken after the start's requests are done, because those are still answered in the
        // no-reachability case and may fill the lists.
        var (appsBefore, rowsBefore) = (AppStoreManager.Instance!.apps.ToArray(), RankManager.Instance!.lstRank.Count);
        run.Host.Log.Clear();
        if (failure == Failure.NoReachability)
        {
            // Switched off after the start so that just the calls below meet the missing network.
            run.Host.World.Reachability = NetworkReachability.NotReachable;
        }

        var line = run.LoginLine();
        RestAPI.Instance!.UserRegister("Jane", "jane@example.com", "secret1");
        run.StepUntilAnswered();
        Assert.Equal(registerLine, line.text);
        RestAPI.Instance.UserLogin("jane@example.com", "secret1", "");
        run.StepUntilAnswered();
        Assert.Equal(loginLine, line.text);
        Assert.Equal("", StorageManager.player.Email);

        foreach (var send in new Action[] { () => StorageManager.SaveAll(0), () => RankManager.Instance!.refresh(true), () => RestAPI.Instance.ScoreTransfer("s", "e", "r", "1") })
        {
            // Cleared before each call so that a dialog from the previous one cannot pass for this
            // one's.
            run.Host.Log.Clear();
            send();
            run.StepUntilAnswered();
            Assert.Equal(dialog is not null, dialog is not null && run.DialogShown(dialog));
        }

        // The app list and the user info request fail without a dialog, even when the list was
        // asked for with refresh(true), and leave the earlier tiles and rows in place.
        run.Host.Log.Clear();
        AppStoreManager.Instance!.refresh(true);
        RestAPI.Instance.UserInfo("P1");
        run.StepUntilAnswered();
        Assert.DoesNotContain(run.Host.Log, l => l.StartsWith("dialog:", StringComparison.Ordinal));
        Assert.Equal(appsBefore, AppStoreManager.Instance.apps);
        Assert.Equal(rowsBefore, RankManager.Instance!.lstRank.Count);
    }

    [Fact]
    public void WithNoServerAddressARequestFailsAtOnceAndSaysWhy()
    {
        using var run = TableRun.Start(serverAddress: "");
        var line = run.LoginLine();
        RestAPI.Instance!.UserLogin("jane@example.com", "secret1", "");
        // A single step is enough, because the request fails before it reaches the transport; the
        // double has recorded nothing.
        run.Step();
        Assert.Equal(RestAPI.NoServerAddress, line.text);
        Assert.Contains(run.Host.Log, l => l.StartsWith("server: no usable server address", StringComparison.Ordinal));
        Assert.Empty(run.Server.Sent);
    }
}
