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
/// time, as before. A slot left so and not taken within <see cref="LoginSlotSpares.SpareLifeMs"/> goes back.
/// </para>
/// </summary>
internal sealed class PostgresLoginLimiter : ILoginLimiter, IAsyncDisposable
{
    private readonly PostgresGameStore store;
    private readonly PostgresLoginLimitStatements statements;

    // Counts no failures (every slot is given back as a success), so it only orders and caps the checks running here.
    private readonly MemoryLoginLimiter gate;

    private readonly LoginSlotSpares spares;

    public PostgresLoginLimiter(PostgresGameStore store, FruvelaServerOptions options, ILogger<PostgresLoginLimiter> logger)
    {
        this.store = store;
        statements = new PostgresLoginLimitStatements(store.DataSource, (long)options.FailedLoginWindow.TotalMilliseconds);
        gate = new MemoryLoginLimiter(options);
        spares = new LoginSlotSpares(gate.HasWaiting, keys => statements.ReleaseAsync(keys, failed: false, CancellationToken.None), logger);
    }

    public async ValueTask<LimitLease> TryReserveAsync(IReadOnlyList<LimitKey> keys, long nowMs, CancellationToken ct) =>
        (await ReserveAsync(keys, find: null, nowMs, ct).ConfigureAwait(false)).Lease;

    public ValueTask<(LimitLease Lease, LoginAccount? Account)> TryReserveAndFindAsync(
        IReadOnlyList<LimitKey> keys, IGameStore loginStore, string emailKey, byte[]? tokenHash, long nowMs, CancellationToken ct) =>
        ReserveAsync(keys, new AccountRead(loginStore, emailKey, tokenHash), nowMs, ct);

    private sealed record AccountRead(IGameStore Store, string EmailKey, byte[]? TokenHash);

    private async ValueTask<(LimitLease Lease, LoginAccount? Account)> ReserveAsync(IReadOnlyList<LimitKey> keys, AccountRead? find, long nowMs, CancellationToken ct)
    {
        await spares.ReleaseStaleAsync().ConfigureAwait(false);
        var local = await gate.TryReserveAsync(keys, nowMs, ct).ConfigureAwait(false);
        var held = spares.Take(keys);
        LimitLease refused;
        try
        {
            var rest = keys.Where(k => !held.Contains(k.Key)).ToList();
            var readAlong = find is not null && ReferenceEquals(find.Store, store);
            var (first, account, read) = (new LoginReservation([], 0, false), (LoginAccount?)null, false);
            if (rest.Count > 0 || readAlong)
            {
                await using var batch = store.DataSource.CreateBatch();
                if (rest.Count > 0)
                {
                    statements.AddReserveCommands(batch.BatchCommands, rest, nowMs);
                    batch.BatchCommands[^1].AppendErrorBarrier = true;
                }

                if (readAlong)
                {
                    batch.BatchCommands.Add(PostgresGameStore.FindForLoginCommand(find!.EmailKey, find.TokenHash, nowMs));
                }

                await using var r = await batch.ExecuteReaderAsync(ct).ConfigureAwait(false);
                if (rest.Count > 0)
                {
                    first = await statements.ReadReservationAsync(r, rest, ct).ConfigureAwait(false);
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

    /// <summary>Gives back the slots left for checks that will not come now.</summary>
    public ValueTask DisposeAsync() => spares.DisposeAsync();

    /// <summary>The shared reservation, trying again while the counts are taken only by running
    /// checks. <paramref name="first"/> is the outcome of a first try already made.</summary>
    private async ValueTask<LimitLease> TryReserveSharedAsync(IReadOnlyList<LimitKey> keys, long nowMs, LoginReservation? first, CancellationToken ct)
    {
        var giveUp = Environment.TickCount64 + (long)ILoginLimiter.MaxWait.TotalMilliseconds;
        for (var round = 0; ; round++)
        {
            var outcome = round == 0 && first is { } made ? made : await statements.ReserveAsync(keys, nowMs, ct).ConfigureAwait(false);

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

    public async ValueTask CompleteAsync(LimitLease lease, bool failed, long nowMs, CancellationToken ct)
    {
        try
        {
            // A failure stays counted; a check that ended otherwise may leave its slot to the next.
            await CompleteSharedAsync(failed ? [.. lease.Keys] : spares.SpareOrGiveBack(lease.Keys), failed, ct).ConfigureAwait(false);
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
            var giveBack = spares.SpareOrGiveBack(lease.Keys);
            await using var batch = store.DataSource.CreateBatch();
            PostgresLoginLimitStatements.AddReleaseCommands(batch.BatchCommands, giveBack, failed: false);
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

    private ValueTask CompleteSharedAsync(IReadOnlyList<string> keys, bool failed, CancellationToken ct) =>
        statements.ReleaseAsync(keys, failed, ct);

    public ValueTask CountAsync(IReadOnlyList<string> keys, long nowMs, CancellationToken ct) => statements.CountAsync(keys, nowMs, ct);

    /// <summary>Drops counts whose window has ended and that have no check running.</summary>
    public async Task PruneAsync(long nowMs, CancellationToken ct)
    {
        await spares.ReleaseStaleAsync().ConfigureAwait(false);
        await statements.PruneAsync(nowMs, ct).ConfigureAwait(false);
    }
}
