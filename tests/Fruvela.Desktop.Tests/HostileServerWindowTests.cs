using System.Diagnostics;
using System.Globalization;
using Fruvela.Desktop.Tests.Support;
using Fruvela.Game;
using Xunit.Abstractions;

namespace Fruvela.Desktop.Tests;

/// <summary>
/// The real program against a server in the test process that floods, drips, refuses and is busy:
/// the table keeps stepping, the process stays small, the log says what was not used, the login
/// panel comes back when the session ends, and a signal ends the program at once. (Linux: the
/// process's peak memory is read from /proc.)
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class HostileServerWindowTests(VirtualScreen screen, ITestOutputHelper output) : IClassFixture<VirtualScreen>, IDisposable
{
    private const string Token = "0123456789abcdef0123456789abcdef";
    private const long MostBytes = 600L << 20;

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("fruvela-hostile-");

    private string DataRoot => Path.Combine(_dir.FullName, "run");

    private static string Account(string session) =>
        $$"""{"status":1,"message":"","data":[{"guser_name":"Tester","guser_email":"tester@example.com","guser_pass":"{{Token}}","guser_score":100,"guser_bonus":0,"guser_code":"CODE77","session":"{{session}}"}]}""";

    [SkippableFact]
    public void FloodsABusyStartAndARefusedSessionNeverHoldTheTableUp()
    {
        screen.Require(xdotool: true);
        using var server = new HostileServer()
            .On("UserLogin", call => HostileServer.Json(call <= 2 ? """{"status":-98,"message":"The server is busy. Please try again in a moment.","data":[]}""" : Account("SESSION1"), call <= 2 ? 503 : 200))
            .On("ScoreHigh", HostileServer.Flood("""{"status":1,"message":"","data":[""", """{"guser_name":"Cheater","guser_email":"****x@example.com","guser_score":2147483647,"guser_code":"ZZZZ"}""", 100_000, ",", "]}"))
            .On("AppLink", HostileServer.Flood("""{"status":1,"message":"","data":[""", "{}", 5_000_000, ",", "]}"))
            .On("AdServe", HostileServer.Flood("""{"status":-70,"message":" """, "x", 50_000_000, "", """ ","data":[]}"""))
            .On("ScoreSave", HostileServer.Json("""{"status":-30,"message":"Your session has expired. Please log in again.","data":[]}"""));
        using var game = Start(server);
        var frames = new FrameWatch(game);

        // Busy twice: the login line says so and counts down, then the third login goes through.
        frames.WaitUntil(s => s.Login?.Message?.StartsWith("The server is busy: trying again in", StringComparison.Ordinal) == true, "the busy line");
        game.Grab("busy");
        frames.WaitUntil(s => s.Login is { Visible: false }, "the login after the busy answers");
        Assert.Equal(3, server.Calls("UserLogin"));
        game.WaitForLog("server: the answer to ScoreHigh is unreadable (The answer is larger than 1048576 bytes, the bound); nothing is done with it");
        game.WaitForLog("server: the answer to AppLink is unreadable (The answer is larger than 1048576 bytes, the bound); nothing is done with it");
        game.WaitForLog(": The answer is larger than 1048576 bytes");

        // A game: the save at its start is refused for its session; a dialog says so over the login panel.
        game.Press("8", "space");
        var refused = frames.WaitUntil(s => s.Login?.Message == RestAPI.LoggedInElsewhereLine, "the refused session's message");
        Assert.True(refused.Login!.Visible);
        Assert.Equal(LoginManager.SessionEndedTitle, refused.Dialog);
        game.WaitForLog("server: the session was refused (a login elsewhere); Not saved since your last save: credit 100 to 99, win 0 to 0; the login panel is shown");
        game.Grab("session-ended");
        game.Press("Return");
        var back = frames.WaitUntil(s => s.Dialog is null, "the dialog to close");
        Assert.Equal(("tester@example.com", "txtUserPass"), (back.Login!.Email, back.Login.Focused));
        game.Grab("login-again");
        frames.WaitUntil(s => s.GameState == "NORMAL" && s.GamesPlayed == 1, "the game to end");

        // The player logs in again: the server's record (credit 100) takes the place of the table's 99.
        game.Point((180, 150));
        game.Type("secret1");
        game.Press("Return");
        var again = frames.WaitUntil(s => s.Login is { Visible: false }, "the login panel to close after the new login");
        Assert.Equal(100, again.Credit);
        frames.Watch(TimeSpan.FromSeconds(2));

        var peak = PeakBytes(game.Program.Process);
        output.WriteLine(frames.Report() + FormattableString.Invariant($"; peak {peak >> 20} MB"));
        frames.AssertKeptStepping();
        Assert.True(peak < MostBytes, FormattableString.Invariant($"the program grew to {peak >> 20} MB"));
        Assert.Equal(1, server.Calls("ScoreSave"));

        var run = game.Close();
        Assert.Equal(0, run.ExitCode);
        Assert.Single(run.Errors.Split('\n'), l => l.Contains("the answer to ScoreHigh is unreadable", StringComparison.Ordinal));
        Assert.True(run.Errors.Length < 1_000_000, FormattableString.Invariant($"the log holds {run.Errors.Length} characters"));

        // The record file holds the login: the player's alone, even though the earlier run left it open to all.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(DataRoot, "data", "lib.bin")));
    }

    [SkippableFact]
    public void ASignalEndsTheProgramWhileEveryAnswerDrips()
    {
        screen.Require(xdotool: true);
        var drip = HostileServer.Drip(1_000_000, TimeSpan.FromMilliseconds(50));
        using var server = new HostileServer();
        foreach (var api in new[] { "UserLogin", "ScoreHigh", "AppLink", "AdServe", "ScoreSave" })
        {
            server.On(api, drip);
        }

        using var game = Start(server);
        var frames = new FrameWatch(game);
        frames.WaitUntil(s => s.RequestsInFlight >= 3, "the start's requests in flight");
        frames.Watch(TimeSpan.FromSeconds(6));
        output.WriteLine(frames.Report());
        frames.AssertKeptStepping();

        var signalled = Stopwatch.StartNew();
        using (var kill = Process.Start("kill", ["-TERM", game.Program.Process.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }

        Assert.True(game.Program.EndsWithin(TimeSpan.FromSeconds(20)), "the signal did not end the program");
        output.WriteLine(FormattableString.Invariant($"the process ended {signalled.Elapsed.TotalMilliseconds:F0} ms after the signal"));
        var run = game.Finish();
        Assert.Equal(0, run.ExitCode);
        output.WriteLine(Assert.Single(run.Errors.Split('\n'), l => l.StartsWith("exit: window closed", StringComparison.Ordinal)));
        Assert.Contains("request(s) that need no answer now", run.Errors, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        try
        {
            _dir.Delete(recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The most memory the process has held (its peak resident size), read from the system.</summary>
    private static long PeakBytes(Process process)
    {
        var line = File.ReadLines($"/proc/{process.Id.ToString(CultureInfo.InvariantCulture)}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
    }

    /// <summary>A player who logged in on an earlier run, so the program logs in by itself at start; a small window, so drawing costs little.</summary>
    private GameWindow Start(HostileServer server)
    {
        var data = Path.Combine(DataRoot, "data");
        Directory.CreateDirectory(data);
        var record = Path.Combine(data, "lib.bin");
        File.WriteAllBytes(record, PlayerFile.Write(new Player { Name = "Tester", Email = "tester@example.com", Pass = Token, Code = "CODE77", Session = "OLD", Score = 100 }));
        File.SetUnixFileMode(record, (UnixFileMode)Convert.ToInt32("644", 8));
        return GameWindow.Start(screen, _dir.FullName, ["--server", server.Address, "--width", "360", "--height", "640", "--data-dir", DataRoot], new Dictionary<string, string> { ["FRUVELA_TraceGame"] = "true" });
    }

    /// <summary>
    /// Reads the frame count of the state file while the test waits, and tells whether the table kept
    /// stepping over the whole watch.
    /// </summary>
    private sealed class FrameWatch(GameWindow game)
    {
        private const double LeastRate = 20;
        private static readonly TimeSpan LongestStop = TimeSpan.FromSeconds(3);

        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly List<(TimeSpan At, long Frames)> _seen = [];

        public StateSnapshot WaitUntil(Func<StateSnapshot, bool> condition, string what) =>
            game.WaitUntil(
                s =>
                {
                    _seen.Add((_clock.Elapsed, s.Desktop.Frames));
                    return condition(s);
                },
                what);

        public void Watch(TimeSpan span)
        {
            var until = _clock.Elapsed + span;
            while (_clock.Elapsed < until)
            {
                if (game.Now is { } s)
                {
                    _seen.Add((_clock.Elapsed, s.Desktop.Frames));
                }

                Thread.Sleep(50);
            }
        }

        public string Report()
        {
            var rising = Rising();
            if (rising.Count < 2)
            {
                return "no frames seen";
            }

            var seconds = (rising[^1].At - rising[0].At).TotalSeconds;
            return FormattableString.Invariant($"{rising[^1].Frames - rising[0].Frames} frames in {seconds:F1} s ({(rising[^1].Frames - rising[0].Frames) / seconds:F0} a second), longest stop {LongestGap(rising).TotalSeconds:F2} s, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        }

        /// <summary>
        /// No stop longer than a few seconds (answer work held the table up for 45 s and more); and at
        /// least 20 frames a second, unless the machine is so overloaded that no program would be
        /// given them (the 1-minute load above twice the cores), when the figure is only reported.
        /// </summary>
        public void AssertKeptStepping()
        {
            var rising = Rising();
            Assert.True(rising.Count >= 2, "the frame count never rose: " + Report());
            Assert.True(LongestGap(rising) < LongestStop, Report());
            var seconds = (rising[^1].At - rising[0].At).TotalSeconds;
            if (!Overloaded())
            {
                Assert.True((rising[^1].Frames - rising[0].Frames) / seconds >= LeastRate, Report());
            }
        }

        private static bool Overloaded() =>
            File.Exists("/proc/loadavg")
            && double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture) > 2 * Environment.ProcessorCount;

        private static TimeSpan LongestGap(List<(TimeSpan At, long Frames)> rising) =>
            rising.Zip(rising.Skip(1), (a, b) => b.At - a.At).DefaultIfEmpty(TimeSpan.Zero).Max();

        /// <summary>The samples where the count had moved on, from the first frame on.</summary>
        private List<(TimeSpan At, long Frames)> Rising()
        {
            var rising = new List<(TimeSpan At, long Frames)>();
            foreach (var s in _seen)
            {
                if (s.Frames > 0 && (rising.Count == 0 || s.Frames > rising[^1].Frames))
                {
                    rising.Add(s);
                }
            }

            return rising;
        }
    }
}
