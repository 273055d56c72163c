/*
 * Plays the table against a server double whose answers are scripted per request name, and checks
 * what the client shows, stores and sends when the server answers status -30. LoggedIn gives the
 * longer tests a common start: session SESSION1, credit 640 and win 12. Answers arrive while
 * frames are stepped, so a request is followed by a wait before its effects are asserted. The
 * counters, the stored player and the login panel are reached through statics, so every step
 * builds on the state the one before it left.
 */
using Fruvela.Engine;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Account;

/// <summary>
/// A save or transfer refused because the session ended (the player logged in on another device):
/// the table says what was not saved, the login panel comes back, and the next login takes the
/// server's record without sending the table's counters over it.
/// </summary>
public sealed class SessionEndTests
{
    private const string Email = "jane@example.com";
    /// <summary>
    /// The status alone does not end the play: the same answer to a request with an empty or a
    /// replaced session leaves the login panel away.
    /// </summary>
    private const string Refused = """{"status": -30, "message": "Your session has expired. Please log in again.", "data": []}""";

    /// <summary>
    /// Two dollar signs open the raw string, so a single brace is JSON and a doubled one inserts a
    /// value. The client reads guser_score into Scene1.yourScore and guser_bonus into
    /// Scene1.yourWin.
    /// </summary>
    private static string Account(string session, int score, int win) =>
        $$"""{"status": 1, "message": "", "data": [{"guser_name": "Jane", "guser_email": "{{Email}}", "guser_pass": "0123456789abcdef0123456789abcdef", "guser_score": {{score}}, "guser_bonus": {{win}}, "guser_code": "CODE77", "session": "{{session}}"}]}""";

    private static bool Carried(SentRequest save, string session, int score, int win) =>
        save.Body.Contains($"\"p1\": \"{session}\"", StringComparison.Ordinal)
        && save.Body.Contains(Encryption.Encrypt($"{Email}|{score}|{win}"), StringComparison.Ordinal);

    /// <summary>
    /// The login's answer is scripted before the request goes out. The caller owns the returned run
    /// and disposes it.
    /// </summary>
    private static TableRun LoggedIn(ServerDouble server)
    {
        var run = TableRun.Start(server: server.Answer("UserLogin", Account("SESSION1", 640, 12)));
        // Settles whatever the start sent, so that the next wait is for the login.
        run.StepUntilAnswered();
        RestAPI.Instance!.UserLogin(Email, "secret1", "");
        run.StepUntilAnswered();
        Assert.False(run.Host.Object("PanelLogin").activeSelf, "the login did not close the panel");
        return run;
    }

    [Fact]
    public void ARefusedSaveSaysWhatWasNotSavedAndTheNextLoginTakesTheServersRecord()
    {
        var server = ServerDouble.AnsweringEverything();
        using var run = LoggedIn(server);

        // A save the server takes marks what it holds.
        server.Answer("ScoreSave", """{"status": 1, "message": "Saved", "data": []}""");
        // Only the credit moves, so the last pair the server took becomes 700 and 12, the
        // left-hand figures of the line asserted after the refusal.
        Scene1.yourScore = 700;
        StorageManager.SaveAll(0);
        run.StepUntilAnswered();
        Assert.True(run.Host.Object("PanelLogin").activeSelf is false);

        // Elsewhere the player logged in: the next save is refused.
        server.Answer("ScoreSave", Refused);
        Scene1.yourScore = 729;
        Scene1.yourWin = 20;
        StorageManager.SaveAll(0);
        run.StepUntilAnswered();

        Assert.True(run.Host.Object("PanelLogin").activeInHierarchy);
        Assert.Equal(RestAPI.LoggedInElsewhereLine, run.Text("lblError"));
        Assert.True(run.DialogShown(LoginManager.SessionEndedTitle));
        Assert.Equal(RestAPI.LoggedInElsewhereLine + "\nNot saved since your last save: credit 700 to 729, win 12 to 20", run.Text("DialogXMessage"));
        Assert.Equal("", LoginManager.Instance!.isLoginKey);
        // The email stays filled in while the login key is emptied, which is why the login further
        // down types only the password.
        Assert.Equal(Email, run.Host.Get<InputField>("txtUserEmail").text);
        Assert.Contains(run.Host.Log, l => l.StartsWith("server: the session was refused", StringComparison.Ordinal));

        // The panel stays until a login, and no save goes out with the ended session.
        SceneManager.Instance!.showGameScene();
        Assert.True(run.Host.Object("PanelLogin").activeInHierarchy);
        // Counted before the attempt, so that a save held back shows as an unchanged count.
        var saves = server.SentOf("ScoreSave").Count;
        StorageManager.SaveAll(0);
        run.Step(3);
        Assert.Equal(saves, server.SentOf("ScoreSave").Count);

        // The next login installs the server's record (another device played it on to 131).
        server.Answer("UserLogin", Account("SESSION2", 131, 0)).Answer("ScoreSave", """{"status": 1, "message": "Saved", "data": []}""");
        DialogX.Close();
        run.Step(60);
        run.Host.Get<InputField>("txtUserPass").text = "secret1";
        run.Press("btnLogin");
        run.Release("btnLogin");
        run.StepUntilAnswered();

        Assert.False(run.Host.Object("PanelLogin").activeInHierarchy);
        Assert.Equal((131, 0), (Scene1.yourScore, Scene1.yourWin));
        Assert.Equal((131, 0, "SESSION2"), (StorageManager.player.Score, StorageManager.player.Win, StorageManager.player.Session));
        // Still the count from before the login: 729 and 20 must not be sent over the record just
        // installed.
        Assert.Equal(saves, server.SentOf("ScoreSave").Count);

        StorageManager.SaveAll(0);
        run.StepUntilAnswered();
        Assert.True(Carried(server.SentOf("ScoreSave")[^1], "SESSION2", 131, 0));

        // A refusal that comes late for the session the login replaced is no news.
        server.Answer("ScoreSave", Refused);
        // SaveAll would send the current session, SESSION2, so the request is made directly with
        // the one it replaced.
        RestAPI.Instance!.ScoreSave("SESSION1", Email, "729", "20");
        run.StepUntilAnswered();
        Assert.False(run.Host.Object("PanelLogin").activeInHierarchy);
        // The one line is from the first refusal; the late one adds none.
        Assert.Equal(1, run.Host.Log.Count(l => l.StartsWith("server: the session was refused", StringComparison.Ordinal)));
    }

