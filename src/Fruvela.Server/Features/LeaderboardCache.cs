using System.Collections.Concurrent;

namespace Fruvela.Server.Features;

/// <summary>
/// Keeps answered leaderboard pages for a short time. A write through this instance drops them
/// at once; writes through other instances show within the cache time.
/// </summary>
internal sealed class LeaderboardCache(FruvelaServerOptions options, TimeProvider time)
{
    private const int MaxPages = 256;
    private readonly ConcurrentDictionary<(int Rows, int Page), Entry> pages = new();
    private long version;

    public bool Enabled => options.LeaderboardCacheMilliseconds > 0;

    public void Invalidate() => Interlocked.Increment(ref version);

    public byte[]? Get(int rows, int page)
    {
        if (!Enabled || !pages.TryGetValue((rows, page), out var entry))
        {
            return null;
        }

        var fresh = entry.Version == Volatile.Read(ref version)
            && time.GetElapsedTime(entry.Timestamp).TotalMilliseconds < options.LeaderboardCacheMilliseconds;
        return fresh ? entry.Body : null;
    }

    /// <summary>The version to store with a page; read before the database is asked, so a write
    /// that lands during the query makes the page stale.</summary>
    public long CurrentVersion => Volatile.Read(ref version);

    public void Put(int rows, int page, long readVersion, byte[] body)
    {
        if (!Enabled)
        {
            return;
        }

        if (pages.Count >= MaxPages)
        {
            pages.Clear();
        }

        pages[(rows, page)] = new Entry(readVersion, time.GetTimestamp(), body);
    }

    private sealed record Entry(long Version, long Timestamp, byte[] Body);
}
