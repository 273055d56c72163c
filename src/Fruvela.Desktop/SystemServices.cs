using System.Diagnostics;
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

    public static NetworkReachability Reachability()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }
}
