/*
 * Plays the client's requests against servers on loopback. The account, score and list tests share
 * one LoopbackServer, which the class fixture keeps for the whole class, so accounts made by one
 * test are still there for the next and each test takes a new email. Run starts a client on that
 * server; RestAPI sends, StepUntilAnswered lets the handlers run, and the results are read from
 * static state such as StorageManager and Scene1. The last two tests go elsewhere: one to a port
 * where nothing listens, one to the nested ReorderingServer, which controls the order of the
 * answers.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Fruvela.Engine;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Api;

/// <summary>The client's operations and handlers against the real game server on loopback.</summary>
public sealed class LiveServerTests(LoopbackServer server) : IClassFixture<LoopbackServer>
{
    private static string NewEmail() => "p" + Guid.NewGuid().ToString("N")[..12] + "@example.com";

    private TableRun Run(Action<string>? prepare = null) => TableRun.Start(transport: new HttpWebTransport(), serverAddress: server.Address, prepare: prepare);

    private static void Register(TableRun run, string name, string email, string pass)
    {
        run.LoginLine();
        RestAPI.Instance!.UserRegister(name, email, pass);
        run.StepUntilAnswered();
        Assert.Equal(email, StorageManager.player.Email);
    }

    [Fact]
    public void ARegisteredPlayerLogsInTypedWithTheStoredTokenAndWithOnlyTheCode()
    {
        var email = NewEmail();
        Player registered;
        using (var run = Run())
        {
            Register(run, "Jane", email, "secret1");
            registered = StorageManager.player;
            // Both the stored score and the one on the table have to be 100; the subtraction puts
            // the second into the same tuple as a zero.
            Assert.Equal(("Jane", 100, 0), (registered.Name, registered.Score, Scene1.yourScore - 100));
            Assert.True(Encryption.isMD5(registered.Pass), "the record keeps the server's login token");
            Assert.NotEqual("secret1", registered.Pass);
            Assert.Equal("", LoginManager.Instance!.isLoginKey);
        }

        // The three ways in: the typed password without a code, the stored token with the code,
        // and the code without a password.
        var logins = new (string Pass, string Code)[] { ("secret1", ""), (registered.Pass, registered.Code), ("", registered.Code) };
        foreach (var (pass, code) in logins)
        {
            using var run = Run();
            var line = run.LoginLine();
            RestAPI.Instance!.UserLogin(email, pass, code);
            run.StepUntilAnswered();
            var p = StorageManager.player;
            Assert.Equal("", line.text);
            Assert.Equal((email, registered.Code, 100), (p.Email, p.Code, p.Score));
            Assert.NotEqual(registered.Session, p.Session);
            // The key joins the first three characters of session, code and token: "SESSION1",
            // "CODE77" and "0123" would give "SESCOD012". Registering leaves it empty, as checked
            // above.
            Assert.Equal(p.Session[..3] + p.Code[..3] + p.Pass[..3], LoginManager.Instance!.isLoginKey);
            Assert.Equal(7, Scene1.adsCountdown);
        }
    }

    [Fact]
    public void ARefusedLoginShowsTheServersMessageInTheLoginLine()
    {
        var email = NewEmail();
        using var run = Run();
        Register(run, "Jane", email, "secret1");
        var before = StorageManager.player;
        var line = run.LoginLine();
        RestAPI.Instance!.UserLogin(email, "not-the-password", "");
        run.StepUntilAnswered();
        Assert.Equal("Your email or password is incorrect", line.text);
        // Same compares the reference, so even an equal record put in its place would fail.
        Assert.Same(before, StorageManager.player);

        RestAPI.Instance.UserRegister("Jane", email, "secret1");
        run.StepUntilAnswered();
        Assert.Equal("This email is already registered", line.text);
    }

    [Fact]
    public void TheScoreSaveAfterAGameReachesTheServer()
    {
        var email = NewEmail();
        int saved;
        using (var run = Run())
        {
            Register(run, "Saver", email, "secret1");
            run.Bet(7, 3);
            run.PressPlay();
            run.StepUntilIdle();
            saved = Scene1.yourScore;
            // The 100 of a new account less the 3 that were bet.
            Assert.Equal(97, saved);
            // The save is a request like the others; ending the run before it is answered could
            // lose it, and the login below would then read the old score.
            run.StepUntilAnswered();
            Assert.DoesNotContain(run.Host.Log, l => l.StartsWith("dialog:", StringComparison.Ordinal));
        }

        using var again = Run();
        again.LoginLine();
        RestAPI.Instance!.UserLogin(email, "secret1", "");
        again.StepUntilAnswered();
        Assert.Equal(saved, Scene1.yourScore);
        Assert.Equal(Scene1.yourWin, StorageManager.player.Win);
    }

    [Fact]
    public void TheLeaderboardRowsAndTheAppListArrive()
    {
        var email = NewEmail();
        var name = "Top" + Guid.NewGuid().ToString("N")[..8];
        using var run = Run();
        run.StepUntilAnswered();
        Assert.Equal(["Cherry Drop", "Lucky Lamps", "Bell Ringer", null, null, null], run.Apps().Select(a => a?.AppName));
        Assert.All(run.Apps().Take(3), a => Assert.Equal((true, true), (a!.AppIcon.Length > 0, a.AppLink.Length > 0)));

        Register(run, name, email, "secret1");
        var rank = RankManager.Instance!;
        // The board asked for at the start was requested before this account existed, so it is
        // asked for again.
        rank.refresh(false);
        run.StepUntilAnswered();
        var rows = rank.lstRank.ToList();
        Assert.Equal(Enumerable.Range(1, rows.Count), rows.Select(r => r.RankNo));
        // Accounts of other tests may be on the same board, so the row is found by its unique name
        // and not by its rank.
        var mine = Assert.Single(rows, r => r.RankName == name);
        Assert.Equal(100, mine.RankScore);
        // The comparison starts at the fifth character, so it holds when the board masks the first
        // four.
        Assert.EndsWith(email[4..], mine.RankEmail, StringComparison.Ordinal);
        Assert.NotEqual("", mine.RankCode1);
    }

    [Fact]
    public void AServerThatIsNotRunningIsReportedInTheLoginLineAndTheDialog()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        // Binding to port 0 finds a free port, and stopping the listener frees it again, so a
        // connection there is refused.
        probe.Stop();
        using var run = TableRun.Start(transport: new HttpWebTransport(), serverAddress: $"http://127.0.0.1:{port}");
        run.StepUntilAnswered();
        Assert.True(run.DialogShown("Cannot connect to destination host"), "the start's leaderboard request opens the dialog");

        var line = run.LoginLine();
        RestAPI.Instance!.UserLogin("jane@example.com", "secret1", "");
        run.StepUntilAnswered();
        Assert.Equal("Cannot connect to destination host", line.text);
        RestAPI.Instance.UserRegister("Jane", "jane@example.com", "secret1");
        run.StepUntilAnswered();
        Assert.Equal("Please try again later.", line.text);
    }

    [Fact]
    public async Task TwoRequestsAnsweredInReverseOrderEachReachTheirOwnHandler()
    {
        await using var slow = new ReorderingServer();
        using var run = TableRun.Start(transport: new HttpWebTransport(), serverAddress: slow.Address);
        run.LoginLine();
        // Three frames let the start's requests go out, so ScoreHigh is on its way before the
        // login.
        run.Step(3);
        RestAPI.Instance!.UserLogin("jane@example.com", "secret1", "");
        run.StepUntilAnswered();

        Assert.Equal(["UserLogin", "ScoreHigh"], slow.Answered.Where(a => a != "AppLink"));
        Assert.Equal(("Jane", 640), (StorageManager.player.Name, Scene1.yourScore));
        Assert.Equal([(1, "Leader", 9000)], RankManager.Instance!.lstRank.Select(r => (r.RankNo, r.RankName, r.RankScore)));
    }

    /// <summary>
    /// Holds the leaderboard answer until the login has been answered, and answers the login with an
    /// HTTP 500 that still carries an account record.
    /// </summary>
    private sealed class ReorderingServer : IAsyncDisposable
    {
        private readonly HttpListener _listener = new();
        /// <summary>
        /// Without this option TrySetResult could run the rest of the held ScoreHigh answer inside
        /// the login's own call.
        /// </summary>
        private readonly TaskCompletionSource _loginAnswered = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly CancellationTokenSource _stop = new();
        private readonly Task _serving;

        public ReorderingServer()
        {
            // HttpListener needs the port number in its prefix, so a free one is looked up first.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Address = $"http://127.0.0.1:{port}";
            _listener.Prefixes.Add(Address + "/");
            _listener.Start();
            _serving = Serve();
        }

        public string Address { get; }

        public List<string> Answered { get; } = [];

        public async ValueTask DisposeAsync()
        {
            _stop.Cancel();
            // Stopping the listener makes the pending GetContextAsync throw, which is how Serve
            // ends; the await below takes up that exception.
            _listener.Stop();
            try
            {
                await _serving;
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or OperationCanceledException)
            {
            }

            _listener.Close();
        }

        private async Task Serve()
        {
            var pending = new List<Task>();
            while (!_stop.IsCancellationRequested)
            {
                var context = await _listener.GetContextAsync();
                // Not awaited here: a held ScoreHigh answer would otherwise keep the loop from
                // accepting the login it waits for.
                pending.Add(Answer(context));
            }
        }

        private async Task Answer(HttpListenerContext context)
        {
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            using var d = JsonDocument.Parse(await reader.ReadToEndAsync());
            var api = d.RootElement.GetProperty("api").GetString()!;
            var (status, body) = api switch
            {
                "UserLogin" => (500, """{"status": 1, "data": [{"guser_name": "Jane", "guser_email": "jane@example.com", "guser_pass": "0123456789abcdef0123456789abcdef", "guser_score": 640, "guser_bonus": 0, "guser_code": "CODE77", "session": "SESSION1"}]}"""),
                "ScoreHigh" => (200, """{"status": 1, "data": [{"guser_name": "Leader", "guser_email": "****@x.org", "guser_score": 9000, "guser_code": "P1"}]}"""),
                _ => (200, """{"status": 1, "data": []}"""),
            };
            if (api == "ScoreHigh")
            {
                // The wait comes before the api is added to Answered, so the list shows the order
                // of answering, not of arrival. The timeout turns a login that never comes into an
                // error in place of an endless wait.
                await _loginAnswered.Task.WaitAsync(TimeSpan.FromSeconds(20));
            }

            var bytes = Encoding.UTF8.GetBytes(body);
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json";
            // Several Answer calls can run at once, and List is not made for concurrent writes.
            lock (Answered)
            {
                Answered.Add(api);
            }

            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
            if (api == "UserLogin")
            {
                // Set after Close, so the login's answer has been handed over before the
                // leaderboard's is written.
                _loginAnswered.TrySetResult();
            }
        }
    }
}
