using System.Globalization;
using System.Text.Json;

namespace Fruvela.Game;

/// <summary>
/// The server's answer read as the handlers need it: members by key, the "data" elements, values as
/// text or integer. A missing key reads as no text and as 0.
/// </summary>
public sealed class JsonAnswer
{
    private JsonAnswer(JsonElement root) => Root = root;

    public JsonElement Root { get; }

    public int status => Int(Root, "status");

    public string message => Text(Root, "message");

    /// <summary>The elements of "data", none when it is missing or not an array.</summary>
    public IReadOnlyList<JsonElement> data =>
        Root.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Array ? [.. d.EnumerateArray()] : [];

    /// <summary>The answer when it is a JSON object, else none (an empty or garbled text included).</summary>
    public static JsonAnswer? Parse(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            return document.RootElement.ValueKind == JsonValueKind.Object ? new JsonAnswer(document.RootElement.Clone()) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static bool Has(JsonElement o, string key) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null;

    public static string Text(JsonElement o, string key)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(key, out var v))
        {
            return "";
        }

        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString()!,
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
            _ => "",
        };
    }

    /// <summary>A number or a numeric text as a 32-bit integer, fractions cut off and bounds held; anything else 0.</summary>
    public static int Int(JsonElement o, string key)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(key, out var v))
        {
            return 0;
        }

        if (v.ValueKind == JsonValueKind.Number)
        {
            return v.TryGetInt32(out var i) ? i : v.TryGetDouble(out var d) ? Clamp(d) : 0;
        }

        if (v.ValueKind == JsonValueKind.String && double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed))
        {
            return Clamp(parsed);
        }

        return 0;
    }

    private static int Clamp(double d) =>
        double.IsNaN(d) ? 0 : (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue);
}
