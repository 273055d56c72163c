/*
 * Plays the real program on a virtual X screen and judges it by its log, its final state file, its
 * screenshots, the player's record and the server's counters. StartGame launches it with a stored
 * account unless a server is given, a test then sends keys, clicks, window messages or signals,
 * and Finish and FinalState give the outcome. Inputs are followed by a wait for a log line or a
 * state, because the program works in its own process and a close sent too early would change what
 * is tested. Each stake takes one credit from the starting 100, which explains the expected
 * credits of 97 to 99. The screen is shared by the class, the temporary folder belongs to one test
 * case.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Fruvela.Desktop.Tests.Support;
using Fruvela.Game;

namespace Fruvela.Desktop.Tests;

/// <summary>
/// The window as a desktop player uses it, with real X events: closing it, other windows over it,
/// resizing and fullscreen, quitting or being killed during a game, a data folder that cannot be
/// written, counters at the ends of their range.
/// </summary>
public sealed class DesktopPlayerWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    /// <summary>
    /// The layout names of the 24 lamps, Light0 to Light23.
    /// </summary>
    private static readonly string[] Lamps = [.. Enumerable.Range(0, 24).Select(i => "Light" + i.ToString(CultureInfo.InvariantCulture))];

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("fruvela-player-");

    private string DataRoot => Path.Combine(_dir.FullName, "run");

    /// <summary>
    /// The record lies in the inner data folder, which the program keeps below the directory it is
    /// given.
    /// </summary>
    private string RecordFile => Path.Combine(DataRoot, "data", "lib.bin");

    [SkippableTheory]
    [InlineData("close button")]
    [InlineData("alt+F4")]
    public void OneCloseRequestClosesTheWindowAndEndsTheProgram(string how)
    {
        screen.Require(xdotool: true);
        using var game = StartGame();

        // A failure to send the request is caught here so that the assertion below can report it
        // together with the program's own log.
        var sent = Record.Exception(() =>
        {
            if (how == "alt+F4")
            {
                // The presses only: the window is gone before releases could reach it.
                screen.Xdotool("keydown", "--window", game.Window, "alt+F4");
            }
            else
            {
                game.AskToClose();
            }
        });
        Assert.True(sent is null, $"{sent?.Message}\nthe program (ended: {game.Program.Process.HasExited}) said:\n{game.Program.ErrorsSoFar}");

        // Asked before Finish, so that the result tells whether the program ended by itself within
        // the time.
        var ended = game.Program.EndsWithin(TimeSpan.FromSeconds(20));
        var run = game.Finish();
        Assert.True(ended, "one close request did not end the program: " + run.Errors);
        Assert.Equal(0, run.ExitCode);
        var final = game.FinalState();
        Assert.True(final.Desktop.CloseRequested);
    }

    [SkippableFact]
    public void ClicksOnAnotherWindowLyingOverTheTableDoNotCount()
    {
        screen.Require(xdotool: true);
        var xmessage = screen.Tool("xmessage");
        var layout = TableLayout.For(540, 960, ["btnBet1"]);
        using var game = StartGame();
        game.WaitUntilLoggedIn();
        var origin = WindowOrigin(game.Window);
        var (bx, by) = layout.Center("btnBet1");
        // Screen coordinates, not window ones: the pointer is moved on the screen as a whole, so
        // the click goes to whichever window lies on top there.
        var (x, y) = (origin.X + bx, origin.Y + by);

        // A window over the bet row, away from the game's process.
        using var over = screen.StartTool(xmessage, "-geometry", $"540x140+{XArgs.Num(origin.X)}+{XArgs.Num(y - 70)}", "over the bets");
        var cover = screen.Xdotool("search", "--sync", "--onlyvisible", "--classname", "xmessage");
        screen.Xdotool("windowraise", cover);
        for (var i = 0; i < 3; i++)
        {
            screen.Xdotool("mousemove", XArgs.Num(x), XArgs.Num(y), "click", "1");
        }

        over.Kill();
        over.WaitForExit();
        // The same point again with the cover gone. This is the one click that should count, and
        // it proves that the position was right all along.
        screen.Xdotool("mousemove", XArgs.Num(x), XArgs.Num(y), "click", "1");
        game.WaitForLog("PointerUp");
        game.AskToClose();
        var run = game.Finish();

        Assert.True(run.ExitCode == 0, run.Errors);
        var final = game.FinalState();
        // One stake on the second bet and 99 credits left: had a click on the cover come through,
        // the stake would be higher and the credit lower.
        Assert.Equal([0, 1, 0, 0, 0, 0, 0, 0], final.Stakes);
        Assert.Equal(99, final.Credit);
    }

    [SkippableTheory]
    [InlineData(500, 960)]
    [InlineData(360, 640)]
    [InlineData(480, 853)]
    [InlineData(400, 1000)]
    [InlineData(1200, 900)]
    [InlineData(1000, 1400)]
    [InlineData(0, 0)] // F11: fullscreen on the whole virtual screen
    public void AResizedWindowRefitsTheTableAndMapsClicksThroughIt(int width, int height) =>
        RefitsTheTable(screen, width, height);

    [SkippableFact]
    public void FullscreenOnAWideScreenShowsTheCappedTableCentred()
    {
        // This test makes a screen of its own, since the one shared by the class keeps its size.
        using var wide = VirtualScreen.OfSize("1920x1080");
        RefitsTheTable(wide, 0, 0);
    }

    /// <summary>Resizes the window (or with no size, F11), clicks a bet where the refitted table has it, and checks the grab.</summary>
    private void RefitsTheTable(VirtualScreen on, int width, int height)
    {
        on.Require(xdotool: true);
        var shotPath = Path.Combine(_dir.FullName, "shot.png");
        using var game = StartGame(on, "--screenshot", shotPath);
        game.WaitUntilLoggedIn();
        if (width == 0)
        {
            game.Press("F11");
            (width, height) = on.Size();
            // Width and height now hold the real screen size, so the layout and the checks below
            // need no special case for fullscreen.
            WaitForSize(on, game.Window, width, height);
        }
        else
        {
            game.Resize(width, height);
        }

        // The program has seen the new size before the click is sent.
        game.WaitUntil(s => s.Desktop.WindowWidth == width && s.Desktop.WindowHeight == height, $"the window at {width}x{height}");
        var layout = TableLayout.For(width, height, Lamps, ["txtScore", "btnBet2"]);
        game.Click(layout.Center("btnBet2"));
        // The click must have reached the program before it is asked to close, or the stake could
        // be missing from the final state.
        game.WaitForLog("PointerUp");
        game.AskToClose();
        var run = game.Finish();

        Assert.True(run.ExitCode == 0, run.Errors);
        var final = game.FinalState();
        var desktop = final.Desktop;
        Assert.Equal((width, height), (desktop.WindowWidth, desktop.WindowHeight));
        var area = Letterbox.PortraitArea(width, height);
        // The scale follows the width of the portrait area against 720 and stops at 1.3: an area
        // 540 wide gives 0.75, and from 936 upwards it stays at 1.3. Compared to three decimals.
        Assert.Equal(Math.Min(area.Width / 720f, 1.3f), desktop.ScaleFactor, 3);
        Assert.Equal(1, final.Stakes[2]);

        var shot = Shot.Load(shotPath);
        Assert.Equal((width, height), (shot.Width, shot.Height));
        foreach (var lamp in Lamps)
        {
            // Only the inner 70 percent of the lamp's place is measured. It must hold something
            // bright and also vary in brightness, so neither a dark patch nor an evenly coloured
            // background passes for a lamp.
            var (max, spread) = shot.Luminance(layout.Inner(lamp, 0.7f));
            Assert.True(max > 90 && spread > 12, $"{lamp} at {layout[lamp]} in {width}x{height}: brightest {max:F0}, spread {spread:F1}");
        }

        Assert.True(shot.LitRedShare(layout["txtScore"]) > 0.01, "the credit counter is not where the table's scale puts it");
    }

    [SkippableFact]
    public void QuittingDuringAGamePlaysItToItsEndAndSavesItsOutcome()
    {
        screen.Require(xdotool: true);
        using var game = StartGame("--seed", "3");
        game.WaitUntilLoggedIn();
        game.Press("8");
        game.Press("8");
        game.Press("space");
        // The close has to arrive while the game is running; this line in the log shows that it
        // has begun.
        game.WaitForLog("game: started");
        game.AskToClose();
        var run = game.Finish();

        Assert.True(run.ExitCode == 0, run.Errors);
        var final = game.FinalState();
        var root = final;
        Assert.Equal((1, "NORMAL", 98), (root.GamesPlayed, root.GameState, root.Credit));
        // Frames settled after the close request prove that the game was still running when it
        // came. With none, the test would have shown nothing about quitting during a game.
        Assert.True(root.Desktop.FramesSettled > 0, "the game had ended before the close: " + run.Errors);
        var counters = (root.Credit, root.Win);
        var record = PlayerFile.Read(File.ReadAllBytes(RecordFile));
        // The final state, the local record and the server must agree on credit and win.
        Assert.Equal(counters, (record.Score, record.Win));

        // The next start's login takes the server's counters: the game's end reached it before the exit.
        Assert.Equal(counters, StoredAccount.ServerCounters(DataRoot, record));
    }

    [SkippableFact]
    public void RequestsThatNeedNoAnswerDoNotHoldTheExit()
    {
        screen.Require(xdotool: true);

        // A server that takes every connection and never answers.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        // Keeps the accepted sockets referenced, up to the KeepAlive at the end, so that none is
        // finalised and closed. A closed connection would count as a failed request, not as an
        // unanswered one.
        var held = new List<System.Net.Sockets.Socket>();
        _ = Task.Run(async () =>
        {
            // The loop ends when the disposed listener makes the accept throw; the task is
            // discarded, so that exception goes nowhere.
            while (true)
            {
                var s = await silent.AcceptSocketAsync();
                lock (held)
                {
                    held.Add(s);
                }
            }
        });
        var port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);
        using var game = StartGame("--server", "http://127.0.0.1:" + port);

        // The login and the leaderboard asked at start wait for their answers.
        game.WaitUntil(s => s.RequestsInFlight > 0, "requests in flight");
        game.AskToClose();

        var ended = game.Program.EndsWithin(TimeSpan.FromSeconds(20));
        var run = game.Finish();
        Assert.True(ended, "the exit waited for the unanswered requests: " + run.Errors);
        Assert.Equal(0, run.ExitCode);
        // The log tells two kinds of open request apart: those that need no answer, which are
        // dropped, and saves, for which the exit waits a little. Only the first kind may appear
        // here.
        Assert.True(run.Errors.Contains("that need no answer now", StringComparison.Ordinal), run.Errors);
        Assert.DoesNotContain("still unanswered", run.Errors, StringComparison.Ordinal);
        GC.KeepAlive(held);
    }

    [SkippableFact]
    public async Task AScoreSaveTheServerNeverAnswersHoldsTheExitOnlyBriefly()
    {
        screen.Require(xdotool: true);

        // The player's own server, behind one that passes everything on but the score saves.
        var account = StoredAccount.Prepare(DataRoot);
        var settings = new GameSettings();
        await using var server = await Fruvela.Server.FruvelaServer.StartAsync(new Fruvela.Server.FruvelaServerOptions { DataDir = Path.Combine(DataRoot, "data", GameServerLink.FolderName), PassPhrase = settings.PassPhrase, AppCode = settings.AppCode });
        // The game talks to this address only; the score saves stop here while the login passes
        // through to the real server.
        using var holding = new HoldingServer(server.Address, "ScoreSave");
        using var game = StartGame("--server", holding.Address, "--seed", "3");
        game.WaitUntilLoggedIn();
        game.Press("8");
        game.Press("space");
        game.WaitForLog("game: ended");
        var limit = Stopwatch.StartNew();
        while (holding.Held == 0)
        {
            // Stops the wait after a minute, or at once if the program has died, and shows its log
            // in either case.
            Assert.True(limit.Elapsed < TimeSpan.FromMinutes(1) && !game.Program.Process.HasExited, "no score save came after the game: " + game.Program.ErrorsSoFar);
            Thread.Sleep(20);
        }

        game.AskToClose();

        // Far less than the request's own time limit of half a minute.
        var ended = game.Program.EndsWithin(TimeSpan.FromSeconds(20));
        var run = game.Finish();
        Assert.True(ended, "the exit waited for the unanswered save: " + run.Errors);
        Assert.Equal(0, run.ExitCode);
        // The saves at the game's start and at its end, both held.
        Assert.True(run.Errors.Contains($"exit: {holding.Held} save(s) still unanswered; leaving without their answer", StringComparison.Ordinal), run.Errors);
        Assert.Equal(account.Email, PlayerFile.Read(File.ReadAllBytes(RecordFile)).Email);
    }

    [SkippableFact]
    public void AnUnfocusedWindowIsDrawnSeldomWhileItsGameRunsOn()
    {
        screen.Require(xdotool: true);
        var xmessage = screen.Tool("xmessage");
        using var game = StartGame("--seed", "3");
        game.WaitUntilLoggedIn();
        using var other = screen.StartTool(xmessage, "-geometry", "200x100+0+0", "elsewhere");
        // The focus is moved by hand to the other window, and the log line awaited below confirms
        // that the game noticed.
        screen.Xdotool("windowfocus", "--sync", screen.Xdotool("search", "--sync", "--onlyvisible", "--classname", "xmessage"));
        game.WaitForLog("window: focus lost");

        foreach (var key in new[] { "8", "8", "2", "space" })
        {
            // The stakes and the start are sent to the game's window although it has no focus; the
            // credit of 97 below shows that the three stakes were taken.
            game.Press(key);
        }

        game.WaitForLog("game: ended");
        game.AskToClose();
        var run = game.Finish();
        other.Kill();

        Assert.True(run.ExitCode == 0, run.Errors);
        var final = game.FinalState();
        Assert.Equal((1, "NORMAL", 97), (final.GamesPlayed, final.GameState, final.Credit));
        var desktop = final.Desktop;
        var stepped = desktop.FramesUnfocused;
        var drawn = desktop.FramesDrawnUnfocused;
        var seconds = desktop.SecondsUnfocused;
        // At most ten drawn frames a second, with two to spare for the edges: six seconds allow
        // 62.
        Assert.True(drawn <= (seconds * 10) + 2, $"{drawn} frames drawn in {seconds:F1} s unfocused");
        // Slow drawing must not slow the game, so the scene has to advance more than twice as
        // often as it is drawn.
        Assert.True(stepped > 2 * drawn, $"the scene stepped {stepped} frames while {drawn} were drawn");
    }

    [SkippableFact]
    public void AMinimisedWindowPlaysItsGameOnUnseenAndStillCloses()
    {
        screen.Require(xdotool: true);
        using var game = StartGame("--seed", "3");
        game.WaitUntilLoggedIn();
        foreach (var key in new[] { "8", "8", "2", "space" })
        {
            game.Press(key);
        }

        game.WaitForLog("game: started");
        WindowManagerMessages.Minimise(screen.Display!, game.Window);
        game.WaitForLog("window: minimised");
        // The game has to end while the window is still minimised; the order of the two log lines
        // is checked further down.
        game.WaitForLog("game: ended");
        game.AskToClose();
        var ended = game.Program.EndsWithin(TimeSpan.FromSeconds(20));
        var run = game.Finish();

        Assert.True(ended && run.ExitCode == 0, run.Errors);
        var log = run.Errors;
        Assert.True(log.IndexOf("window: minimised", StringComparison.Ordinal) < log.IndexOf("game: ended", StringComparison.Ordinal), "the game ended before the window was minimised:\n" + log);
        var final = game.FinalState();
        Assert.Equal((1, "NORMAL", 97), (final.GamesPlayed, final.GameState, final.Credit));
        // No frame was settled after the close, so the game had finished by itself while unseen.
        Assert.Equal(0, final.Desktop.FramesSettled);
    }

    [SkippableTheory]
    [InlineData("TERM", 15)]
    [InlineData("INT", 2)]
    [InlineData("HUP", 1)]
    public void ATerminateSignalDuringAGameEndsTheProgramAsACloseDoes(string signal, int number)
    {
        screen.Require(xdotool: true);

        // A signal ignored here (the tests run as a background job, or under nohup) is ignored by the
        // program started from here too, as a program started that way should.
        Skip.If(IgnoredHere(number), $"SIG{signal} is ignored in this session, so the program it starts ignores it too");
        using var game = StartGame("--seed", "3");
        game.WaitUntilLoggedIn();
        game.Press("8");
        game.Press("space");
        game.WaitForLog("game: started");
        using (var kill = Process.Start("kill", ["-" + signal, game.Program.Process.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            // Once the kill command has ended, the signal has been sent, so the 20 seconds below
            // count from there.
            kill.WaitForExit();
        }

        var ended = game.Program.EndsWithin(TimeSpan.FromSeconds(20));
        var run = game.Finish();
        Assert.True(ended, "the program went on after the signal: " + run.Errors);
        Assert.Equal(0, run.ExitCode);
        var final = game.FinalState();
        // One game played to its end with one stake paid, just as after an ordinary close.
        Assert.Equal((1, "NORMAL", 99), (final.GamesPlayed, final.GameState, final.Credit));
        Assert.Equal(final.Win, PlayerFile.Read(File.ReadAllBytes(RecordFile)).Win);
    }

    [SkippableFact]
    public void AKilledGameKeepsTheStakeItTook()
    {
        screen.Require(xdotool: true);
        using var game = StartGame();
        game.WaitUntilLoggedIn();
        game.Press("8");
        game.Press("space");
        game.WaitForLog("game: started");
        // This kill cannot be caught, so nothing the program does at its exit can save the stake.
        // The record must already hold it when the game starts.
        game.Program.Process.Kill();
        game.Finish();

        var record = PlayerFile.Read(File.ReadAllBytes(RecordFile));
        Assert.Equal(99, record.Score);
    }

    [SkippableFact]
    public async Task ADataFolderThatCannotBeWrittenIsToldOnceInTheLogAndOnScreen()
    {
        screen.Require(xdotool: true);

        // The player's account on a server of its own: the data folder holds no server and no record.
        var serverDir = Path.Combine(_dir.FullName, "server");
        // The account is made in a separate folder, so its address has to be typed in and nothing
        // about it is found in the game's own data folder.
        var account = StoredAccount.Prepare(serverDir);
        var serverData = Path.Combine(serverDir, "data", GameServerLink.FolderName);
        var settings = new GameSettings();
        await using var server = await Fruvela.Server.FruvelaServer.StartAsync(new Fruvela.Server.FruvelaServerOptions { DataDir = serverData, PassPhrase = settings.PassPhrase, AppCode = settings.AppCode });

        // A file where the data folder should be: nothing can be written there, even by root.
        Directory.CreateDirectory(DataRoot);
        File.WriteAllText(Path.Combine(DataRoot, "data"), "not a folder");
        using var game = StartGame("--server", server.Address.GetLeftPart(UriPartial.Authority));

        // Logged in by hand: the pointer over the panel's title gives the window the keyboard.
        game.Point((270, 150));
        game.WaitUntil(s => s.Login?.Focused == "txtUserEmail", "the login panel");
        screen.Xdotool("type", "--delay", "20", account.Email);
        screen.Xdotool("key", "Tab");
        game.WaitUntil(s => s.Login?.Focused == "txtUserPass", "Tab to move to the password");
        screen.Xdotool("type", "--delay", "20", "secret1");
        screen.Xdotool("key", "Return");
        game.WaitUntilLoggedIn();

        // Nor the first-run hint's record: the hint shows on every start here, and a key still closes it.
        game.WaitUntil(s => s.FirstRunHint, "the first-run hint");
        game.Press("Escape");
        game.WaitUntil(s => !s.FirstRunHint, "Escape to close the first-run hint");
        for (var played = 1; played <= 2; played++)
        {
            game.Press("8");
            game.Press("space");
            // Counts the lines: the second round needs two of them, or the line from the first
            // game would end the wait at once.
            game.WaitForLog("game: ended", times: played);
        }

        game.AskToClose();
        var run = game.Finish();

        Assert.True(run.ExitCode == 0, run.Errors);
        // Two games give more than one occasion to write, yet the failure is logged once and the
        // notice is given once.
        Assert.Single(Lines(run.Errors, "preferences: cannot write"));
        Assert.Single(Lines(run.Errors, "notice: "));
        var final = game.FinalState();
        Assert.Equal(Fruvela.Engine.FilePreferences.CannotSaveNotice, final.Desktop.Notice);
    }

    [SkippableTheory]
    // The server holds no negative counters; how those fit is shown in the LED fit's own tests.
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(5, 1_000_000_000)]
    public void CountersStayInsideTheirPanelsForAnyValue(int credit, int win)
    {
        screen.Require(xdotool: true);
        var layout = TableLayout.For(540, 960, ["btnTransfer", "btnTransferLeft", "txtScore", "txtWin"]);
        // The same table with ordinary counters serves as the reference picture.
        var plain = Screenshot("plain.png", null);
        var big = Screenshot("big.png", (credit, win));

        foreach (var between in new[] { "btnTransfer", "btnTransferLeft" })
        {
            // The buttons between the counters should look the same in both pictures; digits
            // running over them would raise the mean difference.
            var difference = plain.MeanDifference(big, layout[between]);
            Assert.True(difference < 2, $"{between} is drawn over by the counters: mean difference {difference:F1}");
        }

        foreach (var counter in new[] { "txtScore", "txtWin" })
        {
            // Without this check, counters that drew nothing at all would pass the comparison
            // above.
            Assert.True(big.LitRedShare(layout[counter]) > 0.01, $"{counter} shows its digits");
        }
    }

    public void Dispose() => _dir.Delete(recursive: true);

    private static IEnumerable<string> Lines(string all, string containing) =>
        all.Split('\n').Where(l => l.Contains(containing, StringComparison.Ordinal));

    /// <summary>Whether this process ignores a signal (its children then start ignoring it).</summary>
    private static bool IgnoredHere(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        // SigIgn is a hexadecimal mask in which signal n has bit n - 1: signal 15 is 4000 in hex,
        // signal 1 is 1. If the line is missing, the signal counts as not ignored.
        return line is not null && (ulong.Parse(line["SigIgn:".Length..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture) & (1UL << (signal - 1))) != 0;
    }


    /// <summary>The table after the automatic login of a player whose counters the server holds.</summary>
    private Shot Screenshot(string name, (int Credit, int Win)? counters)
    {
        // Each picture gets a root folder named after its file, so the two runs share neither
        // account nor server data.
        var root = Path.Combine(_dir.FullName, Path.GetFileNameWithoutExtension(name));
        StoredAccount.Prepare(root, counters);
        var path = Path.Combine(_dir.FullName, name);
        using var game = GameWindow.Start(screen, root, ["--screenshot", path, "--width", "540", "--height", "960", "--data-dir", root]);
        var shown = game.WaitUntilLoggedIn();
        // The pattern matches only when counters were given; with null the check is skipped and
        // the stored account's usual values stand.
        if (counters is var (credit, win))
        {
            Assert.Equal((credit, win), (shown.Credit, shown.Win));
        }

        var run = game.Close();
        Assert.True(run.ExitCode == 0, run.Errors);
        // Loaded only after the program has ended without an error.
        return Shot.Load(path);
    }

    /// <summary>
    /// Starts the program in a 540 x 960 window on this test's data directory, always with a state file;
    /// as a returning player (a stored account of the embedded server) unless a server is given.
    /// </summary>
    private GameWindow StartGame(params string[] args) => StartGame(screen, args);

    private GameWindow StartGame(VirtualScreen on, params string[] args)
    {
        // File.Exists is true for a file but not for a folder, so an ordinary data folder still
        // gets its account, while a plain file in its place is left alone. With a server given,
        // the test sees to the account itself.
        if (!args.Contains("--server") && !File.Exists(Path.Combine(DataRoot, "data")))
        {
            StoredAccount.Prepare(DataRoot);
        }

        var env = new Dictionary<string, string>
        {
            ["FRUVELA_TraceGame"] = "true",
            ["FRUVELA_TraceInput"] = "true",
        };
        // The caller's arguments come first and the fixed size and data directory follow.
        return GameWindow.Start(on, _dir.FullName, [.. args, "--width", "540", "--height", "960", "--data-dir", DataRoot], env);
    }

    private (int X, int Y) WindowOrigin(string window)
    {
        var shell = screen.Xdotool("getwindowgeometry", "--shell", window);
        // The tool prints one NAME=value pair per line; for "X=120" the part after the equals sign
        // gives 120. A missing name makes First throw.
        int Field(string name) => int.Parse(shell.Split('\n').First(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..], CultureInfo.InvariantCulture);
        return (Field("X"), Field("Y"));
    }

    private static void WaitForSize(VirtualScreen on, string window, int width, int height)
    {
        var limit = Stopwatch.StartNew();
        // The size is asked of the X server, not of the program, every 50 ms for up to 30 seconds.
        // Width and height must match in the same answer.
        while (!on.Xdotool("getwindowgeometry", "--shell", window).Contains($"WIDTH={width}\nHEIGHT={height}", StringComparison.Ordinal))
        {
            Assert.True(limit.Elapsed < TimeSpan.FromSeconds(30), $"the window did not become {width}x{height}");
            Thread.Sleep(50);
        }
    }
}
