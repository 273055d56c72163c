/*
 * Drives the start's automatic login against a server double that answers busy, and checks when
 * each retry goes out, when retrying ends and what the message line shows. Start plants a stored
 * player record and sets how many logins are refused; the tests then step frames and count the
 * UserLogin requests the double received. Time passes only through those steps, at 60 frames to
 * the second, so the waits are exact and need no real delay. The last test logs in through RestAPI
 * instead, where a busy answer is final.
 */
using Fruvela.Engine;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Account;

/// <summary>The automatic login of the start against a server that answers busy: tried again with longer and longer waits, on the frame clock.</summary>
public sealed class BusyLoginTests
{
    private const string Busy = """{"status": -98, "message": "The server is busy. Please try again in a moment.", "data": []}""";
    private const string Account = """{"status": 1, "message": "", "data": [{"guser_name": "Jane", "guser_email": "jane@example.com", "guser_pass": "0123456789abcdef0123456789abcdef", "guser_score": 640, "guser_bonus": 0, "guser_code": "CODE77", "session": "SESSION1"}]}""";

    /// <summary>A player whose record was stored on an earlier run, so the start logs in by itself; busy for the first logins.</summary>
    private static TableRun Start(int busyLogins, out ServerDouble server)
    {
        var logins = 0;
        // The status is worked out first and raises the counter, and the body then reads the
        // raised value, so both agree. With busyLogins at 3, requests 1 to 3 get 503 and the busy
        // text, and request 4 gets 200 and the account.
        server = ServerDouble.AnsweringEverything().Answer("UserLogin", _ =>
            new WebResponse(Interlocked.Increment(ref logins) <= busyLogins ? 503 : 200, System.Text.Encoding.UTF8.GetBytes(logins <= busyLogins ? Busy : Account), null));
        var stored = new Player { Name = "Jane", Email = "jane@example.com", Pass = "0123456789abcdef0123456789abcdef", Code = "CODE77", Session = "OLD" };
        return TableRun.Start(server: server, prepare: root =>
        {
            // The record has to be on disk before the table starts, as the start decides from it
            // whether to log in.
            Directory.CreateDirectory(Path.Combine(root, "data"));
            File.WriteAllBytes(Path.Combine(root, "data", "lib.bin"), PlayerFile.Write(stored));
        });
    }

    [Fact]
    public void ABusyServerIsAskedAgainAfterTwoFourAndEightSecondsAndTheLoginThenGoesThrough()
    {
        using var run = Start(busyLogins: 3, out var server);
        run.Step();
        for (var retry = 1; retry <= 3; retry++)
        {
            // Doubles with each retry: 2, 4, then 8 seconds.
            var wait = 1 << retry;
            Assert.Equal(LoginManager.BusyLine(wait, retry), run.Text("lblError"));
            Assert.Equal(retry, server.SentOf("UserLogin").Count);

            // The wait counts down in whole seconds on the frame clock; the login goes out when it is over.
            run.Step(60);
            Assert.Equal(LoginManager.BusyLine(wait - 1, retry), run.Text("lblError"));
            // Together with the 60 frames above this makes wait * 60 - 1, for example 119 of 120
            // frames, so the login must still be held back. The next single step completes the
            // wait.
            run.Step((wait * 60) - 61);
            Assert.Equal(retry, server.SentOf("UserLogin").Count);
            run.Step();
            Assert.Equal(retry + 1, server.SentOf("UserLogin").Count);
            // One more frame lets the answer reach the message line before the next round reads
            // it.
            run.Step();
        }

        Assert.False(run.Host.Object("PanelLogin").activeInHierarchy);
        Assert.Equal((640, "SESSION1"), (Scene1.yourScore, StorageManager.player.Session));
    }

    [Fact]
    public void AfterTheLastRetryTheLineShowsTheServersMessageAndNothingMoreIsSent()
    {
        using var run = Start(busyLogins: 100, out var server);
        // The four waits add up to 30 seconds; the extra second leaves room for the frames in
        // which answers arrive.
        run.StepSeconds(2 + 4 + 8 + 16 + 1);
        Assert.Equal(1 + LoginManager.BusyRetries, server.SentOf("UserLogin").Count);
        Assert.Equal("The server is busy. Please try again in a moment.", run.Text("lblError"));

        run.StepSeconds(120);
        Assert.Equal(1 + LoginManager.BusyRetries, server.SentOf("UserLogin").Count);
        Assert.True(run.Host.Object("PanelLogin").activeInHierarchy);
    }

    [Fact]
    public void ALoginTypedDuringTheWaitTakesOverFromTheRetry()
    {
        using var run = Start(busyLogins: 1, out var server);
        run.Step();
        Assert.Equal(LoginManager.BusyLine(2, 1), run.Text("lblError"));

        run.Host.Get<InputField>("txtUserEmail").text = "jane@example.com";
        run.Host.Get<InputField>("txtUserPass").text = "secret1";
        run.Press("btnLogin");
        run.Release("btnLogin");
        // Runs well past the 2 second wait, so a retry that was still pending would show up as a
        // third request.
        run.StepSeconds(5);

        Assert.Equal(2, server.SentOf("UserLogin").Count);
        // The second login is the typed one, not the stored token of the automatic login.
        Assert.DoesNotContain("0123456789abcdef0123456789abcdef", server.SentOf("UserLogin")[1].Body, StringComparison.Ordinal);
        Assert.False(run.Host.Object("PanelLogin").activeInHierarchy);
    }

    [Fact]
    public void ABusyAnswerToATypedLoginIsShownAndNotRetried()
    {
        var server = ServerDouble.AnsweringEverything().Answer("UserLogin", Busy, 503);
        using var run = TableRun.Start(server: server);
        run.LoginLine();
        RestAPI.Instance!.UserLogin("jane@example.com", "secret1", "");
        run.StepSeconds(30);
        Assert.Equal("The server is busy. Please try again in a moment.", run.Text("lblError"));
        Assert.Single(server.SentOf("UserLogin"));
    }
}
