namespace Fruvela.Game;

/// <summary>The background of the whole table on the 720 x 1280 canvas.</summary>
internal static class CabinetArt
{
    /// <summary>The dark square that the 24 lamps stand on.</summary>
    public static readonly (float X0, float Y0, float X1, float Y1) RingPanel = (12, 208, 708, 902);

    /// <summary>The control deck under the ring: SMALL/BIG and play, bet symbols, menu.</summary>
    public static readonly (float X0, float Y0, float X1, float Y1) Deck = (12, 910, 708, 1272);

    /// <summary>The strip of the credit and win counters.</summary>
    public static readonly (float X0, float Y0, float X1, float Y1) Counters = (12, 100, 708, 204);

    public static void Draw(Raster r)
    {
        float w = r.Width;
        float h = r.Height;
        var top = Rgba.Hex(0x24123A);
        var mid = Rgba.Hex(0x0E0A1C);
        var low = Rgba.Hex(0x1C0812);
        var rows = Enumerable.Range(0, r.Height).Select(y => Paints.Stop([(0f, top), (0.45f, mid), (1f, low)], (y + 0.5f) / h)).ToArray();
        var columns = Enumerable.Range(0, r.Width).Select(x => 1f - (0.35f * MathF.Pow(MathF.Abs(((x + 0.5f) / w) - 0.5f) * 2f, 3f))).ToArray();
        r.Fill(Shape.Rect(0, 0, w, h), (x, y, _) =>
        {
            // Faint diagonal pinstripes give the cabinet's paint some texture.
            var stripe = ((int)(x + y) % 18) == 0 ? 1.12f : 1f;
            return rows[(int)y].Mul(stripe * columns[(int)x]);
        });

        // Chrome side rails with a red neon line inside each.
        foreach (var (x0, x1) in new[] { (0f, 8f), (w - 8f, w) })
        {
            r.Fill(Shape.Rect(x0, 0, x1, h), Paints.Linear(x0, 0, x1, 0, Controls.Chrome));
        }

        foreach (var x in new[] { 10.5f, w - 10.5f })
        {
            var line = Shape.Rect(x - 1f, 0, x + 1f, h);
            r.Glow(line, 5f, Rgba.Hex(0xFF2038).WithAlpha(0.55f));
            r.Fill(line, Rgba.Hex(0xFF8090));
        }

        Inset(r, Counters, 16f, Rgba.Hex(0x0A0610), Rgba.Hex(0x1E1430), Rgba.Hex(0x3A1020));
        Inset(r, RingPanel, 28f, Rgba.Hex(0x040308), Rgba.Hex(0x140C22), Rgba.Hex(0xFF2A3C));
        Inset(r, Deck, 24f, Rgba.Hex(0x12060C), Rgba.Hex(0x2C0E1A), Rgba.Hex(0xFFB020));

        Sunburst(r, RingPanel);
        Marquee(r, w);

        // A marquee line under the banner strip.
        var rule = Shape.RoundRect(24, 91, w - 24, 95, 2f);
        r.Glow(rule, 8f, Rgba.Hex(0xFFC030).WithAlpha(0.5f));
        r.Fill(rule, Paints.Linear(0, 91, 0, 95, Symbols.Gold));
    }

    /// <summary>Faint light rays from the middle of the ring, where the central picture sits.</summary>
    private static void Sunburst(Raster r, (float X0, float Y0, float X1, float Y1) box)
    {
        var cx = (box.X0 + box.X1) / 2f;
        var cy = (box.Y0 + box.Y1) / 2f;
        var reach = (box.X1 - box.X0) / 2f;
        var area = Shape.RoundRect(box.X0 + 14, box.Y0 + 14, box.X1 - 14, box.Y1 - 14, 18);
        var ray = Rgba.Hex(0x6A3AA0);
        r.Fill(area, (x, y, _) =>
        {
            var dx = x - cx;
            var dy = y - cy;
            var t = MathF.Sqrt((dx * dx) + (dy * dy)) / (reach * 1.1f);
            var wedge = MathF.Cos(MathF.Atan2(dy, dx) * 18f);
            return ray.WithAlpha(wedge > 0.55f ? 0.3f * Math.Max(0f, 1f - t) : 0f);
        }, 1f, true);
        r.Fill(Shape.Circle(cx, cy, reach * 0.6f), Paints.Radial(cx, cy, reach * 0.6f, (0f, Rgba.Hex(0x5A2A80, 0.35f)), (1f, Rgba.Hex(0x5A2A80, 0f))), 1f, true);
    }

    /// <summary>Two rows of marquee bulbs along the top strip, glowing through the banner's dark backing.</summary>
    private static void Marquee(Raster r, float w)
    {
        for (var x = 36f; x < w - 20f; x += 24f)
        {
            foreach (var y in new[] { 12f, 80f })
            {
                var lit = ((int)(x / 24f) + (y > 40f ? 1 : 0)) % 2 == 0;
                var bulb = Shape.Circle(x, y, 4.2f);
                var color = lit ? Rgba.Hex(0xFFD860) : Rgba.Hex(0xFF6A30);
                r.Glow(bulb, 7f, color.WithAlpha(lit ? 0.6f : 0.3f));
                r.Fill(bulb, Paints.Radial(x - 1f, y - 1.2f, 5f, (0f, color.Tint(lit ? 0.85f : 0.3f)), (1f, color.Mul(lit ? 0.9f : 0.5f))));
            }
        }
    }

    /// <summary>A recessed panel: chrome rim, neon trim, darker centre.</summary>
    private static void Inset(Raster r, (float X0, float Y0, float X1, float Y1) box, float radius, Rgba edge, Rgba centre, Rgba neon)
    {
        var outer = Shape.RoundRect(box.X0, box.Y0, box.X1, box.Y1, radius);
        r.Shadow(outer, 0, 6, 10, 0.7f);
        r.Fill(outer, Paints.Linear(0, box.Y0, 0, box.Y1, Controls.Chrome));
        var inner = outer.Grow(-5f);
        var cx = (box.X0 + box.X1) / 2f;
        var cy = (box.Y0 + box.Y1) / 2f;
        var reach = Math.Max(box.X1 - box.X0, box.Y1 - box.Y0) * 0.7f;
        r.Fill(inner, Paints.Bevel(Paints.Radial(cx, cy, reach, (0f, centre), (1f, edge)), 14f, -0.6f));
        var trim = inner.Grow(-7f).Shell(2f);
        r.Glow(trim, 6f, neon.WithAlpha(0.45f));
        r.Fill(trim, neon.Tint(0.35f), 0.9f);
    }
}
