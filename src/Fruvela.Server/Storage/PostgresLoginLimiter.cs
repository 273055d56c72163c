using Fruvela.Server.Security;
using Npgsql;

namespace Fruvela.Server.Storage;

/// <summary>
/// The failed-login counts in the database, so that every instance over it sees the same counts.
/// A reservation is one atomic statement: it takes a slot of each count only while failures plus the
/// checks running (on any instance) stay under the limit, or the window has ended. Checks left
/// running by an instance that died are forgotten when the window ends. Counts are always taken and
/// given back in the order the caller lists them (the e-mail's, then the address's), so two logins
/// never wait for each other in a circle, and the address's count, which every login of the address
/// updates, is held for the shortest time.
/// <para>
/// Checks of one key on this instance first queue at a gate in memory (in order, as many at once as
/// the limit), so that a burst from one address waits there instead of asking the database again and
/// again; the database still decides across instances.
/// </para>
/// <para>
/// A login's reservation goes in one round trip with the account's read, and its release with the
/// session write; each in a transaction of its own, so that a count's row, which every login of an
/// address updates, is held only for the count's own statement.
/// </para>
/// </summary>
internal sealed class PostgresLoginLimiter(PostgresGameStore store, FruvelaServerOptions options) : ILoginLimiter
{
    private readonly long windowMs = (long)options.FailedLoginWindow.TotalMilliseconds;

    // Counts no failures (every slot is given back as a success), so it only orders and caps the checks running here.
    private readonly MemoryLoginLimiter gate = new(options);

    // One statement per count: whether a slot was taken, and the count's window start and failures
    // (no row when the count was made by a reservation this statement's snapshot cannot see yet).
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

    private const string Release = "UPDATE login_limits SET running = greatest(running - 1, 0), failures = failures + @f WHERE key = @k RETURNING key";

    public async ValueTask<LimitLease> TryReserveAsync(IReadOnlyList<LimitKey> keys, long nowMs, CancellationToken ct)
    {
        var local = await gate.TryReserveAsync(keys, nowMs, ct).ConfigureAwait(false);
        try
        {
            var shared = await TryReserveSharedAsync(keys, nowMs, first: null, ct).ConfigureAwait(false);
            return shared.Granted ? shared.WithLocal(local) : await GiveUpAsync(local, shared, nowMs).ConfigureAwait(false);
        }
        catch
        {
            await gate.CompleteAsync(local, failed: false, nowMs, CancellationToken.None).ConfigureAwait(false);
            throw;
        }
    }

    public async ValueTask<(LimitLease Lease, LoginAccount? Account)> TryReserveAndFindAsync(
        IReadOnlyList<LimitKey> keys, IGameStore loginStore, string emailKey, byte[]? tokenHash, long nowMs, CancellationToken ct)
    {
        var local = await gate.TryReserveAsync(keys, nowMs, ct).ConfigureAwait(false);
        try
        {
            Reservation first;
            var readAlong = ReferenceEquals(loginStore, store);
            var (account, read) = ((LoginAccount?)null, false);
            await using (var batch = store.DataSource.CreateBatch())
            {
                AddReserveCommands(batch.BatchCommands, keys, nowMs);
                batch.BatchCommands[^1].AppendErrorBarrier = true;
                if (readAlong)
                {
                    batch.BatchCommands.Add(PostgresGameStore.FindForLoginCommand(emailKey, tokenHash, nowMs));
                }

                await using var r = await batch.ExecuteReaderAsync(ct).ConfigureAwait(false);
                first = await ReadReservationAsync(r, keys, ct).ConfigureAwait(false);
                if (readAlong && first.Granted && await r.NextResultAsync(ct).ConfigureAwait(false))
                {
                    (account, read) = (await PostgresGameStore.ReadLoginAccountAsync(r, ct).ConfigureAwait(false), true);
                }
            }

            // Refused, or checks of the same e-mail or address still run: tries again while they do.
            var shared = first.Granted ? LimitLease.Grant(first.Taken) : await TryReserveSharedAsync(keys, nowMs, first, ct).ConfigureAwait(false);
            if (!shared.Granted)
            {
                return (await GiveUpAsync(local, shared, nowMs).ConfigureAwait(false), null);
            }

            if (!read)
            {
                try
                {
                    // Read after the slots are taken, as the account may have changed meanwhile.
                    account = await loginStore.FindForLoginAsync(emailKey, tokenHash, nowMs, ct).ConfigureAwait(false);
                }
                catch
                {
                    await CompleteSharedAsync(shared.Keys, failed: false, CancellationToken.None).ConfigureAwait(false);
                    throw;
                }
            }

            return (shared.WithLocal(local), account);
        }
        catch
        {
            await gate.CompleteAsync(local, failed: false, nowMs, CancellationToken.None).ConfigureAwait(false);
            throw;
        }
    }

    private async ValueTask<LimitLease> GiveUpAsync(LimitLease local, LimitLease refused, long nowMs)
    {
        await gate.CompleteAsync(local, failed: false, nowMs, CancellationToken.None).ConfigureAwait(false);
        return refused;
    }

