/*
 * Draws the bet symbols in vector form, at any size, from coordinates relative to the symbol's
 * centre. Draw maps a symbol number to its method, and RingPictures also calls Bar and Outlined
 * directly. The methods layer paint from back to front: shadow, Ink silhouette, coloured body,
 * then details and white gloss, so moving a call changes what stays visible. Positions are in
 * frame units, and f.L converts lengths that go straight to the raster or to a Shape method.
 */
namespace Fruvela.Game;

/// <summary>The eight bet symbols as bold outlined drawings, placed through a <see cref="Frame"/>.</summary>
internal static class Symbols
{
    public static readonly Rgba Ink = Rgba.Hex(0x1A0A06);

    /// <summary>
    /// Offsets must rise from first to last, because Paints.Stop takes the first stop at or beyond
    /// the position.
    /// </summary>
    public static readonly (float, Rgba)[] Gold =
    [
        (0f, Rgba.Hex(0xFFF8C0)), (0.3f, Rgba.Hex(0xFFD83A)), (0.7f, Rgba.Hex(0xE89A12)), (1f, Rgba.Hex(0x8A4A04)),
    ];

    public static void Draw(Raster r, int symbol, Frame f)
    {
        switch (symbol)
        {
            case 0: Bar(r, f); break;
            case 1: Sevens(r, f); break;
            case 2: StarSymbol(r, f); break;
            case 3: Melon(r, f); break;
            case 4: Bell(r, f); break;
            case 5: Grapes(r, f); break;
            case 6: Orange(r, f); break;
            // Takes 7 and also any number without a case, so an unknown symbol shows as cherries
            // and does not throw.
            default: Cherries(r, f); break;
        }
    }

    /// <summary>Dark outline, soft drop shadow, then the body: what keeps a symbol readable over any lamp colour.</summary>
    public static void Outlined(Raster r, Frame f, Shape body, Paint fill, float outline = 4f)
    {
        // The shadow uses the grown body so that it follows the outline's edge, not the body's.
        r.Shadow(body.Grow(f.L(outline)), f.L(3f), f.L(4f), f.L(5f), 0.45f);
        // The silhouette is filled solid and the body painted over it, which leaves a rim as wide
        // as the outline.
        r.Fill(body.Grow(f.L(outline)), Ink);
        r.Fill(body, fill);
    }

    public static void Bar(Raster r, Frame f)
    {
        var body = f.Box(-58, -32, 58, 32, 12);
        Outlined(r, f, body, Paints.Bevel(f.Linear(0, -32, 0, 32, Gold), f.L(6), 0.35f));
        // The dark panel is 10 units smaller on every side than the body (58 to 48, 32 to 22), and
        // what remains shows as the gold frame.
        r.Fill(f.Box(-48, -22, 48, 22, 6), f.Linear(0, -22, 0, 22, (0f, Rgba.Hex(0x4A0A0C)), (1f, Rgba.Hex(0x160204))));
        var text = f.Text("BAR", 0, 0, 5.05f, 1.25f);
        r.Fill(text, f.Linear(0, -18, 0, 18, (0f, Rgba.Hex(0xFFFFE0)), (0.5f, Rgba.Hex(0xFFD640)), (1f, Rgba.Hex(0xF09010))));
        r.Fill(f.Ellipse(0, -27, 50, 4), Rgba.White, 0.45f);
    }

    /// <summary>
    /// du moves the digit sideways; it reaches from du - 20 to du + 22. Offsets of -22 and 22 put
    /// the digits at -42..0 and 2..44, with a 2-unit gap.
    /// </summary>
    private static Shape Seven(Frame f, float du) =>
        f.Poly((du - 20, -38), (du + 22, -38), (du + 22, -27), (du + 3, 38), (du - 13, 38), (du + 6, -25), (du - 20, -25));

