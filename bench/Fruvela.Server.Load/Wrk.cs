using System.Diagnostics;

namespace Fruvela.Server.Load;

/// <summary>Runs wrk (Debian package wrk) with bench/wrk/bodies.lua over a file of request texts.</summary>
internal static class Wrk
{
    /// <summary>A warm-up run of the warm-up seconds (its figures dropped: the JIT is still at work
    /// then), then the measured run. Given the server's process id, also the server's CPU time per
    /// request of the measured run, which a busy machine changes far less than the requests per second.</summary>
    public static async Task RunAsync(LoadSettings settings, Uri endpoint, string bodiesFile, int? serverPid = null)
    {
        var script = FindScript();
        ProcessStartInfo Info(int seconds, bool quiet)
        {
            var info = new ProcessStartInfo("wrk") { UseShellExecute = false, RedirectStandardOutput = quiet };
            foreach (var arg in new[] { $"-t{settings.WrkThreads}", $"-c{settings.Connections}", $"-d{seconds}s", "--latency", "-s", script, endpoint.ToString(), "--", bodiesFile })
            {
                info.ArgumentList.Add(arg);
            }

            return info;
        }

        try
        {
            if (settings.WarmupSeconds > 0)
            {
                using var warmup = Process.Start(Info(settings.WarmupSeconds, quiet: true))!;
                await warmup.StandardOutput.ReadToEndAsync();
                await warmup.WaitForExitAsync();
            }

            var measured = Info(settings.Seconds, quiet: serverPid is not null);
            Console.WriteLine("  wrk " + string.Join(' ', measured.ArgumentList));
            using var server = serverPid is { } pid ? Process.GetProcessById(pid) : null;
            var cpuBefore = server?.TotalProcessorTime ?? TimeSpan.Zero;
            using var wrk = Process.Start(measured)!;
            var output = server is null ? "" : await wrk.StandardOutput.ReadToEndAsync();
            await wrk.WaitForExitAsync();
            if (server is not null)
            {
                server.Refresh();
                var cpu = server.TotalProcessorTime - cpuBefore;
                Console.Write(output);
                var requests = output.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("wrk: ", StringComparison.Ordinal))?.Split(' ')[1];
                if (long.TryParse(requests, System.Globalization.CultureInfo.InvariantCulture, out var count) && count > 0)
                {
                    Console.WriteLine(System.FormattableString.Invariant($"server CPU: {cpu.TotalSeconds:F2} s, {cpu.TotalMicroseconds / count:F1} us a request"));
                }
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.WriteLine("  wrk is not installed (apt-get install wrk)");
        }
    }

    private static string FindScript()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "bench", "wrk", "bodies.lua");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException("bench/wrk/bodies.lua not found above " + AppContext.BaseDirectory);
    }
}
