using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// The program's icon: a small cabinet face, a ring of lit lamps round the sevens, drawn by code at
/// any size, so the window, the archive and the desktop menu show the same picture.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes the desktop menu is given (its icon theme's folders).</summary>
    public static readonly int[] MenuSizes = [48, 128, 256];

    private const int RingLamps = 12;

    public static Sprite Draw(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        var r = new Raster(size, size);
        var k = size / 256f;
        var face = Shape.RoundRect(8 * k, 8 * k, 248 * k, 248 * k, 52 * k);
        r.Shadow(face, 0, 4 * k, 6 * k, 0.5f);
        r.Fill(face, Paints.Linear(0, 8 * k, 0, 248 * k, (0f, Rgba.Hex(0xFFE070)), (0.5f, Rgba.Hex(0xE09018)), (1f, Rgba.Hex(0x7A3C04))));
        var inner = Shape.RoundRect(20 * k, 20 * k, 236 * k, 236 * k, 42 * k);
        r.Fill(inner, Paints.Radial(128 * k, 110 * k, 150 * k, (0f, Rgba.Hex(0x5A1A7A)), (0.6f, Rgba.Hex(0x2A0A44)), (1f, Rgba.Hex(0x12041E))));

        // The ring: lamps round the centre, the top one lit brightest as if the light stops there.
        var c = 128 * k;
        for (var i = 0; i < RingLamps; i++)
        {
            var angle = (MathF.PI * 2f * i / RingLamps) - (MathF.PI / 2f);
            var x = c + (MathF.Cos(angle) * 86 * k);
            var y = c + (MathF.Sin(angle) * 86 * k);
            var color = Lamps.LampColor(1 + (i % 5));
            if (i % 2 == 0)
            {
                LitDot(r, x, y, 13 * k, i == 0 ? Rgba.Hex(0xFFF4B0) : color);
            }
            else
            {
                r.Fill(Shape.Circle(x, y, 11 * k), Rgba.Hex(0x0A0A0C));
                r.Fill(Shape.Circle(x, y, 9 * k), Paints.Radial(x - (3 * k), y - (3 * k), 12 * k, (0f, color.Mul(0.7f)), (1f, color.Mul(0.2f))));
            }
        }

        Symbols.Sevens(r, new Frame(c, c + (2 * k), 1.05f * k));
        return r.ToSprite("icon_" + size);
    }

    /// <summary>A lit lamp without the big halo of the ring's pictures, which would blur at menu sizes.</summary>
    private static void LitDot(Raster r, float x, float y, float radius, Rgba color)
    {
        r.Glow(Shape.Circle(x, y, radius), radius * 0.9f, color.WithAlpha(0.7f), 1.6f);
        r.Fill(Shape.Circle(x, y, radius + (2 * radius / 13f)), Rgba.Hex(0x0A0A0C));
        r.Fill(Shape.Circle(x, y, radius), Paints.Radial(x, y - (radius * 0.15f), radius * 1.05f, (0f, color.Tint(0.9f)), (0.35f, color.Tint(0.4f)), (1f, color.Mul(0.55f))));
        r.Fill(Shape.Ellipse(x - (radius * 0.3f), y - (radius * 0.45f), radius * 0.4f, radius * 0.2f), Rgba.White, 0.5f);
    }
}
