using System.Text.Json;

namespace Fruvela.Server.Api;

/// <summary>One parsed request text: { "api": ..., "type": ..., "app": ..., "os": ..., "p1".. "p3" }.</summary>
internal sealed class ApiRequest(JsonElement root, string api)
{
    public string Api { get; } = api;

    public string? App => root.TryGetProperty("app", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>A text parameter; false when it is missing or not a JSON string.</summary>
    public bool TryText(string name, out string value)
    {
        if (root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String)
        {
            value = v.GetString()!;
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
}

/// <summary>Who sent the request, as far as the handlers need to know.</summary>
internal sealed record ApiCaller(string Address, string BaseUrl);
