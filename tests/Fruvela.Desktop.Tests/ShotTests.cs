using System.Buffers.Binary;
using Fruvela.Desktop.Tests.Support;

namespace Fruvela.Desktop.Tests;

public sealed class ShotTests : IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), "fruvela-shot-" + Guid.NewGuid().ToString("N") + ".xwd");

    public void Dispose() => File.Delete(_file);

    /// <summary>
    /// A 2 x 1 window dump as xwd writes a 24-bit TrueColor window: a header of 25 words with the window
    /// name after it, the visual class (4) just before the three colour masks, no colour map, little-endian
    /// pixels.
    /// </summary>
    private void WriteDump(params uint[] pixels)
    {
        var name = "Fruvela\0"u8.ToArray();
        var header = new uint[25];
        header[0] = (uint)(100 + name.Length);
        header[1] = 7;
        header[2] = 2;
        header[3] = 24;
        header[4] = (uint)pixels.Length;
        header[5] = 1;
        header[11] = 32;
        header[12] = (uint)(pixels.Length * 4);
        header[13] = 4;
        header[14] = 0xFF0000;
        header[15] = 0x00FF00;
        header[16] = 0x0000FF;
        header[17] = 8;
        header[18] = 256;
        header[19] = 0;
        var bytes = new List<byte>();
        foreach (var word in header)
        {
            var b = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(b, word);
            bytes.AddRange(b);
        }

        bytes.AddRange(name);
        foreach (var pixel in pixels)
        {
            var b = new byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(b, pixel);
            bytes.AddRange(b);
        }

        File.WriteAllBytes(_file, [.. bytes]);
    }

    [Fact]
    public void AWindowDumpKeepsEachColourInItsOwnChannel()
    {
        WriteDump(0xC446E8, 0x50F06A);
        var shot = Shot.LoadXwd(_file);
        Assert.Equal((2, 1), (shot.Width, shot.Height));
        Assert.Equal((0xC4, 0x46, 0xE8), shot.At(0, 0));
        Assert.Equal((0x50, 0xF0, 0x6A), shot.At(1, 0));
    }
}
