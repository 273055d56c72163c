namespace Fruvela.Engine;

/// <summary>A picture in straight RGBA, 8 bits a channel, rows top to bottom.</summary>
public sealed class Sprite
{
    private readonly Lazy<byte[]> _rgba;

    public Sprite(string name, int width, int height, byte[] rgba)
        : this(name, width, height)
    {
        Check(rgba);
        _rgba = new Lazy<byte[]>(rgba);
    }

    /// <summary>A picture whose pixels are drawn when they are first read: a table played without a window never draws them.</summary>
    public Sprite(string name, int width, int height, Func<byte[]> draw)
        : this(name, width, height)
    {
        _rgba = new Lazy<byte[]>(() => Check(draw()), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private Sprite(string name, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Name = name;
        Width = width;
        Height = height;
        _rgba = null!;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba => _rgba.Value;

    public override string ToString() => Name;

    private byte[] Check(byte[] rgba)
    {
        if (rgba.Length != Width * Height * 4)
        {
            throw new ArgumentException($"expected {Width * Height * 4} bytes for {Width}x{Height}, got {rgba.Length}", nameof(rgba));
        }

        return rgba;
    }
}
