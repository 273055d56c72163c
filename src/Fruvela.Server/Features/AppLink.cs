using Fruvela.Server.Api;

namespace Fruvela.Server.Features;

/// <summary>"AppLink": the promoted apps; icon and link paths are made absolute on this server.</summary>
internal sealed class AppLink(FruvelaServerOptions options) : IApiHandler
{
    public string Api => "AppLink";

    public Task<ApiAnswer> HandleAsync(ApiRequest request, ApiCaller caller, CancellationToken ct) =>
        Task.FromResult(ApiAnswer.Ok("", w =>
        {
            foreach (var app in options.EffectiveApps)
            {
                w.WriteStartObject();
                w.WriteString("app_name", app.Name);
                w.WriteString("icon", Absolute(app.Icon, caller.BaseUrl));
                w.WriteString("link", Absolute(app.Link, caller.BaseUrl));
                w.WriteEndObject();
            }
        }));

    private static string Absolute(string address, string baseUrl) =>
        address.StartsWith('/') ? baseUrl + address : address;
}
