/*
 * Plays single games through the desktop program, run as its own process, and checks the state
 * file it leaves. Both tests start the program with a fixed seed, wait for the stored login, send
 * input with xdotool, wait for the game's start and end in the log, close the window and only then
 * read the JSON. The first test also records a private sound server, which must be up before the
 * program starts because its location reaches the program through _env. Dispose removes the
 * temporary directory that holds the files.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Fruvela.Desktop.Tests.Support;

namespace Fruvela.Desktop.Tests;

/// <summary>
/// One game through the real program: real X clicks and keys under a virtual screen, real sound. Each
/// step waits for what the program reports (a game started, a game ended), never for a number of frames.
/// </summary>
public sealed class PlayOneGameWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this directory, _env and _soundServer belong
    /// to one test; the VirtualScreen fixture is shared by both.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("fruvela-play-").FullName;
    /// <summary>
    /// Laid over the environment of the program and of the sound tools started here;
    /// StartSoundServer adds XDG_RUNTIME_DIR to it.
    /// </summary>
    private readonly Dictionary<string, string> _env = new(StringComparer.Ordinal) { ["FRUVELA_TraceGame"] = "true" };
    private bool _soundServer;

    [SkippableFact]
    public void AGameIsPlayedWithAFastTapAClickAKeyAndIsHeard()
    {
        screen.Require(xdotool: true);
        // Has to come before StartProgram, which copies _env. Null means the sound tools are
        // missing: the game is still played, but AssertHeard returns at once.
        var recording = StartSoundServer() ? Path.Combine(_dir, "game.wav") : null;
        using var recorder = recording is null ? null : Start("parec", ["-d", "virt.monitor", "--file-format=wav", recording]);
        // The size must match the --width and --height given in StartProgram, or the computed
        // centres would miss the buttons.
        var layout = TableLayout.For(540, 960, ["btnBet7", "btnBet6", "btnPlay"]);
        var state = Path.Combine(_dir, "state.json");
        var program = StartProgram("--seed", "7", "--state-file", state);
        var window = screen.WindowOf(program);
        StateWatch.WaitForLogin(state, program);

        // Bet 7 an instant tap, bet 6 an ordinary click, bet 2 the key "3", then an ordinary click on play.
        Tap(window, layout.Center("btnBet7"), "0.003");
        Tap(window, layout.Center("btnBet6"), "0.06");
        screen.Xdotool("key", "--window", window, "3");
        Tap(window, layout.Center("btnPlay"), "0.06");
        // WaitForLog searches everything logged so far, so a line written before this call still
        // counts; it fails early if the program exits.
        program.WaitForLog("game: started");
        program.WaitForLog("game: ended");
        var run = WindowClosing.CloseAndFinish(screen, program, window);

        Assert.True(run.ExitCode == 0, run.Errors);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(state));
        // Stakes are indexed by symbol: the two buttons give 1 at indices 7 and 6, and key "3"
        // gives 1 at index 2, as a key stakes on the symbol one below its digit.
        AssertOneGameEnded(doc.RootElement, 97, [0, 0, 1, 0, 0, 0, 1, 1]);
        AssertHeard(recording, recorder, doc.RootElement, run.Errors);
    }

    [SkippableFact]
    public void AGameIsPlayedFromTheKeyboardAlone()
    {
        screen.Require(xdotool: true);
        var state = Path.Combine(_dir, "state.json");
        var program = StartProgram("--seed", "3", "--state-file", state);
        var window = screen.WindowOf(program);
        StateWatch.WaitForLogin(state, program);

        // Keys 8, 8 and 2 stake on symbols 7, 7 and 1; Space starts the game.
        foreach (var key in new[] { "8", "8", "2", "space" })
        {
            screen.Xdotool("key", "--window", window, key);
        }

        program.WaitForLog("game: started");
        program.WaitForLog("game: ended");
        var run = WindowClosing.CloseAndFinish(screen, program, window);

        Assert.True(run.ExitCode == 0, run.Errors);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(state));
        // Repeated keys add up: 8 pressed twice gives 2 at index 7, and 2 pressed once gives 1 at
        // index 1.
        AssertOneGameEnded(doc.RootElement, 97, [0, 1, 0, 0, 0, 0, 0, 2]);
        Assert.Equal(0, doc.RootElement.GetProperty("desktop").GetProperty("framesSettled").GetInt32());
    }

    /// <summary>With a recording, the game found the sound device and the recording is not silent.</summary>
    private void AssertHeard(string? recording, Process? recorder, JsonElement state, string log)
    {
        if (recording is null)
        {
            return;
        }

        // Stopped as a user would stop it, so it finishes the file.
        Output("kill", ["-INT", recorder!.Id.ToString(CultureInfo.InvariantCulture)]);
        // sox may read the file only after parec has exited, since parec completes it on the way
        // out.
        recorder.WaitForExit();
        Assert.True(state.GetProperty("desktop").GetProperty("audioDevice").GetBoolean(), "the game found no sound device: " + log);
        var stat = Output("sox", [recording, "-n", "stat"]);
        var line = stat.Split('\n').First(l => l.StartsWith("Maximum amplitude", StringComparison.Ordinal));
        // A line such as "Maximum amplitude:     0.312" is cut at the colon and gives 0.312,
        // whatever the machine's culture.
        var amplitude = double.Parse(line.Split(':')[1].Trim(), CultureInfo.InvariantCulture);
        Assert.True(amplitude > 0.05, "the recording is silent: " + line);
    }


    public void Dispose()
    {
        // The server goes first, because its runtime directory lies inside the directory deleted
        // below.
        if (_soundServer)
        {
            Output("pulseaudio", ["--kill"]);
        }

        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>The state file of a run in which one game was played to its end with these stakes.</summary>
    private static void AssertOneGameEnded(JsonElement root, int credit, int[] stakes)
    {
        Assert.Equal(credit, root.GetProperty("credit").GetInt32());
        Assert.Equal(stakes, root.GetProperty("stakes").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(1, root.GetProperty("gamesPlayed").GetInt32());
        Assert.Equal("NORMAL", root.GetProperty("gameState").GetString());
    }

    /// <summary>Starts the program as a returning player, whose stored account logs in by itself.</summary>
    private DesktopProgram.Started StartProgram(params string[] args)
    {
        StoredAccount.Prepare(Path.Combine(_dir, "data"));
        // A copy, so that this test's settings win over the screen's without changing what the
        // shared fixture hands out.
        var env = new Dictionary<string, string>(screen.ProgramEnvironment);
        foreach (var (k, v) in _env)
        {
            env[k] = v;
        }
        return DesktopProgram.Start([.. args, "--width", "540", "--height", "960", "--data-dir", Path.Combine(_dir, "data")], env);
    }


    private void Tap(string window, (float X, float Y) at, string holdSeconds)
    {
        screen.Xdotool("mousemove", "--window", window, Num(at.X), Num(at.Y));
        // Press, pause and release are chained in one xdotool call, so the hold lasts about
        // holdSeconds; separate calls would add process start-up time and spoil the 3 ms tap.
        screen.Xdotool("mousedown", "1", "sleep", holdSeconds, "mouseup", "1");
    }

    /// <summary>
    /// xdotool gets whole pixels: 269.6 becomes "270".
    /// </summary>
    private static string Num(float v) => MathF.Round(v).ToString(CultureInfo.InvariantCulture);

    /// <summary>A PulseAudio server of this test's own with a null sink whose monitor can be recorded.</summary>
    private bool StartSoundServer()
    {
        // A missing tool fails the test where CI is "true"; elsewhere it only turns the listening
        // off.
        if (Which("pulseaudio") is null || Which("parec") is null || Which("sox") is null)
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "pulseaudio, parec and sox are needed to hear the game (bash .ci/window-deps.sh installs them)");
            return false;
        }

        _env["XDG_RUNTIME_DIR"] = Directory.CreateDirectory(Path.Combine(_dir, "pulse")).FullName;
        using (var server = Start("pulseaudio", ["--daemonize=yes", "--exit-idle-time=-1", "--disallow-exit", "-n", "--load=module-null-sink sink_name=virt", "--load=module-native-protocol-unix"]))
        {
            // With --daemonize=yes the launched process exits once the daemon is running, so exit
            // code 0 within the limit means the server is up.
            Assert.True(server.WaitForExit(TimeSpan.FromSeconds(30)) && server.ExitCode == 0, "pulseaudio did not start");
        }

        // Set only after a successful start, so Dispose does not try to kill a server that never
        // ran.
        _soundServer = true;
        Output("pactl", ["set-default-sink", "virt"]);
        return true;
    }

    private Process Start(string file, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        foreach (var (k, v) in _env)
        {
            info.Environment[k] = v;
        }

        // For processes that run on while the test continues. Both pipes are drained and
        // discarded, as a full pipe would block the child.
        var p = Process.Start(info)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private string Output(string file, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        foreach (var (k, v) in _env)
        {
            info.Environment[k] = v;
        }

        using var p = Process.Start(info)!;
        // Both streams are read while the process runs; waiting first could deadlock on a full
        // pipe.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail(file + " did not finish");
        }

        // The streams are joined because sox writes its stat report to standard error.
        return stdout.Result + stderr.Result;
    }

    private static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
