using System.Diagnostics;

namespace Fruvela.Server.Load;

/// <summary>Runs wrk (Debian package wrk) with bench/wrk/bodies.lua over a file of request texts.</summary>
internal static class Wrk
{
    public static async Task RunAsync(LoadSettings settings, Uri endpoint, string bodiesFile)
    {
        var script = FindScript();
        var info = new ProcessStartInfo("wrk") { UseShellExecute = false };
        foreach (var arg in new[] { $"-t{settings.WrkThreads}", $"-c{settings.Connections}", $"-d{settings.Seconds}s", "--latency", "-s", script, endpoint.ToString(), "--", bodiesFile })
        {
            info.ArgumentList.Add(arg);
        }

        Console.WriteLine("  wrk " + string.Join(' ', info.ArgumentList));
        try
        {
            using var wrk = Process.Start(info)!;
            await wrk.WaitForExitAsync();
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
