using System.Runtime.CompilerServices;

namespace Fruvela.Game;

/// <summary>A straight-alpha colour with 0..1 float channels.</summary>
internal readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba Transparent = new(0f, 0f, 0f, 0f);
    public static readonly Rgba White = new(1f, 1f, 1f);
    public static readonly Rgba Black = new(0f, 0f, 0f);

    public static Rgba Hex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);

    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>Scales the brightness, keeping the alpha.</summary>
    public Rgba Mul(float k) => new(Clamp(R * k), Clamp(G * k), Clamp(B * k), A);

    public Rgba Mix(Rgba other, float t) =>
        new(R + ((other.R - R) * t), G + ((other.G - G) * t), B + ((other.B - B) * t), A + ((other.A - A) * t));

    /// <summary>Moves the colour towards white by t.</summary>
    public Rgba Tint(float t) => Mix(White.WithAlpha(A), t);

    public static float Clamp(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
}

/// <summary>Colour of a pixel centre, given the distance to the edge of the shape being filled (negative inside).</summary>
internal delegate Rgba Paint(float x, float y, float d);

/// <summary>Solid colours and gradients.</summary>
internal static class Paints
{
    // Gradients run per pixel from the first use, before tiered compilation would optimise them.
    private const MethodImplOptions Hot = MethodImplOptions.AggressiveOptimization;

    public static Paint Solid(Rgba c) => [MethodImpl(Hot)] (_, _, _) => c;

    public static Paint Linear(float x0, float y0, float x1, float y1, params (float At, Rgba Color)[] stops)
    {
        var dx = x1 - x0;
        var dy = y1 - y0;
        var len2 = Math.Max((dx * dx) + (dy * dy), 1e-6f);
        return [MethodImpl(Hot)] (x, y, _) => Stop(stops, (((x - x0) * dx) + ((y - y0) * dy)) / len2);
    }

    public static Paint Radial(float cx, float cy, float r, params (float At, Rgba Color)[] stops) =>
        [MethodImpl(Hot)] (x, y, _) => Stop(stops, MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) / r);

    /// <summary>Colour by depth inside the shape: 0 at the edge, 1 at <paramref name="depth"/> pixels in; gives bevels.</summary>
    public static Paint Inner(float depth, params (float At, Rgba Color)[] stops) => [MethodImpl(Hot)] (_, _, d) => Stop(stops, -d / depth);

    /// <summary>A vertical gradient darkened or lit along the inner edge.</summary>
    public static Paint Bevel(Paint inner, float depth, float rim) =>
        [MethodImpl(Hot)] (x, y, d) =>
        {
            var c = inner(x, y, d);
            var t = Rgba.Clamp(-d / depth);
            return rim >= 0 ? c.Tint((1f - t) * rim) : c.Mul(1f + ((1f - t) * rim));
        };

    [MethodImpl(Hot)]
    public static Rgba Stop((float At, Rgba Color)[] stops, float t)
    {
        if (t <= stops[0].At)
        {
            return stops[0].Color;
        }

        for (var i = 1; i < stops.Length; i++)
        {
            if (t <= stops[i].At)
            {
                var a = stops[i - 1];
                var span = stops[i].At - a.At;
                return a.Color.Mix(stops[i].Color, span <= 0f ? 1f : (t - a.At) / span);
            }
        }

        return stops[^1].Color;
    }
}