    public static void Sevens(Raster r, Frame f)
    {
        // Joined before growing, so the rims merge round both digits instead of one digit's rim
        // cutting across the other.
        var sevens = Shape.Union(Seven(f, -22), Seven(f, 22));
        r.Shadow(sevens.Grow(f.L(8)), f.L(3), f.L(4), f.L(5), 0.45f);
        r.Fill(sevens.Grow(f.L(8)), Ink);
        // The shrinking layers leave bands: 3 units of ink (8 to 5), 3.5 of gold (5 to 1.5), then
        // a thin dark line of 1.5 round the red.
        r.Fill(sevens.Grow(f.L(5)), f.Linear(0, -46, 0, 46, Gold));
        r.Fill(sevens.Grow(f.L(1.5f)), Ink.WithAlpha(0.8f));
        r.Fill(sevens, Paints.Bevel(f.Linear(0, -38, 0, 38, (0f, Rgba.Hex(0xFF7060)), (0.45f, Rgba.Hex(0xE81818)), (1f, Rgba.Hex(0x800408))), f.L(4), 0.3f));
        // Clipping to the digits keeps the gloss strip out of the gap between them.
        r.Fill(f.Box(-40, -36, 40, -32, 2).Intersect(sevens), Rgba.White, 0.55f);
    }

    public static void StarSymbol(Raster r, Frame f)
    {
        const float outer = 60f;
        const float inner = 25f;
        // The centre sits 4 units low because a five-pointed star reaches less far down than up:
        // its tips span -56 to about 52.5.
        var star = f.Star(0, 4, outer, inner, 5);
        Outlined(r, f, star, f.Radial(-6, -6, 66, (0f, Rgba.Hex(0xFFFFD8)), (0.45f, Rgba.Hex(0xFFE23A)), (1f, Rgba.Hex(0xF08A10))));

        // Each point split into a lit and a shaded half reads as a raised, faceted star.
        for (var i = 0; i < 5; i++)
        {
            // Even steps are tips and odd ones notches. For i = 0 the tip is step 0 at (0, -56),
            // with notches -1 and 1 beside it.
            var tip = Angle(i * 2, outer);
            var left = Angle((i * 2) - 1, inner);
            var right = Angle((i * 2) + 1, inner);
            r.Fill(f.Poly((0, 4), tip, left), Rgba.White, 0.28f);
            r.Fill(f.Poly((0, 4), tip, right), Rgba.Hex(0x803000), 0.22f);
        }
    }

    private static (float, float) Angle(int k, float radius)
    {
        // Must match the vertex angles of Shape.Star and the centre at (0, 4), or the facets drift
        // off the star's outline.
        var a = (MathF.PI * k / 5f) - (MathF.PI / 2f);
        return (radius * MathF.Cos(a), 4 + (radius * MathF.Sin(a)));
    }

    public static void Melon(Raster r, Frame f)
    {
        const float top = -30f;
        // The box is wider and deeper than the largest circle used, so only its top edge cuts,
        // leaving the lower half disc.
        Shape Half(float radius) => f.Circle(0, top, radius).Intersect(f.Box(-70, top, 70, 70, 0));
        var slice = Half(64);
        Outlined(r, f, slice, f.Radial(0, top, 64, (0.85f, Rgba.Hex(0x3AA030)), (1f, Rgba.Hex(0x145A14))));
        // Smaller half discs over the rind leave 8 units of green, then 4 units of pale band
        // before the red flesh.
        r.Fill(Half(56), Rgba.Hex(0xD8F8B0));
        r.Fill(Half(52), f.Radial(0, top - 10, 64, (0f, Rgba.Hex(0xFF8088)), (0.5f, Rgba.Hex(0xFF2A40)), (1f, Rgba.Hex(0xD01028))));
        // Seeds as angle and distance from the middle of the cut edge. Angles between 0 and pi
        // point downwards, and distances stay below the flesh radius of 52.
        foreach (var (a, d) in new[] { (0.35f, 26f), (1.0f, 33f), (1.6f, 27f), (2.2f, 33f), (2.8f, 26f), (1.3f, 14f), (1.95f, 14f), (0.65f, 40f), (2.5f, 40f), (1.6f, 42f) })
        {
            var u = MathF.Cos(a) * d;
            var v = top + (MathF.Sin(a) * d);
            // The turn lines up the longer half-axis, 4.6, with the ray from the middle of the
            // cut. At a = pi / 2 the turn is 0 and the seed stands upright.
            r.Fill(f.Ellipse(u, v, 2.6f, 4.6f, a - (MathF.PI / 2f)), Rgba.Hex(0x1A0808));
            r.Fill(f.Ellipse(u - 0.8f, v - 1.2f, 0.9f, 1.4f, a), Rgba.White, 0.6f);
        }

        r.Fill(f.Box(-50, top, 50, top + 3, 1.5f), Rgba.White, 0.25f);
    }

