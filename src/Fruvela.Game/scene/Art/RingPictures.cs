/*
 * Paints the picture for one ring lamp onto a raster. Draw builds a frame centred on the picture
 * and scaled from the raster width, then picks a layout by lamp number: a special picture for a
 * few lamps, otherwise a symbol from LampSymbol whose size and badge depend on the lamp's group.
 * The helpers paint back to front, so call order decides what covers what. Badge and Sparkle take
 * positions from the picture's corner (0..128), while Dice and Die take offsets from its centre.
 */
namespace Fruvela.Game;

/// <summary>The picture of each ring lamp: its symbol, with badges telling the lamp kinds apart.</summary>
internal static class RingPictures
{
    /// <summary>Symbol of each lamp, -1 for the lamps without one (feature lamps 4, 9 and 21 have their own pictures).</summary>
    public static readonly int[] LampSymbol = [4, 6, 0, 0, -1, 7, 5, 3, 3, -1, 7, 6, 6, 4, 1, 1, 7, 5, 5, 2, 2, -1, 7, 4];

    /// <summary>
    /// The three groups share no lamp, so the order in which Draw tests them does not matter. A
    /// lamp in none of them and without its own case gets the plain large symbol.
    /// </summary>
    private static readonly int[] SmallLamps = [5, 8, 11, 14, 17, 20, 23];
    private static readonly int[] Big2Lamps = [7, 15, 19];
    private static readonly int[] LowLamps = [10, 16, 22];

    public static void Draw(Raster r, int lamp)
    {
        // Layouts are drawn up on a 128-unit square: a raster 256 wide gives s = 2 and a centre at
        // 128 pixels. The height is not read, so the layout only fits a square raster.
        var s = r.Width / 128f;
        var f = new Frame(64 * s, 64 * s, s);
        switch (lamp)
        {
            case 2:
                // At 0.84 the bar's half-height of 32 shrinks to about 27, so its body ends near
                // 81 and clears the badge, which starts at 90.
                Symbols.Bar(r, new Frame(64 * s, 54 * s, 0.84f * s));
                Badge(r, f, "x50", 64, 104, Rgba.Hex(0xE01818));
                break;
            case 3:
                Symbols.Bar(r, new Frame(64 * s, 32 * s, 0.64f * s));
                // The upper bar ends near 52 and this one starts near 50, so it has to come second
                // to cover the join.
                Symbols.Bar(r, new Frame(64 * s, 70 * s, 0.64f * s));
                Badge(r, f, "x100", 64, 108, Rgba.Hex(0xE01818));
                break;
            case 4:
                Bonus(r, f);
                break;
            case 9:
                Dice(r, f, Rgba.Hex(0xFFFFFF), Rgba.Hex(0xD01020), Rgba.Hex(0x20A0FF));
                break;
            case 21:
                Dice(r, f, Rgba.Hex(0xE02030), Rgba.Hex(0xFFFFFF), Rgba.Hex(0x30C040));
                break;
            default:
                // A lamp above 23 fails here on the LampSymbol index. A -1 entry would not fail
                // but paint cherries, the default of Symbols.Draw, so lamps with -1 need a case
                // above.
                if (SmallLamps.Contains(lamp))
                {
                    Symbols.Draw(r, LampSymbol[lamp], new Frame(56 * s, 54 * s, 0.64f * s));
                    Badge(r, f, "x2", 96, 100, Rgba.Hex(0x1E7AE8));
                }
                else if (LowLamps.Contains(lamp))
                {
                    Symbols.Draw(r, LampSymbol[lamp], new Frame(60 * s, 58 * s, 0.8f * s));
                    Badge(r, f, "x5", 98, 102, Rgba.Hex(0x20A040));
                }
                else if (Big2Lamps.Contains(lamp))
                {
                    Symbols.Draw(r, LampSymbol[lamp], new Frame(64 * s, 64 * s, 0.88f * s));
                    Sparkle(r, f, 16, 18, 12);
                    Sparkle(r, f, 110, 24, 9);
                    Sparkle(r, f, 108, 106, 11);
                }
                else
                {
                    Symbols.Draw(r, LampSymbol[lamp], new Frame(64 * s, 64 * s, 0.9f * s));
                }

                break;
        }
    }

    /// <summary>A pill with a short text, centred on (u, v) in picture units (0..128).</summary>
    public static void Badge(Raster r, Frame f, string text, float u, float v, Rgba color)
    {
        const float cell = 2.9f;
        var w = PixelFont.Measure(text, cell) + 14f;
        const float h = 28f;
        // Subtracting 64 turns a corner-based position into the centre-based one the frame takes:
        // u = 96 becomes 32. A radius of half the height makes the ends full half-circles.
        var pill = f.Box(u - 64 - (w / 2f), v - 64 - (h / 2f), u - 64 + (w / 2f), v - 64 + (h / 2f), h / 2f);
        r.Shadow(pill, f.L(1.5f), f.L(2.5f), f.L(3), 0.5f);
        r.Fill(pill.Grow(f.L(2.5f)), Symbols.Ink);
        r.Fill(pill, Paints.Bevel(f.Linear(0, v - 64 - (h / 2f), 0, v - 64 + (h / 2f), (0f, color.Tint(0.5f)), (0.5f, color), (1f, color.Mul(0.6f))), f.L(3), 0.3f));
        r.Fill(f.Text(text, u - 64, v - 64, cell, 1.35f), Rgba.White);
    }

