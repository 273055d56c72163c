using Fruvela.Server.Security;
using Npgsql;

namespace Fruvela.Server.Storage;

/// <summary>
/// The failed-login counts in the database, so that every instance over it sees the same counts.
/// A reservation takes a slot of each count in one atomic statement per count, only while failures
/// plus the checks running (on any instance) stay under the limit, or the window has ended. Checks left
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
/// address updates, is held only for the count's own statements.
/// </para>
/// <para>
/// A check that ends without a failure while another check of the same key waits here leaves its
/// slot to it instead of giving it back: the slot stays counted in the database, for one check at a
/// time, as before. A slot left so and not taken within <see cref="SpareLifeMs"/> goes back.
/// </para>
/// </summary>
internal sealed partial class PostgresLoginLimiter : ILoginLimiter, IAsyncDisposable
{
    private readonly PostgresGameStore store;
    private readonly ILogger<PostgresLoginLimiter> logger;

    // Gives back the slots left for checks that did not come for them, also when none come any more.
    private readonly Timer sweeper;
    private bool sweepArmed;
    private bool disposed;

    private readonly long windowMs;

    // Counts no failures (every slot is given back as a success), so it only orders and caps the checks running here.
    private readonly MemoryLoginLimiter gate;

    // How long a slot left for the next check of its key waits for it before it goes back.
    private const long SpareLifeMs = 200;

    // Per key the slots left for the next check here: when each was left (ticks), oldest first.
    private readonly Dictionary<string, List<long>> spares = new(StringComparer.Ordinal);
    private int spareCount;
    private long nextSweep;

    public PostgresLoginLimiter(PostgresGameStore store, FruvelaServerOptions options, ILogger<PostgresLoginLimiter> logger)
    {
        this.store = store;
        this.logger = logger;
        windowMs = (long)options.FailedLoginWindow.TotalMilliseconds;
        gate = new MemoryLoginLimiter(options);
        sweeper = new Timer(_ => _ = SweepAsync());
    }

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

    public async ValueTask<LimitLease> TryReserveAsync(IReadOnlyList<LimitKey> keys, long nowMs, CancellationToken ct) =>
        (await ReserveAsync(keys, find: null, nowMs, ct).ConfigureAwait(false)).Lease;

    public ValueTask<(LimitLease Lease, LoginAccount? Account)> TryReserveAndFindAsync(
        IReadOnlyList<LimitKey> keys, IGameStore loginStore, string emailKey, byte[]? tokenHash, long nowMs, CancellationToken ct) =>
        ReserveAsync(keys, new AccountRead(loginStore, emailKey, tokenHash), nowMs, ct);

    private sealed record AccountRead(IGameStore Store, string EmailKey, byte[]? TokenHash);

    private async ValueTask<(LimitLease Lease, LoginAccount? Account)> ReserveAsync(IReadOnlyList<LimitKey> keys, AccountRead? find, long nowMs, CancellationToken ct)
    {
        await ReleaseStaleSparesAsync().ConfigureAwait(false);
        var local = await gate.TryReserveAsync(keys, nowMs, ct).ConfigureAwait(false);
        var held = TakeSpares(keys);
        LimitLease refused;
        try
        {
            var rest = keys.Where(k => !held.Contains(k.Key)).ToList();
            var readAlong = find is not null && ReferenceEquals(find.Store, store);
            var (first, account, read) = (new Reservation([], 0, false), (LoginAccount?)null, false);
            if (rest.Count > 0 || readAlong)
            {
                await using var batch = store.DataSource.CreateBatch();
                if (rest.Count > 0)
                {
                    AddReserveCommands(batch.BatchCommands, rest, nowMs);
                    batch.BatchCommands[^1].AppendErrorBarrier = true;
                }

                if (readAlong)
                {
                    batch.BatchCommands.Add(PostgresGameStore.FindForLoginCommand(find!.EmailKey, find.TokenHash, nowMs));
                }

                await using var r = await batch.ExecuteReaderAsync(ct).ConfigureAwait(false);
                if (rest.Count > 0)
                {
                    first = await ReadReservationAsync(r, rest, ct).ConfigureAwait(false);
                }

                if (readAlong && first.Granted && (rest.Count == 0 || await r.NextResultAsync(ct).ConfigureAwait(false)))
                {
                    (account, read) = (await PostgresGameStore.ReadLoginAccountAsync(r, ct).ConfigureAwait(false), true);
                }
            }

            // Refused, or checks of the same e-mail or address still run: tries again while they do.
            var shared = first.Granted ? LimitLease.Grant(first.Taken) : await TryReserveSharedAsync(rest, nowMs, first, ct).ConfigureAwait(false);
            if (shared.Granted)
            {
                held.AddRange(shared.Keys);
                if (find is not null && !read)
                {
                    // Read after the slots are taken, as the account may have changed meanwhile.
                    account = await find.Store.FindForLoginAsync(find.EmailKey, find.TokenHash, nowMs, ct).ConfigureAwait(false);
                }

                return (LimitLease.Grant(held).WithLocal(local), account);
            }

            refused = shared;
        }
        catch
        {
            await GiveBackAsync(held, local, nowMs).ConfigureAwait(false);
            throw;
        }

        // Refused unchecked: the slots taken over go back.
        await GiveBackAsync(held, local, nowMs).ConfigureAwait(false);
        return (refused, null);
    }

