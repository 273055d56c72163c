using System.Collections.Concurrent;
using System.Diagnostics;

namespace Fruvela.Server.Load;

/// <summary>The server program as a child process, listening on a free loopback port.</summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> lines;

    private ServerProcess(Process process, Uri address, ConcurrentQueue<string> lines)
    {
        this.process = process;
        this.lines = lines;
        Address = address;
    }

    public Uri Address { get; }

    public int Pid => process.Id;

    /// <summary>Waits for the first line the server wrote that holds the text.</summary>
    public async Task<string> WaitForLineAsync(string text, TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        while (true)
        {
            if (lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal)) is { } line)
            {
                return line;
            }

            if (DateTime.UtcNow > until || process.HasExited)
            {
                throw new TimeoutException($"the server wrote no line with \"{text}\"");
            }

            await Task.Delay(50);
        }
    }

    /// <summary>The server program, or with bare the bare Kestrel of <see cref="BareServer"/>.</summary>
    public static async Task<ServerProcess> StartAsync(string dataDir, IEnumerable<string> settings, bool bare = false)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, bare ? "Fruvela.Server.Load.dll" : "Fruvela.Server.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string[] head = bare ? [dll, BareServer.Flag] : [dll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir];
        foreach (var arg in head.Concat(settings))
        {
            info.ArgumentList.Add(arg);
        }

        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var lines = new ConcurrentQueue<string>();
        const string marker = "Now listening on: ";
        void OnLine(object? sender, DataReceivedEventArgs e)
        {
            if (e.Data is null)
            {
                return;
            }

            lines.Enqueue(e.Data);
            var at = e.Data.IndexOf(marker, StringComparison.Ordinal);
            if (at >= 0)
            {
                listening.TrySetResult(new Uri(e.Data[(at + marker.Length)..].Trim()));
            }
            else if (e.Data.Contains("fail", StringComparison.OrdinalIgnoreCase) || e.Data.Contains("error", StringComparison.OrdinalIgnoreCase))
            {
                Console.Error.WriteLine("server: " + e.Data);
            }
        }

        process.OutputDataReceived += OnLine;
        process.ErrorDataReceived += OnLine;
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("the server exited before it listened"));
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new ServerProcess(process, await listening.Task.WaitAsync(TimeSpan.FromSeconds(600)), lines);
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill();
        }

        // The caller deletes the data folder next, so the process must be gone by then.
        await process.WaitForExitAsync();
        process.Dispose();
    }
}
