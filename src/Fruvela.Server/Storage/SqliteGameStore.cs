using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Fruvela.Server.Storage;

/// <summary>
/// The embedded store: one SQLite file in WAL mode. SQLite takes one writer at a time, so all
/// writes go to the <see cref="SqliteWriter"/>; reads run on a pool of read connections alongside.
/// Statements are prepared once per connection.
/// </summary>
internal sealed partial class SqliteGameStore : IGameStore
{
    private const string AccountColumns = "id, email, name, password_sealed, login_code_sealed, public_code, score, bonus, run_index";
    private const string PublicColumns = "name, email, score, bonus, public_code";

    private readonly string connectionString;
    private readonly string synchronous;
    private readonly int maxReaders;
    private readonly ConcurrentBag<PreparedConnection> readers = [];
    private int pooledReaders;
    private readonly string saveScore;
    private readonly SqliteWriter writer;
    private readonly SqliteRankFeed rankFeed;
    private readonly FileStream? databaseSync;

    public SqliteGameStore(FruvelaServerOptions options)
    {
        var builder = options.ConnectionString is { Length: > 0 } cs
            ? new SqliteConnectionStringBuilder(cs)
            : new SqliteConnectionStringBuilder { DataSource = Path.Combine(options.ResolvedDataDir, "fruvela.db") };
        builder.Mode = SqliteOpenMode.ReadWriteCreate;
        builder.Pooling = false;
        builder.Cache = SqliteCacheMode.Private;
        connectionString = builder.ToString();
        synchronous = options.SqliteSynchronous == SqliteSync.Full ? "FULL" : "NORMAL";
        maxReaders = Math.Max(1, options.SqliteReadConnections);
        saveScore = SaveScoreStatement(Features.HonestPlayBound.From(options));
        if (SqliteFolderLock.DatabaseFile(options) is { } path)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (!File.Exists(path))
            {
                // SQLite gives its -wal and -shm files the database file's mode, so all stay owner-only.
                try
                {
                    using var created = new FileStream(path, Security.SecretBox.OwnerOnly(FileMode.CreateNew));
                }
                catch (IOException) when (File.Exists(path))
                {
                    // Made meanwhile by another opener.
                }
            }

            // Only ever flushed to disk, and kept open as long as the store: closing a handle on the
            // file would drop SQLite's own locks on it in this process.
            databaseSync = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        }

