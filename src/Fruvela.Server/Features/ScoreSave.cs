/*
 * Saves a player's credit and win once the seal, the two numbers and the session have passed, in
 * that order. The first check that fails answers the request, so nothing is stored from a partly
 * valid one.
 */
using Fruvela.Server.Api;
using Fruvela.Server.Operations;
using Fruvela.Server.Security;
using Fruvela.Server.Storage;

namespace Fruvela.Server.Features;

/// <summary>"ScoreSave": p1 session, p2 sealed "e-mail|credit|win". The last save wins.</summary>
internal sealed class ScoreSave(IGameStore store, SealedText sealer, TimeProvider time, LeaderboardCache leaderboard, ServerMetrics metrics) : IApiHandler
{
    public string Api => "ScoreSave";

    public async Task<ApiAnswer> HandleAsync(ApiRequest request, ApiCaller caller, CancellationToken ct)
    {
        if (!request.TryText("p1", out var session) || !request.TryText("p2", out var sealedText))
        {
            return ApiAnswer.Refuse(ApiStatus.BadRequest, "ScoreSave needs the text parameters p1 (session) and p2 (sealed score).");
        }

        if (!SealedParameters.TryOpen(sealer, sealedText, out var email, out var scoreText, out var bonusText))
        {
            return ApiAnswer.Refuse(ApiStatus.BadRequest, "The sealed score could not be opened.");
        }

        // Signs, spaces and empty text fail here, as does a number above 2147483647.
        if (!SealedParameters.TryCount(scoreText, out var score) || !SealedParameters.TryCount(bonusText, out var bonus))
        {
            return ApiAnswer.Refuse(ApiStatus.BadRequest, "Credit and win must be whole numbers of 0 or more.");
        }

        // A session of the wrong shape is refused without asking the store, which is given only
        // the session's hash.
        var outcome = Secrets.IsHex32(session)
            ? await store.SaveScoreAsync(InputRules.EmailKey(email), Secrets.Hash(session), time.NowMs(), score, bonus, ct).ConfigureAwait(false)
            : SaveOutcome.SessionRefused;
        if (outcome == SaveOutcome.SessionRefused)
        {
            return ApiAnswer.Refuse(ApiStatus.SessionRefused, "Your session has expired. Please log in again.");
        }

        // An unusual save is stored all the same; it is counted, and the player gets the usual
        // answer.
        if (outcome == SaveOutcome.StoredUnusual)
        {
            metrics.SaveMarkedUnusual();
        }

        // Must follow the finished save: if done earlier, a page read meanwhile could keep the old
        // credit under the new version until its cache time ran out.
        leaderboard.Invalidate();
        return ApiAnswer.Ok("Saved");
    }
}
