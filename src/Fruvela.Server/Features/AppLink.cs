using Fruvela.Server.Api;

namespace Fruvela.Server.Features;

/// <summary>"AppLink": the promoted apps; icon and link paths are made absolute on the server's
/// public address (a setting, never the request's Host header).</summary>
internal sealed class AppLink(FruvelaServerOptions options, PublicAddress publicAddress) : IApiHandler
{
    public string Api => "AppLink";

    public Task<ApiAnswer> HandleAsync(ApiRequest request, ApiCaller caller, CancellationToken ct)
    {
        var baseUrl = publicAddress.BaseUrl;
        return Task.FromResult(ApiAnswer.Ok("", w =>
        {
            foreach (var app in options.EffectiveApps)
            {
                w.WriteStartObject();
                w.WriteString("app_name", app.Name);
                w.WriteString("icon", Absolute(app.Icon, baseUrl));
                w.WriteString("link", Absolute(app.Link, baseUrl));
                w.WriteEndObject();
            }
        }));
    }

    private static string Absolute(string address, string baseUrl) =>
        address.StartsWith('/') ? baseUrl + address : address;
}
