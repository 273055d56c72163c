using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Fruvela.Desktop.Tests.Support;
using Fruvela.Engine.Hosting;
using Fruvela.Game;

namespace Fruvela.Desktop.Tests;

/// <summary>One game through the real program: real X clicks and keys under a virtual screen, real sound.</summary>
public sealed class PlayOneGameWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fruvela-play-").FullName;

    [Fact]
    public void AGameIsPlayedWithAFastTapAClickAKeyAndIsHeard()
    {
        if (!WindowToolsPresent())
        {
            return;
        }

        var recording = StartSoundServer() ? Path.Combine(_dir, "game.wav") : "";
        var box = Letterbox.For(540, 960, 0.75f);
        Vector2 At(string name)
        {
            using var host = new HeadlessHost(FruvelaGame.Build, new HeadlessOptions { MemoryPreferences = true, ScreenWidth = 540, ScreenHeight = 960 });
            var (x, y, w, h) = host.Object(name).transform.WorldRect;
            return box.CanvasToWindow(new Vector2(x + (w / 2), y + (h / 2)));
        }

        var bet7 = At("btnBet7");
        var bet6 = At("btnBet6");
        var play = At("btnPlay");
        var state = Path.Combine(_dir, "state.json");
        StoredAccount.Prepare(Path.Combine(_dir, "data"));
        var script = Path.Combine(AppContext.BaseDirectory, "scripts", "play-one-game.sh");
        var args = new List<string>
        {
            "-a", "-s", "-screen 0 1280x1400x24", "bash", script, Path.Combine(AppContext.BaseDirectory, "Fruvela.Desktop.dll"),
            Path.Combine(_dir, "data"), state,
        };
        args.AddRange(new[] { bet7, bet6, play }.SelectMany(p => new[] { ((int)p.X).ToString(System.Globalization.CultureInfo.InvariantCulture), ((int)p.Y).ToString(System.Globalization.CultureInfo.InvariantCulture) }));
        args.Add(recording);

        var (code, output) = Run("xvfb-run", args, TimeSpan.FromMinutes(2));
        Assert.True(code == 0, output);

        using var doc = JsonDocument.Parse(File.ReadAllBytes(state));
        AssertOneGameEnded(doc.RootElement, 97, [0, 0, 1, 0, 0, 0, 1, 1]);

        AssertHeard(recording, doc.RootElement, output);
    }

    [Fact]
    public void AGameIsPlayedFromTheKeyboardAlone()
    {
        if (!WindowToolsPresent())
        {
            return;
        }

        var state = Path.Combine(_dir, "state.json");
        StoredAccount.Prepare(Path.Combine(_dir, "data"));
        var (code, output) = Run("xvfb-run", ["-a", "-s", "-screen 0 1280x1400x24", "bash", Path.Combine(AppContext.BaseDirectory, "scripts", "play-by-keys.sh"), Path.Combine(AppContext.BaseDirectory, "Fruvela.Desktop.dll"), Path.Combine(_dir, "data"), state], TimeSpan.FromMinutes(2));
        Assert.True(code == 0, output);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(state));
        AssertOneGameEnded(doc.RootElement, 97, [0, 1, 0, 0, 0, 0, 0, 2]);
    }

    /// <summary>With a recording, the game found the sound device and the recording is not silent.</summary>
    private void AssertHeard(string recording, JsonElement state, string output)
    {
        if (recording.Length == 0)
        {
            return;
        }

        Assert.True(state.GetProperty("desktop").GetProperty("audioDevice").GetBoolean(), "the game found no sound device: " + output);
        var (_, stat) = Run("sox", [recording, "-n", "stat"], TimeSpan.FromSeconds(30));
        var line = stat.Split('\n').First(l => l.StartsWith("Maximum amplitude", StringComparison.Ordinal));
        var amplitude = double.Parse(line.Split(':')[1].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(amplitude > 0.05, "the recording is silent: " + line);
    }

    public void Dispose()
    {
        if (_soundServer)
        {
            Run("pulseaudio", ["--kill"], TimeSpan.FromSeconds(10));
        }

        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private bool _soundServer;
    private readonly Dictionary<string, string> _env = [];

    /// <summary>A PulseAudio server of this test's own with a null sink whose monitor can be recorded.</summary>
    private bool StartSoundServer()
    {
        if (Which("pulseaudio") is null || Which("parec") is null || Which("sox") is null)
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "pulseaudio, parec and sox are needed to hear the game (bash .ci/window-deps.sh installs them)");
            return false;
        }

        var runtime = Directory.CreateDirectory(Path.Combine(_dir, "pulse")).FullName;
        _env["XDG_RUNTIME_DIR"] = runtime;
        var (code, output) = Run("pulseaudio", ["--daemonize=yes", "--exit-idle-time=-1", "--disallow-exit", "-n", "--load=module-null-sink sink_name=virt", "--load=module-native-protocol-unix"], TimeSpan.FromSeconds(20));
        Assert.True(code == 0, "pulseaudio did not start: " + output);
        _soundServer = true;
        Run("pactl", ["set-default-sink", "virt"], TimeSpan.FromSeconds(10));
        return true;
    }

    private (int Code, string Output) Run(string file, IEnumerable<string> args, TimeSpan limit)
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
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out: " + file);
        }

        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>The state file of a run in which one game was played to its end with these stakes.</summary>
    private static void AssertOneGameEnded(JsonElement root, int credit, int[] stakes)
    {
        Assert.Equal(credit, root.GetProperty("credit").GetInt32());
        Assert.Equal(stakes, root.GetProperty("stakes").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(1, root.GetProperty("gamesPlayed").GetInt32());
        Assert.Equal("NORMAL", root.GetProperty("gameState").GetString());
    }

    /// <summary>Whether a virtual screen, xdotool and any more tools named are here; in CI their absence is a failure.</summary>
    private static bool WindowToolsPresent(params string[] more)
    {
        string[] tools = ["xvfb-run", "xdotool", .. more];
        var present = tools.All(t => Which(t) is not null);
        Assert.False(!present && Environment.GetEnvironmentVariable("CI") == "true", string.Join(", ", tools) + " are needed for the window tests (bash .ci/window-deps.sh installs them)");
        return present;
    }

    private static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
