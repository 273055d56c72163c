/*
 * Paints round lamps into a Raster, layer over layer, so the order of the calls decides what stays
 * visible. Lamp and Center pick a colour and radius and hand over to Lit or Off, which both lay
 * the socket first, then the glass, then the glint. Cell draws a smaller LED by itself from its
 * own colour table. Centres come from half the raster's width alone, so the canvases are expected
 * to be square.
 */
namespace Fruvela.Game;

/// <summary>Glass lamps of the ring, the marker LEDs and the centre lamp.</summary>
internal static class Lamps
{
    /// <summary>Lamp colours by image index: 1..5 warm red to yellow, 7..11 orange, 13..17 purple, 19..23 green; 6, 12, 18 dim.</summary>
    private static readonly uint[] LampColors =
    [
        0x000000,
        0xC01810, 0xF02C14, 0xFF5A1A, 0xFF9A1E, 0xFFE040,
        0x5A2A08,
        0xA8420A, 0xCC560E, 0xEA6A14, 0xFF801C, 0xFF9424,
        0x4A1A5A,
        0x6A1C88, 0x8A22AE, 0xAA32CC, 0xC446E8, 0xDC6AFF,
        0x1A4A1E,
        0x147A1E, 0x1C9A28, 0x26B83A, 0x34D44A, 0x50F06A,
    ];

    /// <summary>Marker colours by image index, and whether the LED is lit.</summary>
    private static readonly (uint Color, bool Lit)[] CellColors =
    [
        (0x4A1C1A, false), (0xFF4020, true), (0xFFA81E, true), (0x3A1A42, false), (0x30384A, false),
        (0xD050FF, true), (0xFF8A1C, true), (0x26262C, false), (0x40E050, true), (0x38E0F4, true), (0xFFEEA0, true),
    ];

    /// <summary>
    /// Must match the length of LampColors, whose valid indices run from 0 to 23.
    /// </summary>
    public const int LampCount = 24;

    /// <summary>
    /// Must match the length of CellColors, indexed from 0 to 10.
    /// </summary>
    public const int CellCount = 11;

    /// <summary>How brightly a lamp index is lit: 0 off, 1..5 the shade, dim indices 0.5.</summary>
    public static float Rank(int i) => i == 0 ? 0f : i % 6 == 0 ? 0.5f : ((i - 1) % 6) + 1;

    /// <summary>
    /// An index outside the table throws.
    /// </summary>
    public static Rgba LampColor(int i) => Rgba.Hex(LampColors[i]);

    public static void Lamp(Raster r, int i)
    {
        // Sizes follow the width: 96 pixels give centre 48 and radius 32, which leaves 16 pixels
        // for the halo.
        var c = r.Width / 2f;
        var scale = r.Width / 96f;
        if (i == 0)
        {
            Off(r, c, c, 32f * scale, Rgba.Hex(0x2E2830));
        }
        else
        {
            // Dividing by the top shade gives a power from 0.1 to 1: index 9 has rank 3 and power
            // 0.6, index 12 has rank 0.5 and power 0.1.
            Lit(r, c, c, 32f * scale, LampColor(i), Rank(i) / 5f);
        }
    }

    /// <summary>A lit glass lamp: coloured halo, chrome socket, gradient glass with a hot centre and a glint.</summary>
    public static void Lit(Raster r, float cx, float cy, float radius, Rgba color, float power)
    {
        // Stroke widths are written for a radius of 34 and shrink or grow with k.
        var k = radius / 34f;
        var glass = Shape.Circle(cx, cy, radius);
        // The halo fades to nothing just at the side of the canvas, provided the lamp is centred.
        // It goes under the socket, because a glow is at full strength inside its shape.
        r.Glow(glass, (r.Width / 2f) - radius, color.WithAlpha(0.45f + (0.45f * power)), 1.5f);
        Socket(r, cx, cy, radius);
        r.Fill(glass, Paints.Radial(cx, cy - (radius * 0.1f), radius * 1.05f,
            (0f, color.Tint(0.9f)), (0.22f + (0.1f * power), color.Tint(0.45f)), (0.7f, color), (1f, color.Mul(0.5f))));
        // At full power the spot is 8k wide in radius, about 0.24 of the glass; with the 0.7
        // falloff it ends near 0.94, inside the rim.
        r.Glow(Shape.Circle(cx, cy, (4f + (4f * power)) * k), radius * 0.7f, Rgba.White.WithAlpha(0.2f + (0.35f * power)), 2f);
        // The rectangle keeps only the lower part of the rim, starting 0.3 of the radius below the
        // centre.
        r.Fill(glass.Shell(2.5f * k).Intersect(Shape.Rect(cx - radius - 4, cy + (radius * 0.3f), cx + radius + 4, cy + radius + 4)), color.Tint(0.6f), 0.55f);
        Glint(r, cx, cy, radius, 0.55f);
    }

