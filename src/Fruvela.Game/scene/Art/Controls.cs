namespace Fruvela.Game;

/// <summary>Buttons, LED windows, panels and glows.</summary>
internal static class Controls
{
    public static readonly (float, Rgba)[] Chrome =
    [
        (0f, Rgba.Hex(0xF8F8FF)), (0.4f, Rgba.Hex(0xA4A4B2)), (0.52f, Rgba.Hex(0x5A5A68)), (0.8f, Rgba.Hex(0x9A9AA8)), (1f, Rgba.Hex(0xDCDCE6)),
    ];

    /// <summary>A chunky bevelled button: chrome rim, coloured face lit from inside, glossy top.</summary>
    public static void Button(Raster r, Shape outer, Rgba color, bool lit)
    {
        var top = outer.Y0;
        var bottom = outer.Y1;
        var h = bottom - top;
        var rim = Math.Max(3f, h * 0.06f);
        r.Shadow(outer.Grow(-1f), 0, h * 0.04f, h * 0.08f, 0.6f);
        r.Fill(outer.Grow(-1f), Paints.Linear(0, top, 0, bottom, Chrome));
        r.Fill(outer.Grow(-rim), Rgba.Hex(0x0C0C10));
        var baseColor = lit ? color : color.Mul(0.42f);

        // The face sits raised on a darker side, like a keycap, so the button looks pressable.
        var lift = Math.Max(2f, h * 0.05f);
        var side = outer.Grow(-rim - 1.5f);
        r.Fill(side, Paints.Linear(0, side.Y0, 0, side.Y1, (0f, baseColor.Mul(0.35f)), (1f, baseColor.Mul(0.6f))));
        var face = Shape.Intersect(side.Grow(-1f).Move(0, -lift), side.Grow(-1f));
        r.Fill(face, Paints.Bevel(
            Paints.Linear(0, face.Y0, 0, face.Y1, (0f, baseColor.Tint(lit ? 0.45f : 0.2f)), (0.5f, baseColor), (1f, baseColor.Mul(0.6f))),
            h * 0.12f,
            -0.4f));
        var cx = (face.X0 + face.X1) / 2f;
        var cy = (face.Y0 + face.Y1) / 2f;
        if (lit)
        {
            var reach = Math.Max(face.X1 - face.X0, face.Y1 - face.Y0) * 0.55f;
            r.Fill(face, Paints.Radial(cx, cy + (h * 0.1f), reach, (0f, color.Tint(0.55f).WithAlpha(0.75f)), (1f, color.WithAlpha(0f))), 1f, true);
        }

        var gloss = face.Grow(-h * 0.05f).Intersect(Shape.Rect(face.X0, face.Y0, face.X1, cy - (h * 0.02f)));
        r.Fill(gloss, Paints.Linear(0, face.Y0, 0, cy, (0f, Rgba.White.WithAlpha(lit ? 0.6f : 0.3f)), (1f, Rgba.White.WithAlpha(0.04f))));
    }

    /// <summary>A button with its label baked in: white letters with a dark outline.</summary>
    public static void LabelledButton(Raster r, Shape outer, Rgba color, bool lit, string label)
    {
        Button(r, outer, color, lit);
        var w = outer.X1 - outer.X0;
        var h = outer.Y1 - outer.Y0;
        var cell = PixelFont.Fit(label, w * 0.72f, h * 0.42f);
        var text = PixelFont.Centered(label, (outer.X0 + outer.X1) / 2f, (outer.Y0 + outer.Y1) / 2f, cell, 1.3f);
        r.Fill(text.Grow(cell * 0.55f), Symbols.Ink, 0.9f);
        r.Fill(text, lit ? Paints.Linear(0, text.Y0, 0, text.Y1, (0f, Rgba.White), (1f, color.Tint(0.7f))) : Paints.Solid(Rgba.Hex(0xB8B8C0)));
    }

    /// <summary>A dark LED window behind counters: chrome bezel, smoked red glass, faint scan lines.</summary>
    public static void LedWindow(Raster r, bool active)
    {
        var w = r.Width;
        var h = r.Height;
        var outer = Shape.RoundRect(1, 1, w - 1, h - 1, Math.Min(12f, h * 0.18f));
        r.Fill(outer, Paints.Linear(0, 0, 0, h, active ? Symbols.Gold : Chrome));
        var glass = outer.Grow(-4f);
        r.Fill(glass, Rgba.Hex(0x000000));
        var inner = outer.Grow(-5f);
        // A highlighted window keeps its glass dark, so the lit digits stand out from it; the gold frame marks it.
        var low = active ? Rgba.Hex(0x260706) : Rgba.Hex(0x140406);
        r.Fill(inner, (x, y, d) =>
        {
            var c = Paints.Stop([(0f, low.Mul(1.5f)), (0.5f, low), (1f, low.Mul(0.6f))], y / h);
            return ((int)y % 3) == 0 ? c.Mul(0.8f) : c;
        });
        if (active)
        {
            r.Fill(inner, Paints.Radial(w / 2f, h / 2f, w * 0.6f, (0f, Rgba.Hex(0xFF3018).WithAlpha(0.16f)), (1f, Rgba.Hex(0xFF3018).WithAlpha(0f))), 1f, true);
        }

        r.Fill(inner.Intersect(Shape.Rect(0, 0, w, h * 0.42f)), Paints.Linear(0, 0, 0, h * 0.42f, (0f, Rgba.White.WithAlpha(0.14f)), (1f, Rgba.White.WithAlpha(0.02f))));
    }

