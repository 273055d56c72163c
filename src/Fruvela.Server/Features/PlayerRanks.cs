using System.Diagnostics;
using Fruvela.Server.Storage;

namespace Fruvela.Server.Features;

/// <summary>
/// A player's place among all players: the leaderboard order of every account on the board, read
/// whole once as the server starts and then kept up to date from the store's feed of changes, read
/// every <see cref="FruvelaServerOptions.RankFeedMilliseconds"/>. A change committed before a read
/// of the feed begins is in the order when that read ends, so a place lags a write by at most the
/// feed's interval plus one read. Each server instance keeps its own.
/// </summary>
internal sealed partial class PlayerRanks(IRankFeed feed, FruvelaServerOptions options, TimeProvider time, ILogger<PlayerRanks> log) : IHostedService
{
    /// <summary>Changes applied under one hold of the lock, so places are answered between them.</summary>
    private const int ApplyChunk = 256;

    private readonly Lock gate = new();
    private readonly SemaphoreSlim reading = new(1, 1);
    private readonly CancellationTokenSource stopping = new();
    private CompactRankOrder? order;
    private RankFeedPosition? position;
    private Task? following;
    private long readsBegun;
    private long readsDone;
    private long lastGoodStart;
    private bool failing;

    /// <summary>How many times the order was read whole.</summary>
    public long WholeReads { get; private set; }

    /// <summary>Reads of the feed begun; a change committed before read n began is in the order
    /// once <see cref="ReadsDone"/> reaches n.</summary>
    public long ReadsBegun => Interlocked.Read(ref readsBegun);

    public long ReadsDone => Interlocked.Read(ref readsDone);

    /// <summary>How far behind the store the order may be: the time since the last read that ended
    /// began, or null before the first.</summary>
    public TimeSpan? Lag => Interlocked.Read(ref lastGoodStart) is var t and > 0 ? Stopwatch.GetElapsedTime(t) : null;

    /// <summary>The place (1 is the top) and the number of players for a player of this credit and number.</summary>
    public async Task<(long Rank, long Players)> PlaceAsync(long score, long id, CancellationToken ct)
    {
        if (Volatile.Read(ref order) is null || options.RankFeedMilliseconds <= 0)
        {
            // As fresh as the question: a read that began after it was asked.
            await ReadAsync(ReadsBegun, ct).ConfigureAwait(false);
        }

        lock (gate)
        {
            return order!.Place(score, id);
        }
    }

    /// <summary>Whether places can be answered without a first read (readiness).</summary>
    public bool OrderRead => Volatile.Read(ref order) is not null || options.RankFeedMilliseconds <= 0;

    /// <summary>Reads the feed now (the whole order when none is read yet), for tests and tools.</summary>
    internal Task CatchUpAsync(CancellationToken ct) => ReadAsync(ReadsBegun, ct);

    /// <summary>The order as it stands, for tests.</summary>
    internal IReadOnlyList<(long Score, long Id)> Entries()
    {
        lock (gate)
        {
            return order?.Entries().ToList() ?? [];
        }
    }

    /// <summary>Reads the order as the server starts, so no player's first question waits for it; a
    /// failed read is left to the feed's next turn or the first question.</summary>
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        try
        {
            await ReadAsync(ReadsBegun, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException and not OperationCanceledException)
        {
            LogStartFailed(e);
        }

        following = Task.Run(() => FollowAsync(stopping.Token), CancellationToken.None);
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        await stopping.CancelAsync().ConfigureAwait(false);
        if (following is not null)
        {
            await following.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    private async Task FollowAsync(CancellationToken ct)
    {
        var every = TimeSpan.FromMilliseconds(Math.Max(options.RankFeedMilliseconds, 50));
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(every, time, ct).ConfigureAwait(false);
                await ReadAsync(ReadsBegun, ct).ConfigureAwait(false);
                if (failing)
                {
                    failing = false;
                    LogFeedBack();
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The order keeps answering as it stands; the next turn reads on from the same place.
                if (!failing)
                {
                    failing = true;
                    LogFeedFailed(e);
                }
            }
        }
    }

    /// <summary>A read of the feed that begins after read number <paramref name="after"/> began (the
    /// whole order when none was read yet); callers arriving together share one.</summary>
    private async Task ReadAsync(long after, CancellationToken ct)
    {
        await reading.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            if (ReadsDone > after && order is not null)
            {
                return;
            }

            var number = Interlocked.Increment(ref readsBegun);
            var started = Stopwatch.GetTimestamp();
            if (order is null)
            {
                await ReadWholeAsync(ct).ConfigureAwait(false);
            }
            else
            {
                var changes = await feed.ReadChangesAsync(position!, ct).ConfigureAwait(false);
                Apply(changes.Changes);
                position = changes.Next;
            }

            Interlocked.Exchange(ref lastGoodStart, started);
            Interlocked.Exchange(ref readsDone, number);
        }
        finally
        {
            reading.Release();
        }
    }

    private async Task ReadWholeAsync(CancellationToken ct)
    {
        var watch = Stopwatch.StartNew();
        var builder = new CompactRankOrder.Builder();
        var at = await feed.ReadAllAsync(builder.Add, ct).ConfigureAwait(false);
        var read = builder.Build();
        var readMs = watch.Elapsed.TotalMilliseconds;
        position = at;
        Volatile.Write(ref order, read);
        WholeReads++;
        LogReadWhole(read.Count, readMs, read.Bytes, GC.GetTotalMemory(forceFullCollection: true));
    }

    private void Apply(IReadOnlyList<RankChange> changes)
    {
        for (var from = 0; from < changes.Count; from += ApplyChunk)
        {
            lock (gate)
            {
                for (var i = from; i < Math.Min(changes.Count, from + ApplyChunk); i++)
                {
                    var c = changes[i];
                    if (c.Listed)
                    {
                        order!.Set(c.Id, c.Score);
                    }
                    else
                    {
                        order!.Remove(c.Id);
                    }
                }
            }
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Read the players' order whole: {Count} accounts in {Ms:F0} ms; the order holds {Bytes} bytes, the managed heap {Heap} bytes")]
    private partial void LogReadWhole(int count, double ms, long bytes, long heap);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Reading the players' order for ranks at start failed")]
    private partial void LogStartFailed(Exception e);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Reading the changes to the players' order failed; places stand as they are until a read succeeds")]
    private partial void LogFeedFailed(Exception e);

    [LoggerMessage(Level = LogLevel.Information, Message = "Reading the changes to the players' order works again")]
    private partial void LogFeedBack();
}