        rankFeed = new SqliteRankFeed(work => Read(c =>
        {
            work(c);
            return 0;
        }));
        writer = new SqliteWriter(() => rankFeed.Attach(Open()), databaseSync, options.SqliteWriteQueueLimit, rankFeed.AfterBatch);
    }

    /// <summary>The changes to the players' order made through this store's writer.</summary>
    internal IRankFeed RankFeed => rankFeed;

    /// <summary>The single writer, for tests that hold it to line writes up in one batch.</summary>
    internal SqliteWriter Writer => writer;

    private PreparedConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        // WAL: readers never wait for the writer; NORMAL: a commit is in the WAL file (so it
        // survives the process being killed) without waiting for the disk on every commit.
        // Small pages (for a new file only): a score save changes a few rows on random pages,
        // and every changed page is written whole to the WAL.
        pragma.CommandText = $"PRAGMA page_size=1024; PRAGMA journal_mode=WAL; PRAGMA synchronous={synchronous}; PRAGMA busy_timeout=10000; PRAGMA foreign_keys=ON;";
        pragma.ExecuteNonQuery();
        return new PreparedConnection(connection);
    }

    private Task<T> WriteAsync<T>(Func<PreparedConnection, SqliteTransaction, (T Result, bool Commit)> work, bool withoutSavepoint = false) =>
        writer.WriteAsync(work, withoutSavepoint);

    private T Read<T>(Func<PreparedConnection, T> work)
    {
        if (readers.TryTake(out var reader))
        {
            Interlocked.Decrement(ref pooledReaders);
        }
        else
        {
            reader = Open();
        }

        try
        {
            return work(reader);
        }
        finally
        {
            // Counted apart: the bag's own count stops every thread that uses it.
            if (Interlocked.Increment(ref pooledReaders) <= maxReaders)
            {
                readers.Add(reader);
            }
            else
            {
                Interlocked.Decrement(ref pooledReaders);
                reader.Dispose();
            }
        }
    }

    public Task MigrateAsync(CancellationToken ct) => WriteAsync((c, tx) =>
    {
        c.Command("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", tx).ExecuteNonQuery();
        var version = Convert.ToInt32(c.Command("SELECT coalesce(max(version), 0) FROM schema_version", tx).ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        for (var step = version; step < Schema.Sqlite.Length; step++)
        {
            using var apply = c.Connection.CreateCommand();
            apply.Transaction = tx;
            apply.CommandText = Schema.Sqlite[step];
            apply.ExecuteNonQuery();
            c.Command("DELETE FROM schema_version", tx).ExecuteNonQuery();
            c.Command("INSERT INTO schema_version (version) VALUES ($v)", tx).With("$v", step + 1).ExecuteNonQuery();
        }

        return (0, true);
    });

    private const string InsertAccount = """
        INSERT INTO accounts (email, email_key, name, password_sealed, login_code_sealed, public_code, score, bonus, run_index, session_hash, session_expires, created)
        VALUES ($email, $key, $name, $pw, $code, $pub, $score, $bonus, $run, $sh, $sx, $created)
        ON CONFLICT (email_key) DO NOTHING
        RETURNING id
        """;

    private static SqliteCommand BindAccount(SqliteCommand command, NewAccount a, byte[]? sessionHash, long? sessionExpires) =>
        command.With("$email", a.Email).With("$key", a.EmailKey).With("$name", a.Name).With("$pw", a.PasswordSealed)
            .With("$code", a.LoginCodeSealed).With("$pub", a.PublicCode).With("$score", a.Score).With("$bonus", a.Bonus)
            .With("$run", a.RunIndex).With("$sh", sessionHash).With("$sx", sessionExpires).With("$created", a.CreatedMs);

    public Task<CreateOutcome> CreateAccountAsync(NewAccount account, byte[] sessionHash, long sessionExpiresMs, byte[] tokenHash, long tokenExpiresMs, CancellationToken ct) => WriteAsync((c, tx) =>
    {
        object? id;
        try
        {
            id = BindAccount(c.Command(InsertAccount, tx), account, sessionHash, sessionExpiresMs).ExecuteScalar();
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19 && e.Message.Contains("public_code", StringComparison.Ordinal))
        {
            return (CreateOutcome.PublicCodeTaken, false);
        }

        if (id is null)
        {
            return (CreateOutcome.EmailTaken, false);
        }

        c.Command("INSERT INTO login_tokens (token_hash, account_id, expires) VALUES ($h, $a, $x)", tx)
            .With("$h", tokenHash).With("$a", id).With("$x", tokenExpiresMs).ExecuteNonQuery();
        return (CreateOutcome.Created, true);
    });

    public Task ImportAccountsAsync(IReadOnlyList<NewAccount> accounts, CancellationToken ct) => WriteAsync((c, tx) =>
    {
        foreach (var a in accounts)
        {
            BindAccount(c.Command(InsertAccount, tx), a, null, null).ExecuteScalar();
        }

        return (0, true);
    });

    public Task<LoginAccount?> FindForLoginAsync(string emailKey, byte[]? tokenHash, long nowMs, CancellationToken ct) => Task.FromResult(Read(c =>
    {
        var statement = c.Raw($"""
            SELECT {AccountColumns}, EXISTS (SELECT 1 FROM login_tokens t WHERE t.token_hash = ?2 AND t.account_id = accounts.id AND t.expires > ?3),
                (SELECT CASE WHEN count(*) < ?4 AND coalesce(min(expires) > ?3, 1) THEN 0
                    WHEN count(*) <= ?4 AND total(expires <= ?3) <= 1 THEN 2 ELSE 1 END
                    FROM login_tokens t WHERE t.account_id = accounts.id),
                (SELECT token_hash FROM (SELECT token_hash, min(expires) FROM login_tokens t WHERE t.account_id = accounts.id))
            FROM accounts WHERE email_key = ?1
            """).Unbound().Bind(1, emailKey).Bind(3, nowMs).Bind(4, LoginTokenLimits.KeepPerAccount);
        if (tokenHash is not null)
        {
            statement.Bind(2, tokenHash);
        }

        // Room for a new token: 0 there is, 1 the expired and the oldest past the limit go,
        // 2 only the oldest (the last column) goes: the account is at the limit, or only its oldest
        // has expired.
        var found = statement.Query(r =>
        {
            var room = r.Int64(10);
            return new LoginAccount(r.Int64(0), r.Text(1), r.Text(2), r.Blob(3), r.Blob(4), r.Text(5), r.Int64(6), r.Int64(7), r.Text(8),
                r.Int64(9) != 0, room != 0, room == 2 && !r.IsNull(11) ? r.Blob(11) : null);
        });
        return found.Count == 0 ? null : found[0];
    }));

    // Without a savepoint: pruning drops only tokens that go anyway, and a token stored by a login
    // whose session update then fails was never handed out; the session comes last.
    public Task StartSessionAsync(SessionStart session, CancellationToken ct) => WriteAsync((c, tx) =>
    {
        var (accountId, sessionHash, sessionExpiresMs, tokenHash, tokenIsNew, prune, replaceToken, tokenExpiresMs, nowMs) = session;
        // At the limit the new token takes the oldest one's place: one statement on the account's
        // tokens page. Should another login have taken that token meanwhile, the general way runs.
        var stored = tokenIsNew && replaceToken is not null
            && c.Raw("UPDATE login_tokens SET token_hash = ?1, expires = ?2 WHERE account_id = ?3 AND token_hash = ?4")
                .Bind(1, tokenHash).Bind(2, tokenExpiresMs).Bind(3, accountId).Bind(4, replaceToken).Run() == 1;
        if (tokenIsNew && !stored && prune)
        {
            // Picking the tokens to drop here and deleting them by key spares SQLite a sort in
            // temporary tables.
            foreach (var hash in TokensToDrop(c, tx, accountId, nowMs))
            {
                c.Raw("DELETE FROM login_tokens WHERE account_id = ?1 AND token_hash = ?2").Bind(1, accountId).Bind(2, hash).Run();
            }
        }

        if (tokenIsNew && !stored)
        {
            c.Raw("INSERT INTO login_tokens (token_hash, account_id, expires) VALUES (?1, ?2, ?3)").Bind(1, tokenHash).Bind(2, accountId).Bind(3, tokenExpiresMs).Run();
        }
        else if (!tokenIsNew)
        {
            c.Raw("UPDATE login_tokens SET expires = ?1 WHERE token_hash = ?2 AND account_id = ?3").Bind(1, tokenExpiresMs).Bind(2, tokenHash).Bind(3, accountId).Run();
        }

        c.Raw("UPDATE accounts SET session_hash = ?1, session_expires = ?2 WHERE id = ?3").Bind(1, sessionHash).Bind(2, sessionExpiresMs).Bind(3, accountId).Run();
        return (0, true);
    }, withoutSavepoint: true);

    /// <summary>The expired tokens, and the oldest past the newest <see cref="LoginTokenLimits.KeepPerAccount"/>
    /// less one, which leaves room for a new one.</summary>
    private static List<byte[]> TokensToDrop(PreparedConnection c, SqliteTransaction tx, long accountId, long nowMs)
    {
        var drop = new List<byte[]>();
        var live = new List<(byte[] Hash, long Expires)>(LoginTokenLimits.KeepPerAccount + 1);
        using (var r = c.Command("SELECT token_hash, expires FROM login_tokens WHERE account_id = $a", tx).With("$a", accountId).ExecuteReader())
        {
            while (r.Read())
            {
                var hash = (byte[])r[0];
                var expires = r.GetInt64(1);
                if (expires <= nowMs)
                {
                    drop.Add(hash);
                }
                else
                {
                    live.Add((hash, expires));
                }
            }
        }

        if (live.Count > LoginTokenLimits.KeepPerAccount - 1)
        {
            live.Sort((a, b) => b.Expires != a.Expires ? b.Expires.CompareTo(a.Expires) : ((ReadOnlySpan<byte>)b.Hash).SequenceCompareTo(a.Hash));
            drop.AddRange(live.Skip(LoginTokenLimits.KeepPerAccount - 1).Select(t => t.Hash));
        }

        return drop;
    }

    /// <summary>The score save, judged in the same statement by the honest-play bound
    /// (<see cref="Features.HonestPlayBound.Judge"/> written out in SQL, its figures inlined): bound_full_at
    /// takes when the account's allowance is whole again, negated for a save beyond the bound, which
    /// Schema's trigger reads to mark the account and the ledger row. RETURNING answers the value as the
    /// UPDATE set it, before the trigger keeps only its size.</summary>
    private static string SaveScoreStatement(Features.HonestPlayBound bound)
    {
        static string N(double x) => x.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        var allow = bound.RewardAllowance.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var rate = N(Features.HonestPlayBound.RatePerSecond);
        var growth = $"ln((?1 + ?2 + {allow}) * 1.0 / (score + bonus + {allow}))";
        const string Since = "max(coalesce(bound_full_at, ?3), ?3)";
        var beyond = $"{growth} > {N(Features.HonestPlayBound.Capacity)} - ({Since} - ?3) / 1000.0 * {rate}"
            + $" OR {growth} > {N(Features.HonestPlayBound.QuickBase)} + {N(Features.HonestPlayBound.QuickRatePerSecond)}"
            + $" * (max(?3 - coalesce(saved_at, created), 0) / 1000.0 + {N(Features.HonestPlayBound.NetworkSlackSeconds)})";
        var refill = ((long)Math.Round(Features.HonestPlayBound.RefillMilliseconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return $"""
            UPDATE accounts SET score = ?1, bonus = ?2, change_at = ?3, change_kind = 1, saved_at = ?3,
                bound_full_at = CASE WHEN {beyond} THEN -(?3 + {refill}) ELSE {Since} + CAST(round(max({growth}, 0) / {rate} * 1000) AS INTEGER) END
            WHERE email_key = ?4 AND session_hash = ?5 AND session_expires > ?3
            RETURNING bound_full_at
            """;
    }

    public Task<SaveOutcome> SaveScoreAsync(string emailKey, byte[] sessionHash, long nowMs, long score, long bonus, CancellationToken ct) => WriteAsync((c, tx) =>
        (c.Raw(saveScore).Bind(1, score).Bind(2, bonus).Bind(3, nowMs).Bind(4, emailKey).Bind(5, sessionHash).RunForOne() switch
        {
            null => SaveOutcome.SessionRefused,
            < 0 => SaveOutcome.StoredUnusual,
            _ => SaveOutcome.Stored,
        }, true), withoutSavepoint: true);

    public Task<TransferOutcome> TransferAsync(string senderEmailKey, byte[] sessionHash, long nowMs, string receiverCode, long amount, long maxCredit, CancellationToken ct) => WriteAsync((c, tx) =>
    {
        using (var debit = c.Command("""
            UPDATE accounts SET score = score - $amount, change_at = $now, change_kind = 2
            WHERE email_key = $key AND session_hash = $h AND session_expires > $now AND score >= $amount AND public_code <> $to
            RETURNING id
            """, tx).With("$amount", amount).With("$key", senderEmailKey).With("$h", sessionHash).With("$now", nowMs).With("$to", receiverCode).ExecuteReader())
        {
            if (!debit.Read())
            {
                debit.Close();
                using var why = c.Command("SELECT public_code, session_hash = $h AND session_expires > $now FROM accounts WHERE email_key = $key", tx)
                    .With("$h", sessionHash).With("$now", nowMs).With("$key", senderEmailKey).ExecuteReader();
                var refusal = !why.Read() || why.IsDBNull(1) || why.GetInt64(1) == 0 ? TransferOutcome.SessionRefused
                    : why.GetString(0) == receiverCode ? TransferOutcome.SameAccount
                    : TransferOutcome.NotEnoughCredit;
                return (refusal, false);
            }

        }

        using (var credit = c.Command("UPDATE accounts SET score = score + $amount, change_at = $now, change_kind = 3 WHERE public_code = $to AND score <= $max - $amount RETURNING id", tx)
            .With("$amount", amount).With("$to", receiverCode).With("$max", maxCredit).With("$now", nowMs).ExecuteReader())
        {
            if (!credit.Read())
            {
                credit.Close();
                var exists = c.Command("SELECT count(*) FROM accounts WHERE public_code = $to", tx).With("$to", receiverCode).ExecuteScalar();
                return (Convert.ToInt64(exists, System.Globalization.CultureInfo.InvariantCulture) == 0 ? TransferOutcome.NoSuchReceiver : TransferOutcome.ReceiverFull, false);
            }

        }

        return (TransferOutcome.Moved, true);
    });

    public Task<IReadOnlyList<PublicPlayer>> LeaderboardAsync(int offset, int count, CancellationToken ct) => Task.FromResult(Read(c =>
        (IReadOnlyList<PublicPlayer>)c.Raw($"SELECT {PublicColumns} FROM accounts WHERE marked = 0 AND hidden = 0 ORDER BY score DESC, id LIMIT ?1 OFFSET ?2").Bind(1, count).Bind(2, offset)
            .Query(r => new PublicPlayer(r.Text(0), r.Text(1), r.Int64(2), r.Int64(3), r.Text(4)), Math.Min(count, 256))));

    public Task<FoundPlayer?> FindPlayerAsync(string publicCode, CancellationToken ct) => Task.FromResult(Read(c =>
    {
        using var r = c.Command($"SELECT {PublicColumns}, id FROM accounts WHERE public_code = $c AND marked = 0 AND hidden = 0").With("$c", publicCode).ExecuteReader();
        return r.Read() ? new FoundPlayer(ReadPlayer(r), r.GetInt64(5)) : null;
    }));

    private static PublicPlayer ReadPlayer(SqliteDataReader r) => new(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetString(4));

    public Task<byte[]?> ReadKeyCheckAsync(CancellationToken ct) => Task.FromResult(Read(c =>
        c.Command("SELECT value FROM server_meta WHERE name = 'key_check'").ExecuteScalar() as byte[]));

    public Task<byte[]> PutKeyCheckAsync(byte[] check, CancellationToken ct) => WriteAsync((c, tx) =>
    {
        c.Command("INSERT INTO server_meta (name, value) VALUES ('key_check', $v) ON CONFLICT (name) DO NOTHING", tx).With("$v", check).ExecuteNonQuery();
        return ((byte[])c.Command("SELECT value FROM server_meta WHERE name = 'key_check'", tx).ExecuteScalar()!, true);
    });

    public Task<SealedSample?> SampleSealedAsync(CancellationToken ct) => Task.FromResult(Read(c =>
    {
        using var r = c.Command("SELECT login_code_sealed, email_key FROM accounts ORDER BY id LIMIT 1").ExecuteReader();
        return r.Read() ? new SealedSample((byte[])r[0], r.GetString(1)) : null;
    }));

    public Task<IReadOnlyList<LedgerEntry>> LedgerAsync(string? emailKey, bool unusualOnly, int limit, CancellationToken ct) => Task.FromResult(Read(c =>
    {
        // An account's rows: from its newest along the links to the previous ones. A link always points
        // back to a smaller number of the same account; once every row has been dropped, numbers are
        // given out again, and a link to a dropped row could reach another account's newer row.
        using var r = c.Command(emailKey is null
            ? """
                SELECT l.id, a.email, l.at, l.kind, l.old_score, l.old_bonus, l.new_score, l.new_bonus, l.session_hash, l.unusual
                FROM credit_ledger l JOIN accounts a ON a.id = l.account_id
                WHERE l.unusual = 1 ORDER BY l.id DESC LIMIT $n
                """
            : $"""
                WITH RECURSIVE chain (id, account_id, n) AS (
                    SELECT ledger_head, id, 1 FROM accounts WHERE email_key = $key AND ledger_head IS NOT NULL
                    UNION ALL
                    SELECT l.prev_id, chain.account_id, chain.n + 1 FROM chain JOIN credit_ledger l ON l.id = chain.id AND l.account_id = chain.account_id
                    WHERE l.prev_id IS NOT NULL AND l.prev_id < l.id AND ({(unusualOnly ? "1" : "chain.n < $n")}))
                SELECT l.id, a.email, l.at, l.kind, l.old_score, l.old_bonus, l.new_score, l.new_bonus, l.session_hash, l.unusual
                FROM chain JOIN credit_ledger l ON l.id = chain.id AND l.account_id = chain.account_id JOIN accounts a ON a.id = l.account_id
                {(unusualOnly ? "WHERE l.unusual = 1" : "")}
                ORDER BY l.id DESC LIMIT $n
                """).With("$key", emailKey).With("$n", limit).ExecuteReader();
        var rows = new List<LedgerEntry>();
        while (r.Read())
        {
            rows.Add(new LedgerEntry(r.GetInt64(0), r.GetString(1), r.GetInt64(2), (LedgerKind)r.GetInt32(3), r.GetInt64(4), r.GetInt64(5),
                r.GetInt64(6), r.GetInt64(7), r.IsDBNull(8) ? null : (byte[])r[8], r.GetInt64(9) != 0));
        }

        return (IReadOnlyList<LedgerEntry>)rows;
    }));

    /// <summary>Rows are appended in time order, so the old ones are those before the first row that is
    /// not old; they go in small writes, so the writer never stalls long for them.</summary>
    public async Task<long> PruneLedgerAsync(long beforeMs, CancellationToken ct)
    {
        const int Chunk = 5000;
        long dropped = 0;
        while (true)
        {
            var n = await WriteAsync((c, tx) => ((long)c.Command("""
                DELETE FROM credit_ledger WHERE id IN (SELECT id FROM credit_ledger WHERE id < coalesce(
                    (SELECT id FROM credit_ledger WHERE at >= $before ORDER BY id LIMIT 1), (SELECT max(id) + 1 FROM credit_ledger))
                    ORDER BY id LIMIT $chunk)
                """, tx).With("$before", beforeMs).With("$chunk", Chunk).ExecuteNonQuery(), true), withoutSavepoint: true).ConfigureAwait(false);
            dropped += n;
            if (n < Chunk)
            {
                return dropped;
            }
        }
    }

    public Task<IReadOnlyList<PublicPlayer>> MarkedAccountsAsync(int limit, CancellationToken ct) => Task.FromResult(Read(c =>
    {
        using var r = c.Command($"SELECT {PublicColumns} FROM accounts WHERE marked = 1 ORDER BY score DESC, id LIMIT $n").With("$n", limit).ExecuteReader();
        var rows = new List<PublicPlayer>();
        while (r.Read())
        {
            rows.Add(ReadPlayer(r));
        }

        return (IReadOnlyList<PublicPlayer>)rows;
    }));

    public Task<MarkClearing> ClearMarkAsync(string emailKey, CancellationToken ct) => WriteAsync((c, tx) =>
    {
        var marked = c.Command("SELECT marked FROM accounts WHERE email_key = $key", tx).With("$key", emailKey).ExecuteScalar();
        if (marked is not long m || m == 0)
        {
            return (marked is null ? MarkClearing.NoSuchAccount : MarkClearing.NotMarked, true);
        }

        c.Command("UPDATE accounts SET marked = 0, bound_full_at = NULL WHERE email_key = $key", tx).With("$key", emailKey).ExecuteNonQuery();
        return (MarkClearing.Cleared, true);
    });

    public Task PingAsync(CancellationToken ct) => Task.FromResult(Read(c => c.Command("SELECT 1").ExecuteScalar()));

    public Task<string> ExplainLeaderboardAsync(CancellationToken ct) => Task.FromResult(Read(c =>
    {
        using var r = c.Command("EXPLAIN QUERY PLAN SELECT name, email, score, bonus, public_code FROM accounts WHERE marked = 0 AND hidden = 0 ORDER BY score DESC, id LIMIT $n OFFSET $o").With("$n", 20).With("$o", 0).ExecuteReader();
        var lines = new List<string>();
        while (r.Read())
        {
            lines.Add(r.GetString(3));
        }

        return string.Join('\n', lines);
    }));

    public ValueTask DisposeAsync()
    {
        // The writer finishes what is queued, then closes its connection.
        writer.Dispose();
        while (readers.TryTake(out var r))
        {
            r.Dispose();
        }

        databaseSync?.Dispose();

        return ValueTask.CompletedTask;
    }
}