    /// <summary>A dark rounded panel for dialogs and lists.</summary>
    public static void Panel(Raster r)
    {
        var w = r.Width;
        var h = r.Height;
        var outer = Shape.RoundRect(6, 6, w - 6, h - 6, 30);
        r.Shadow(outer, 0, 6, 10, 0.6f);
        r.Fill(outer, Paints.Linear(0, 0, 0, h, Chrome));
        var inner = outer.Grow(-6f);
        r.Fill(inner, Paints.Linear(0, 0, 0, h, (0f, Rgba.Hex(0x2A2048, 0.97f)), (0.3f, Rgba.Hex(0x16122A, 0.97f)), (1f, Rgba.Hex(0x0A0814, 0.97f))));
        r.Fill(inner.Grow(-10f).Shell(2.5f), Rgba.Hex(0xFF3040), 0.85f);
        r.Glow(inner.Grow(-10f).Shell(2.5f), 8f, Rgba.Hex(0xFF2030).WithAlpha(0.35f));
    }

    /// <summary>A glowing gold ring that stands round a paying lamp's glass.</summary>
    public static void WinHalo(Raster r)
    {
        var c = r.Width / 2f;
        var ring = Shape.Circle(c, c, c * 0.7f).Shell(c * 0.05f);
        r.Glow(ring, c * 0.26f, Rgba.Hex(0xFFC830).WithAlpha(0.9f));
        r.Fill(ring, Rgba.Hex(0xFFF0A0));
    }

    /// <summary>A glowing gold frame round a paying symbol's bet display.</summary>
    public static void WinFrame(Raster r)
    {
        var m = 14f;
        var frame = Shape.RoundRect(m, m, r.Width - m, r.Height - m, 10).Shell(2.5f);
        r.Glow(frame, 11f, Rgba.Hex(0xFFC830).WithAlpha(0.9f));
        r.Fill(frame, Rgba.Hex(0xFFF0A0));
    }

    /// <summary>The WIN panel's glass lit warm from the middle, in a glowing gold rim that spills past its frame.</summary>
    public static void WinFlare(Raster r)
    {
        var m = 18f;
        var w = r.Width;
        var h = r.Height;
        var glass = Shape.RoundRect(m, m, w - m, h - m, 10);
        r.Fill(glass, Paints.Radial(w / 2f, h / 2f, w * 0.5f, (0f, Rgba.Hex(0xFFD060, 0.55f)), (1f, Rgba.Hex(0xFF9020, 0.25f))));
        var rim = glass.Shell(3f);
        r.Glow(rim, 15f, Rgba.Hex(0xFFC830).WithAlpha(1f));
        r.Fill(rim, Rgba.Hex(0xFFF4B0));
    }

    /// <summary>A soft dark disc that dims a lamp's glass.</summary>
    public static void Veil(Raster r)
    {
        var c = r.Width / 2f;
        r.Fill(Shape.Circle(c, c, c * 0.86f), Paints.Radial(c, c, c * 0.86f, (0f, Rgba.Hex(0x000000, 1f)), (0.85f, Rgba.Hex(0x000000, 1f)), (1f, Rgba.Hex(0x000000, 0f))));
    }

    public static void KeyCap(Raster r)
    {
        var cap = Shape.RoundRect(1, 1, r.Width - 1, r.Height - 1, 6);
        r.Fill(cap, Rgba.Hex(0xE8E0D0, 0.75f));
        r.Fill(cap.Grow(-1.5f), Paints.Linear(0, 0, 0, r.Height, (0f, Rgba.Hex(0x3A3448, 0.92f)), (1f, Rgba.Hex(0x141020, 0.92f))));
    }

    public static void Glow(Raster r)
    {
        var c = r.Width / 2f;
        r.Fill(Shape.Circle(c, c, c), Paints.Radial(c, c, c,
            (0f, Rgba.White), (0.2f, Rgba.White.WithAlpha(0.75f)), (0.5f, Rgba.White.WithAlpha(0.25f)), (1f, Rgba.White.WithAlpha(0f))));
    }

    /// <summary>A golden star-burst that fades out towards the edge; it is turned and pulsed while a win shows.</summary>
    public static void WinLight(Raster r)
    {
        var c = r.Width / 2f;
        var fade = Paints.Radial(c, c, c, (0f, Rgba.Hex(0xFFF4B0, 0.8f)), (0.4f, Rgba.Hex(0xFFC830, 0.5f)), (1f, Rgba.Hex(0xFF8010, 0f)));
        r.Fill(Shape.Star(c, c, c, c * 0.3f, 12), fade);
        r.Fill(Shape.Star(c, c, c * 0.75f, c * 0.22f, 12, MathF.PI / 12f), fade, 0.6f, true);
        r.Fill(Shape.Circle(c, c, c * 0.45f), Paints.Radial(c, c, c * 0.45f, (0f, Rgba.White.WithAlpha(0.7f)), (1f, Rgba.Hex(0xFFD040, 0f))), 1f, true);
    }
}