    /// <summary>The shared reservation, trying again while the counts are taken only by running
    /// checks. <paramref name="first"/> is the outcome of a first try already made.</summary>
    private async ValueTask<LimitLease> TryReserveSharedAsync(IReadOnlyList<LimitKey> keys, long nowMs, Reservation? first, CancellationToken ct)
    {
        var giveUp = Environment.TickCount64 + (long)ILoginLimiter.MaxWait.TotalMilliseconds;
        for (var round = 0; ; round++)
        {
            Reservation outcome;
            if (round == 0 && first is { } made)
            {
                outcome = made;
            }
            else
            {
                await using var batch = store.DataSource.CreateBatch();
                AddReserveCommands(batch.BatchCommands, keys, nowMs);
                await using var r = await batch.ExecuteReaderAsync(ct).ConfigureAwait(false);
                outcome = await ReadReservationAsync(r, keys, ct).ConfigureAwait(false);
            }

            if (outcome.Granted)
            {
                return LimitLease.Grant(outcome.Taken);
            }

            await CompleteSharedAsync(outcome.Taken, failed: false, ct).ConfigureAwait(false);
            if (outcome.RefusedUntil != 0)
            {
                return LimitLease.Block(outcome.RefusedUntil);
            }

            if (Environment.TickCount64 > giveUp)
            {
                throw new StoreBusyException("Too many logins of one e-mail or address are being checked at once.");
            }

            // Checks of the same e-mail or address are running; they end within milliseconds.
            await Task.Delay(Math.Min(2 + round, 20), ct).ConfigureAwait(false);
        }
    }

    /// <summary>What one reservation did: the keys it took a slot of, when the count that
    /// refused it starts over (0: none refused), and whether a count was taken by running checks.</summary>
    private readonly record struct Reservation(List<string> Taken, long RefusedUntil, bool Congested)
    {
        public bool Granted => RefusedUntil == 0 && !Congested;
    }

    private void AddReserveCommands(IList<NpgsqlBatchCommand> into, IReadOnlyList<LimitKey> keys, long nowMs)
    {
        foreach (var key in keys)
        {
            var command = new NpgsqlBatchCommand(Reserve);
            command.Parameters.AddWithValue("k", key.Key);
            command.Parameters.AddWithValue("now", nowMs);
            command.Parameters.AddWithValue("window", windowMs);
            command.Parameters.AddWithValue("limit", key.Limit);
            into.Add(command);
        }
    }

    /// <summary>Reads the results of <see cref="AddReserveCommands"/>, leaving the reader on the last.</summary>
    private async Task<Reservation> ReadReservationAsync(NpgsqlDataReader r, IReadOnlyList<LimitKey> keys, CancellationToken ct)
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

        return new Reservation(taken, refusedUntil, congested);
    }

    public async ValueTask CompleteAsync(LimitLease lease, bool failed, long nowMs, CancellationToken ct)
    {
        try
        {
            await CompleteSharedAsync(lease.Keys, failed, ct).ConfigureAwait(false);
        }
        finally
        {
            if (lease.Local is { } local)
            {
                await gate.CompleteAsync(local, failed: false, nowMs, CancellationToken.None).ConfigureAwait(false);
            }
        }
    }

    public async Task CompleteWithSessionAsync(LimitLease lease, IGameStore loginStore, SessionStart session, CancellationToken ct)
    {
        if (!ReferenceEquals(loginStore, store))
        {
            var apart = CompleteAsync(lease, failed: false, session.NowMs, CancellationToken.None);
            try
            {
                await loginStore.StartSessionAsync(session, ct).ConfigureAwait(false);
            }
            finally
            {
                await apart.ConfigureAwait(false);
            }

            return;
        }

        var localHeld = lease.Local is not null;
        try
        {
            await using var batch = store.DataSource.CreateBatch();
            AddReleaseCommands(batch.BatchCommands, lease.Keys, failed: false);
            if (lease.Keys.Count > 0)
            {
                batch.BatchCommands[^1].AppendErrorBarrier = true;
            }

            PostgresGameStore.AddSessionCommands(batch.BatchCommands, session);
            await using var r = await batch.ExecuteReaderAsync(ct).ConfigureAwait(false);
            for (var i = 0; i < lease.Keys.Count; i++)
            {
                if (i > 0)
                {
                    await r.NextResultAsync(ct).ConfigureAwait(false);
                }

                while (await r.ReadAsync(ct).ConfigureAwait(false))
                {
                }
            }

            if (lease.Keys.Count > 0)
            {

                // The counts are given back; the session may take longer to reach the disk.
                localHeld = false;
                await gate.CompleteAsync(lease.Local!, failed: false, session.NowMs, CancellationToken.None).ConfigureAwait(false);
            }

            while (await r.NextResultAsync(ct).ConfigureAwait(false))
            {
            }
        }
        finally
        {
            if (localHeld)
            {
                await gate.CompleteAsync(lease.Local!, failed: false, session.NowMs, CancellationToken.None).ConfigureAwait(false);
            }
        }
    }

    private static void AddReleaseCommands(IList<NpgsqlBatchCommand> into, IReadOnlyList<string> keys, bool failed)
    {
        foreach (var key in keys)
        {
            var command = new NpgsqlBatchCommand(Release);
            command.Parameters.AddWithValue("k", key);
            command.Parameters.AddWithValue("f", failed ? 1 : 0);
            into.Add(command);
        }
    }

    private async ValueTask CompleteSharedAsync(IReadOnlyList<string> keys, bool failed, CancellationToken ct)
    {
        if (keys.Count == 0)
        {
            return;
        }

        await using var batch = store.DataSource.CreateBatch();
        AddReleaseCommands(batch.BatchCommands, keys, failed);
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
