using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Fruvela.Game;

/// <summary>
/// An API answer as read off the frame loop: its text and the parsed answer when it is a readable JSON
/// object within the bounds, else why it is not (a handler then does nothing with it).
/// </summary>
public sealed record AnswerRead(string Text, JsonAnswer? Answer, string? Unreadable)
{
    /// <summary>Reads an answer's bytes against the bounds of the settings.</summary>
    public static AnswerRead Of(byte[] body, GameSettings bounds) => Of(body, bounds.MaxAnswerRecords, bounds.MaxAnswerText);

    public static AnswerRead Of(byte[] body, int maxRecords, int maxText)
    {
        var text = Encoding.UTF8.GetString(body);
        if (JsonAnswer.Parse(text) is not { } answer)
        {
            return new AnswerRead(text, null, body.Length == 0 ? "empty" : "not a JSON object");
        }

        if (answer.Root.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Array && data.GetArrayLength() > maxRecords)
        {
            return new AnswerRead("", null, Invariant($"{data.GetArrayLength()} records, more than the bound of {maxRecords}"));
        }

        if (LongestText(answer.Root) is var longest && longest > maxText)
        {
            return new AnswerRead("", null, Invariant($"a text of {longest} characters, more than the bound of {maxText}"));
        }

        return new AnswerRead(text, answer, null);
    }

    /// <summary>The length of the longest string (a value, a key or a number's digits) anywhere in the answer.</summary>
    private static int LongestText(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return e.GetString()!.Length;
            case JsonValueKind.Number:
                // A number is read as text where a text is asked for (a name of a million digits).
                return e.GetRawText().Length;
            case JsonValueKind.Array:
                var inArray = 0;
                foreach (var item in e.EnumerateArray())
                {
                    inArray = Math.Max(inArray, LongestText(item));
                }

                return inArray;
            case JsonValueKind.Object:
                var inObject = 0;
                foreach (var member in e.EnumerateObject())
                {
                    inObject = Math.Max(inObject, Math.Max(member.Name.Length, LongestText(member.Value)));
                }

                return inObject;
            default:
                return 0;
        }
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