    private static void Sparkle(Raster r, Frame f, float u, float v, float size)
    {
        var star = f.Star(u - 64, v - 64, size, size * 0.22f, 4);
        r.Glow(star, f.L(size * 0.5f), Rgba.Hex(0xFFE060).WithAlpha(0.6f));
        r.Fill(star.Grow(f.L(1.2f)), Symbols.Ink, 0.7f);
        r.Fill(star, Paints.Radial(f.X(u - 64), f.Y(v - 64), f.L(size), (0f, Rgba.White), (1f, Rgba.Hex(0xFFD030))));
    }

    /// <summary>The feature lamp that pays the whole stake: a burst with "BONUS" across it.</summary>
    private static void Bonus(Raster r, Frame f)
    {
        var burst = f.Star(0, 0, 62, 42, 14);
        Symbols.Outlined(r, f, burst, f.Radial(0, 0, 62, (0f, Rgba.Hex(0xFFF8A0)), (0.6f, Rgba.Hex(0xFFC020)), (1f, Rgba.Hex(0xF06A10))), 3f);
        r.Fill(f.Circle(0, 0, 36).Grow(f.L(3)), Symbols.Ink);
        r.Fill(f.Circle(0, 0, 36), f.Radial(-8, -10, 46, (0f, Rgba.Hex(0xFF8A7A)), (0.5f, Rgba.Hex(0xE01828)), (1f, Rgba.Hex(0x7A0410))));
        var ribbon = f.Box(-60, -13, 60, 13, 5);
        r.Fill(ribbon.Grow(f.L(3)), Symbols.Ink);
        r.Fill(ribbon, f.Linear(0, -13, 0, 13, Symbols.Gold));
        var text = f.Text("BONUS", 0, 0, 3.4f, 1.35f);
        r.Fill(text.Grow(f.L(1.2f)), Rgba.Hex(0xFFFFE0));
        r.Fill(text, Rgba.Hex(0xB00818));
        Sparkle(r, f, 40, 38, 10);
        Sparkle(r, f, 90, 92, 8);
    }

    /// <summary>The jump-feature lamps: two lucky dice over "ONCE MORE".</summary>
    private static void Dice(Raster r, Frame f, Rgba face, Rgba pip, Rgba banner)
    {
        Die(r, f, -20, -20, -0.3f, face, pip, 5);
        Die(r, f, 22, -14, 0.25f, face, pip, 6);
        var band = f.Box(-56, 14, 56, 58, 10);
        r.Shadow(band, f.L(2), f.L(3), f.L(4), 0.5f);
        r.Fill(band.Grow(f.L(3)), Symbols.Ink);
        r.Fill(band, Paints.Bevel(f.Linear(0, 14, 0, 58, (0f, banner.Tint(0.45f)), (0.5f, banner), (1f, banner.Mul(0.55f))), f.L(4), 0.3f));
        foreach (var (word, v) in new[] { ("ONCE", 25f), ("MORE", 47f) })
        {
            var text = f.Text(word, 0, v, 2.9f, 1.4f);
            r.Fill(text.Grow(f.L(1.6f)), Symbols.Ink);
            r.Fill(text, Rgba.Hex(0xFFF4B0));
        }
    }

    private static void Die(Raster r, Frame f, float u, float v, float turn, Rgba face, Rgba pip, int pips)
    {
        var body = f.Turn(f.Box(u - 22, v - 22, u + 22, v + 22, 9), turn, u, v);
        // The negative rim makes Bevel darken instead of light: 0.7 of the brightness at the edge,
        // back to full 6 units in.
        Symbols.Outlined(r, f, body, Paints.Bevel(f.Linear(u - 22, v - 22, u + 22, v + 22, (0f, face.Tint(0.6f)), (0.6f, face), (1f, face.Mul(0.7f))), f.L(6), -0.3f), 3f);
        var c = MathF.Cos(turn);
        var s = MathF.Sin(turn);
        foreach (var (pu, pv) in Pips(pips))
        {
            // Pip centres are turned by the same angle as the body, or they would slide off its
            // grid. With turn = -0.3 the pip at (-11, -11) lands at about (-13.8, -7.3) from the
            // die's centre.
            var x = u + (c * pu) - (s * pv);
            var y = v + (s * pu) + (c * pv);
            r.Fill(f.Circle(x, y, 4.6f), f.Radial(x - 1.5f, y - 1.5f, 6, (0f, pip.Tint(0.4f)), (1f, pip.Mul(0.7f))));
        }
    }

    /// <summary>
    /// Any count but 5 gets the six-pip layout. Offsets are from the die's centre, before turning.
    /// </summary>
    private static (float, float)[] Pips(int n) => n == 5
        ? [(-11, -11), (11, -11), (0, 0), (-11, 11), (11, 11)]
        : [(-11, -12), (11, -12), (-11, 0), (11, 0), (-11, 12), (11, 12)];
}
