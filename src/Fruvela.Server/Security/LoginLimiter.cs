using Fruvela.Server.Storage;

namespace Fruvela.Server.Security;

/// <summary>One count of failed logins: its key (e.g. an e-mail hash or an address) and how many
/// failures it allows per window.</summary>
internal readonly record struct LimitKey(string Key, int Limit);

/// <summary>What <see cref="ILoginLimiter.TryReserveAsync"/> answers: either granted (the check may run;
/// the slots are held until <see cref="ILoginLimiter.CompleteAsync"/>) or refused until a time.</summary>
internal sealed class LimitLease
{
    private LimitLease(IReadOnlyList<string> keys, long blockedUntilMs)
    {
        Keys = keys;
        BlockedUntilMs = blockedUntilMs;
    }

    public IReadOnlyList<string> Keys { get; }

    /// <summary>A slot of this process's own gate held beside the shared counts, if any.</summary>
    public LimitLease? Local { get; init; }

    /// <summary>When the count that refused this attempt starts over (Unix ms); 0 when granted.</summary>
    public long BlockedUntilMs { get; }

    public bool Granted => BlockedUntilMs == 0;

    public static LimitLease Grant(IReadOnlyList<string> keys) => new(keys, 0);

    public LimitLease WithLocal(LimitLease local) => new(Keys, BlockedUntilMs) { Local = local };

    public static LimitLease Block(long untilMs) => new([], Math.Max(1, untilMs));
}

/// <summary>
/// Counts failed logins in fixed windows. An attempt reserves a slot on each of its counts before it
/// is checked, atomically, and a slot is free only while failures plus the checks still running stay
/// under the limit: so checks sent together can never add up to more failures than the limit. An
/// attempt that finds every free slot taken by running checks waits for them (at most
/// <see cref="MaxWait"/>, then it is answered busy); once failures alone reach the limit, attempts are
/// refused unchecked until the window ends. A check that succeeds gives its slots back.
/// </summary>
internal interface ILoginLimiter
{
    static readonly TimeSpan MaxWait = TimeSpan.FromSeconds(5);

    ValueTask<LimitLease> TryReserveAsync(IReadOnlyList<LimitKey> keys, long nowMs, CancellationToken ct);

    /// <summary>Ends a granted attempt: its slots become failures, or free again when it succeeded.</summary>
    ValueTask CompleteAsync(LimitLease lease, bool failed, long nowMs, CancellationToken ct);

    /// <summary>Counts one failure on each key without ever refusing (failures of logins that are not
    /// limited themselves).</summary>
    ValueTask CountAsync(IReadOnlyList<string> keys, long nowMs, CancellationToken ct);

