using Fruvela.Server.Security;
using Npgsql;

namespace Fruvela.Server.Storage;

/// <summary>
/// The failed-login counts in the database, so that every instance over it sees the same counts.
/// A reservation is one atomic statement per count: it takes a slot only while failures plus the
/// checks running (on any instance) stay under the limit, or the window has ended. Checks left
/// running by an instance that died are forgotten when the window ends.
/// <para>
/// Checks of one key on this instance first queue at a gate in memory (in order, as many at once as
/// the limit), so that a burst from one address waits there instead of asking the database again and
/// again; the database still decides across instances.
/// </para>
/// </summary>
internal sealed class PostgresLoginLimiter(PostgresGameStore store, FruvelaServerOptions options) : ILoginLimiter
{
    private readonly long windowMs = (long)options.FailedLoginWindow.TotalMilliseconds;

    // Counts no failures (every slot is given back as a success), so it only orders and caps the checks running here.
    private readonly MemoryLoginLimiter gate = new(options);

    private const string Reserve = """
        WITH taken AS (
            INSERT INTO login_limits AS l (key, window_start, failures, running) VALUES (@k, @now, 0, 1)
            ON CONFLICT (key) DO UPDATE SET
                window_start = CASE WHEN l.window_start <= @now - @window THEN @now ELSE l.window_start END,
                failures = CASE WHEN l.window_start <= @now - @window THEN 0 ELSE l.failures END,
                running = CASE WHEN l.window_start <= @now - @window THEN 1 ELSE l.running + 1 END
            WHERE l.window_start <= @now - @window OR l.failures + l.running < @limit
            RETURNING window_start, failures)
        SELECT true, window_start, failures FROM taken
        UNION ALL
        SELECT false, window_start, failures FROM login_limits WHERE key = @k AND NOT EXISTS (SELECT 1 FROM taken)
        """;

    public async ValueTask<LimitLease> TryReserveAsync(IReadOnlyList<LimitKey> keys, long nowMs, CancellationToken ct)
    {
        var local = await gate.TryReserveAsync(keys, nowMs, ct).ConfigureAwait(false);
        try
        {
            var shared = await TryReserveSharedAsync(keys, nowMs, ct).ConfigureAwait(false);
            if (shared.Granted)
            {
                return shared.WithLocal(local);
            }

            await gate.CompleteAsync(local, failed: false, nowMs, CancellationToken.None).ConfigureAwait(false);
            return shared;
        }
        catch
        {
            await gate.CompleteAsync(local, failed: false, nowMs, CancellationToken.None).ConfigureAwait(false);
            throw;
        }
    }

    private async ValueTask<LimitLease> TryReserveSharedAsync(IReadOnlyList<LimitKey> keys, long nowMs, CancellationToken ct)
    {
        var giveUp = Environment.TickCount64 + (long)ILoginLimiter.MaxWait.TotalMilliseconds;
        for (var round = 0; ; round++)
        {
            var taken = new List<string>(keys.Count);
            long refusedUntil = 0;
            var congested = false;
            await using (var batch = store.DataSource.CreateBatch())
            {
                foreach (var key in keys)
                {
                    var command = new NpgsqlBatchCommand(Reserve);
                    command.Parameters.AddWithValue("k", key.Key);
                    command.Parameters.AddWithValue("now", nowMs);
                    command.Parameters.AddWithValue("window", windowMs);
                    command.Parameters.AddWithValue("limit", key.Limit);
                    batch.BatchCommands.Add(command);
                }

                await using var r = await batch.ExecuteReaderAsync(ct).ConfigureAwait(false);
                for (var i = 0; i < keys.Count; i++)
                {
                    if (!await r.ReadAsync(ct).ConfigureAwait(false))
                    {
                        // Made by a reservation this statement could not see yet: busy for now.
                        congested = true;
                    }
                    else if (r.GetBoolean(0))
                    {
                        taken.Add(keys[i].Key);
                    }
                    else if (r.GetInt32(2) >= keys[i].Limit)
                    {
                        refusedUntil = Math.Max(refusedUntil, r.GetInt64(1) + windowMs);
                    }
                    else
                    {
                        congested = true;
                    }

                    await r.NextResultAsync(ct).ConfigureAwait(false);
                }
            }

            if (refusedUntil == 0 && !congested)
            {
                return LimitLease.Grant(taken);
            }

            await CompleteSharedAsync(LimitLease.Grant(taken), failed: false, nowMs, ct).ConfigureAwait(false);
            if (refusedUntil != 0)
            {
                return LimitLease.Block(refusedUntil);
            }

            if (Environment.TickCount64 > giveUp)
            {
                throw new StoreBusyException("Too many logins of one e-mail or address are being checked at once.");
            }

            // Checks of the same e-mail or address are running; they end within milliseconds.
            await Task.Delay(Math.Min(2 + round, 20), ct).ConfigureAwait(false);
        }
    }

    public async ValueTask CompleteAsync(LimitLease lease, bool failed, long nowMs, CancellationToken ct)
    {
        try
        {
            await CompleteSharedAsync(lease, failed, nowMs, ct).ConfigureAwait(false);
        }
        finally
        {
            if (lease.Local is { } local)
            {
                await gate.CompleteAsync(local, failed: false, nowMs, CancellationToken.None).ConfigureAwait(false);
            }
        }
    }

    private async ValueTask CompleteSharedAsync(LimitLease lease, bool failed, long nowMs, CancellationToken ct)
    {
        if (lease.Keys.Count == 0)
        {
            return;
        }

        await using var batch = store.DataSource.CreateBatch();
        foreach (var key in lease.Keys)
        {
            var command = new NpgsqlBatchCommand("UPDATE login_limits SET running = greatest(running - 1, 0), failures = failures + @f WHERE key = @k");
            command.Parameters.AddWithValue("k", key);
            command.Parameters.AddWithValue("f", failed ? 1 : 0);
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
                INSERT INTO login_limits AS l (key, window_start, failures, running) VALUES (@k, @now, 1, 0)
                ON CONFLICT (key) DO UPDATE SET
                    window_start = CASE WHEN l.window_start <= @now - @window THEN @now ELSE l.window_start END,
                    failures = CASE WHEN l.window_start <= @now - @window THEN 1 ELSE l.failures + 1 END,
                    running = CASE WHEN l.window_start <= @now - @window THEN 0 ELSE l.running END
                """);
            command.Parameters.AddWithValue("k", key);
            command.Parameters.AddWithValue("now", nowMs);
            command.Parameters.AddWithValue("window", windowMs);
            batch.BatchCommands.Add(command);
        }

        await batch.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// <summary>Drops counts whose window has ended and that have no check running.</summary>
    public async Task PruneAsync(long nowMs, CancellationToken ct)
    {
        await using var command = store.DataSource.CreateCommand("DELETE FROM login_limits WHERE window_start <= @before");
        command.Parameters.AddWithValue("before", nowMs - windowMs);
        await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }
}