    public static void Bell(Raster r, Frame f)
    {
        var body = Shape.Union(
            f.Circle(0, -14, 34),
            f.Poly((-34, -14), (34, -14), (42, 22), (52, 32), (-52, 32), (-42, 22)),
            f.Box(-56, 26, 56, 42, 8));
        var clapper = f.Circle(0, 46, 11);
        var knob = f.Circle(0, -50, 10);
        // Painted before the body, which then hides the inner part of both: the knob reaches down
        // to -40 while the dome starts at -48.
        Outlined(r, f, Shape.Union(clapper, knob), f.Radial(-3, 40, 20, Gold));
        var gold = f.Linear(-56, 0, 56, 0, (0f, Rgba.Hex(0xFFE070)), (0.28f, Rgba.Hex(0xFFF6C0)), (0.55f, Rgba.Hex(0xFFC828)), (0.85f, Rgba.Hex(0xD88A0C)), (1f, Rgba.Hex(0x8A4A04)));
        Outlined(r, f, body, gold);
        // Repaints the lip with its own shading. The box repeats the one in the body's union, so
        // change both together.
        r.Fill(f.Box(-56, 26, 56, 42, 8), f.Linear(0, 26, 0, 42, (0f, Rgba.Hex(0xC07808)), (0.4f, Rgba.Hex(0xFFD040)), (1f, Rgba.Hex(0x9A5806))));
        r.Fill(f.Path(4.5f, (-20, -34), (-27, -10), (-34, 18)), Rgba.White, 0.55f);
    }

    public static void Grapes(Raster r, Frame f)
    {
        var grapes = new List<(float U, float V)>();
        float[] rows = [-22, 0, 22, 44];
        for (var row = 0; row < rows.Length; row++)
        {
            var n = 4 - row;
            for (var k = 0; k < n; k++)
            {
                // Centres the row on 0, with 23 units between grapes: four grapes lie at -34.5,
                // -11.5, 11.5 and 34.5. Rows hold 4, 3, 2 and 1.
                grapes.Add(((k - ((n - 1) / 2f)) * 23f, rows[row]));
            }
        }

        const float radius = 13.5f;
        var all = Shape.Union([.. grapes.Select(g => f.Circle(g.U, g.V, radius))]);
        var stem = f.Path(4f, (0, -34), (3, -46), (10, -56));
        var leaf = f.Ellipse(24, -44, 20, 9, -0.45f);
        r.Shadow(Shape.Union(all, stem, leaf).Grow(f.L(4)), f.L(3), f.L(4), f.L(5), 0.45f);
        r.Fill(Shape.Union(all, stem, leaf).Grow(f.L(4)), Ink);
        r.Fill(stem, Rgba.Hex(0x7A4A1A));
        r.Fill(leaf, f.Linear(10, -54, 40, -34, (0f, Rgba.Hex(0x9AF060)), (1f, Rgba.Hex(0x2A8A20))));
        r.Fill(f.Capsule(8, -38, 40, -50, 1.2f), Rgba.Hex(0x1A5A14), 0.8f);
        // Grapes are 27 wide but 23 apart, so they overlap. The list runs from the top row down,
        // so lower grapes cover upper ones, and the ink disc under each draws the line between
        // neighbours.
        foreach (var (u, v) in grapes)
        {
            r.Fill(f.Circle(u, v, radius + 1.5f), Ink);
            r.Fill(f.Circle(u, v, radius), f.Radial(u - 5, v - 5, 20, (0f, Rgba.Hex(0xF0B8FF)), (0.35f, Rgba.Hex(0xA040E0)), (0.8f, Rgba.Hex(0x5A1090)), (1f, Rgba.Hex(0x30065A))));
            r.Fill(f.Ellipse(u - 5, v - 6, 4, 2.6f, -0.6f), Rgba.White, 0.8f);
        }
    }

