/*
 * Runs the external wrk tool against an endpoint, with a Lua script that gets the file of request
 * texts. An optional warm-up comes first with its output captured and dropped, then the measured
 * run, which writes its report straight to this console. A missing wrk is reported and does not
 * end the load run.
 */
using System.Diagnostics;

namespace Fruvela.Server.Load;

/// <summary>Runs wrk (Debian package wrk) with bench/wrk/bodies.lua over a file of request texts.</summary>
internal static class Wrk
{
    /// <summary>A warm-up run of the warm-up seconds (its figures dropped: the JIT is still at work
    /// then), then the measured run.</summary>
    public static async Task RunAsync(LoadSettings settings, Uri endpoint, string bodiesFile)
    {
        var script = FindScript();
        ProcessStartInfo Info(int seconds, bool quiet)
        {
            var info = new ProcessStartInfo("wrk") { UseShellExecute = false, RedirectStandardOutput = quiet };
            // What follows "--" goes to the script, not to wrk.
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
                // Drained before the wait: wrk could block on a full pipe and never exit.
                await warmup.StandardOutput.ReadToEndAsync();
                await warmup.WaitForExitAsync();
            }

            var measured = Info(settings.Seconds, quiet: false);
            Console.WriteLine("  wrk " + string.Join(' ', measured.ArgumentList));
            using var wrk = Process.Start(measured)!;
            await wrk.WaitForExitAsync();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this exception when the program cannot be started.
            Console.WriteLine("  wrk is not installed (apt-get install wrk)");
        }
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
