/*
 * Paints each design once, when the class is initialised, and serves the finished PNG bytes from
 * memory afterwards. Paint walks the pixels in coordinates from -1 to 1, with y growing downwards,
 * asks the design's symbol test whether a point belongs to the symbol, and fills an RGBA buffer.
 * EncodePng then wraps that buffer in PNG chunks, each closed by a checksum from the CRC table.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Fruvela.Server.Icons;

/// <summary>
/// Paints the shipped promoted-app icons (a glowing lamp in the app's colour with a simple
/// symbol) and encodes them as PNG, so the server ships no picture files of its own.
/// </summary>
internal static class IconPainter
{
    public const int Size = 128;

    // Declared first: the icons below are painted when the class is first used.
    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++)
        {
            // One step of the bit-reversed CRC-32 that PNG uses. For n = 128, seven plain shifts
            // bring c to 1, and the eighth step yields 0xEDB88320.
            c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }

        return c;
    }).ToArray();

    /// <summary>
    /// Each symbol is a test that is true for points inside it. The bell's half-width, for example,
    /// grows from 0.15 at y = -0.4 to 0.395 at y = 0.3.
    /// </summary>
    private static readonly Dictionary<string, (byte R, byte G, byte B, Func<double, double, bool> Symbol)> Designs = new(StringComparer.Ordinal)
    {
        ["cherry.png"] = (220, 30, 50, (x, y) => Circle(x, y, -0.22, 0.2, 0.2) || Circle(x, y, 0.22, 0.25, 0.2) || Stem(x, y)),
        ["lamp.png"] = (250, 190, 20, (x, y) => Circle(x, y, 0, -0.05, 0.3) || (Math.Abs(x) < 0.14 && y > 0.25 && y < 0.5)),
        ["bell.png"] = (40, 160, 230, (x, y) => (y > -0.4 && y < 0.3 && Math.Abs(x) < 0.15 + (y + 0.4) * 0.35) || Circle(x, y, 0, 0.42, 0.09)),
    };

    /// <summary>
    /// Must stay below CrcTable and Designs: static fields are initialised in textual order, and
    /// Paint reads both.
    /// </summary>
    private static readonly Dictionary<string, byte[]> Cache = Designs.Keys.ToDictionary(k => k, Paint, StringComparer.Ordinal);

    /// <summary>
    /// Hands out the cached array itself, so callers must not change it. An unknown name gives
    /// null.
    /// </summary>
    public static byte[]? Get(string name) => Cache.GetValueOrDefault(name);

    private static bool Circle(double x, double y, double cx, double cy, double r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) < r * r;

    private static bool Stem(double x, double y) => Segment(x, y, -0.22, 0.02, 0.05, -0.55) || Segment(x, y, 0.22, 0.07, 0.05, -0.55);

    private static bool Segment(double x, double y, double ax, double ay, double bx, double by)
    {
        var (dx, dy) = (bx - ax, by - ay);
        // Projects the point onto the line and clamps to the ends, so strokes get round caps. The
        // two ends must differ, since their squared distance is the divisor.
        var t = Math.Clamp(((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy), 0, 1);
        var (ex, ey) = (x - ax - t * dx, y - ay - t * dy);
        return ex * ex + ey * ey < 0.035 * 0.035;
    }

    private static byte[] Paint(string name)
    {
        var (r, g, b, symbol) = Designs[name];
        var pixels = new byte[Size * Size * 4];
        for (var py = 0; py < Size; py++)
        {
            for (var px = 0; px < Size; px++)
            {
                // Samples pixel centres, which keeps the picture symmetric: columns 0 and 127 give
                // -0.992 and 0.992.
                var x = (px + 0.5) / Size * 2 - 1;
                var y = (py + 0.5) / Size * 2 - 1;
                var d = Math.Sqrt(x * x + y * y);
                var i = (py * Size + px) * 4;
                // Skipped pixels keep their zero bytes and so are fully transparent.
                if (d > 0.98)
                {
                    continue;
                }

                // Glass lamp: bright centre falling off to a dark rim, with a highlight top left.
                var glow = 0.35 + 0.65 * (1 - d * d);
                var shine = Math.Max(0, 1 - Math.Sqrt((x + 0.35) * (x + 0.35) + (y + 0.4) * (y + 0.4)) / 0.35) * 0.6;
                double cr = r * glow, cg = g * glow, cb = b * glow;
                // Symbol points move 85% of the way to white: a channel of 40 becomes about 223.
                if (symbol(x, y))
                {
                    (cr, cg, cb) = (255 - (255 - cr) * 0.15, 255 - (255 - cg) * 0.15, 255 - (255 - cb) * 0.15);
                }

                pixels[i] = Clamp(cr + 255 * shine);
                pixels[i + 1] = Clamp(cg + 255 * shine);
                pixels[i + 2] = Clamp(cb + 255 * shine);
                // Alpha falls from 255 at distance 0.95 to 0 at 0.98, which smooths the rim;
                // halfway, at 0.965, it is about 128.
                pixels[i + 3] = d > 0.95 ? Clamp((0.98 - d) / 0.03 * 255) : (byte)255;
            }
        }

        return EncodePng(pixels, Size, Size);
    }

    /// <summary>
    /// Clamps before narrowing to a byte, because the highlight can push a channel past 255 and the
    /// cast would wrap.
    /// </summary>
    private static byte Clamp(double v) => (byte)Math.Clamp((int)Math.Round(v), 0, 255);

    /// <summary>
    /// Expects width * height * 4 bytes, rows from top to bottom, with alpha not multiplied into
    /// the colours.
    /// </summary>
    internal static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(png, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            // Has to be disposed before raw is read, as that writes the last compressed block and
            // the zlib checksum; leaveOpen keeps raw usable.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                for (var y = 0; y < height; y++)
                {
                    z.WriteByte(0); // no filter
                    z.Write(rgba, y * width * 4, width * 4);
                }
            }

            WriteChunk(png, "IDAT", raw.ToArray());
        }

        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The length counts the data alone, but the checksum covers type and data, so the first
        // result seeds the second call. It starts from all ones and is inverted once, at the end.
        var crc = Crc32(Crc32(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        s.Write(four);
    }

    private static uint Crc32(uint crc, byte[] data)
    {
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }
}
