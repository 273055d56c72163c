using System.Buffers.Binary;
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
        p.StandardOutput.BaseStream.CopyTo(buffer);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "xwd failed: " + p.StandardError.ReadToEnd());
        return Decode(buffer.ToArray());
    }

    /// <summary>A 24-bit ZPixmap dump: a big-endian header, a colour map, then 32-bit pixels.</summary>
    private static Shot Decode(byte[] d)
    {
        uint H(int i) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(i * 4));
        var headerSize = (int)H(0);
        var width = (int)H(4);
        var height = (int)H(5);
        var lsbFirst = H(7) == 0;
        var bitsPerPixel = (int)H(11);
        var bytesPerLine = (int)H(12);
        var colours = (int)H(19);
        Assert.True(H(1) == 7 && H(2) == 2 && bitsPerPixel == 32, "an xwd dump of a 24-bit window");
        var data = headerSize + (colours * 12);
        var rgb = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var at = d.AsSpan(data + (y * bytesPerLine) + (x * 4), 4);
                var v = lsbFirst ? BinaryPrimitives.ReadUInt32LittleEndian(at) : BinaryPrimitives.ReadUInt32BigEndian(at);
                var o = ((y * width) + x) * 3;
                rgb[o] = (byte)(v >> 16);
                rgb[o + 1] = (byte)(v >> 8);
                rgb[o + 2] = (byte)v;
            }
        }

        return Shot.FromRgb(width, height, rgb);
    }
}
