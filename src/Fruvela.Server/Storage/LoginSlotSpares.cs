using Fruvela.Server.Security;

namespace Fruvela.Server.Storage;

/// <summary>
/// Slots of the failed-login counts that a check which ended here left for the next check of the same
/// key waiting on this instance, instead of giving them back to the database: the slot stays counted
/// there, for one check at a time. A slot left so and not taken within <see cref="SpareLifeMs"/> goes back.
/// </summary>
internal sealed partial class LoginSlotSpares : IAsyncDisposable
{
    // How long a slot left for the next check of its key waits for it before it goes back.
    public const long SpareLifeMs = 200;

    private readonly Func<string, bool> hasWaiting;
    private readonly Func<IReadOnlyList<string>, ValueTask> giveBack;
    private readonly ILogger logger;

    // Gives back the slots left for checks that did not come for them, also when none come any more.
    private readonly Timer sweeper;
    private bool sweepArmed;
    private bool disposed;

    // Per key the slots left for the next check here: when each was left (ticks), oldest first.
    private readonly Dictionary<string, List<long>> spares = new(StringComparer.Ordinal);
    private int spareCount;
    private long nextSweep;

    /// <param name="hasWaiting">Whether a check of the key waits on this instance.</param>
    /// <param name="giveBack">Gives slots back to the database, one per key listed.</param>
    /// <param name="logger">Where a failed give-back is said.</param>
    public LoginSlotSpares(Func<string, bool> hasWaiting, Func<IReadOnlyList<string>, ValueTask> giveBack, ILogger logger)
    {
        this.hasWaiting = hasWaiting;
        this.giveBack = giveBack;
        this.logger = logger;
        sweeper = new Timer(_ => _ = SweepAsync());
    }

    /// <summary>One slot of each key that a check which ended here left for the next check of the key.</summary>
    public List<string> Take(IReadOnlyList<LimitKey> keys)
    {
        var taken = new List<string>(keys.Count);
        if (Volatile.Read(ref spareCount) == 0)
        {
            return taken;
        }

        var freshFrom = Environment.TickCount64 - SpareLifeMs;
        lock (spares)
        {
            foreach (var key in keys)
            {
                if (spares.TryGetValue(key.Key, out var left) && left.Count > 0 && left[^1] >= freshFrom)
                {
                    left.RemoveAt(left.Count - 1);
                    spareCount--;
                    taken.Add(key.Key);
                }
            }
        }

        return taken;
    }

    /// <summary>The keys whose slot goes back to the database: a slot that a check waiting here for the
    /// same key is about to take is left for it instead, which spares the key's row two updates.</summary>
    public List<string> SpareOrGiveBack(IReadOnlyList<string> keys)
    {
        var toGiveBack = new List<string>(keys.Count);
        lock (spares)
        {
            foreach (var key in keys)
            {
                // A stopping instance leaves nothing behind.
                if (!disposed && hasWaiting(key))
                {
                    if (!spares.TryGetValue(key, out var left))
                    {
                        spares[key] = left = [];
                    }

                    left.Add(Environment.TickCount64);
                    spareCount++;
                    if (!sweepArmed)
                    {
                        sweepArmed = true;
                        sweeper.Change(SpareLifeMs + 20, Timeout.Infinite);
                    }
                }
                else
                {
                    toGiveBack.Add(key);
                }
            }
        }

        return toGiveBack;
    }

    /// <summary>Gives back the slots left for checks that did not come for them in time.</summary>
    public async ValueTask ReleaseStaleAsync(bool all = false)
    {
        var now = Environment.TickCount64;
        if (Volatile.Read(ref spareCount) == 0 || (!all && now < Volatile.Read(ref nextSweep)))
        {
            return;
        }

        var stale = new List<string>();
        var freshFrom = all ? long.MaxValue : now - SpareLifeMs;
        lock (spares)
        {
            nextSweep = now + SpareLifeMs;
            foreach (var (key, left) in spares)
            {
                // Oldest first: the stale ones lead.
                var gone = left.FindIndex(at => at >= freshFrom) is var i and >= 0 ? i : left.Count;
                stale.AddRange(Enumerable.Repeat(key, gone));
                left.RemoveRange(0, gone);
                spareCount -= gone;
                if (left.Count == 0)
                {
                    spares.Remove(key);
                }
            }
        }

        await giveBack(stale).ConfigureAwait(false);
    }

    private async Task SweepAsync()
    {
        try
        {
            await ReleaseStaleAsync(all: Volatile.Read(ref disposed)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Those slots stay taken in the database until their window ends.
            LogSweepFailed(e.GetType().Name, e.Message);
        }

        lock (spares)
        {
            sweepArmed = spareCount > 0 && !disposed;
            if (sweepArmed)
            {
                sweeper.Change(SpareLifeMs + 20, Timeout.Infinite);
            }
        }
    }

    /// <summary>Gives back the slots left for checks that will not come now.</summary>
    public async ValueTask DisposeAsync()
    {
        lock (spares)
        {
            disposed = true;
        }

        await sweeper.DisposeAsync().ConfigureAwait(false);
        try
        {
            await ReleaseStaleAsync(all: true).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            LogSweepFailed(e.GetType().Name, e.Message);
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Could not give back failed-login slots left for the next check: {ExceptionType}: {ExceptionMessage}")]
    private partial void LogSweepFailed(string exceptionType, string exceptionMessage);
}
