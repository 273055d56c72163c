using Fruvela.Server.Api;
using Fruvela.Server.Features;

namespace Fruvela.Server.Adverts;

/// <summary>
/// "AdServe": p1 names an ad unit; the answer is one creative drawn from the configured list (picture,
/// title, link, made absolute on the server's public address, never the request's Host header), with
/// the reward amount for a rewarded unit.
/// </summary>
internal sealed class AdServe(FruvelaServerOptions options, PublicAddress publicAddress) : IApiHandler
{
    /// <summary>The unit is not one this server serves.</summary>
    public const int NoSuchUnit = -70;

    /// <summary>The unit exists but there is nothing to show in it.</summary>
    public const int NoFill = -71;

    public string Api => "AdServe";

    public Task<ApiAnswer> HandleAsync(ApiRequest request, ApiCaller caller, CancellationToken ct)
    {
        var adverts = options.Adverts;
        if (!request.TryText("p1", out var unit) || !adverts.EffectiveUnits.TryGetValue(unit, out var kind))
        {
            return Task.FromResult(ApiAnswer.Refuse(NoSuchUnit, "No such ad unit."));
        }

        var creatives = adverts.EffectiveCreatives;
        if (creatives.Count == 0)
        {
            return Task.FromResult(ApiAnswer.Refuse(NoFill, "No advert to show."));
        }

        var creative = creatives[Random.Shared.Next(creatives.Count)];
        var picture = kind == AdUnitKind.Banner && creative.BannerPicture.Length > 0 ? creative.BannerPicture : creative.Picture;
        var baseUrl = publicAddress.BaseUrl;
        return Task.FromResult(ApiAnswer.Ok("", w =>
        {
            w.WriteStartObject();
            w.WriteString("unit", unit);
            w.WriteString("kind", kind.ToString().ToLowerInvariant());
            w.WriteString("title", creative.Title);
            w.WriteString("picture", Absolute(picture, baseUrl));
            w.WriteString("link", Absolute(creative.Link, baseUrl));
            if (kind == AdUnitKind.Rewarded)
            {
                w.WriteNumber("reward", adverts.RewardAmount);
            }

            w.WriteEndObject();
        }));
    }

    private static string Absolute(string address, string baseUrl) =>
        address.StartsWith('/') ? baseUrl + address : address;
}
