using System.Diagnostics;

namespace Fruvela.Desktop.Tests.Support;

/// <summary>
/// A virtual X screen (Xvfb, 1280 x 1400) for the window tests, or the display already set. Without
/// Xvfb the tests are skipped on a developer's machine and fail on CI (CI=true), where
/// .ci/window-deps.sh installs it.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly Process? _server;

    public VirtualScreen()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }

        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            Missing = "Xvfb is not installed (run .ci/window-deps.sh)";
            return;
        }

        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1400x24", "-nolisten", "tcp" })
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

    public string? Display { get; }

    /// <summary>Why there is no screen, or none when there is one.</summary>
    public string? Missing { get; }

    public bool HasXdotool => FindOnPath("xdotool") is not null;

    public bool HasXwd => FindOnPath("xwd") is not null;

    public IReadOnlyDictionary<string, string> ProgramEnvironment => new Dictionary<string, string> { ["DISPLAY"] = Display ?? "" };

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

    /// <summary>Runs xdotool on this screen and returns what it printed.</summary>
    public string Xdotool(params string[] args) => Tool("xdotool", args);

    /// <summary>A grab of one window as it is on the screen now (xwd).</summary>
    public Shot Grab(string window)
    {
        var file = Path.Combine(Path.GetTempPath(), "fruvela-grab-" + Guid.NewGuid().ToString("N")[..10] + ".xwd");
        try
        {
            Tool("xwd", "-id", window, "-silent", "-out", file);
            return Shot.LoadXwd(file);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>Runs an X tool on this screen and returns what it printed.</summary>
    public string Tool(string name, params string[] args)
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

        Assert.True(p.ExitCode == 0, $"{name} {string.Join(' ', args)} failed: {errors.Result}");
        return output.Result.Trim();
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
