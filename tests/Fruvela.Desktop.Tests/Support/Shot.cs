using StbImageSharp;

namespace Fruvela.Desktop.Tests.Support;

/// <summary>A decoded screenshot with the few measures the window tests make on a region.</summary>
public sealed class Shot
{
    private readonly byte[] _rgb;

    private Shot(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    public static Shot FromRgb(int width, int height, byte[] rgb) => new(width, height, rgb);

    /// <summary>An X window dump (xwd) of a 24-bit visual, as xwd writes it.</summary>
    public static Shot LoadXwd(string path) => FromXwd(File.ReadAllBytes(path), path);

    /// <summary>An X window dump (xwd) held in memory, as xwd writes it.</summary>
    public static Shot FromXwd(byte[] d, string what = "xwd dump")
    {
        uint U(int field) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(field * 4));
        // Header words: 0 its size, 4 and 5 width and height, 7 byte order, 11 bits a pixel, 12 bytes a line,
        // 13 the visual class, 14 to 16 the red, green and blue masks, 19 the colour map entries that follow.
        int headerSize = (int)U(0), width = (int)U(4), height = (int)U(5), byteOrder = (int)U(7), bitsPerPixel = (int)U(11), bytesPerLine = (int)U(12);
        uint red = U(14), green = U(15), blue = U(16);
        var offset = headerSize + ((int)U(19) * 12);
        if (bitsPerPixel != 32)
        {
            throw new InvalidDataException($"{what}: {bitsPerPixel} bits a pixel, not 32");
        }

        var rgb = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var at = d.AsSpan(offset + (y * bytesPerLine) + (x * 4), 4);
                var v = byteOrder == 0 ? System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(at) : System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(at);
                var i = ((y * width) + x) * 3;
                rgb[i] = (byte)((v & red) >> System.Numerics.BitOperations.TrailingZeroCount(red));
                rgb[i + 1] = (byte)((v & green) >> System.Numerics.BitOperations.TrailingZeroCount(green));
                rgb[i + 2] = (byte)((v & blue) >> System.Numerics.BitOperations.TrailingZeroCount(blue));
            }
        }

        return new Shot(width, height, rgb);
    }

    /// <summary>Writes the shot as a PNG, for a person to look at.</summary>
    public void SavePng(string path) => File.WriteAllBytes(path, Fruvela.Engine.Png.Encode(Width, Height, _rgb));

    /// <summary>Mean luminance inside a rectangle: a lit lamp's glowing glass raises it well above an unlit one's.</summary>
    public double MeanLuminance((float X, float Y, float W, float H) r) =>
        Pixels(r).Average(p => (0.299 * p.R) + (0.587 * p.G) + (0.114 * p.B));

    /// <summary>Mean of a measure of the pixels inside a rectangle.</summary>
    public double MeanOf((float X, float Y, float W, float H) r, Func<(int R, int G, int B), double> measure) => Pixels(r).Average(measure);

    /// <summary>Share of pixels in a rectangle that pass a test.</summary>
    public double Share((float X, float Y, float W, float H) r, Func<(int R, int G, int B), bool> test)
    {
        var all = Pixels(r).ToArray();
        return all.Count(test) / (double)all.Length;
    }

    /// <summary>Copies a test's grabs to FRUVELA_SHOT_DIR, when it is set, for a person to look at.</summary>
    public static void KeepForAPerson(DirectoryInfo folder, string pattern)
    {
        var keep = Environment.GetEnvironmentVariable("FRUVELA_SHOT_DIR");
        if (string.IsNullOrEmpty(keep))
        {
            return;
        }

        Directory.CreateDirectory(keep);
        foreach (var png in folder.GetFiles(pattern))
        {
            png.CopyTo(Path.Combine(keep, png.Name), overwrite: true);
        }
    }

    public static Shot Load(string path) => LoadPng(File.ReadAllBytes(path));

    public static Shot LoadPng(byte[] png)
    {
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlue);
        return new Shot(image.Width, image.Height, image.Data);
    }

    public (int R, int G, int B) At(int x, int y)
    {
        var i = ((y * Width) + x) * 3;
        return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
    }

    /// <summary>Brightest luminance, and the spread of luminance, inside a rectangle.</summary>
    public (double Max, double StdDev) Luminance((float X, float Y, float W, float H) r)
    {
        var values = Pixels(r).Select(p => (0.299 * p.R) + (0.587 * p.G) + (0.114 * p.B)).ToArray();
        var mean = values.Average();
        return (values.Max(), Math.Sqrt(values.Average(v => (v - mean) * (v - mean))));
    }

    /// <summary>Share of pixels in a rectangle that are lit red, as LED digits are.</summary>
    public double LitRedShare((float X, float Y, float W, float H) r)
    {
        var all = Pixels(r).ToArray();
        return all.Count(p => p.R >= 170 && p.R - p.G >= 70 && p.R - p.B >= 70) / (double)all.Length;
    }

    /// <summary>Mean difference of the colour channels of two shots inside a rectangle.</summary>
    public double MeanDifference(Shot other, (float X, float Y, float W, float H) r) =>
        Pixels(r).Zip(other.Pixels(r)).Average(p => (Math.Abs(p.First.R - p.Second.R) + Math.Abs(p.First.G - p.Second.G) + Math.Abs(p.First.B - p.Second.B)) / 3.0);

    /// <summary>Mean red, green and blue inside a rectangle.</summary>
    public (double R, double G, double B) MeanColour((float X, float Y, float W, float H) r)
    {
        var all = Pixels(r).ToArray();
        return (all.Average(p => p.R), all.Average(p => p.G), all.Average(p => p.B));
    }

    public int Brightest((float X, float Y, float W, float H) r) => Pixels(r).Max(p => Math.Max(p.R, Math.Max(p.G, p.B)));

    private IEnumerable<(int R, int G, int B)> Pixels((float X, float Y, float W, float H) r)
    {
        var x0 = Math.Clamp((int)MathF.Round(r.X), 0, Width - 1);
        var y0 = Math.Clamp((int)MathF.Round(r.Y), 0, Height - 1);
        var x1 = Math.Clamp((int)MathF.Round(r.X + r.W), x0 + 1, Width);
        var y1 = Math.Clamp((int)MathF.Round(r.Y + r.H), y0 + 1, Height);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                yield return At(x, y);
            }
        }
    }
}