    /// <summary>The slots of a check that does not run.</summary>
    private async ValueTask GiveBackAsync(List<string> held, LimitLease local, long nowMs)
    {
        try
        {
            await CompleteSharedAsync(held, failed: false, CancellationToken.None).ConfigureAwait(false);
        }
        finally
        {
            await gate.CompleteAsync(local, failed: false, nowMs, CancellationToken.None).ConfigureAwait(false);
        }
    }

    /// <summary>One slot of each key that a check which ended here left for the next check of the key.</summary>
    private List<string> TakeSpares(IReadOnlyList<LimitKey> keys)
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
    private List<string> SpareOrGiveBack(IReadOnlyList<string> keys)
    {
        var giveBack = new List<string>(keys.Count);
        lock (spares)
        {
            foreach (var key in keys)
            {
                // A stopping instance leaves nothing behind.
                if (!disposed && gate.HasWaiting(key))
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
                    giveBack.Add(key);
                }
            }
        }

        return giveBack;
    }

    /// <summary>Gives back the slots left for checks that did not come for them in time.</summary>
    private async ValueTask ReleaseStaleSparesAsync(bool all = false)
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

        await CompleteSharedAsync(stale, failed: false, CancellationToken.None).ConfigureAwait(false);
    }

    private async Task SweepAsync()
    {
        try
        {
            await ReleaseStaleSparesAsync(all: Volatile.Read(ref disposed)).ConfigureAwait(false);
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
            await ReleaseStaleSparesAsync(all: true).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            LogSweepFailed(e.GetType().Name, e.Message);
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Could not give back failed-login slots left for the next check: {ExceptionType}: {ExceptionMessage}")]
    private partial void LogSweepFailed(string exceptionType, string exceptionMessage);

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
            // A failure stays counted; a check that ended otherwise may leave its slot to the next.
            await CompleteSharedAsync(failed ? [.. lease.Keys] : SpareOrGiveBack(lease.Keys), failed, ct).ConfigureAwait(false);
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
            await ILoginLimiter.CompleteBesideSessionAsync(this, lease, loginStore, session, ct).ConfigureAwait(false);
            return;
        }

        var local = lease.Local;
        try
        {
            var giveBack = SpareOrGiveBack(lease.Keys);
            await using var batch = store.DataSource.CreateBatch();
            AddReleaseCommands(batch.BatchCommands, giveBack, failed: false);
            if (giveBack.Count > 0)
            {
                batch.BatchCommands[^1].AppendErrorBarrier = true;
            }

            PostgresGameStore.AddSessionCommands(batch.BatchCommands, session);
            await using var r = await batch.ExecuteReaderAsync(ct).ConfigureAwait(false);
            for (var i = 0; i < giveBack.Count; i++)
            {
                if (i > 0)
                {
                    await r.NextResultAsync(ct).ConfigureAwait(false);
                }

                while (await r.ReadAsync(ct).ConfigureAwait(false))
                {
                }
            }

            // The counts are given back (or left to the checks waiting here); the session may take
            // longer to reach the disk.
            await GiveBackLocalAsync(local, session.NowMs).ConfigureAwait(false);
            local = null;
            while (await r.NextResultAsync(ct).ConfigureAwait(false))
            {
            }
        }
        finally
        {
            await GiveBackLocalAsync(local, session.NowMs).ConfigureAwait(false);
        }
    }

    private ValueTask GiveBackLocalAsync(LimitLease? local, long nowMs) =>
        local is null ? ValueTask.CompletedTask : gate.CompleteAsync(local, failed: false, nowMs, CancellationToken.None);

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
        await ReleaseStaleSparesAsync().ConfigureAwait(false);
        await using var command = store.DataSource.CreateCommand("DELETE FROM login_limits WHERE window_start <= @before");
        command.Parameters.AddWithValue("before", nowMs - windowMs);
        await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }
}
