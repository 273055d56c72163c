namespace Fruvela.Desktop;

/// <summary>
/// How an LED counter's value stands in its panel: right-justified in the cells of its unlit
/// segments; a value longer than its cells gets one cell per character, drawn smaller until the
/// row fits the panel's width. A text that is not a number (the centre's "x10") stands without unlit
/// cells, so no stray 8 shows before it.
/// </summary>
public readonly record struct LedFit(float Size, string Body, string Ghost)
{
    /// <summary>Fits <paramref name="body"/> given the ghost segments, the asked size and the panel width.</summary>
    /// <param name="measure">Width of a text at a size, as the digital font draws it.</param>
    public static LedFit For(string body, string ghostText, float size, float width, Func<string, float, float> measure)
    {
        if (!IsNumber(body))
        {
            ghostText = "";
        }

        var cells = Math.Max(ghostText.Length, body.Length);
        var ghost = ghostText.Length == 0 ? "" : ghostText.Length >= cells ? ghostText : new string('8', cells);
        var padded = body.Length < cells ? body.PadLeft(cells) : body;
        var row = measure(ghost.Length > 0 ? ghost : padded, size);
        var fitted = row > width && row > 0 ? MathF.Max(1f, size * width / row * 0.98f) : size;
        return new LedFit(fitted, padded, ghost);
    }

    private static bool IsNumber(string s)
    {
        foreach (var c in s)
        {
            if (!char.IsAsciiDigit(c) && c != '-')
            {
                return false;
            }
        }

        return true;
    }
}
