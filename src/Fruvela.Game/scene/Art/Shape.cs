/*
 * Builds shapes as functions that return a signed distance, paired with a bounding box in the same
 * pixel coordinates. The static factories make basic shapes, and the instance methods wrap an
 * existing Distance in a new function, so shapes are never changed and a nested shape costs more
 * per pixel. Box and distance must be kept in step by whoever adds an operation, since Union uses
 * the boxes to skip parts. The y axis points down.
 */
using System.Runtime.CompilerServices;

namespace Fruvela.Game;

/// <summary>Signed distance in pixels from a point to the edge of a shape, negative inside.</summary>
internal delegate float DistanceField(float x, float y);

/// <summary>A shape as a distance field with a bounding box; distances give anti-aliased edges, outlines and glows.</summary>
internal sealed class Shape
{
    // Distance fields run per pixel from the first use, before tiered compilation would optimise them.
    private const MethodImplOptions Hot = MethodImplOptions.AggressiveOptimization;

    /// <summary>
    /// Takes the box as given and does not check it. It must enclose the points where the distance
    /// is negative.
    /// </summary>
    public Shape(DistanceField distance, float x0, float y0, float x1, float y1)
    {
        Distance = distance;
        X0 = x0;
        Y0 = y0;
        X1 = x1;
        Y1 = y1;
    }

    public DistanceField Distance { get; }

    public float X0 { get; }

    public float Y0 { get; }

    public float X1 { get; }

    public float Y1 { get; }

