/*
 * Builds text as a single Shape out of dot patterns. When the class is first used, StrokesOf turns
 * each pattern in Glyphs into line segments in dot coordinates, kept in Strokes. Text then looks
 * up each character, places its segments as capsules at the wanted size and joins them. Centered
 * shifts Text's corner by half the measured size, and Fit finds the dot size to pass in. Each
 * character takes six dots across, five for the glyph and one for the gap, with no gap after the
 * last.
 */
namespace Fruvela.Game;

/// <summary>
/// A 5x7 dot font turned into smooth strokes: neighbouring dots are joined by round-ended segments,
/// so letters scale to any size with clean anti-aliased edges.
/// </summary>
internal static class PixelFont
{
    /// <summary>
    /// Each pattern needs at least seven rows of five characters, since StrokesOf reads up to these
    /// limits and a shorter one would throw during static initialisation.
    /// </summary>
    private const int Cols = 5;
    private const int Rows = 7;

    /// <summary>
    /// Keys are case-sensitive: 'X' fills all seven rows, 'x' only the lower five, and no other
    /// small letter has a pattern.
    /// </summary>
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['B'] = ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
        ['C'] = [".###.", "#...#", "#....", "#....", "#....", "#...#", ".###."],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['F'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        ['G'] = [".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".####"],
        ['H'] = ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['I'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####"],
        ['J'] = ["..###", "...#.", "...#.", "...#.", "...#.", "#..#.", ".##.."],
        ['K'] = ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['M'] = ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
        ['N'] = ["#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ['Q'] = [".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#"],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['U'] = ["#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['V'] = ["#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.."],
        ['W'] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "#.#.#", ".#.#."],
        ['X'] = ["#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#"],
        ['Y'] = ["#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.."],
        ['Z'] = ["#####", "....#", "...#.", "..#..", ".#...", "#....", "#####"],
        ['0'] = [".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###."],
        ['1'] = ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['2'] = [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ['3'] = ["####.", "....#", "....#", ".###.", "....#", "....#", "####."],
        ['4'] = ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
        ['5'] = ["#####", "#....", "####.", "....#", "....#", "#...#", ".###."],
        ['6'] = [".###.", "#....", "#....", "####.", "#...#", "#...#", ".###."],
        ['7'] = ["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."],
        ['8'] = [".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###."],
        ['9'] = [".###.", "#...#", "#...#", ".####", "....#", "....#", ".###."],
        ['x'] = [".....", ".....", "#...#", ".#.#.", "..#..", ".#.#.", "#...#"],
        ['+'] = [".....", "..#..", "..#..", "#####", "..#..", "..#..", "....."],
        ['!'] = ["..#..", "..#..", "..#..", "..#..", "..#..", ".....", "..#.."],
        ['-'] = [".....", ".....", ".....", "#####", ".....", ".....", "....."],
        [' '] = [".....", ".....", ".....", ".....", ".....", ".....", "....."],
    };

    /// <summary>
    /// Has to stay below Glyphs, because static fields are initialised in the order they are
    /// written and this one reads the finished table.
    /// </summary>
    private static readonly Dictionary<char, (int Ax, int Ay, int Bx, int By)[]> Strokes =
        Glyphs.ToDictionary(g => g.Key, g => StrokesOf(g.Value));

    /// <summary>Width of a text in pixels at the given dot size.</summary>
    public static float Measure(string text, float cell) => text.Length == 0 ? 0f : ((text.Length * (Cols + 1)) - 1) * cell;

    /// <summary>The text as one shape, its top-left corner at (x, y); <paramref name="weight"/> is the stroke width in dots.</summary>
    public static Shape Text(string text, float x, float y, float cell, float weight = 1.15f)
    {
        var parts = new List<Shape>();
        // Half the stroke width: weight 1.15 at a dot size of 4 gives a radius of 2.3.
        var r = weight * cell / 2f;
        for (var i = 0; i < text.Length; i++)
        {
            // A character without a pattern is left blank but still takes its full width, so
            // Measure and Fit stay correct for it.
            if (!Strokes.TryGetValue(text[i], out var strokes))
            {
                strokes = Strokes[' '];
            }

            // The origin is the middle of the glyph's top-left dot, half a dot in from the corner.
            // With x = 10 and dot size 4, the second character starts at 10 + 24 + 2 = 36.
            var ox = x + (i * (Cols + 1) * cell) + (cell / 2f);
            var oy = y + (cell / 2f);
            var glyph = strokes
                .Select(s => Shape.Capsule(ox + (s.Ax * cell), oy + (s.Ay * cell), ox + (s.Bx * cell), oy + (s.By * cell), r))
                .ToArray();
            // A space has no strokes, so nothing is added; the gap remains because positions come
            // from the index and not from the parts placed so far.
            if (glyph.Length > 0)
            {
                parts.Add(Shape.Union(glyph));
            }
        }

        // Empty or blank text still gives a shape, a circle of radius 0 at the corner, so callers
        // can read its bounds as usual.
        return parts.Count == 0 ? Shape.Circle(x, y, 0f) : Shape.Union([.. parts]);
    }

    /// <summary>The text centred on (cx, cy).</summary>
    public static Shape Centered(string text, float cx, float cy, float cell, float weight = 1.15f) =>
        Text(text, cx - (Measure(text, cell) / 2f), cy - ((Rows - 1) * cell / 2f) - (cell / 2f), cell, weight);

    /// <summary>The dot size that makes the text fit in a box.</summary>
    public static float Fit(string text, float width, float height) =>
        Math.Min(width / Math.Max(1f, ((text.Length * (Cols + 1)) - 1)), height / Rows);

    /// <summary>
    /// Visits the dots row by row and looks only right, down and to the two lower diagonals, so
    /// each pair of neighbours is joined once and not again from the other end.
    /// </summary>
    private static (int, int, int, int)[] StrokesOf(string[] rows)
    {
        // Positions outside the grid count as unlit, which lets the checks below ask for
        // neighbours at the edges.
        bool On(int cx, int cy) => cx >= 0 && cy >= 0 && cx < Cols && cy < Rows && rows[cy][cx] == '#';
        var list = new List<(int, int, int, int)>();
        for (var cy = 0; cy < Rows; cy++)
        {
            for (var cx = 0; cx < Cols; cx++)
            {
                if (!On(cx, cy))
                {
                    continue;
                }

                var joined = false;
                if (On(cx + 1, cy))
                {
                    list.Add((cx, cy, cx + 1, cy));
                    joined = true;
                }

                if (On(cx, cy + 1))
                {
                    list.Add((cx, cy, cx, cy + 1));
                    joined = true;
                }

                // Diagonals only where no square path exists, so curves and slants stay thin.
                if (On(cx + 1, cy + 1) && !On(cx + 1, cy) && !On(cx, cy + 1))
                {
                    // In 'X' the dot at column 0, row 1 joins column 1, row 2, as both corners
                    // between them are unlit. In 'R' the step from column 1, row 3 to column 2,
                    // row 4 is left out, because column 2, row 3 already links them.
                    list.Add((cx, cy, cx + 1, cy + 1));
                    joined = true;
                }

                // The mirrored case, down and to the left.
                if (On(cx - 1, cy + 1) && !On(cx - 1, cy) && !On(cx, cy + 1))
                {
                    list.Add((cx, cy, cx - 1, cy + 1));
                    joined = true;
                }

                // Here joined covers only strokes that start at this dot. A zero-length stroke
                // becomes a round dot, and it is all that draws the foot of '!'. The last dot of a
                // line gets one too, which lies under the previous stroke's round end.
                if (!joined)
                {
                    list.Add((cx, cy, cx, cy));
                }
            }
        }

        return [.. list];
    }
}
