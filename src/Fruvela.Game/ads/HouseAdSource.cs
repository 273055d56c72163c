/*
 * Loads one advert in two steps over the given transport: a POST to the game server for the unit's
 * record, then a GET for the picture that record names. Each answer is checked before the next
 * step uses it, and a failed check throws AdLoadException with a readable reason. Only the first
 * record of the answer is used, and its title, link, reward and decoded picture become the
 * creative.
 */
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// Adverts from the game server's house-ad list: the unit's creative is asked for with "AdServe", then
/// its picture is fetched. Runs on the ad network's threads, on the world's own transport, within the
/// bounds of the settings for answers and pictures.
/// </summary>
public sealed class HouseAdSource(IWebTransport transport, Func<string> apiUrl, string appId) : IAdSource
{
    private static readonly Dictionary<string, string> JsonHeaders = new(StringComparer.OrdinalIgnoreCase) { ["Content-Type"] = "application/json" };
    private static readonly Dictionary<string, string> NoHeaders = [];

    public async Task<AdCreative> LoadAsync(AdFormat format, string unitId, AdRequest request, CancellationToken cancel)
    {
        // The address is asked for on each load, so a changed setting takes effect at the next
        // one. Only absolute http and https addresses pass.
        if (!Uri.TryCreate(apiUrl(), UriKind.Absolute, out var endpoint) || (endpoint.Scheme != Uri.UriSchemeHttp && endpoint.Scheme != Uri.UriSchemeHttps))
        {
            throw new AdLoadException(RestAPI.NoServerAddress);
        }

        var body = System.Text.Encoding.UTF8.GetBytes(APIHelper.GET_PARAMS_AD_SERVE(unitId, appId));
        var bounds = GameSettings.Current;
        var answer = await transport.SendAsync("POST", endpoint, body, JsonHeaders, bounds.MaxAnswerBytes, cancel).ConfigureAwait(false);
        if (answer.Error is { } error)
        {
            throw new AdLoadException(error);
        }

        var read = AnswerRead.Of(answer.Body, bounds);
        if (read.Answer is not { } json)
        {
            throw new AdLoadException("The ad server's answer is not readable (" + read.Unreadable + ")");
        }

        // Status 1 with an empty list fails just like any other status; the server's own message
        // is preferred, and the unit is named when that message is empty.
        if (json.status != 1 || json.data is not [var first, ..])
        {
            // The ad network quotes a source's failure short.
            throw new AdLoadException(json.message.Length > 0 ? json.message : "No advert for " + unitId);
        }

        var title = JsonAnswer.Text(first, "title");
        var link = JsonAnswer.Text(first, "link");
        if (!Uri.TryCreate(JsonAnswer.Text(first, "picture"), UriKind.Absolute, out var pictureUrl) || (pictureUrl.Scheme != Uri.UriSchemeHttp && pictureUrl.Scheme != Uri.UriSchemeHttps))
        {
            throw new AdLoadException("The advert has no picture");
        }

        // A reward that is missing or not a JSON number stays 0, so the text "5" counts as 0 and
        // the number 5 as 5.
        var reward = 0d;
        if (first.TryGetProperty("reward", out var r) && r.ValueKind == System.Text.Json.JsonValueKind.Number)
        {
            reward = r.GetDouble();
        }

        var picture = await transport.SendAsync("GET", pictureUrl, null, NoHeaders, bounds.MaxPictureBytes, cancel).ConfigureAwait(false);
        if (picture.Error is { } pictureError)
        {
            throw new AdLoadException(pictureError);
        }

        Sprite sprite;
        try
        {
            // A status other than 200 is thrown as InvalidDataException so that the catch below
            // words it like a decoding failure: a 404 ends as "The advert's picture is not used:
            // answered 404".
            sprite = picture.StatusCode == 200 ? Png.Decode("ad:" + unitId, picture.Body, bounds.MaxPicturePixels) : throw new InvalidDataException("answered " + picture.StatusCode);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            throw new AdLoadException("The advert's picture is not used: " + e.Message);
        }

        return new AdCreative(title, sprite, link, reward, "Golds");
    }
}
