using Fruvela.Server.Icons;

namespace Fruvela.Server.Adverts;

/// <summary>
/// Paints the shipped house adverts: a cabinet-coloured board framed by glowing lamps with the
/// promoted game's symbol large in the middle, portrait for full-screen units and a wide strip for
/// banners. The title is not painted: the game draws it as text.
/// </summary>
internal static class AdPainter
{
    public const int FullWidth = 480;
    public const int FullHeight = 720;
    public const int BannerWidth = 640;
    public const int BannerHeight = 100;

    private delegate bool SymbolShape(double x, double y);

    private static readonly Dictionary<string, (byte R, byte G, byte B, SymbolShape Symbol)> Designs = new(StringComparer.Ordinal)
    {
        ["cherries"] = (220, 30, 50, Cherries),
        ["lamps"] = (250, 190, 20, Lamp),
        ["bells"] = (40, 160, 230, Bell),
    };

    /// <summary>Each picture is painted the first time it is asked for, then kept.</summary>
    private static readonly Dictionary<string, Lazy<byte[]>> Pictures = Designs.Keys
        .SelectMany(name => new[]
        {
            (File: name + ".png", Picture: new Lazy<byte[]>(() => Paint(name, FullWidth, FullHeight))),
            (File: name + "-banner.png", Picture: new Lazy<byte[]>(() => Paint(name, BannerWidth, BannerHeight))),
        })
        .ToDictionary(p => p.File, p => p.Picture, StringComparer.Ordinal);

    public static byte[]? Get(string file) => Pictures.TryGetValue(file, out var picture) ? picture.Value : null;

    private static byte[] Paint(string name, int width, int height)
    {
        var (r, g, b, symbol) = Designs[name];
        var pixels = new byte[width * height * 4];
        var wide = width > height;
        // The symbol's disc: centred in a portrait board, at the left end of a banner.
        var discR = wide ? height * 0.42 : width * 0.36;
        var (dx, dy) = wide ? (height * 0.6, height / 2.0) : (width / 2.0, height * 0.45);
        var lampGap = wide ? height / 2.0 : width / 8.0;
        var lampR = lampGap * 0.28;
        for (var py = 0; py < height; py++)
        {
            for (var px = 0; px < width; px++)
            {
                var i = (py * width + px) * 4;
                // Board: deep violet, lighter towards the middle.
                var t = Math.Abs((py + 0.5) / height - 0.5) * 2;
                double cr = 40 - (20 * t), cg = 14 - (6 * t), cb = 70 - (30 * t);

                // A stripe of lamps along the border.
                var ex = Math.Min(px + 0.5, width - px - 0.5);
                var ey = Math.Min(py + 0.5, height - py - 0.5);
                if (Math.Min(ex, ey) < lampGap)
                {
                    // The nearest lamp of the side strips and of the top and bottom strips.
                    var d = double.MaxValue;
                    var on = false;
                    foreach (var (along, across) in new[] { (py + 0.5, ex), (px + 0.5, ey) })
                    {
                        if (across >= lampGap)
                        {
                            continue;
                        }

                        var cell = (along % lampGap) - (lampGap / 2);
                        var dd = Math.Sqrt((cell * cell) + ((across - (lampGap / 2)) * (across - (lampGap / 2))));
                        if (dd < d)
                        {
                            d = dd;
                            on = ((int)(along / lampGap) % 2) == 0;
                        }
                    }

                    if (d < lampR * 1.6)
                    {
                        var glow = Math.Max(0, 1 - (d / (lampR * 1.6)));
                        var lit = on ? 1.0 : 0.35;
                        cr += (255 - cr) * glow * lit;
                        cg += (200 - cg) * glow * lit;
                        cb += (60 - cb) * glow * lit * 0.5;
                    }
                }

                // The symbol disc, a glass lamp in the game's colour.
                var sx = (px + 0.5 - dx) / discR;
                var sy = (py + 0.5 - dy) / discR;
                var sd = Math.Sqrt((sx * sx) + (sy * sy));
                if (sd < 1)
                {
                    var glow = 0.35 + (0.65 * (1 - (sd * sd)));
                    (cr, cg, cb) = (r * glow, g * glow, b * glow);
                    if (symbol(sx, sy))
                    {
                        (cr, cg, cb) = (255 - ((255 - cr) * 0.15), 255 - ((255 - cg) * 0.15), 255 - ((255 - cb) * 0.15));
                    }

                    var shine = Math.Max(0, 1 - (Math.Sqrt(((sx + 0.35) * (sx + 0.35)) + ((sy + 0.4) * (sy + 0.4))) / 0.35)) * 0.5;
                    (cr, cg, cb) = (cr + (255 * shine), cg + (255 * shine), cb + (255 * shine));
                }
                else if (sd < 1.25)
                {
                    var halo = (1.25 - sd) / 0.25 * 0.6;
                    (cr, cg, cb) = (cr + ((r - cr) * halo), cg + ((g - cg) * halo), cb + ((b - cb) * halo));
                }

                // Banners carry the game's colour as a band to the right of the disc.
                if (wide && px > dx + (discR * 1.4) && px < width - lampGap && Math.Abs(py + 0.5 - dy) < height * 0.16)
                {
                    (cr, cg, cb) = ((cr + r) / 2, (cg + g) / 2, (cb + b) / 2);
                }

                pixels[i] = Clamp(cr);
                pixels[i + 1] = Clamp(cg);
                pixels[i + 2] = Clamp(cb);
                pixels[i + 3] = 255;
            }
        }

        return IconPainter.EncodePng(pixels, width, height);
    }

    private static byte Clamp(double v) => (byte)Math.Clamp((int)Math.Round(v), 0, 255);

    private static bool Circle(double x, double y, double cx, double cy, double r) => ((x - cx) * (x - cx)) + ((y - cy) * (y - cy)) < r * r;

    private static bool Cherries(double x, double y) =>
        Circle(x, y, -0.22, 0.2, 0.2) || Circle(x, y, 0.22, 0.25, 0.2) || Segment(x, y, -0.22, 0.02, 0.05, -0.55) || Segment(x, y, 0.22, 0.07, 0.05, -0.55);

    private static bool Lamp(double x, double y) => Circle(x, y, 0, -0.05, 0.3) || (Math.Abs(x) < 0.14 && y > 0.25 && y < 0.5);

    private static bool Bell(double x, double y) =>
        (y > -0.4 && y < 0.3 && Math.Abs(x) < 0.15 + ((y + 0.4) * 0.35)) || Circle(x, y, 0, 0.42, 0.09);

    private static bool Segment(double x, double y, double ax, double ay, double bx, double by)
    {
        var (vx, vy) = (bx - ax, by - ay);
        var t = Math.Clamp((((x - ax) * vx) + ((y - ay) * vy)) / ((vx * vx) + (vy * vy)), 0, 1);
        var (ex, ey) = (x - ax - (t * vx), y - ay - (t * vy));
        return (ex * ex) + (ey * ey) < 0.035 * 0.035;
    }
}
