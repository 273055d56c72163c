/*
 * Starts the server's dll under dotnet, learns from its output which address it listens on, and
 * lets a test kill it. StartAsync serves servers that should come up and RunToExitAsync those that
 * should stop by themselves; both use the command line from Program. Output goes to the caller's
 * log, which may span several runs.
 */
using System.Diagnostics;
using System.Text;

namespace Fruvela.Server.Tests.Harness;

/// <summary>The server program run as a child process, so a test can kill it outright.</summary>
public sealed class ChildServer : IAsyncDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();

    private ChildServer(Process process, Uri address)
    {
        this.process = process;
        Address = address;
    }

    public Uri Address { get; }

    private static ProcessStartInfo Program(string dataDir, IEnumerable<string> settings)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Fruvela.Server.dll");
        // Uses the host named by the environment if that file exists, otherwise the dotnet found
        // on the path.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system pick a free port, so the address is known only once the server
        // prints it.
        foreach (var arg in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir }.Concat(settings))
        {
            info.ArgumentList.Add(arg);
        }

        return info;
    }

    public static async Task<ChildServer> StartAsync(string dataDir, IEnumerable<string> settings, StringBuilder log)
    {
        var process = new Process { StartInfo = Program(dataDir, settings) };
        // Without this option the awaiting test could continue on the thread that reads the output
        // and hold up later lines.
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        const string marker = "Now listening on: ";
        void OnLine(object? sender, DataReceivedEventArgs e)
        {
            if (e.Data is null)
            {
                return;
            }

            // Both output streams call this handler, possibly at once, and StringBuilder is not
            // thread-safe.
            lock (log)
            {
                log.AppendLine(e.Data);
            }

            var at = e.Data.IndexOf(marker, StringComparison.Ordinal);
            if (at >= 0)
            {
                // A plain line ends with the address, a JSON line's message with a quote.
                var address = e.Data[(at + marker.Length)..].Trim();
                listening.TrySetResult(new Uri(address.Split('"')[0]));
            }
        }

        process.OutputDataReceived += OnLine;
        process.ErrorDataReceived += OnLine;
        process.EnableRaisingEvents = true;
        // Reports an early exit at once instead of after 60 seconds. Once the address is known
        // this does nothing, so a later kill is harmless.
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("The server exited before it listened:\n" + log));
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var address = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
        return new ChildServer(process, address);
    }

    /// <summary>Runs the server program on the data folder until it exits by itself (a refused start);
    /// answers its exit code and everything it wrote.</summary>
    public static async Task<(int Code, string Output)> RunToExitAsync(string dataDir, IEnumerable<string> settings)
    {
        using var process = Process.Start(Program(dataDir, settings))!;
        // Both streams are read while the process runs; a full pipe would block it and it would
        // never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill();
            throw new TimeoutException("The server did not exit by itself:\n" + await stdout + await stderr);
        }

        return (process.ExitCode, await stdout + await stderr);
    }

    /// <summary>SIGKILL: the process gets no chance to flush or close anything.</summary>
    public async Task KillAsync()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: false);
        }

        // Waits until the process is gone, so a new server can take over its data folder.
        await process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await KillAsync();
        process.Dispose();
    }
}
