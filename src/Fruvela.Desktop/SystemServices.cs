using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using Fruvela.Engine;

namespace Fruvela.Desktop;

/// <summary>The desktop's ways to the system: the web browser and the network's state.</summary>
public static class SystemServices
{
    /// <summary>Opens an http or https address in the system's browser, never through a shell.</summary>
    public static void OpenUrl(Uri uri, Action<string> log)
    {
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            log("refused to open a non-web address");
            return;
        }

        try
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows())
            {
                start = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            }
            else
            {
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(uri.AbsoluteUri);
            }

            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log($"cannot open a web address: {e.Message}");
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
