using System.Diagnostics;
using System.Globalization;
using Fruvela.Desktop;
using Fruvela.Desktop.Tests.Support;
using Fruvela.Game;
using Fruvela.Server;

// What the window costs a player, measured on a virtual screen of its own: the time from the window
// appearing to its first drawn frame, the main thread's and the whole process's CPU at rest, bytes
// allocated per frame at rest and in a game, and the time from one close request to the process's end
// (at rest, during a game, with requests that need no answer to a server that never answers, and
// with score saves a server never answers).
//
// usage: dotnet run -c Release --project bench/Fruvela.Window.Bench -- [--runs N] [NAME=PATH/Fruvela.Desktop.dll ...]
// With no program given it measures src/Fruvela.Desktop's Release build; several are measured in turn, run by run,
// so a change in the machine's load touches them alike.
var runs = 3;
// Kept in the order given, which is also the order of measurement. Names become dictionary keys
// below, so a repeated name throws.
var programs = new List<(string Name, string Path)>();
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--runs")
    {
        runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
    }
    else if (args[i].Split('=', 2) is [var name, var path])
    {
        // The split stops at the first '=', so a path may hold more of them: "a=/x=y/F.dll" gives
        // "a" and "/x=y/F.dll". An argument without '=' is ignored.
        programs.Add((name, Path.GetFullPath(path)));
    }
}

if (programs.Count == 0)
{
    // Relative to the current folder, so the default works from the repository root.
    programs.Add(("this", Path.GetFullPath("src/Fruvela.Desktop/bin/Release/net10.0/Fruvela.Desktop.dll")));
}

using var screen = VirtualScreen.OfSize("1280x1400");
screen.Require(xdotool: true);
Console.WriteLine(FormattableString.Invariant($"load average before: {File.ReadAllText("/proc/loadavg").Trim()}, {Environment.ProcessorCount} cores"));
var results = programs.ToDictionary(p => p.Name, _ => new List<Dictionary<string, double?>>());
for (var run = 1; run <= runs; run++)
{
    foreach (var (name, path) in programs)
    {
        var r = await Measure.Once(screen, path);
        results[name].Add(r);
        Console.WriteLine($"{name} run {run}: " + string.Join("  ", r.Select(kv => $"{kv.Key} {Show(kv.Value)}")));
    }
}

Console.WriteLine(FormattableString.Invariant($"load average after: {File.ReadAllText("/proc/loadavg").Trim()}"));
foreach (var (name, list) in results)
{
    Console.WriteLine($"{name} medians:");
    foreach (var key in list[0].Keys)
    {
        // Null means a figure could not be taken. It stays out of the median but shows as "-" in
        // the list of runs. An even count takes the lower middle value: of 1, 2, 3, 4 index 1 is
        // chosen, which is 2.
        var values = list.Select(r => r.GetValueOrDefault(key)).Where(v => v is not null).Select(v => v!.Value).Order().ToList();
        Console.WriteLine($"  {key,-34} {(values.Count == 0 ? "-" : Show(values[(values.Count - 1) / 2]))}   ({string.Join(' ', list.Select(r => Show(r.GetValueOrDefault(key))))})");
    }
}

return 0;

static string Show(double? v) => v is null ? "-" : v.Value.ToString("0.#", CultureInfo.InvariantCulture);

