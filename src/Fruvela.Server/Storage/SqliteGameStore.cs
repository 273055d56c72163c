using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Fruvela.Server.Storage;

/// <summary>
/// The embedded store: one SQLite file in WAL mode. SQLite takes one writer at a time, so all
/// writes go through one connection in turn (no lock waits inside SQLite, no busy retries), while
/// reads run on a pool of read connections alongside. Statements are prepared once per connection.
/// </summary>
internal sealed class SqliteGameStore : IGameStore
{
    private const string AccountColumns = "id, email, name, password_sealed, login_code_sealed, public_code, score, bonus, run_index";
    private const string PublicColumns = "name, email, score, bonus, public_code";

    private readonly string connectionString;
    private readonly string synchronous;
    private readonly int maxReaders;
    private readonly SemaphoreSlim writeLock = new(1, 1);
    private readonly ConcurrentBag<PreparedConnection> readers = [];
    private PreparedConnection? writer;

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
        if (builder.DataSource is { Length: > 0 } file && file != ":memory:")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        }
    }

    private PreparedConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        // WAL: readers never wait for the writer; NORMAL: a commit is in the WAL file (so it
        // survives the process being killed) without waiting for the disk on every commit.
        pragma.CommandText = $"PRAGMA journal_mode=WAL; PRAGMA synchronous={synchronous}; PRAGMA busy_timeout=10000; PRAGMA foreign_keys=ON;";
        pragma.ExecuteNonQuery();
        return new PreparedConnection(connection);
    }

    private async Task<T> WriteAsync<T>(Func<PreparedConnection, T> work, CancellationToken ct)
    {
        await writeLock.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            writer ??= Open();
            return work(writer);
        }
        finally
        {
            writeLock.Release();
        }
    }

    private T Read<T>(Func<PreparedConnection, T> work)
    {
        if (!readers.TryTake(out var reader))
        {
            reader = Open();
        }

        try
        {
            return work(reader);
        }
        finally
        {
            if (readers.Count < maxReaders)
            {
                readers.Add(reader);
            }
            else
            {
                reader.Dispose();
            }
        }
    }

    public Task MigrateAsync(CancellationToken ct) => WriteAsync(c =>
    {
        c.Command("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)").ExecuteNonQuery();
        using var tx = c.Connection.BeginTransaction();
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

        tx.Commit();
        return 0;
    }, ct);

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

    public Task<CreateOutcome> CreateAccountAsync(NewAccount account, byte[] sessionHash, long sessionExpiresMs, byte[] tokenHash, long tokenExpiresMs, CancellationToken ct) => WriteAsync(c =>
    {
        using var tx = c.Connection.BeginTransaction();
        object? id;
        try
        {
            id = BindAccount(c.Command(InsertAccount, tx), account, sessionHash, sessionExpiresMs).ExecuteScalar();
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19 && e.Message.Contains("public_code", StringComparison.Ordinal))
        {
            return CreateOutcome.PublicCodeTaken;
        }

        if (id is null)
        {
            return CreateOutcome.EmailTaken;
        }

        c.Command("INSERT INTO login_tokens (token_hash, account_id, expires) VALUES ($h, $a, $x)", tx)
            .With("$h", tokenHash).With("$a", id).With("$x", tokenExpiresMs).ExecuteNonQuery();
        tx.Commit();
        return CreateOutcome.Created;
    }, ct);

    public Task ImportAccountsAsync(IReadOnlyList<NewAccount> accounts, CancellationToken ct) => WriteAsync(c =>
    {
        using var tx = c.Connection.BeginTransaction();
        foreach (var a in accounts)
        {
            BindAccount(c.Command(InsertAccount, tx), a, null, null).ExecuteScalar();
        }

        tx.Commit();
        return 0;
    }, ct);

    public Task<LoginAccount?> FindForLoginAsync(string emailKey, CancellationToken ct) => Task.FromResult(Read(c =>
    {
        using var r = c.Command($"SELECT {AccountColumns} FROM accounts WHERE email_key = $key").With("$key", emailKey).ExecuteReader();
        return r.Read()
            ? new LoginAccount(r.GetInt64(0), r.GetString(1), r.GetString(2), (byte[])r[3], (byte[])r[4], r.GetString(5), r.GetInt64(6), r.GetInt64(7), r.GetString(8))
            : null;
    }));

    public Task<bool> RenewLoginTokenAsync(long accountId, byte[] tokenHash, long nowMs, long newExpiresMs, CancellationToken ct) => WriteAsync(c =>
        c.Command("UPDATE login_tokens SET expires = $x WHERE token_hash = $h AND account_id = $a AND expires > $now")
            .With("$x", newExpiresMs).With("$h", tokenHash).With("$a", accountId).With("$now", nowMs).ExecuteNonQuery() == 1, ct);

    public Task StartSessionAsync(long accountId, byte[] sessionHash, long sessionExpiresMs, byte[]? newTokenHash, long tokenExpiresMs, long nowMs, CancellationToken ct) => WriteAsync(c =>
    {
        using var tx = c.Connection.BeginTransaction();
        c.Command("UPDATE accounts SET session_hash = $h, session_expires = $x WHERE id = $a", tx)
            .With("$h", sessionHash).With("$x", sessionExpiresMs).With("$a", accountId).ExecuteNonQuery();
        if (newTokenHash is not null)
        {
            c.Command("DELETE FROM login_tokens WHERE account_id = $a AND expires <= $now", tx).With("$a", accountId).With("$now", nowMs).ExecuteNonQuery();
            c.Command("INSERT INTO login_tokens (token_hash, account_id, expires) VALUES ($h, $a, $x)", tx)
                .With("$h", newTokenHash).With("$a", accountId).With("$x", tokenExpiresMs).ExecuteNonQuery();
        }

        tx.Commit();
        return 0;
    }, ct);

    public Task<bool> SaveScoreAsync(string emailKey, byte[] sessionHash, long nowMs, long score, long bonus, CancellationToken ct) => WriteAsync(c =>
        c.Command("UPDATE accounts SET score = $s, bonus = $b WHERE email_key = $key AND session_hash = $h AND session_expires > $now")
            .With("$s", score).With("$b", bonus).With("$key", emailKey).With("$h", sessionHash).With("$now", nowMs).ExecuteNonQuery() == 1, ct);

    public Task<TransferOutcome> TransferAsync(string senderEmailKey, byte[] sessionHash, long nowMs, string receiverCode, long amount, long maxCredit, CancellationToken ct) => WriteAsync(c =>
    {
        using var tx = c.Connection.BeginTransaction();
        var debited = c.Command("""
            UPDATE accounts SET score = score - $amount
            WHERE email_key = $key AND session_hash = $h AND session_expires > $now AND score >= $amount AND public_code <> $to
            """, tx).With("$amount", amount).With("$key", senderEmailKey).With("$h", sessionHash).With("$now", nowMs).With("$to", receiverCode).ExecuteNonQuery();
        if (debited != 1)
        {
            using var why = c.Command("SELECT public_code, session_hash = $h AND session_expires > $now FROM accounts WHERE email_key = $key", tx)
                .With("$h", sessionHash).With("$now", nowMs).With("$key", senderEmailKey).ExecuteReader();
            return !why.Read() || why.IsDBNull(1) || why.GetInt64(1) == 0 ? TransferOutcome.SessionRefused
                : why.GetString(0) == receiverCode ? TransferOutcome.SameAccount
                : TransferOutcome.NotEnoughCredit;
        }

        var credited = c.Command("UPDATE accounts SET score = score + $amount WHERE public_code = $to AND score <= $max - $amount", tx)
            .With("$amount", amount).With("$to", receiverCode).With("$max", maxCredit).ExecuteNonQuery();
        if (credited != 1)
        {
            var exists = c.Command("SELECT count(*) FROM accounts WHERE public_code = $to", tx).With("$to", receiverCode).ExecuteScalar();
            return Convert.ToInt64(exists, System.Globalization.CultureInfo.InvariantCulture) == 0 ? TransferOutcome.NoSuchReceiver : TransferOutcome.ReceiverFull;
        }

        tx.Commit();
        return TransferOutcome.Moved;
    }, ct);

    public Task<IReadOnlyList<PublicPlayer>> LeaderboardAsync(int offset, int count, CancellationToken ct) => Task.FromResult(Read(c =>
    {
        using var r = c.Command($"SELECT {PublicColumns} FROM accounts ORDER BY score DESC, id LIMIT $n OFFSET $o").With("$n", count).With("$o", offset).ExecuteReader();
        var rows = new List<PublicPlayer>(count);
        while (r.Read())
        {
            rows.Add(ReadPlayer(r));
        }

        return (IReadOnlyList<PublicPlayer>)rows;
    }));

    public Task<PublicPlayer?> FindPlayerAsync(string publicCode, CancellationToken ct) => Task.FromResult(Read(c =>
    {
        using var r = c.Command($"SELECT {PublicColumns} FROM accounts WHERE public_code = $c").With("$c", publicCode).ExecuteReader();
        return r.Read() ? ReadPlayer(r) : null;
    }));

    private static PublicPlayer ReadPlayer(SqliteDataReader r) => new(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetString(4));

    public Task PingAsync(CancellationToken ct) => Task.FromResult(Read(c => c.Command("SELECT 1").ExecuteScalar()));

    public Task<string> ExplainLeaderboardAsync(CancellationToken ct) => Task.FromResult(Read(c =>
    {
        using var r = c.Command("EXPLAIN QUERY PLAN SELECT name, email, score, bonus, public_code FROM accounts ORDER BY score DESC, id LIMIT $n OFFSET $o").With("$n", 20).With("$o", 0).ExecuteReader();
        var lines = new List<string>();
        while (r.Read())
        {
            lines.Add(r.GetString(3));
        }

        return string.Join('\n', lines);
    }));

    public async ValueTask DisposeAsync()
    {
        await writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            writer?.Dispose();
            writer = null;
            while (readers.TryTake(out var r))
            {
                r.Dispose();
            }
        }
        finally
        {
            writeLock.Release();
        }
    }

    /// <summary>A connection with its statements, each prepared on first use and kept.</summary>
    private sealed class PreparedConnection(SqliteConnection connection) : IDisposable
    {
        private readonly Dictionary<string, SqliteCommand> commands = new(StringComparer.Ordinal);

        public SqliteConnection Connection { get; } = connection;

        public SqliteCommand Command(string sql, SqliteTransaction? tx = null)
        {
            if (!commands.TryGetValue(sql, out var command))
            {
                command = Connection.CreateCommand();
                command.CommandText = sql;
                commands[sql] = command;
            }

            // A cached command must name the connection's current transaction, or none.
            command.Transaction = tx;
            return command;
        }

        public void Dispose()
        {
            foreach (var command in commands.Values)
            {
                command.Dispose();
            }

            Connection.Dispose();
        }
    }
}

internal static class SqliteCommandExtensions
{
    /// <summary>Sets a parameter, creating it on the command's first use.</summary>
    public static SqliteCommand With(this SqliteCommand command, string name, object? value)
    {
        var v = value ?? DBNull.Value;
        if (command.Parameters.Contains(name))
        {
            command.Parameters[name].Value = v;
        }
        else
        {
            command.Parameters.AddWithValue(name, v);
        }

        return command;
    }
}