    public static void Orange(Raster r, Frame f)
    {
        var fruit = f.Circle(0, 6, 50);
        var leaf = f.Ellipse(20, -46, 22, 9, -0.4f);
        var stem = f.Capsule(0, -42, 3, -52, 4);
        r.Shadow(Shape.Union(fruit, leaf).Grow(f.L(4)), f.L(3), f.L(4), f.L(5), 0.45f);
        r.Fill(Shape.Union(fruit, leaf, stem).Grow(f.L(4)), Ink);
        var peel = f.Radial(-16, -10, 72, (0f, Rgba.Hex(0xFFE6A8)), (0.25f, Rgba.Hex(0xFFAA2A)), (0.75f, Rgba.Hex(0xF07400)), (1f, Rgba.Hex(0xA84400)));
        // Wraps the gradient in another paint that darkens it by up to 7 percent at the middle of
        // a pit. Paint coordinates are pixels, so the pitch is converted with f.L to scale with
        // the symbol.
        r.Fill(fruit, (x, y, d) => peel(x, y, d).Mul(1f - (0.07f * Dimple(x, y, f.L(5)))));
        r.Fill(stem, Rgba.Hex(0x6A4012));
        r.Fill(leaf, f.Linear(0, -56, 40, -36, (0f, Rgba.Hex(0xA8F070)), (1f, Rgba.Hex(0x2A8A20))));
        r.Fill(f.Capsule(2, -42, 38, -52, 1.2f), Rgba.Hex(0x1A5A14), 0.8f);
        r.Fill(f.Ellipse(-20, -16, 12, 7, -0.7f), Rgba.White, 0.55f);
    }

    /// <summary>A repeating pitted texture for peel.</summary>
    private static float Dimple(float x, float y, float pitch)
    {
        // Shifts successive rows by half a cell, so the pits are staggered and not in columns.
        var u = (x / pitch) + (MathF.Floor(y / pitch) * 0.5f);
        var fx = u - MathF.Floor(u) - 0.5f;
        var fy = (y / pitch) - MathF.Floor(y / pitch) - 0.5f;
        // Full strength at the cell's middle, falling to 0 at about 0.35 of a cell from it, where
        // 8 times the squared distance reaches 1.
        return Rgba.Clamp(1f - (((fx * fx) + (fy * fy)) * 8f));
    }

    public static void Cherries(Raster r, Frame f)
    {
        var left = (U: -24f, V: 30f);
        var right = (U: 22f, V: 20f);
        var stems = Shape.Union(
            f.Path(3.5f, (-22, 8), (-15, -16), (-3, -36), (10, -48)),
            f.Path(3.5f, (20, -2), (16, -24), (10, -48)));
        var leaf = f.Ellipse(30, -46, 22, 10, -0.35f);
        var fruit = Shape.Union(f.Circle(left.U, left.V, 24), f.Circle(right.U, right.V, 24));
        r.Shadow(Shape.Union(fruit, stems, leaf).Grow(f.L(4)), f.L(3), f.L(4), f.L(5), 0.45f);
        // Only stems and leaf get ink here; the cherries bring their own in the loop, so that it
        // can fall between them.
        r.Fill(Shape.Union(stems, leaf).Grow(f.L(3)), Ink);
        r.Fill(stems, f.Linear(0, -48, 0, 10, (0f, Rgba.Hex(0x4A8A20)), (1f, Rgba.Hex(0x8AC040))));
        r.Fill(leaf, f.Linear(10, -56, 50, -36, (0f, Rgba.Hex(0xA8F070)), (1f, Rgba.Hex(0x2A8A20))));
        r.Fill(f.Capsule(12, -44, 48, -50, 1.2f), Rgba.Hex(0x1A5A14), 0.8f);
        // The right cherry goes first because the left one's ink disc (radius 28, centres about 47
        // apart) bites some 5 units into it and must lie on top.
        foreach (var (u, v) in new[] { right, left })
        {
            r.Fill(f.Circle(u, v, 28), Ink);
            r.Fill(f.Circle(u, v, 24), f.Radial(u - 8, v - 8, 32, (0f, Rgba.Hex(0xFF9A9A)), (0.3f, Rgba.Hex(0xF02434)), (0.8f, Rgba.Hex(0xA00012)), (1f, Rgba.Hex(0x5A0008))));
            r.Fill(f.Ellipse(u - 9, v - 9, 6.5f, 4, -0.7f), Rgba.White, 0.8f);
        }
    }
}
