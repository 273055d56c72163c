using System.Text.Json;

namespace Fruvela.Server.Api;

/// <summary>One parsed request text: { "api": ..., "type": ..., "app": ..., "os": ..., "p1".. "p3" }.</summary>
internal sealed class ApiRequest(JsonElement root, string api)
{
    public string Api { get; } = api;

    public string? App => root.TryGetProperty("app", out var v) && v.ValueKind == JsonValueKind.String ? ReadText(v, "app") : null;

    /// <summary>A text parameter; false when it is missing or not a JSON string. Text that is no
    /// valid Unicode or holds a NUL is bad input (<see cref="BadInputException"/>).</summary>
    public bool TryText(string name, out string value)
    {
        if (root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String)
        {
            value = ReadText(v, name);
            return true;
        }

        value = "";
        return false;
    }

    /// <summary>A number parameter; false when it is missing, not a JSON number or not a 32-bit integer.</summary>
    public bool TryInt(string name, out int value)
    {
        value = 0;
        return root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }

    /// <summary>The string value; a lone surrogate escape or a NUL is refused as bad input, so that
    /// no store ever sees text it cannot keep.</summary>
    public static string ReadText(JsonElement element, string name)
    {
        string text;
        try
        {
            text = element.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new BadInputException($"\"{name}\" is not valid Unicode text.");
        }

        return text.Contains('\0', StringComparison.Ordinal)
            ? throw new BadInputException($"\"{name}\" holds a NUL character.")
            : text;
    }
}

/// <summary>Who sent the request, as far as the handlers need to know.</summary>
internal sealed record ApiCaller(string Address);

/// <summary>The request is well-formed JSON but holds text no handler may use; answered -1, HTTP 400.</summary>
internal sealed class BadInputException(string message) : Exception(message);
