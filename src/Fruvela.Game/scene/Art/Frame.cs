/*
 * Turns positions and sizes in design units into pixel shapes and paints for one placed symbol. X
 * and Y scale a coordinate and add the centre, while L scales only, because a length has no
 * position. The shape and paint builders pass through these three before they call Shape, Paints
 * or PixelFont. Nothing is painted here; the results go to a Raster.
 */
namespace Fruvela.Game;

/// <summary>Design units to pixels: symbols are drawn in a 128-unit box centred on (0, 0) and placed at any size.</summary>
internal readonly struct Frame(float cx, float cy, float scale)
{
    public float X(float u) => cx + (u * scale);

    public float Y(float v) => cy + (v * scale);

    public float L(float len) => len * scale;

    public Shape Circle(float u, float v, float r) => Shape.Circle(X(u), Y(v), L(r));

    public Shape Ellipse(float u, float v, float rx, float ry, float turn = 0f)
    {
        var e = Shape.Ellipse(X(u), Y(v), L(rx), L(ry));
        // Turning about the ellipse's own centre keeps it in place.
        return turn == 0f ? e : e.Rotate(turn, X(u), Y(v));
    }

    public Shape Box(float u0, float v0, float u1, float v1, float r) => Shape.RoundRect(X(u0), Y(v0), X(u1), Y(v1), L(r));

    public Shape Capsule(float u0, float v0, float u1, float v1, float r) => Shape.Capsule(X(u0), Y(v0), X(u1), Y(v1), L(r));

    /// <summary>A chain of round-ended segments through the points: stems and curves.</summary>
    public Shape Path(float r, params (float U, float V)[] pts)
    {
        // Neighbouring segments share a point, so n points give n - 1 capsules whose round ends
        // cover the joint. An empty list would ask for length -1 and throw.
        var parts = new Shape[pts.Length - 1];
        for (var i = 0; i < parts.Length; i++)
        {
            parts[i] = Capsule(pts[i].U, pts[i].V, pts[i + 1].U, pts[i + 1].V, r);
        }

        return Shape.Union(parts);
    }

    public Shape Poly(params (float U, float V)[] pts)
    {
        var placed = new (float, float)[pts.Length];
        for (var i = 0; i < pts.Length; i++)
        {
            placed[i] = (X(pts[i].U), Y(pts[i].V));
        }

        return Shape.Polygon(placed);
    }

    public Shape Star(float u, float v, float outer, float inner, int points, float turn = 0f) =>
        Shape.Star(X(u), Y(v), L(outer), L(inner), points, turn);

    /// <summary>
    /// Only the dot size is scaled; weight counts in dots and so grows with it.
    /// </summary>
    public Shape Text(string text, float u, float v, float cell, float weight = 1.15f) =>
        PixelFont.Centered(text, X(u), Y(v), L(cell), weight);

    public Shape Turn(Shape s, float angle, float u, float v) => s.Rotate(angle, X(u), Y(v));

    public Paint Linear(float u0, float v0, float u1, float v1, params (float At, Rgba Color)[] stops) =>
        Paints.Linear(X(u0), Y(v0), X(u1), Y(v1), stops);

    public Paint Radial(float u, float v, float r, params (float At, Rgba Color)[] stops) =>
        Paints.Radial(X(u), Y(v), L(r), stops);
}
