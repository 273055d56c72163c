using Fruvela.Server.Storage;

namespace Fruvela.Server.Features;

/// <summary>
/// A player's place among all players: the leaderboard order of every account, read whole into
/// memory as the server starts and searched by credit and account number. Answers come from memory;
/// an order older than <see cref="FruvelaServerOptions.RankCacheMilliseconds"/> is read again in the
/// background while the old one still answers, so a place may lag writes by about that long. Each
/// server instance keeps its own.
/// </summary>
internal sealed class PlayerRanks(IGameStore store, FruvelaServerOptions options, TimeProvider time, ILogger<PlayerRanks> log) : IHostedService
{
    private readonly SemaphoreSlim firstRead = new(1, 1);
    private Snapshot? current;
    private int refreshing;

    /// <summary>The place (1 is the top) and the number of players for a player of this credit and number.</summary>
    public async Task<(long Rank, long Players)> PlaceAsync(long score, long id, CancellationToken ct)
    {
        var snapshot = Volatile.Read(ref current);
        if (snapshot is null || options.RankCacheMilliseconds <= 0)
        {
            snapshot = await FirstReadAsync(ct).ConfigureAwait(false);
        }
        else if (time.GetElapsedTime(snapshot.ReadAt).TotalMilliseconds >= options.RankCacheMilliseconds
            && Interlocked.CompareExchange(ref refreshing, 1, 0) == 0)
        {
            _ = Task.Run(RefreshAsync, CancellationToken.None);
        }

        return snapshot.Place(score, id);
    }

    /// <summary>Reads the order as the server starts, so no player's first question waits for it; a failed read is left to the first question.</summary>
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        if (options.RankCacheMilliseconds <= 0)
        {
            return;
        }

        try
        {
            await FirstReadAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException and not OperationCanceledException)
        {
            log.LogWarning(e, "Reading the players' order for ranks at start failed");
        }
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    private async Task<Snapshot> FirstReadAsync(CancellationToken ct)
    {
        await firstRead.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            if (options.RankCacheMilliseconds > 0 && Volatile.Read(ref current) is { } ready)
            {
                return ready;
            }

            var snapshot = new Snapshot(await store.ReadRankOrderAsync(ct).ConfigureAwait(false), time.GetTimestamp());
            Volatile.Write(ref current, snapshot);
            return snapshot;
        }
        finally
        {
            firstRead.Release();
        }
    }

    private async Task RefreshAsync()
    {
        try
        {
            var order = await store.ReadRankOrderAsync(CancellationToken.None).ConfigureAwait(false);
            Volatile.Write(ref current, new Snapshot(order, time.GetTimestamp()));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The old order keeps answering; the next question tries again.
            log.LogWarning(e, "Reading the players' order for ranks failed");
        }
        finally
        {
            Volatile.Write(ref refreshing, 0);
        }
    }

    private sealed class Snapshot(RankOrder order, long readAt)
    {
        public long ReadAt { get; } = readAt;

        /// <summary>Counts the accounts ahead of (score, id) by binary search over the order.</summary>
        public (long Rank, long Players) Place(long score, long id)
        {
            var scores = order.Scores;
            var ids = order.Ids;
            int lo = 0, hi = scores.Length;
            while (lo < hi)
            {
                var mid = lo + ((hi - lo) / 2);
                var ahead = scores[mid] > score || (scores[mid] == score && ids[mid] < id);
                if (ahead)
                {
                    lo = mid + 1;
                }
                else
                {
                    hi = mid;
                }
            }

            // A player who joined after the order was read is counted in.
            var listed = lo < scores.Length && ids[lo] == id && scores[lo] == score;
            return (lo + 1, scores.Length + (listed ? 0 : 1));
        }
    }
}
