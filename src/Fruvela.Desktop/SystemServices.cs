using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using Fruvela.Engine;

namespace Fruvela.Desktop;

/// <summary>The desktop's ways to the system: the web browser and the network's state.</summary>
public static class SystemServices
{
    /// <summary>Opens an http or https address in the system's browser (or with <paramref name="opener"/>), never through a shell.</summary>
    public static void OpenUrl(Uri uri, Action<string> log, string opener = "")
    {
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            log("refused to open a non-web address");
            return;
        }

        Open(uri.AbsoluteUri, log, opener);
    }

    /// <summary>Shows an existing local folder in the desktop's file manager (or with <paramref name="opener"/>).</summary>
    public static void OpenFolder(string folder, Action<string> log, string opener = "")
    {
        if (!Path.IsPathFullyQualified(folder) || !Directory.Exists(folder))
        {
            log("refused to open a folder that is not there");
            return;
        }

        // A file address, so the opener never reads the path as an option or a web address.
        Open(new Uri(Path.GetFullPath(folder)).AbsoluteUri, log, opener);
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

    private static void Open(string target, Action<string> log, string opener)
    {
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

            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log($"cannot open {(target.StartsWith("file:", StringComparison.Ordinal) ? "a folder" : "a web address")}: {e.Message}");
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
