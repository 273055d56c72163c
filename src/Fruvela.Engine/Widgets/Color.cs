/*
 * Supplies colours as immutable values, from presets or a packed integer.
 */
namespace Fruvela.Engine;

/// <summary>A colour with channels 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static Color white => new(1, 1, 1, 1);

    public static Color black => new(0, 0, 0, 1);

    public static Color clear => new(0, 0, 0, 0);

    /// <summary>
    /// Red is bits 16-23, green 8-15, blue 0-7; higher bits are ignored. 0xFF8000 gives about (1,
    /// 0.502, 0).
    /// </summary>
    public static Color FromRgb(int rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    public Color WithAlpha(float alpha) => this with { a = alpha };
}
