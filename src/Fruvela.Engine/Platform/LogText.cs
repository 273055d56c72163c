using System.Globalization;
using System.Text;

namespace Fruvela.Engine;

/// <summary>
/// Keeps what reaches the log one honest line: characters that break or hide a line are written as
/// escapes, and text from outside (a server's answer) is cut to a short quote.
/// </summary>
public static class LogText
{
    /// <summary>The longest line the log takes; the rest is told as a count.</summary>
    public const int LongestLine = 4000;

    /// <summary>What is quoted of a text from outside at most.</summary>
    public const int LongestQuote = 200;

    /// <summary>The line as written to the log.</summary>
    public static string Line(string line) => Escaped(line, LongestLine);

    /// <summary>A text from outside for a log line: escaped and cut to <paramref name="most"/> characters.</summary>
    public static string Quote(string? text, int most = LongestQuote) => Escaped(text ?? "", most);

    private static string Escaped(string text, int most)
    {
        if (text.Length <= most && !text.Any(NeedsEscape))
        {
            return text;
        }

        var shown = Math.Min(text.Length, most);
        var b = new StringBuilder(shown + 32);
        for (var i = 0; i < shown; i++)
        {
            var c = text[i];
            switch (c)
            {
                case '\n':
                    b.Append("\\n");
                    break;
                case '\r':
                    b.Append("\\r");
                    break;
                case '\t':
                    b.Append("\\t");
                    break;
                default:
                    if (NeedsEscape(c))
                    {
                        b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        b.Append(c);
                    }

                    break;
            }
        }

        if (text.Length > shown)
        {
            b.Append(CultureInfo.InvariantCulture, $"... ({text.Length - shown} more characters)");
        }

        return b.ToString();
    }

    /// <summary>Control characters, line and paragraph separators, and the marks that turn text direction.</summary>
    private static bool NeedsEscape(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' || c is >= '\u202a' and <= '\u202e' || c is >= '\u2066' and <= '\u2069';
}
