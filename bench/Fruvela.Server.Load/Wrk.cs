using System.Diagnostics;

namespace Fruvela.Server.Load;

/// <summary>Runs wrk (Debian package wrk) with bench/wrk/bodies.lua over a file of request texts.</summary>
internal static class Wrk
{
    /// <summary>A warm-up run of the warm-up seconds (its figures dropped: the JIT is still at work
    /// then), then the measured run.</summary>
    /// <remarks>With a meter, also the CPU time spent per request during the measured run (a backend
    /// that came and went meanwhile is not counted).</remarks>
    public static async Task RunAsync(LoadSettings settings, Uri endpoint, string bodiesFile, CpuMeter? meter = null)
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

            var measured = Info(settings.Seconds, quiet: true);
            Console.WriteLine("  wrk " + string.Join(' ', measured.ArgumentList));
            var before = meter is null ? default : await meter.ReadAsync();
            using var wrk = Process.Start(measured)!;
            var output = await wrk.StandardOutput.ReadToEndAsync();
            await wrk.WaitForExitAsync();
            Console.Write(output);
            if (meter is not null)
            {
                var after = await meter.ReadAsync();
                var requests = RequestCount(output);
                if (requests > 0)
                {
                    var server = (after.Server - before.Server).TotalMicroseconds / requests;
                    var database = (after.Database - before.Database).TotalMicroseconds / requests;
                    Console.WriteLine($"  CPU per request: server {server:F0} us, database {database:F0} us ({requests:N0} requests)");
                }
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.WriteLine("  wrk is not installed (apt-get install wrk)");
        }
    }

    /// <summary>The "N requests in" figure of wrk's output, or 0.</summary>
    private static long RequestCount(string output)
    {
        var match = System.Text.RegularExpressions.Regex.Match(output, @"(\d+) requests in");
        return match.Success ? long.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
    }

    private static string FindScript()
    {
        // Climbs from the build output folder to the root, and the nearest match wins.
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
