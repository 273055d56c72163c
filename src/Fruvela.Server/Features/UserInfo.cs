using Fruvela.Server.Api;
using Fruvela.Server.Storage;

namespace Fruvela.Server.Features;

/// <summary>"UserInfo": p1 a player's public code; the player's public fields, their place among all
/// players ("rank", 1 the top, equal credit in order of registration) and the number of players ("players").</summary>
internal sealed class UserInfo(IGameStore store, PlayerRanks ranks) : IApiHandler
{
    public string Api => "UserInfo";

    public async Task<ApiAnswer> HandleAsync(ApiRequest request, ApiCaller caller, CancellationToken ct)
    {
        if (!request.TryText("p1", out var code))
        {
            return ApiAnswer.Refuse(ApiStatus.BadRequest, "UserInfo needs the text parameter p1 (player code).");
        }

        var found = code.Length is > 0 and <= 32
            ? await store.FindPlayerAsync(code.Trim().ToUpperInvariant(), ct).ConfigureAwait(false)
            : null;
        if (found is null)
        {
            return ApiAnswer.Refuse(ApiStatus.NoSuchPlayer, "No player has that code.");
        }

        var place = await ranks.PlaceAsync(found.Player.Score, found.Id, ct).ConfigureAwait(false);
        return ApiAnswer.Ok("", w => AccountRecord.WritePublic(w, found.Player, withBonus: true, place));
    }
}
