using System.Diagnostics;

namespace Fruvela.Desktop.Tests.Support;

/// <summary>
/// A virtual X screen (Xvfb, 1920 x 1400, room for a full-HD window) of the test class's own, so that
/// classes running side by side never see each other's windows and no test window reaches a person's
/// desktop. A display named in <see cref="SharedVariable"/> is used instead (shared on purpose). Without
/// Xvfb the tests are skipped on a developer's machine and fail on CI (CI=true), where .ci/window-deps.sh installs it.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    /// <summary>Names a display every test class shares, for one who wants to watch them (e.g. ":5").</summary>
    public const string SharedVariable = "FRUVELA_TEST_DISPLAY";

    private readonly Process? _server;

    public VirtualScreen()
        : this(null)
    {
    }

    private VirtualScreen(string? size)
    {
        var shared = Environment.GetEnvironmentVariable(SharedVariable);
        if (size is null && !string.IsNullOrEmpty(shared))
        {
            Display = shared;
            return;
        }

        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            Missing = "Xvfb is not installed (run .ci/window-deps.sh)";
            return;
        }

        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", (size ?? "1920x1400") + "x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(a);
        }

        _server = Process.Start(start)!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var line = _server.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(line))
        {
            Missing = "Xvfb did not start";
            return;
        }

        Display = ":" + line.Trim();
    }

    /// <summary>A screen of its own of the size given (e.g. "1920x1080"), even when a shared one is named.</summary>
    public static VirtualScreen OfSize(string size) => new(size);

    public string? Display { get; }

    /// <summary>Why there is no screen, or none when there is one.</summary>
    public string? Missing { get; }

    public bool HasXdotool => FindOnPath("xdotool") is not null;

    public bool Has(string tool) => FindOnPath(tool) is not null;

    public bool HasXwd => FindOnPath("xwd") is not null;

    /// <summary>
    /// The program's environment on this screen. The full-screen adverts would cover the table the tests
    /// play: their units are ones the server does not serve, so they fail to load (the banner still shows).
    /// </summary>
    public IReadOnlyDictionary<string, string> ProgramEnvironment => new Dictionary<string, string>
    {
        ["DISPLAY"] = Display ?? "",
        ["FRUVELA_Game__AdInterstitialId"] = "none",
        ["FRUVELA_Game__AdRewardedId"] = "none",
    };

    /// <summary>Skips the test (or fails it on CI) when there is no screen.</summary>
    public void Require(bool xdotool = false, bool xwd = false)
    {
        var why = Missing
            ?? (xdotool && !HasXdotool ? "xdotool is not installed (run .ci/window-deps.sh)" : null)
            ?? (xwd && !HasXwd ? "xwd is not installed (run .ci/window-deps.sh)" : null);
        if (why is null)
        {
            return;
        }

        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
        {
            Assert.Fail("window test cannot run on CI: " + why);
        }

        Skip.If(true, why);
    }

    /// <summary>The full path of a tool the test needs; skips the test (fails it on CI) when it is missing.</summary>
    public string Tool(string name)
    {
        var path = FindOnPath(name);
        if (path is null)
        {
            var why = name + " is not installed (run .ci/window-deps.sh)";
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            {
                Assert.Fail("window test cannot run on CI: " + why);
            }

            Skip.If(true, why);
        }

        return path!;
    }

    /// <summary>Starts a program on this screen (its output is dropped).</summary>
    public Process StartTool(string path, params string[] args)
    {
        var start = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = Display;
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        var p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>The screen's size in pixels.</summary>
    public (int Width, int Height) Size()
    {
        var parts = Xdotool("getdisplaygeometry").Split(' ');
        return (int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Runs xdotool on this screen and returns what it printed.</summary>
    public string Xdotool(params string[] args) => Tool("xdotool", args);

    /// <summary>A grab of one window as it is on the screen now (xwd).</summary>
    public Shot Grab(string window) => WindowGrab.Take(this, window);

    /// <summary>Runs an X tool on this screen and returns what it printed.</summary>
    public string Tool(string name, params string[] args)
    {
        var (exitCode, output, errors) = Run(name, args);
        Assert.True(exitCode == 0, $"{name} {string.Join(' ', args)} failed: {errors}");
        return output;
    }

    /// <summary>Runs xdotool on this screen where failing is an answer, not a fault (a window that may already be gone).</summary>
    public bool TryXdotool(params string[] args) => Run("xdotool", args).ExitCode == 0;

    private (int ExitCode, string Output, string Errors) Run(string name, string[] args)
    {
        var start = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = Display;
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill();
            Assert.Fail(name + " " + string.Join(' ', args) + " did not finish");
        }

        return (p.ExitCode, output.Result.Trim(), errors.Result);
    }

    public void Dispose()
    {
        if (_server is { HasExited: false })
        {
            _server.Kill();
            _server.WaitForExit();
        }

        _server?.Dispose();
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var full = Path.Combine(dir, name);
            if (dir.Length > 0 && File.Exists(full))
            {
                return full;
            }
        }

        return null;
    }
}
