using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using Fruvela.Engine;

namespace Fruvela.Desktop;

/// <summary>The desktop's ways to the system: the web browser and the network's state.</summary>
public static class SystemServices
{
    /// <summary>Opens an http or https address in the system's browser (or with <paramref name="opener"/>), never through a shell.</summary>
    public static void OpenUrl(Uri uri, Action<string> log, string opener = "", Action<string>? failed = null)
    {
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            log("refused to open a non-web address");
            return;
        }

        Open(uri.AbsoluteUri, uri.AbsoluteUri, log, opener, failed);
    }

    /// <summary>Shows an existing local folder in the desktop's file manager (or with <paramref name="opener"/>).</summary>
    public static void OpenFolder(string folder, Action<string> log, string opener = "", Action<string>? failed = null)
    {
        if (!Path.IsPathFullyQualified(folder) || !Directory.Exists(folder))
        {
            log("refused to open a folder that is not there");
            return;
        }

        // A file address, so the opener never reads the path as an option or a web address.
        Open(new Uri(Path.GetFullPath(folder)).AbsoluteUri, Path.GetFullPath(folder), log, opener, failed);
    }

    /// <summary>
    /// The player's pictures folder: XDG_PICTURES_DIR of the user-dirs file (with $HOME put in), if that
    /// folder exists; none otherwise.
    /// </summary>
    public static string? PicturesFolder(string? configHome, string home)
    {
        var config = string.IsNullOrEmpty(configHome) ? Path.Combine(home, ".config") : configHome;
        var file = Path.Combine(config, "user-dirs.dirs");
        try
        {
            foreach (var line in File.ReadLines(file))
            {
                var t = line.Trim();
                if (!t.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
                {
                    continue;
                }

                var value = t["XDG_PICTURES_DIR=".Length..].Trim('"');
                value = value.Replace("$HOME", home, StringComparison.Ordinal);
                // A pictures folder set to the home folder itself means the user has none.
                return Path.IsPathFullyQualified(value) && Directory.Exists(value) && !Same(value, home) ? value : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        return null;
    }

    private static bool Same(string a, string b) =>
        Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)) == Path.TrimEndingDirectorySeparator(Path.GetFullPath(b));

    /// <summary>
    /// Starts the opener on <paramref name="target"/>; when it cannot start, or ends with a failure (xdg-open
    /// says so when it finds no browser or file manager), <paramref name="failed"/> hears <paramref name="shown"/>.
    /// </summary>
    private static void Open(string target, string shown, Action<string> log, string opener, Action<string>? failed)
    {
        var what = target.StartsWith("file:", StringComparison.Ordinal) ? "a folder" : "a web address";
        Process? process;
        try
        {
            ProcessStartInfo start;
            if (opener.Length > 0)
            {
                start = new ProcessStartInfo(opener) { UseShellExecute = false };
                start.ArgumentList.Add(target);
            }
            else if (OperatingSystem.IsWindows())
            {
                start = new ProcessStartInfo(target) { UseShellExecute = true };
            }
            else
            {
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(target);
            }

            process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log($"cannot open {what}: {e.Message}");
            failed?.Invoke(shown);
            return;
        }

        if (process is null)
        {
            return;
        }

        _ = WatchExit(process, what, shown, log, failed);
    }

    private static async Task WatchExit(Process process, string what, string shown, Action<string> log, Action<string>? failed)
    {
        using (process)
        {
            await process.WaitForExitAsync().ConfigureAwait(false);
            if (process.ExitCode != 0)
            {
                log(FormattableString.Invariant($"cannot open {what}: the opener ended with code {process.ExitCode}"));
                failed?.Invoke(shown);
            }
        }
    }

    /// <summary>A server on loopback is reachable with no network at all; any other needs an interface that is up.</summary>
    public static NetworkReachability Reachability(Uri server) => ReachabilityFor(server, IsLoopback(server) || AnyInterfaceUp());

    public static NetworkReachability ReachabilityFor(Uri server, bool interfaceUp) =>
        IsLoopback(server) || interfaceUp ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    public static bool IsLoopback(Uri server) =>
        server.IsLoopback || (IPAddress.TryParse(server.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    private static bool AnyInterfaceUp()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up
                && n.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel));
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }
}
