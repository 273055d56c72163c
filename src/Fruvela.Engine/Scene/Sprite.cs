/*
 * Ties a name and pixel size to raw bytes that the constructor checks against each other; no
 * property can be reassigned afterwards.
 */
namespace Fruvela.Engine;

/// <summary>A picture in straight RGBA, 8 bits a channel, rows top to bottom.</summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        // Four bytes a pixel, so 2x3 needs exactly 24.
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"expected {width * height * 4} bytes for {width}x{height}, got {rgba.Length}", nameof(rgba));
        }

        Name = name;
        Width = width;
        Height = height;
        // Keeps the caller's array, not a copy: later writes to it change this picture.
        Rgba = rgba;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    public override string ToString() => Name;
}
