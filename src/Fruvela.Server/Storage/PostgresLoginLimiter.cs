using Fruvela.Server.Security;
using Npgsql;

namespace Fruvela.Server.Storage;

/// <summary>
/// The failed-login counts in the database, so that every instance over it sees the same counts.
/// Each reservation is one atomic statement per count: it takes a slot only while the count is
/// under its limit (or its window has run out).
/// </summary>
internal sealed class PostgresLoginLimiter(PostgresGameStore store, FruvelaServerOptions options) : ILoginLimiter
{
    private readonly long windowMs = (long)options.FailedLoginWindow.TotalMilliseconds;

    private const string Reserve = """
        WITH taken AS (
            INSERT INTO login_limits AS l (key, window_start, count) VALUES (@k, @now, 1)
            ON CONFLICT (key) DO UPDATE SET
                window_start = CASE WHEN l.window_start <= @now - @window THEN @now ELSE l.window_start END,
                count = CASE WHEN l.window_start <= @now - @window THEN 1 ELSE l.count + 1 END
            WHERE l.window_start <= @now - @window OR l.count < @limit
            RETURNING window_start)
        SELECT true, window_start FROM taken
        UNION ALL
        SELECT false, window_start FROM login_limits WHERE key = @k AND NOT EXISTS (SELECT 1 FROM taken)
        """;

    public async ValueTask<LimitLease> TryReserveAsync(IReadOnlyList<LimitKey> keys, long nowMs, CancellationToken ct)
    {
        await using var batch = store.DataSource.CreateBatch();
        foreach (var key in keys)
        {
            var command = new NpgsqlBatchCommand(Reserve);
            command.Parameters.AddWithValue("k", key.Key);
            command.Parameters.AddWithValue("now", nowMs);
            command.Parameters.AddWithValue("window", windowMs);
            command.Parameters.AddWithValue("limit", key.Limit);
            batch.BatchCommands.Add(command);
        }

        var slots = new List<(string, long)>(keys.Count);
        long blockedUntil = 0;
        await using (var r = await batch.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            for (var i = 0; i < keys.Count; i++)
            {
                if (await r.ReadAsync(ct).ConfigureAwait(false))
                {
                    if (r.GetBoolean(0))
                    {
                        slots.Add((keys[i].Key, r.GetInt64(1)));
                    }
                    else
                    {
                        blockedUntil = Math.Max(blockedUntil, r.GetInt64(1) + windowMs);
                    }
                }
                else
                {
                    // Taken meanwhile by a login this statement could not see yet: spent for now.
                    blockedUntil = Math.Max(blockedUntil, nowMs + windowMs);
                }

                await r.NextResultAsync(ct).ConfigureAwait(false);
            }
        }

        if (blockedUntil == 0)
        {
            return LimitLease.Grant(slots);
        }

        await ReleaseAsync(LimitLease.Grant(slots), ct).ConfigureAwait(false);
        return LimitLease.Block(blockedUntil);
    }

    public async ValueTask ReleaseAsync(LimitLease lease, CancellationToken ct)
    {
        if (lease.Slots.Count == 0)
        {
            return;
        }

        await using var batch = store.DataSource.CreateBatch();
        foreach (var (key, windowStart) in lease.Slots)
        {
            var command = new NpgsqlBatchCommand("UPDATE login_limits SET count = count - 1 WHERE key = @k AND window_start = @ws AND count > 0");
            command.Parameters.AddWithValue("k", key);
            command.Parameters.AddWithValue("ws", windowStart);
            batch.BatchCommands.Add(command);
        }

        await batch.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    public async ValueTask CountAsync(IReadOnlyList<string> keys, long nowMs, CancellationToken ct)
    {
        await using var batch = store.DataSource.CreateBatch();
        foreach (var key in keys)
        {
            var command = new NpgsqlBatchCommand("""
                INSERT INTO login_limits AS l (key, window_start, count) VALUES (@k, @now, 1)
                ON CONFLICT (key) DO UPDATE SET
                    window_start = CASE WHEN l.window_start <= @now - @window THEN @now ELSE l.window_start END,
                    count = CASE WHEN l.window_start <= @now - @window THEN 1 ELSE l.count + 1 END
                """);
            command.Parameters.AddWithValue("k", key);
            command.Parameters.AddWithValue("now", nowMs);
            command.Parameters.AddWithValue("window", windowMs);
            batch.BatchCommands.Add(command);
        }

        await batch.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// <summary>Drops counts whose window has run out.</summary>
    public async Task PruneAsync(long nowMs, CancellationToken ct)
    {
        await using var command = store.DataSource.CreateCommand("DELETE FROM login_limits WHERE window_start <= @before");
        command.Parameters.AddWithValue("before", nowMs - windowMs);
        await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }
}