internal static class Measure
{
    public static async Task<Dictionary<string, double?>> Once(VirtualScreen screen, string program)
    {
        var r = new Dictionary<string, double?>(StringComparer.Ordinal);
        var dir = Directory.CreateTempSubdirectory("fruvela-window-bench-");
        try
        {
            // At rest: the table after the automatic login, then one close request.
            var rest = Path.Combine(dir.FullName, "rest");
            StoredAccount.Prepare(rest);
            using (var game = Start(screen, program, rest))
            {
                var firstFrame = Line(game, "startup: first frame");
                r["processStartToFirstFrameMs"] = Number(firstFrame, "first frame ");
                r["windowToFirstFrameMs"] = Number(Line(game, "window: first frame drawn"), "drawn ");
                game.WaitUntilLoggedIn();
                Thread.Sleep(2000);
                var (main, all, seconds) = CpuOver(game.Program.Process, TimeSpan.FromSeconds(10));
                r["mainThreadCpuAtRest%"] = 100 * main / seconds;
                r["processCpuAtRest%"] = 100 * all / seconds;
                r["closeToExitAtRestMs"] = CloseAndTime(game);
                r["bytesPerFrameAtRest"] = game.Now?.Desktop.AllocatedBytesPerFrameAtRest;
            }

            // In a game: four bets and play, closed while the light runs.
            var inGame = Path.Combine(dir.FullName, "game");
            StoredAccount.Prepare(inGame);
            using (var game = Start(screen, program, inGame, "--seed", "3"))
            {
                game.WaitUntilLoggedIn();
                game.Press("8", "8", "8", "8", "space");
                game.WaitUntil(s => !s.InState(GameState.NORMAL), "the game to start");

                // Past the first frames left out of the figures, the light still running.
                Thread.Sleep(3000);
                r["closeToExitInGameMs"] = CloseAndTime(game);
                var final = game.Now;
                r["bytesPerFrameInGame"] = final?.Desktop.AllocatedBytesPerFrameInPlay;
                r["framesSettledOnExit"] = final?.Desktop.FramesSettled;
                r["gamesPlayedAtExit"] = final?.GamesPlayed;
            }

            // A game played to its end whose score saves the server takes and never answers.
            var heldDir = Path.Combine(dir.FullName, "held");
            StoredAccount.Prepare(heldDir);
            var settings = new GameSettings();
            await using (var server = await FruvelaServer.StartAsync(new FruvelaServerOptions { DataDir = Path.Combine(heldDir, "data", GameServerLink.FolderName), PassPhrase = settings.PassPhrase, AppCode = settings.AppCode }))
            using (var holding = new HoldingServer(server.Address, "ScoreSave"))
            using (var game = Start(screen, program, heldDir, "--seed", "3", "--server", holding.Address))
            {
                game.WaitUntilLoggedIn();
                game.Press("8", "space");
                game.WaitUntil(s => s.GamesPlayed > 0, "the game to end");
                var clock = Stopwatch.StartNew();
                while (holding.Held == 0 && clock.Elapsed < TimeSpan.FromSeconds(30))
                {
                    Thread.Sleep(10);
                }

                r["closeToExitSaveHeldMs"] = CloseAndTime(game);
            }

            // A configured server (not the embedded one), logged in and at rest: nothing is in flight, so the
            // process should end within half a second of the close.
            var remoteDir = Path.Combine(dir.FullName, "remote");
            StoredAccount.Prepare(remoteDir);
            await using (var remote = await FruvelaServer.StartAsync(new FruvelaServerOptions { DataDir = Path.Combine(remoteDir, "data", GameServerLink.FolderName), PassPhrase = settings.PassPhrase, AppCode = settings.AppCode }))
            using (var game = Start(screen, program, remoteDir, "--server", remote.Address.GetLeftPart(UriPartial.Authority)))
            {
                game.WaitUntilLoggedIn();
                game.WaitUntil(s => s.RequestsInFlight == 0, "every request answered");
                Thread.Sleep(2000);
                r["closeToExitRemoteAtRestMs"] = CloseAndTime(game);
            }

            // A server that takes the connection and never answers: the exit waits only a bounded time.
            using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            silent.Start();
            var held = new List<System.Net.Sockets.Socket>();
            _ = Task.Run(async () =>
            {
                while (true)
                {
                    held.Add(await silent.AcceptSocketAsync());
                }
            });
            var port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);
            using (var game = Start(screen, program, Path.Combine(dir.FullName, "silent"), "--server", "http://127.0.0.1:" + port))
            {
                game.WaitUntil(s => s.RequestsInFlight > 0, "requests in flight");
                r["closeToExitUnansweredMs"] = CloseAndTime(game);
            }

            silent.Stop();
            return r;
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>The program in a 540 x 960 window on its own data folder; the full-screen adverts off, as in the window tests.</summary>
    private static GameWindow Start(VirtualScreen screen, string program, string dataDir, params string[] more)
    {
        Directory.CreateDirectory(dataDir);
        return GameWindow.Start(screen, dataDir, ["--data-dir", dataDir, "--width", "540", "--height", "960", .. more], assembly: program);
    }

    /// <summary>Sends one close request as a window manager does and times the process's end (null: it did not end within 10 s).</summary>
    private static double? CloseAndTime(GameWindow game)
    {
        var clock = Stopwatch.StartNew();
        game.AskToClose();
        if (!game.Program.EndsWithin(TimeSpan.FromSeconds(10)))
        {
            return null;
        }

        var ms = clock.Elapsed.TotalMilliseconds;
        game.Finish();
        return ms;
    }

    private static string Line(GameWindow game, string text)
    {
        game.WaitForLog(text);
        return game.Program.ErrorsSoFar.Split('\n').First(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>CPU seconds of the main thread and of the whole process over a time, and the seconds it took.</summary>
    private static (double Main, double All, double Seconds) CpuOver(Process process, TimeSpan span)
    {
        var id = process.Id.ToString(CultureInfo.InvariantCulture);
        var clock = Stopwatch.StartNew();
        var main0 = Ticks($"/proc/{id}/task/{id}/stat");
        var all0 = Ticks($"/proc/{id}/stat");
        Thread.Sleep(span);
        var main1 = Ticks($"/proc/{id}/task/{id}/stat");
        var all1 = Ticks($"/proc/{id}/stat");
        var seconds = clock.Elapsed.TotalSeconds;
        return ((main1 - main0) / 100.0, (all1 - all0) / 100.0, seconds);
    }

    // utime + stime, fields 14 and 15, counted after the command's closing parenthesis.
    private static long Ticks(string stat)
    {
        var text = File.ReadAllText(stat);
        // The command name may itself hold spaces or parentheses, so the split starts after the
        // last one. Index 0 is then field 3, which puts fields 14 and 15 at 11 and 12.
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Reads the run of digits straight after the given text: "first frame 412 ms" gives 412, and a
    /// fraction would be cut off. The text must be in the line with a digit behind it, or the parse
    /// throws.
    /// </summary>
    private static double Number(string line, string after)
    {
        var at = line.IndexOf(after, StringComparison.Ordinal) + after.Length;
        var end = at;
        while (end < line.Length && char.IsAsciiDigit(line[end]))
        {
            end++;
        }

        return double.Parse(line[at..end], CultureInfo.InvariantCulture);
    }
}
