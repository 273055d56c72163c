/*
 * Runs xwd on one window of the test screen, reads the whole dump from its standard output and
 * passes the bytes to Shot.FromXwd, so that tests can measure pixels.
 */
using System.Diagnostics;

namespace Fruvela.Desktop.Tests.Support;

/// <summary>Reads what a window shows now, through xwd (X11's window dump), as a <see cref="Shot"/>.</summary>
public static class WindowGrab
{
    public static bool Available(VirtualScreen screen) => screen.Has("xwd");

    public static Shot Take(VirtualScreen screen, string window)
    {
        var start = new ProcessStartInfo("xwd") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = screen.Display;
        foreach (var a in new[] { "-id", window, "-silent" })
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start)!;
        using var buffer = new MemoryStream();
        // The dump is drained before the wait, because xwd would block on a full pipe and never
        // exit.
        p.StandardOutput.BaseStream.CopyTo(buffer);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "xwd failed: " + p.StandardError.ReadToEnd());
        return Decode(buffer.ToArray());
    }

    private static Shot Decode(byte[] d) => Shot.FromXwd(d, "window dump");
}