    [Fact]
    public void ARefusalThatArrivesMidGameLetsTheGameEndAndSendsNothingMore()
    {
        var server = ServerDouble.AnsweringEverything();
        using var run = LoggedIn(server);
        server.Answer("ScoreSave", Refused);

        // The save at the press of play is refused while the light runs.
        run.Bet(7);
        run.PressPlay();
        run.Step(2);
        Assert.True(run.Host.Object("PanelLogin").activeInHierarchy);
        Assert.Equal(GameState.PLAYING_START, run.Table.gameState);
        // No save has been taken in this test, so the comparison starts from the login's record,
        // 640 and 12. The current counters are read from the table.
        Assert.Equal(RestAPI.LoggedInElsewhereLine + "\n" + RestAPI.NotSavedLine((640, 12), Scene1.yourScore, Scene1.yourWin), run.Text("DialogXMessage"));
        var saves = server.SentOf("ScoreSave").Count;
        run.StepUntilIdle();

        // Unchanged although the game has run to its end since the refusal.
        Assert.Equal(saves, server.SentOf("ScoreSave").Count);
    }

    /// <summary>
    /// Ending the play needs both status -30 and the player's session. Without a session the same
    /// answer is an ordinary failed transfer, and so is -40 with one.
    /// </summary>
    [Theory]
    // the session sent, the answer -> the login panel back, a transfer dialog
    [InlineData("SESSION1", Refused, true, false)]
    [InlineData("", Refused, false, true)]
    [InlineData("SESSION1", """{"status": -40, "message": "You do not have enough credit for this transfer.", "data": []}""", false, true)]
    public void ATransferRefusedForItsSessionEndsThePlayAndAnyOtherRefusalIsATransferFailure(string session, string answer, bool loginBack, bool dialog)
    {
        var server = ServerDouble.AnsweringEverything();
        using var run = LoggedIn(server);
        server.Answer("ScoreTransfer", answer);
        RestAPI.Instance!.ScoreTransfer(session, Email, "BOB1", "10");
        run.StepUntilAnswered();

        Assert.Equal(loginBack, run.Host.Object("PanelLogin").activeInHierarchy);
        Assert.Equal(dialog, run.DialogShown("TRANSFER FAILED"));
        if (loginBack)
        {
            // The counters have not moved since the login's 640 and 12, so there is no loss to
            // report.
            Assert.Equal(RestAPI.LoggedInElsewhereLine + "\nNothing was played since your last save", run.Text("DialogXMessage"));
        }
    }

    [Fact]
    public void ASaveWithNoSessionRefusedIsNoLoginElsewhere()
    {
        var server = ServerDouble.AnsweringEverything().Answer("ScoreSave", Refused);
        using var run = TableRun.Start(server: server);
        run.PutLoginAway();
        StorageManager.SaveAll(0);
        run.StepUntilAnswered();
        Assert.False(run.Host.Object("PanelLogin").activeInHierarchy);
        Assert.DoesNotContain(run.Host.Log, l => l.Contains("session was refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// Null means that no save has been taken yet. Equal pairs mean nothing was played; otherwise
    /// both counters are given from old to new, falls included, with thousands separated, so 1290
    /// reads 1,290.
    /// </summary>
    [Theory]
    // counters last saved, counters now -> the line under the message
    [InlineData(null, 129, 0, "Not saved: credit 129, win 0")]
    [InlineData(new[] { 129, 0 }, 129, 0, "Nothing was played since your last save")]
    [InlineData(new[] { 100, 5 }, 1290, 0, "Not saved since your last save: credit 100 to 1,290, win 5 to 0")]
    public void WhatWasNotSavedIsToldFromTheLastSaveTheServerTook(int[]? saved, int score, int win, string line)
    {
        // Attribute arguments cannot be tuples, so the pair comes as an array. The pattern accepts
        // exactly two elements, and null falls through to null.
        Assert.Equal(line, RestAPI.NotSavedLine(saved is [var s, var w] ? (s, w) : null, score, win));
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void ThePlayersFileIsReadableByThePlayerAlone()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are a Unix matter");
        var server = ServerDouble.AnsweringEverything();
        using var run = LoggedIn(server);
        // Equality rather than a flag check, so a single group, other or execute bit fails the
        // test.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(run.Root, "data", "lib.bin")));
    }
}
