using Fruvela.Server.Storage;

namespace Fruvela.Server.Features;

/// <summary>
/// A player's place among all players: the leaderboard order of every account, read whole into
/// memory as the server starts and searched by credit and account number. The order is read again in
/// the background once a window (<see cref="FruvelaServerOptions.RankCacheMilliseconds"/>), asked or
/// not, so a question after a quiet spell does not wait for a read; an order that still grew older
/// than <see cref="StaleWindows"/> windows (reads failing or slower than that) is read afresh before
/// answering. So a place lags writes by at most that long. Each server instance keeps its own.
/// </summary>
internal sealed class PlayerRanks(IGameStore store, FruvelaServerOptions options, TimeProvider time, ILogger<PlayerRanks> log) : IHostedService
{
    /// <summary>How many cache windows old an order may be and still answer while it is read again.</summary>
    public const int StaleWindows = 3;

    private readonly SemaphoreSlim reading = new(1, 1);
    private Snapshot? current;
    private int refreshing;
    private ITimer? rereads;

    /// <summary>The place (1 is the top) and the number of players for a player of this credit and number.</summary>
    public async Task<(long Rank, long Players)> PlaceAsync(long score, long id, CancellationToken ct)
    {
        var snapshot = Volatile.Read(ref current);
        var window = options.RankCacheMilliseconds;
        if (snapshot is null || window <= 0 || AgeMs(snapshot) >= (double)window * StaleWindows)
        {
            snapshot = await ReadAsync(ct).ConfigureAwait(false);
        }
        else if (AgeMs(snapshot) >= window)
        {
            StartRefresh();
        }

        return snapshot.Place(score, id);
    }

    /// <summary>Whether places can be answered without a first read (readiness).</summary>
    public bool OrderRead => options.RankCacheMilliseconds <= 0 || Volatile.Read(ref current) is not null;

    /// <summary>How old the order that answers places is; none before the first read.</summary>
    public TimeSpan? OrderAge => Volatile.Read(ref current) is { } s ? time.GetUtcNow() - s.ReadAt : null;

    /// <summary>Reads the order again in the background unless a read is already under way.</summary>
    private void StartRefresh()
    {
        if (Interlocked.CompareExchange(ref refreshing, 1, 0) == 0)
        {
            _ = Task.Run(RefreshAsync, CancellationToken.None);
        }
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
            await ReadAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException and not OperationCanceledException)
        {
            log.LogWarning(e, "Reading the players' order for ranks at start failed");
        }

        var every = TimeSpan.FromMilliseconds(options.RankCacheMilliseconds);
        rereads = time.CreateTimer(_ => StartRefresh(), null, every, every);
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (rereads is not null)
        {
            await rereads.DisposeAsync().ConfigureAwait(false);
        }
    }

    private double AgeMs(Snapshot s) => (time.GetUtcNow() - s.ReadAt).TotalMilliseconds;

    /// <summary>A fresh order; questions arriving together share one read.</summary>
    private async Task<Snapshot> ReadAsync(CancellationToken ct)
    {
        var asked = time.GetUtcNow();
        await reading.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            // Begun after this question was asked (while it waited): as fresh as the question.
            if (options.RankCacheMilliseconds > 0 && Volatile.Read(ref current) is { } ready && ready.ReadAt > asked)
            {
                return ready;
            }

            var readAt = time.GetUtcNow();
            var snapshot = new Snapshot(await store.ReadRankOrderAsync(ct).ConfigureAwait(false), readAt);
            Volatile.Write(ref current, snapshot);
            return snapshot;
        }
        finally
        {
            reading.Release();
        }
    }

    private async Task RefreshAsync()
    {
        try
        {
            await ReadAsync(CancellationToken.None).ConfigureAwait(false);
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

    private sealed class Snapshot
    {
        private readonly RankOrder order;

        // The order's account numbers sorted, with where each stands in the order: finds a player's
        // own entry, which still holds the credit of the last read.
        private readonly long[] sortedIds;
        private readonly int[] positions;

        public Snapshot(RankOrder order, DateTimeOffset readAt)
        {
            this.order = order;
            ReadAt = readAt;
            sortedIds = (long[])order.Ids.Clone();
            positions = new int[sortedIds.Length];
            for (var i = 0; i < positions.Length; i++)
            {
                positions[i] = i;
            }

            Array.Sort(sortedIds, positions);
        }

        public DateTimeOffset ReadAt { get; }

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

            // The player's own entry may hold an older credit: it is not a player ahead of them, nor a
            // second player. A player who joined after the order was read is counted in.
            var own = Array.BinarySearch(sortedIds, id);
            if (own < 0)
            {
                return (lo + 1, scores.Length + 1);
            }

            return (positions[own] < lo ? lo : lo + 1, scores.Length);
        }
    }
}
