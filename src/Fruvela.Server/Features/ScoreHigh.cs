/*
 * Answers one leaderboard page, from the cache while a fresh copy is there and otherwise from the
 * store. A page built from the store is turned into bytes once, and the same bytes are kept and
 * sent.
 */
using Fruvela.Server.Api;
using Fruvela.Server.Storage;

namespace Fruvela.Server.Features;

/// <summary>"ScoreHigh": p1 rows, p2 page (numbers). Players by credit, highest first; equal credit
/// in order of registration.</summary>
internal sealed class ScoreHigh(IGameStore store, FruvelaServerOptions options, LeaderboardCache cache) : IApiHandler
{
    public string Api => "ScoreHigh";

    public async Task<ApiAnswer> HandleAsync(ApiRequest request, ApiCaller caller, CancellationToken ct)
    {
        if (!request.TryInt("p1", out var rows) || !request.TryInt("p2", out var page))
        {
            return ApiAnswer.Refuse(ApiStatus.BadRequest, "ScoreHigh needs the numbers p1 (rows) and p2 (page).");
        }

        if (rows < 1 || page < 0)
        {
            return ApiAnswer.Refuse(ApiStatus.BadRequest, "ScoreHigh needs 1 or more rows and a page of 0 or more.");
        }

        // Capped before the lookup and the offset, so oversized requests share one cache entry:
        // with a cap of 100, 500 rows and page 2 start at offset 200, not 1000.
        rows = Math.Min(rows, options.LeaderboardMaxRows);
        if (cache.Get(rows, page) is { } cached)
        {
            return ApiAnswer.Prepared(cached);
        }

        var readVersion = cache.CurrentVersion;
        // Multiplied as long, since page times rows can pass int.MaxValue. With a maximum offset
        // of 250 and 100 rows, page 2 asks for 50 rows and page 3 is empty without a query.
        var offset = (long)page * rows;
        IReadOnlyList<PublicPlayer> players = offset >= options.LeaderboardMaxOffset
            ? []
            : await store.LeaderboardAsync((int)offset, (int)Math.Min(rows, options.LeaderboardMaxOffset - offset), ct).ConfigureAwait(false);
        var answer = ApiAnswer.Ok("", w =>
        {
            foreach (var p in players)
            {
                AccountRecord.WritePublic(w, p, withBonus: false);
            }
        });
        if (!cache.Enabled)
        {
            // Written straight to the response: a copy made only to be kept would be thrown away.
            return answer;
        }

        var body = answer.ToBytes();
        cache.Put(rows, page, readVersion, body);
        return ApiAnswer.Prepared(body);
    }
}