    /// <summary>An unlit lamp: smoky dark glass with a faint rim and glint.</summary>
    public static void Off(Raster r, float cx, float cy, float radius, Rgba tint)
    {
        var k = radius / 34f;
        var glass = Shape.Circle(cx, cy, radius);
        Socket(r, cx, cy, radius);
        r.Fill(glass, Paints.Radial(cx - (radius * 0.2f), cy - (radius * 0.25f), radius * 1.3f,
            (0f, tint.Mul(1.3f)), (0.55f, tint.Mul(0.55f)), (1f, tint.Mul(0.2f))));
        r.Fill(glass.Grow(-1.5f * k).Shell(1.5f * k).Intersect(Shape.Rect(cx - radius - 2, cy - radius - 2, cx + (radius * 0.2f), cy)), Rgba.White, 0.2f);
        Glint(r, cx, cy, radius, 0.18f);
    }

    /// <summary>
    /// Must run before the glass is painted, which covers the middle of these discs. At radius 34
    /// the chrome reaches 38.5 and the black 35.5, so a 3 pixel chrome ring and a 1.5 pixel dark
    /// gap remain.
    /// </summary>
    private static void Socket(Raster r, float cx, float cy, float radius)
    {
        var k = radius / 34f;
        r.Shadow(Shape.Circle(cx, cy, radius + (4.5f * k)), 0, 2f * k, 3f * k, 0.5f);
        r.Fill(Shape.Circle(cx, cy, radius + (4.5f * k)), Paints.Linear(cx, cy - radius, cx, cy + radius,
            (0f, Rgba.Hex(0xF4F4FA)), (0.45f, Rgba.Hex(0x8A8A96)), (0.55f, Rgba.Hex(0x5A5A66)), (1f, Rgba.Hex(0xC8C8D4))));
        r.Fill(Shape.Circle(cx, cy, radius + (1.5f * k)), Rgba.Hex(0x0A0A0C));
    }

    private static void Glint(Raster r, float cx, float cy, float radius, float alpha)
    {
        var glint = Shape.Ellipse(cx - (radius * 0.32f), cy - (radius * 0.45f), radius * 0.42f, radius * 0.2f).Rotate(-0.55f, cx - (radius * 0.32f), cy - (radius * 0.45f));
        r.Fill(glint, Paints.Linear(cx, cy - radius, cx, cy - (radius * 0.2f), (0f, Rgba.White), (1f, Rgba.White.WithAlpha(0.1f))), alpha);
        r.Fill(Shape.Circle(cx + (radius * 0.42f), cy + (radius * 0.42f), radius * 0.07f), Rgba.White, alpha * 0.6f);
    }

    public static void Cell(Raster r, int i)
    {
        var (hex, lit) = CellColors[i];
        var color = Rgba.Hex(hex);
        var c = r.Width / 2f;
        // Sizes here are fixed pixels, not scaled to the canvas. The glow ends 7.5 + 4.5 = 12
        // pixels from the centre, so a width of 24 holds it whole.
        var led = Shape.Circle(c, c, 7.5f);
        if (lit)
        {
            r.Glow(led, 4.5f, color.WithAlpha(0.75f), 1.5f);
        }

        r.Fill(Shape.Circle(c, c, 9.5f), Paints.Linear(c, c - 9, c, c + 9, (0f, Rgba.Hex(0xD0D0DA)), (0.5f, Rgba.Hex(0x50505A)), (1f, Rgba.Hex(0xA0A0AA))));
        r.Fill(Shape.Circle(c, c, 8.3f), Rgba.Hex(0x08080A));
        r.Fill(led, lit
            ? Paints.Radial(c - 1f, c - 1.5f, 8f, (0f, color.Tint(0.85f)), (0.45f, color.Tint(0.2f)), (1f, color.Mul(0.7f)))
            : Paints.Radial(c - 2f, c - 2f, 10f, (0f, color.Mul(1.4f)), (1f, color.Mul(0.35f))));
        r.Fill(Shape.Ellipse(c - 2.5f, c - 3.2f, 2.8f, 1.6f).Rotate(-0.6f, c - 2.5f, c - 3.2f), Rgba.White, lit ? 0.75f : 0.3f);
    }

    public static void Center(Raster r, bool active)
    {
        // The glass takes 0.76 of the half width and leaves the rest for the halo: a width of 200
        // gives radius 76 and 24 pixels of glow.
        var c = r.Width / 2f;
        if (active)
        {
            Lit(r, c, c, c * 0.76f, Rgba.Hex(0xFFD23A), 1f);
        }
        else
        {
            Off(r, c, c, c * 0.76f, Rgba.Hex(0x4A3018));
        }
    }
}
