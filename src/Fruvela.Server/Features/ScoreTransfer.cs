/*
 * Moves credit from the logged-in sender to the player with a given public code. The handler
 * checks the form of the input, then a single store call decides session, balance and receiver
 * together, so no check here can go stale before the move. Each outcome of that call maps to one
 * answer, and only a completed move drops the cached leaderboard.
 */
using Fruvela.Server.Api;
using Fruvela.Server.Security;
using Fruvela.Server.Storage;

namespace Fruvela.Server.Features;

/// <summary>"ScoreTransfer": p1 session, p2 sealed "sender e-mail|receiver's public code|amount".
/// Moves credit in one database transaction or moves nothing.</summary>
internal sealed class ScoreTransfer(IGameStore store, SealedText sealer, TimeProvider time, LeaderboardCache leaderboard) : IApiHandler
{
    public string Api => "ScoreTransfer";

    public async Task<ApiAnswer> HandleAsync(ApiRequest request, ApiCaller caller, CancellationToken ct)
    {
        if (!request.TryText("p1", out var session) || !request.TryText("p2", out var sealedText))
        {
            return ApiAnswer.Refuse(ApiStatus.BadRequest, "ScoreTransfer needs the text parameters p1 (session) and p2 (sealed transfer).");
        }

        // Succeeds only when the opened text has exactly three parts separated by "|".
        if (!SealedParameters.TryOpen(sealer, sealedText, out var sender, out var receiver, out var amountText))
        {
            return ApiAnswer.Refuse(ApiStatus.BadRequest, "The sealed transfer could not be opened.");
        }

        // TryCount accepts 0, so the lower bound is tested separately: "0" and "-5" are both
        // refused here, "1" passes.
        if (!SealedParameters.TryCount(amountText, out var amount) || amount < 1)
        {
            return ApiAnswer.Refuse(ApiStatus.BadAmount, "The amount must be a whole number of 1 or more.");
        }

        if (!Secrets.IsHex32(session))
        {
            return ApiAnswer.Refuse(ApiStatus.SessionRefused, "Your session has expired. Please log in again.");
        }

        // The receiver's code is trimmed and upper-cased as in UserInfo, so both accept the same
        // spellings. int.MaxValue is also the highest credit a score save accepts.
        var outcome = await store.TransferAsync(InputRules.EmailKey(sender), Secrets.Hash(session), time.NowMs(),
            receiver.Trim().ToUpperInvariant(), amount, int.MaxValue, ct).ConfigureAwait(false);
        switch (outcome)
        {
            case TransferOutcome.Moved:
                leaderboard.Invalidate();
                return ApiAnswer.Ok("Transferred");
            case TransferOutcome.SessionRefused:
                return ApiAnswer.Refuse(ApiStatus.SessionRefused, "Your session has expired. Please log in again.");
            case TransferOutcome.NotEnoughCredit:
                return ApiAnswer.Refuse(ApiStatus.NotEnoughCredit, "You do not have enough credit for this transfer.");
            case TransferOutcome.NoSuchReceiver:
                return ApiAnswer.Refuse(ApiStatus.NoSuchReceiver, "No player has that code.");
            case TransferOutcome.SameAccount:
                return ApiAnswer.Refuse(ApiStatus.SameAccount, "You cannot transfer credit to yourself.");
            case TransferOutcome.ReceiverFull:
                return ApiAnswer.Refuse(ApiStatus.ReceiverFull, "The receiver's credit cannot take that much more.");
            // An outcome without its own case fails loudly instead of being reported to the player
            // as a transfer.
            default:
                throw new InvalidOperationException($"Unexpected transfer outcome {outcome}.");
        }
    }
}
