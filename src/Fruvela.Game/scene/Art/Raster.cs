/*
 * Holds a picture as floats and blends shapes into it. Fill, Glow and Shadow differ only in how
 * coverage falls with distance from the shape's edge; all of them run through Cover, which samples
 * each pixel, asks the paint for a colour and mixes it into px. Later calls land on top of earlier
 * ones. ToSprite converts the current state to bytes and leaves the canvas unchanged.
 */
using System.Runtime.CompilerServices;
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>A float RGBA canvas (premultiplied) that shapes are painted into, then turned into a sprite.</summary>
internal sealed class Raster
{
    /// <summary>
    /// Four floats per pixel, row by row, in the order R, G, B, A, with the colour already
    /// multiplied by alpha. A new canvas is fully transparent.
    /// </summary>
    private readonly float[] px;

    public Raster(int width, int height)
    {
        Width = width;
        Height = height;
        px = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public void Fill(Shape shape, Rgba color, float opacity = 1f, bool additive = false) =>
        Fill(shape, Paints.Solid(color), opacity, additive);

    /// <summary>Paints the inside of the shape with a one-pixel anti-aliased edge.</summary>
    public void Fill(Shape shape, Paint paint, float opacity = 1f, bool additive = false) =>
        Cover(shape, 1f, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (d) => Rgba.Clamp(0.5f - d), paint, opacity, additive);

    /// <summary>A soft light falling off over <paramref name="radius"/> pixels outside the shape (full inside).</summary>
    public void Glow(Shape shape, float radius, Rgba color, float power = 2f, bool additive = true) =>
        Cover(shape, radius, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (d) => d <= 0f ? 1f : d >= radius ? 0f : MathF.Pow(1f - (d / radius), power), Paints.Solid(color), 1f, additive);

    /// <summary>A shadow: the shape moved, blurred by distance, in translucent black.</summary>
    public void Shadow(Shape shape, float dx, float dy, float soft, float alpha) =>
        Cover(shape.Move(dx, dy), soft, d => Rgba.Clamp(0.5f - (d / soft)), Paints.Solid(Rgba.Black.WithAlpha(alpha)), 1f, false);

    public Sprite ToSprite(string name)
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < Width * Height; i++)
        {
            var a = Rgba.Clamp(px[(i * 4) + 3]);
            // Divides alpha back out of the colour, and gives black where there is next to none.
            // Red 0.3 at alpha 0.5 becomes 0.6, stored as 153.
            var inv = a > 1e-6f ? 1f / a : 0f;
            bytes[i * 4] = ToByte(px[i * 4] * inv);
            bytes[(i * 4) + 1] = ToByte(px[(i * 4) + 1] * inv);
            bytes[(i * 4) + 2] = ToByte(px[(i * 4) + 2] * inv);
            bytes[(i * 4) + 3] = ToByte(a);
        }

        return new Sprite(name, Width, Height, bytes);
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Rgba.Clamp(v) * 255f);

    /// <summary>
    /// The coverage must reach 0 within reach pixels outside the shape, or the edge is cut off.
    /// Distances are negative inside: Fill gives 1 at -0.5, 0.5 on the edge and 0 at 0.5.
    /// </summary>
    private void Cover(Shape shape, float reach, Func<float, float> coverage, Paint paint, float opacity, bool additive)
    {
        // Clips the work to the canvas, with one spare pixel around; x1 and y1 are exclusive.
        var x0 = Math.Max(0, (int)MathF.Floor(shape.X0 - reach - 1f));
        var y0 = Math.Max(0, (int)MathF.Floor(shape.Y0 - reach - 1f));
        var x1 = Math.Min(Width, (int)MathF.Ceiling(shape.X1 + reach + 1f));
        var y1 = Math.Min(Height, (int)MathF.Ceiling(shape.Y1 + reach + 1f));
        if (x0 >= x1 || y0 >= y1)
        {
            return;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Row(int y)
        {
            // Samples at the middle of the pixel.
            var fy = y + 0.5f;
            for (var x = x0; x < x1; x++)
            {
                var fx = x + 0.5f;
                var d = shape.Distance(fx, fy);
                var cov = coverage(d);
                if (cov <= 0f)
                {
                    continue;
                }

                var c = paint(fx, fy, d);
                var a = c.A * cov * opacity;
                if (a <= 0f)
                {
                    continue;
                }

                var i = ((y * Width) + x) * 4;
                if (additive)
                {
                    // Light adds to the colour up to 1, while alpha only closes part of its gap to
                    // 1: 0.5 with a = 0.5 becomes 0.75.
                    px[i] = Math.Min(1f, px[i] + (c.R * a));
                    px[i + 1] = Math.Min(1f, px[i + 1] + (c.G * a));
                    px[i + 2] = Math.Min(1f, px[i + 2] + (c.B * a));
                    px[i + 3] = Math.Min(1f, px[i + 3] + (a * (1f - px[i + 3])));
                }
                else
                {
                    // Normal layering: the old pixel keeps the share that the new one lets
                    // through.
                    var k = 1f - a;
                    px[i] = (c.R * a) + (px[i] * k);
                    px[i + 1] = (c.G * a) + (px[i + 1] * k);
                    px[i + 2] = (c.B * a) + (px[i + 2] * k);
                    px[i + 3] = a + (px[i + 3] * k);
                }
            }
        }

        // Rows are independent, so large areas are split over cores without changing the result.
        if ((long)(x1 - x0) * (y1 - y0) > 60_000)
        {
            // The shape, coverage and paint are called from several threads here, so they must not
            // change shared state. A full 720 x 1280 area takes this path, a 96 x 96 lamp does
            // not.
            Parallel.For(y0, y1, Row);
        }
        else
        {
            for (var y = y0; y < y1; y++)
            {
                Row(y);
            }
        }
    }
}
