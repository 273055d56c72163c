using StbImageSharp;
using StbImageWriteSharp;

namespace Fruvela.Engine;

/// <summary>PNG encoding of drawn screens and decoding of downloaded pictures.</summary>
public static class Png
{
    /// <summary>Encodes 8-bit pixels (3 channels RGB or 4 channels RGBA, rows top to bottom).</summary>
    public static byte[] Encode(int width, int height, byte[] pixels, int channels = 3)
    {
        if (channels is not (3 or 4))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "3 or 4 channels");
        }

        if (pixels.Length != width * height * channels)
        {
            throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
        }

        using var stream = new MemoryStream();
        var writer = new ImageWriter();
        writer.WritePng(pixels, width, height, channels == 3 ? StbImageWriteSharp.ColorComponents.RedGreenBlue : StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    public static byte[] Encode(Sprite sprite) => Encode(sprite.Width, sprite.Height, sprite.Rgba, 4);

    /// <summary>
    /// Decodes a PNG or JPEG into a sprite; throws <see cref="InvalidDataException"/> on anything else,
    /// and on a picture of more than <paramref name="maxPixels"/> pixels before any of it is decoded.
    /// </summary>
    public static Sprite Decode(string name, byte[] data, long maxPixels = long.MaxValue)
    {
        try
        {
            if (maxPixels < long.MaxValue)
            {
                using var header = new MemoryStream(data, writable: false);
                var info = ImageInfo.FromStream(header) ?? throw new InvalidDataException("not a picture");
                if ((long)info.Width * info.Height > maxPixels)
                {
                    throw new InvalidDataException(FormattableString.Invariant($"a picture of {info.Width} x {info.Height} pixels, more than {maxPixels}"));
                }
            }

            var image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Sprite(name, image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is not (OutOfMemoryException or InvalidDataException))
        {
            throw new InvalidDataException("not a picture: " + e.Message, e);
        }
    }
}
