using System.Diagnostics;
using System.Globalization;

namespace Fruvela.Desktop.Tests.Support;

/// <summary>
/// A PulseAudio server of the test's own with a null sink, and a recording of that sink's monitor, so a
/// window test hears what the game played. Without the tools it is absent (a failure on CI).
/// </summary>
public sealed class SoundRecorder : IDisposable
{
    private readonly string _runtime;
    private Process? _recording;

    private SoundRecorder(string runtime, string file)
    {
        _runtime = runtime;
        File = file;
    }

    /// <summary>The recorded WAV file.</summary>
    public string File { get; }

    /// <summary>What the game needs to find this server.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = _runtime };

    /// <summary>Starts the server; null (after failing on CI) when pulseaudio, parec or sox are missing.</summary>
    public static SoundRecorder? Start(string dir)
    {
        if (Tools.Which("pulseaudio") is null || Tools.Which("parec") is null || Tools.Which("sox") is null)
        {
            Assert.False(string.Equals(System.Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase), "pulseaudio, parec and sox are needed to hear the game (bash .ci/window-deps.sh installs them)");
            return null;
        }

        var runtime = Directory.CreateDirectory(Path.Combine(dir, "pulse")).FullName;
        var recorder = new SoundRecorder(runtime, Path.Combine(dir, "sound.wav"));
        var (code, output) = recorder.Run("pulseaudio", ["--daemonize=yes", "--exit-idle-time=-1", "--disallow-exit", "-n", "--load=module-null-sink sink_name=virt", "--load=module-native-protocol-unix"]);
        Assert.True(code == 0, "pulseaudio did not start: " + output);
        recorder.Run("pactl", ["set-default-sink", "virt"]);
        var start = recorder.Info("parec", ["-d", "virt.monitor", "--file-format=wav", recorder.File]);
        recorder._recording = Process.Start(start)!;
        return recorder;
    }

    /// <summary>Stops the recording and gives the largest amplitude in it (0..1).</summary>
    public double StopAndMeasure()
    {
        StopRecording();
        var (_, stat) = Run("sox", [File, "-n", "stat"]);
        var line = stat.Split('\n').FirstOrDefault(l => l.StartsWith("Maximum amplitude", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("sox gave no amplitude: " + stat);
        return double.Parse(line.Split(':')[1].Trim(), CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        StopRecording();
        Run("pulseaudio", ["--kill"]);
    }

    private void StopRecording()
    {
        if (_recording is { HasExited: false })
        {
            // Asked to stop (not killed), parec writes out what it holds and closes the file.
            using (var stop = Process.Start("kill", ["-TERM", _recording.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                stop.WaitForExit();
            }

            if (!_recording.WaitForExit(TimeSpan.FromSeconds(10)))
            {
                _recording.Kill();
                _recording.WaitForExit();
            }
        }

        _recording?.Dispose();
        _recording = null;
    }

    private ProcessStartInfo Info(string file, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["XDG_RUNTIME_DIR"] = _runtime;
        return info;
    }

    private (int Code, string Output) Run(string file, IEnumerable<string> args)
    {
        using var p = Process.Start(Info(file, args))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out: " + file);
        }

        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}

internal static class Tools
{
    public static string? Which(string name) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Where(d => d.Length > 0).Select(d => Path.Combine(d, name)).FirstOrDefault(System.IO.File.Exists);
}
