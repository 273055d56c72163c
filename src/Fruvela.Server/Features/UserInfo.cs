using Fruvela.Server.Api;
using Fruvela.Server.Storage;

namespace Fruvela.Server.Features;

/// <summary>"UserInfo": p1 a player's public code; the player's public fields.</summary>
internal sealed class UserInfo(IGameStore store) : IApiHandler
{
    public string Api => "UserInfo";

    public async Task<ApiAnswer> HandleAsync(ApiRequest request, ApiCaller caller, CancellationToken ct)
    {
        if (!request.TryText("p1", out var code))
        {
            return ApiAnswer.Refuse(ApiStatus.BadRequest, "UserInfo needs the text parameter p1 (player code).");
        }

        var player = code.Length is > 0 and <= 32
            ? await store.FindPlayerAsync(code.Trim().ToUpperInvariant(), ct).ConfigureAwait(false)
            : null;
        return player is null
            ? ApiAnswer.Refuse(ApiStatus.NoSuchPlayer, "No player has that code.")
            : ApiAnswer.Ok("", w => AccountRecord.WritePublic(w, player, withBonus: true));
    }
}
