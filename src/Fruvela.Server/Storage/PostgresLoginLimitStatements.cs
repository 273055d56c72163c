using Fruvela.Server.Security;
using Npgsql;

namespace Fruvela.Server.Storage;

/// <summary>
/// The failed-login counts' statements in the database: a reservation takes a slot of a count in one
/// atomic statement, only while failures plus the checks running (on any instance) stay under the
/// limit, or the window has ended; a release gives the slot back, counting a failure or not.
/// </summary>
internal sealed class PostgresLoginLimitStatements(NpgsqlDataSource dataSource, long windowMs)
{
    // One statement per count: whether a slot was taken, and the count's window start and failures
    // (no row when the count was made by a reservation this statement's snapshot cannot see yet).
    private const string Reserve = """
        WITH taken AS (
            INSERT INTO login_limits AS l (key, window_start, failures, running) VALUES ($1, $2, 0, 1)
            ON CONFLICT (key) DO UPDATE SET
                window_start = CASE WHEN l.window_start <= $2 - $3 THEN $2 ELSE l.window_start END,
                failures = CASE WHEN l.window_start <= $2 - $3 THEN 0 ELSE l.failures END,
                running = CASE WHEN l.window_start <= $2 - $3 THEN 1 ELSE l.running + 1 END
            WHERE l.window_start <= $2 - $3 OR l.failures + l.running < $4
            RETURNING window_start, failures)
        SELECT true, window_start, failures FROM taken
        UNION ALL
        SELECT false, window_start, failures FROM login_limits WHERE key = $1 AND NOT EXISTS (SELECT 1 FROM taken)
        """;

    private const string Release = "UPDATE login_limits SET running = greatest(running - 1, 0), failures = failures + $2 WHERE key = $1 RETURNING key";

    /// <summary>A reservation of the keys in one round trip of its own.</summary>
    public async ValueTask<LoginReservation> ReserveAsync(IReadOnlyList<LimitKey> keys, long nowMs, CancellationToken ct)
    {
        await using var batch = dataSource.CreateBatch();
        AddReserveCommands(batch.BatchCommands, keys, nowMs);
        await using var r = await batch.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await ReadReservationAsync(r, keys, ct).ConfigureAwait(false);
    }

    public void AddReserveCommands(IList<NpgsqlBatchCommand> into, IReadOnlyList<LimitKey> keys, long nowMs)
    {
        foreach (var key in keys)
        {
            var command = new NpgsqlBatchCommand(Reserve);
            command.Parameters.Add(PostgresGameStore.Positional(key.Key));
            command.Parameters.Add(PostgresGameStore.Positional(nowMs));
            command.Parameters.Add(PostgresGameStore.Positional(windowMs));
            command.Parameters.Add(PostgresGameStore.Positional(key.Limit));
            into.Add(command);
        }
    }

    /// <summary>Reads the results of <see cref="AddReserveCommands"/>, leaving the reader on the last.</summary>
    public async Task<LoginReservation> ReadReservationAsync(NpgsqlDataReader r, IReadOnlyList<LimitKey> keys, CancellationToken ct)
    {
        var taken = new List<string>(keys.Count);
        long refusedUntil = 0;
        var congested = false;
        for (var i = 0; i < keys.Count; i++)
        {
            if (i > 0)
            {
                await r.NextResultAsync(ct).ConfigureAwait(false);
            }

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
        }

        return new LoginReservation(taken, refusedUntil, congested);
    }

    public static void AddReleaseCommands(IList<NpgsqlBatchCommand> into, IReadOnlyList<string> keys, bool failed)
    {
        foreach (var key in keys)
        {
            var command = new NpgsqlBatchCommand(Release);
            command.Parameters.Add(PostgresGameStore.Positional(key));
            command.Parameters.Add(PostgresGameStore.Positional(failed ? 1 : 0));
            into.Add(command);
        }
    }

    /// <summary>Gives back one slot of each count listed, counting a failure in each when it failed.</summary>
    public async ValueTask ReleaseAsync(IReadOnlyList<string> keys, bool failed, CancellationToken ct)
    {
        if (keys.Count == 0)
        {
            return;
        }

        await using var batch = dataSource.CreateBatch();
        AddReleaseCommands(batch.BatchCommands, keys, failed);
        await batch.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// <summary>Counts a failure in each count listed.</summary>
    public async ValueTask CountAsync(IReadOnlyList<string> keys, long nowMs, CancellationToken ct)
    {
        await using var batch = dataSource.CreateBatch();
        foreach (var key in keys)
        {
            var command = new NpgsqlBatchCommand("""
                INSERT INTO login_limits AS l (key, window_start, failures, running) VALUES ($1, $2, 1, 0)
                ON CONFLICT (key) DO UPDATE SET
                    window_start = CASE WHEN l.window_start <= $2 - $3 THEN $2 ELSE l.window_start END,
                    failures = CASE WHEN l.window_start <= $2 - $3 THEN 1 ELSE l.failures + 1 END,
                    running = CASE WHEN l.window_start <= $2 - $3 THEN 0 ELSE l.running END
                """);
            command.Parameters.Add(PostgresGameStore.Positional(key));
            command.Parameters.Add(PostgresGameStore.Positional(nowMs));
            command.Parameters.Add(PostgresGameStore.Positional(windowMs));
            batch.BatchCommands.Add(command);
        }

        await batch.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// <summary>Drops counts whose window has ended and that have no check running.</summary>
    public async Task PruneAsync(long nowMs, CancellationToken ct)
    {
        await using var command = dataSource.CreateCommand("DELETE FROM login_limits WHERE window_start <= @before");
        command.Parameters.AddWithValue("before", nowMs - windowMs);
        await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }
}

/// <summary>What one reservation did: the keys it took a slot of, when the count that
/// refused it starts over (0: none refused), and whether a count was taken by running checks.</summary>
internal readonly record struct LoginReservation(List<string> Taken, long RefusedUntil, bool Congested)
{
    public bool Granted => RefusedUntil == 0 && !Congested;
}
