/*
 * Finds out before any window is opened whether one can be, by making a trial connection to the X
 * server on Linux and FreeBSD, and returns a finished message for the user when that fails.
 */
using System.Runtime.InteropServices;

namespace Fruvela.Desktop;

/// <summary>Whether a window can be opened at all; without a display the window library would crash.</summary>
public static partial class DisplayCheck
{
    public const string NoDisplay =
        "Fruvela: no display found ({0}). Run it on a desktop, under a virtual screen (xvfb-run dotnet run --project src/Fruvela.Desktop), or use --simulate N for the payout report, which needs no window.";

    /// <summary>Why no window can be opened here, or none when one can.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, NoDisplay, "DISPLAY is not set");
        }

        // The runtime looks for libX11 at the first call into it, so a missing library shows up
        // here as an exception.
        try
        {
            // A null name makes libX11 use DISPLAY itself; a null result means the connection
            // failed.
            var connection = XOpenDisplay(IntPtr.Zero);
            if (connection == IntPtr.Zero)
            {
                return string.Format(System.Globalization.CultureInfo.InvariantCulture, NoDisplay, $"cannot connect to DISPLAY {display}");
            }

            // The connection was only a test, so it is closed at once to free it.
            _ = XCloseDisplay(connection);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, NoDisplay, "the X library libX11 is not installed");
        }

        return null;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