    public static Shape Circle(float cx, float cy, float r) =>
        new([MethodImpl(Hot)] (x, y) => MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) - r, cx - r, cy - r, cx + r, cy + r);

    public static Shape Ellipse(float cx, float cy, float rx, float ry) =>
        new(
            [MethodImpl(Hot)] (x, y) =>
            {
                // A close approximation of the true distance, good enough for one-pixel edges.
                var px = (x - cx) / rx;
                var py = (y - cy) / ry;
                // k0 is 1 on the edge and below 1 inside; dividing by the gradient length k1 turns
                // it into pixels. With rx = 20, ry = 9 and a point 30 right of the centre, k0 =
                // 1.5 and k1 = 0.075, giving 1.5 * 0.5 / 0.075 = 10.
                var k0 = MathF.Sqrt((px * px) + (py * py));
                var k1 = MathF.Sqrt((px * px / (rx * rx)) + (py * py / (ry * ry)));
                // At the centre k0 and k1 are both 0, so the smaller radius stands in for a 0/0
                // result.
                return k1 < 1e-6f ? -Math.Min(rx, ry) : k0 * (k0 - 1f) / k1;
            },
            cx - rx,
            cy - ry,
            cx + rx,
            cy + ry);

    public static Shape RoundRect(float x0, float y0, float x1, float y1, float radius)
    {
        var cx = (x0 + x1) / 2f;
        var cy = (y0 + y1) / 2f;
        // Half-size of the inner core that is left once the rounding is taken off; the radius
        // should not exceed half the shorter side, or this goes negative.
        var hx = ((x1 - x0) / 2f) - radius;
        var hy = ((y1 - y0) / 2f) - radius;
        return new(
            [MethodImpl(Hot)] (x, y) =>
            {
                var qx = MathF.Abs(x - cx) - hx;
                var qy = MathF.Abs(y - cy) - hy;
                var ox = Math.Max(qx, 0f);
                var oy = Math.Max(qy, 0f);
                // The root measures outside the core, the Min term inside it. For a 116 by 64 box
                // with radius 12 the core is 46 by 20: the middle of the right side gives 12 + 0 -
                // 12 = 0, the centre gives 0 - 20 - 12 = -32.
                return MathF.Sqrt((ox * ox) + (oy * oy)) + Math.Min(Math.Max(qx, qy), 0f) - radius;
            },
            x0,
            y0,
            x1,
            y1);
    }

    public static Shape Rect(float x0, float y0, float x1, float y1) => RoundRect(x0, y0, x1, y1, 0f);

    /// <summary>A segment with round ends: strokes of the font and stems.</summary>
    public static Shape Capsule(float ax, float ay, float bx, float by, float r)
    {
        var dx = bx - ax;
        var dy = by - ay;
        // The floor avoids dividing by zero when both ends coincide; the capsule is then a circle.
        var len2 = Math.Max((dx * dx) + (dy * dy), 1e-6f);
        return new(
            [MethodImpl(Hot)] (x, y) =>
            {
                var px = x - ax;
                var py = y - ay;
                // Position of the nearest point along the segment, 0 at a and 1 at b. Clamping it
                // is what makes the ends round.
                var h = Rgba.Clamp(((px * dx) + (py * dy)) / len2);
                var ex = px - (dx * h);
                var ey = py - (dy * h);
                return MathF.Sqrt((ex * ex) + (ey * ey)) - r;
            },
            Math.Min(ax, bx) - r,
            Math.Min(ay, by) - r,
            Math.Max(ax, bx) + r,
            Math.Max(ay, by) + r);
    }

    /// <summary>Any simple polygon, convex or not.</summary>
    public static Shape Polygon(params (float X, float Y)[] pts)
    {
        // Coordinates are copied here, so later changes to the caller's array have no effect. An
        // empty list throws at the Min calls below.
        var xs = pts.Select(p => p.X).ToArray();
        var ys = pts.Select(p => p.Y).ToArray();
        var n = pts.Length;
        return new(
            [MethodImpl(Hot)] (x, y) =>
            {
                var d = ((x - xs[0]) * (x - xs[0])) + ((y - ys[0]) * (y - ys[0]));
                var s = 1f;
                // j trails i by one vertex and starts at the last, so the first pass handles the
                // closing edge.
                for (int i = 0, j = n - 1; i < n; j = i, i++)
                {
                    var ex = xs[j] - xs[i];
                    var ey = ys[j] - ys[i];
                    var wx = x - xs[i];
                    var wy = y - ys[i];
                    // Nearest point on this edge as a fraction; the floor keeps two equal
                    // neighbouring vertices from dividing by zero.
                    var h = Rgba.Clamp(((wx * ex) + (wy * ey)) / Math.Max((ex * ex) + (ey * ey), 1e-9f));
                    var bx = wx - (ex * h);
                    var by = wy - (ey * h);
                    d = Math.Min(d, (bx * bx) + (by * by));
                    // The sign flips whenever the edge crosses the point's horizontal line on one
                    // side of it, so an odd number of crossings ends negative, inside. Using >=
                    // for one end and < for the other counts a shared vertex once, and winding
                    // direction does not matter.
                    var c1 = y >= ys[i];
                    var c2 = y < ys[j];
                    var c3 = (ex * wy) > (ey * wx);
                    if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
                    {
                        s = -s;
                    }
                }

                return s * MathF.Sqrt(d);
            },
            xs.Min(),
            ys.Min(),
            xs.Max(),
            ys.Max());
    }

    /// <summary>A star or burst with <paramref name="points"/> tips, first tip straight up.</summary>
    public static Shape Star(float cx, float cy, float outer, float inner, int points, float turn = 0f)
    {
        var pts = new (float X, float Y)[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            // Even vertices are tips and odd ones notches: 5 points give 10 vertices, 36 degrees
            // apart. The quarter turn taken off puts vertex 0 at the top.
            var a = turn + (MathF.PI * i / points) - (MathF.PI / 2f);
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = (cx + (r * MathF.Cos(a)), cy + (r * MathF.Sin(a)));
        }

        return Polygon(pts);
    }

    public static Shape Union(params Shape[] parts)
    {
        var arr = parts.ToArray();
        return new(
            [MethodImpl(Hot)] (x, y) =>
            {
                // The square of this overflows to infinity, so the skip test below cannot reject a
                // part before one has been measured.
                var best = float.MaxValue;
                foreach (var p in arr)
                {
                    // A part whose box is farther than the best distance so far cannot be nearer.
                    var gx = Math.Max(Math.Max(p.X0 - x, x - p.X1), 0f);
                    var gy = Math.Max(Math.Max(p.Y0 - y, y - p.Y1), 0f);
                    var g2 = (gx * gx) + (gy * gy);
                    // Compares squares to save a root. Once a point is inside some part (best <=
                    // 0), a part whose box does not contain it cannot lower the result.
                    if (g2 > 0f && (best <= 0f || g2 >= best * best))
                    {
                        continue;
                    }

                    best = Math.Min(best, p.Distance(x, y));
                }

                return best;
            },
            arr.Min(p => p.X0),
            arr.Min(p => p.Y0),
            arr.Max(p => p.X1),
            arr.Max(p => p.Y1));
    }

    public static Shape Intersect(Shape a, Shape b) => a.Intersect(b);

    /// <summary>
    /// The larger distance is negative only where both are. The box is the overlap of the two
    /// boxes, and X0 ends up above X1 if they are disjoint.
    /// </summary>
    public Shape Intersect(Shape other) =>
        new([MethodImpl(Hot)] (x, y) => Math.Max(Distance(x, y), other.Distance(x, y)), Math.Max(X0, other.X0), Math.Max(Y0, other.Y0), Math.Min(X1, other.X1), Math.Min(Y1, other.Y1));

    /// <summary>
    /// Negating the other distance swaps its inside and outside. Cutting cannot enlarge the shape,
    /// so the box stays as it was.
    /// </summary>
    public Shape Subtract(Shape other) => new([MethodImpl(Hot)] (x, y) => Math.Max(Distance(x, y), -other.Distance(x, y)), X0, Y0, X1, Y1);

    /// <summary>The shape made fatter (positive) or thinner (negative) by w pixels: outlines and insets.</summary>
    public Shape Grow(float w) => new([MethodImpl(Hot)] (x, y) => Distance(x, y) - w, X0 - w, Y0 - w, X1 + w, Y1 + w);

    /// <summary>A band of the given thickness centred on the edge.</summary>
    public Shape Shell(float thickness) =>
        new([MethodImpl(Hot)] (x, y) => MathF.Abs(Distance(x, y)) - (thickness / 2f), X0 - thickness, Y0 - thickness, X1 + thickness, Y1 + thickness);

    public Shape Move(float dx, float dy) => new([MethodImpl(Hot)] (x, y) => Distance(x - dx, y - dy), X0 + dx, Y0 + dy, X1 + dx, Y1 + dy);

    /// <summary>Turned by <paramref name="angle"/> radians about (cx, cy).</summary>
    public Shape Rotate(float angle, float cx, float cy)
    {
        var c = MathF.Cos(angle);
        var s = MathF.Sin(angle);
        // The box corners are turned forward and boxed again, so the new box can be larger than
        // the shape needs.
        var corners = new[] { (X0, Y0), (X1, Y0), (X0, Y1), (X1, Y1) }
            .Select(p => (cx + (c * (p.Item1 - cx)) - (s * (p.Item2 - cy)), cy + (s * (p.Item1 - cx)) + (c * (p.Item2 - cy))))
            .ToArray();
        // The sample point is turned back by the same angle, which has the effect of turning the
        // shape forward.
        return new(
            [MethodImpl(Hot)] (x, y) => Distance(cx + (c * (x - cx)) + (s * (y - cy)), cy - (s * (x - cx)) + (c * (y - cy))),
            corners.Min(p => p.Item1),
            corners.Min(p => p.Item2),
            corners.Max(p => p.Item1),
            corners.Max(p => p.Item2));
    }
}
