namespace Fruvela.Server.Security;

/// <summary>One count of failed logins: its key (e.g. an e-mail hash or an address) and how many
/// failures it allows per window.</summary>
internal readonly record struct LimitKey(string Key, int Limit);

/// <summary>Slots reserved by <see cref="ILoginLimiter.TryReserveAsync"/>: either granted (the check may
/// run) or refused until a time.</summary>
internal sealed class LimitLease
{
    private LimitLease(IReadOnlyList<(string Key, long WindowStart)> slots, long blockedUntilMs)
    {
        Slots = slots;
        BlockedUntilMs = blockedUntilMs;
    }

    public IReadOnlyList<(string Key, long WindowStart)> Slots { get; }

    /// <summary>When the count that refused this attempt starts over (Unix ms); 0 when granted.</summary>
    public long BlockedUntilMs { get; }

    public bool Granted => BlockedUntilMs == 0;

    public static LimitLease Grant(IReadOnlyList<(string Key, long WindowStart)> slots) => new(slots, 0);

    public static LimitLease Block(long untilMs) => new([], Math.Max(1, untilMs));
}

/// <summary>
/// Counts failed logins in fixed windows. An attempt reserves a slot on each of its counts before it
/// is checked, in one atomic step per count, so attempts sent together cannot all be checked; a
/// successful attempt gives its slots back, so only failures use them up.
/// </summary>
internal interface ILoginLimiter
{
    /// <summary>Reserves one slot on every key, or none when one of them is spent.</summary>
    ValueTask<LimitLease> TryReserveAsync(IReadOnlyList<LimitKey> keys, long nowMs, CancellationToken ct);

    /// <summary>Gives the slots of a granted lease back (the attempt succeeded).</summary>
    ValueTask ReleaseAsync(LimitLease lease, CancellationToken ct);

    /// <summary>Counts one failure on each key without ever refusing (failures of logins that are not
    /// limited themselves).</summary>
    ValueTask CountAsync(IReadOnlyList<string> keys, long nowMs, CancellationToken ct);
}

/// <summary>The counts in this process's memory: enough when one process owns the database (SQLite).</summary>
internal sealed class MemoryLoginLimiter(FruvelaServerOptions options) : ILoginLimiter
{
    private const int SweepAbove = 50_000;
    private readonly Dictionary<string, (long WindowStart, int Count)> counts = new(StringComparer.Ordinal);
    private readonly long windowMs = (long)options.FailedLoginWindow.TotalMilliseconds;

    public ValueTask<LimitLease> TryReserveAsync(IReadOnlyList<LimitKey> keys, long nowMs, CancellationToken ct)
    {
        lock (counts)
        {
            Sweep(nowMs);
            foreach (var key in keys)
            {
                if (counts.TryGetValue(key.Key, out var c) && nowMs < c.WindowStart + windowMs && c.Count >= key.Limit)
                {
                    return ValueTask.FromResult(LimitLease.Block(c.WindowStart + windowMs));
                }
            }

            var slots = new (string, long)[keys.Count];
            for (var i = 0; i < keys.Count; i++)
            {
                slots[i] = (keys[i].Key, Add(keys[i].Key, nowMs));
            }

            return ValueTask.FromResult(LimitLease.Grant(slots));
        }
    }

    public ValueTask ReleaseAsync(LimitLease lease, CancellationToken ct)
    {
        lock (counts)
        {
            foreach (var (key, windowStart) in lease.Slots)
            {
                if (counts.TryGetValue(key, out var c) && c.WindowStart == windowStart && c.Count > 0)
                {
                    counts[key] = (windowStart, c.Count - 1);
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
                Add(key, nowMs);
            }
        }

        return ValueTask.CompletedTask;
    }

    private long Add(string key, long nowMs)
    {
        var c = counts.TryGetValue(key, out var found) && nowMs < found.WindowStart + windowMs ? found : (nowMs, 0);
        counts[key] = (c.Item1, c.Item2 + 1);
        return c.Item1;
    }

    private void Sweep(long nowMs)
    {
        if (counts.Count < SweepAbove)
        {
            return;
        }

        foreach (var (key, c) in counts)
        {
            if (nowMs >= c.WindowStart + windowMs)
            {
                counts.Remove(key);
            }
        }
    }
}