    /// <summary>Reserves as <see cref="TryReserveAsync"/> and reads the account to check from the store
    /// (no account when refused). A store that keeps the counts may do both in one round trip.</summary>
    async ValueTask<(LimitLease Lease, LoginAccount? Account)> TryReserveAndFindAsync(
        IReadOnlyList<LimitKey> keys, IGameStore store, string emailKey, byte[]? tokenHash, long nowMs, CancellationToken ct)
    {
        var lease = await TryReserveAsync(keys, nowMs, ct).ConfigureAwait(false);
        if (!lease.Granted)
        {
            return (lease, null);
        }

        try
        {
            return (lease, await store.FindForLoginAsync(emailKey, tokenHash, nowMs, ct).ConfigureAwait(false));
        }
        catch
        {
            // The check cannot run: its slots are free again.
            await CompleteAsync(lease, failed: false, nowMs, CancellationToken.None).ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Ends a granted attempt that succeeded and starts its session. The slots are given back
    /// beside the session write rather than after it: a shared address's checks then wait for each
    /// other only as long as a check takes.</summary>
    Task CompleteWithSessionAsync(LimitLease lease, IGameStore store, SessionStart session, CancellationToken ct) =>
        CompleteBesideSessionAsync(this, lease, store, session, ct);

    /// <summary>The release and the session write of <see cref="CompleteWithSessionAsync"/>, run side by side.</summary>
    protected static async Task CompleteBesideSessionAsync(ILoginLimiter limiter, LimitLease lease, IGameStore store, SessionStart session, CancellationToken ct)
    {
        var release = limiter.CompleteAsync(lease, failed: false, session.NowMs, CancellationToken.None);
        try
        {
            await store.StartSessionAsync(session, ct).ConfigureAwait(false);
        }
        finally
        {
            await release.ConfigureAwait(false);
        }
    }
}

/// <summary>The counts in this process's memory: enough when one process owns the database (SQLite).</summary>
internal sealed class MemoryLoginLimiter(FruvelaServerOptions options) : ILoginLimiter
{
    private const int SweepAbove = 50_000;
    private readonly Dictionary<string, Count> counts = new(StringComparer.Ordinal);
    private readonly long windowMs = (long)options.FailedLoginWindow.TotalMilliseconds;

    public async ValueTask<LimitLease> TryReserveAsync(IReadOnlyList<LimitKey> keys, long nowMs, CancellationToken ct)
    {
        var giveUp = Environment.TickCount64 + (long)ILoginLimiter.MaxWait.TotalMilliseconds;
        var woken = false;
        while (true)
        {
            TaskCompletionSource turn;
            lock (counts)
            {
                Sweep(nowMs);
                Count? congested = null;
                foreach (var key in keys)
                {
                    var c = Get(key.Key, nowMs);
                    if (c.Failures >= key.Limit)
                    {
                        return LimitLease.Block(c.WindowStart + windowMs);
                    }

                    // Attempts that wait go first, in the order they came.
                    if (c.Failures + c.Running >= key.Limit || (!woken && c.Waiting.Count > 0))
                    {
                        congested ??= c;
                    }
                }

                if (congested is null)
                {
                    foreach (var key in keys)
                    {
                        Get(key.Key, nowMs).Running++;
                    }

                    return LimitLease.Grant([.. keys.Select(k => k.Key)]);
                }

                turn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                if (woken)
                {
                    congested.Waiting.AddFirst(turn);
                }
                else
                {
                    congested.Waiting.AddLast(turn);
                }
            }

            var left = giveUp - Environment.TickCount64;
            try
            {
                await turn.Task.WaitAsync(TimeSpan.FromMilliseconds(Math.Max(0, left)), ct).ConfigureAwait(false);
                woken = true;
            }
            catch (Exception e) when (e is TimeoutException or OperationCanceledException)
            {
                // Gives up its place; a turn handed to it meanwhile goes to the next in line.
                if (!turn.TrySetCanceled())
                {
                    lock (counts)
                    {
                        foreach (var key in keys)
                        {
                            Get(key.Key, nowMs).WakeOne();
                        }
                    }
                }

                ct.ThrowIfCancellationRequested();
                throw new StoreBusyException("Too many logins of one e-mail or address are being checked at once.");
            }
        }
    }

    public ValueTask CompleteAsync(LimitLease lease, bool failed, long nowMs, CancellationToken ct)
    {
        lock (counts)
        {
            foreach (var key in lease.Keys)
            {
                var c = Get(key, nowMs);
                c.Running = Math.Max(0, c.Running - 1);
                if (failed)
                {
                    // The slot stays taken, now by a failure; those who wait may now be refused.
                    c.Failures++;
                    c.WakeAll();
                }
                else
                {
                    c.WakeOne();
                }
            }
        }

        return ValueTask.CompletedTask;
    }

    public ValueTask CountAsync(IReadOnlyList<string> keys, long nowMs, CancellationToken ct)
    {
        lock (counts)
        {
            foreach (var key in keys)
            {
                Get(key, nowMs).Failures++;
            }
        }

        return ValueTask.CompletedTask;
    }

    /// <summary>Whether attempts wait for a slot of the key.</summary>
    public bool HasWaiting(string key)
    {
        lock (counts)
        {
            return counts.TryGetValue(key, out var c) && c.Waiting.Count > 0;
        }
    }

    /// <summary>The key's count in its current window; a window that has ended starts over, keeping
    /// the checks still running.</summary>
    private Count Get(string key, long nowMs)
    {
        if (!counts.TryGetValue(key, out var c))
        {
            counts[key] = c = new Count { WindowStart = nowMs };
        }
        else if (nowMs >= c.WindowStart + windowMs)
        {
            c.WindowStart = nowMs;
            c.Failures = 0;
            c.WakeAll();
        }

        return c;
    }

    private void Sweep(long nowMs)
    {
        if (counts.Count < SweepAbove)
        {
            return;
        }

        foreach (var (key, c) in counts)
        {
            if (nowMs >= c.WindowStart + windowMs && c.Running == 0 && c.Waiting.Count == 0)
            {
                counts.Remove(key);
            }
        }
    }

    private sealed class Count
    {
        public long WindowStart { get; set; }

        public int Failures { get; set; }

        public int Running { get; set; }

        /// <summary>Attempts waiting for a slot, first in line first.</summary>
        public LinkedList<TaskCompletionSource> Waiting { get; } = new();

        public void WakeOne()
        {
            while (Waiting.First is { } first)
            {
                Waiting.RemoveFirst();
                if (first.Value.TrySetResult())
                {
                    return;
                }
            }
        }

        public void WakeAll()
        {
            while (Waiting.Count > 0)
            {
                WakeOne();
            }
        }
    }
}
