/*
 * Keeps accounts, sessions, login tokens, scores and the credit ledger in PostgreSQL through one
 * pooled Npgsql data source. MigrateAsync has to run before the other calls, as it applies the
 * schema steps. Most rules sit in the WHERE clauses of the statements, and the methods read the
 * outcome from whether a row came back. Score saves go to a batcher that gets SaveScoreCommand to
 * build its statements, while transfers and account creation use explicit transactions that roll
 * back when a method returns before the commit. The static command builders for logins and
 * sessions add to a batch, so a caller can combine them with other statements in one round trip.
 */
using Npgsql;
using NpgsqlTypes;

namespace Fruvela.Server.Storage;

/// <summary>
/// The store for operators who run several server instances over one database. Connections come
/// from Npgsql's pool, statements are prepared automatically; a transfer locks its two rows in id
/// order first, so two opposite transfers cannot deadlock.
/// </summary>
internal sealed partial class PostgresGameStore : IGameStore
{
    /// <summary>
    /// ReadLoginAccountAsync reads these by position, 0 to 8, with two computed columns after them
    /// at 9 and 10. A column added or moved here shifts those numbers.
    /// </summary>
    private const string AccountColumns = "id, email, name, password_sealed, login_code_sealed, public_code, score, bonus, run_index";
    /// <summary>
    /// ReadPlayer reads these by position, 0 to 4; FindPlayerAsync appends id as 5.
    /// </summary>
    private const string PublicColumns = "name, email, score, bonus, public_code";

    /// <summary>Score saves that may wait for a batch at most, as many as the SQLite writer's queue
    /// holds by default; past it a save is answered busy.</summary>
    private const int SaveQueueLimit = 8192;
    /// <summary>
    /// Instances take turns only if they all ask for this same number, so a change would let old
    /// and new instances migrate at once.
    /// </summary>
    private const long MigrationLockId = 0x46_52_55_56_45_4C_41;

    private readonly NpgsqlDataSource dataSource;
    /// <summary>
    /// Supplies the allowance that SaveScoreCommand adds to the old and new totals before it takes
    /// their ratio, which keeps small totals from looking like huge growth. With an allowance of
    /// 100, going from 0 to 100 counts as ln(200 / 100), about 0.69.
    /// </summary>
    private readonly Features.HonestPlayBound bound;
    /// <summary>
    /// Runs at most half the pool's size in batches, held between 1 and 16: a pool of 1 gives 1, a
    /// pool of 20 gives 10, a pool of 100 gives 16.
    /// </summary>
    private readonly PostgresSaveBatcher saves;

    public PostgresGameStore(FruvelaServerOptions options)
    {
        if (string.IsNullOrWhiteSpace(options.ConnectionString))
        {
            throw new InvalidOperationException("Fruvela:ConnectionString is required when Fruvela:Storage is Postgres.");
        }

        var builder = new NpgsqlConnectionStringBuilder(options.ConnectionString)
        {
            // Capped well below the server's max_connections, so that several instances fit; a
            // request that finds no free connection within the wait is answered busy.
            MaxPoolSize = Math.Max(1, options.PostgresMaxConnections),
            Timeout = Math.Max(1, options.PostgresConnectionWaitSeconds),
        };
        // Npgsql rejects a minimum above the maximum. A connection string asking for at least 20
        // connections under a cap of 10 is lowered to 10.
        builder.MinPoolSize = Math.Min(builder.MinPoolSize, builder.MaxPoolSize);
        // Set before the batcher is built, because SaveScoreCommand, which the batcher is given,
        // reads it.
        bound = Features.HonestPlayBound.From(options);
        // Zero is Npgsql's default and means no automatic preparing. A connection string that sets
        // a number of its own keeps it, along with its own minimum of usages.
        if (builder.MaxAutoPrepare == 0)
        {
            builder.MaxAutoPrepare = 32;
            builder.AutoPrepareMinUsages = 2;
        }

        // Nothing here leaves state on a connection past its transaction (settings and locks are all
        // transaction-local), so a connection going back to the pool needs no reset: a reset costs
        // the database more than most of the statements run here.
        builder.NoResetOnClose = true;
        PostgresConnectionDefaults.Apply(builder, options.ConnectionString);
        dataSource = NpgsqlDataSource.Create(builder.ConnectionString);

        // A few batches at once, a small share of the pool: logins and reads need connections too.
        saves = new PostgresSaveBatcher(dataSource, SaveScoreCommand, runners: Math.Clamp(builder.MaxPoolSize / 2, 1, 16), queueLimit: SaveQueueLimit);
    }

    internal NpgsqlDataSource DataSource => dataSource;

    private static NpgsqlCommand Command(NpgsqlConnection connection, string sql, NpgsqlTransaction? tx = null) => new(sql, connection, tx);

    /// <summary>
    /// Brings the schema up to date in one transaction, so a failing step undoes the earlier ones
    /// of the same run as well. schema_version holds a single row with the number of steps applied.
    /// A database at version 2 with four steps known runs the steps at index 2 and 3 and ends at 4;
    /// one already at or past the last step is left as it is.
    /// </summary>
    public async Task MigrateAsync(CancellationToken ct)
    {
        await using var connection = await dataSource.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        // Instances starting together take turns.
        await using (var lockCmd = Command(connection, "SELECT pg_advisory_xact_lock(@id)", tx))
        {
            lockCmd.Parameters.AddWithValue("id", MigrationLockId);
            await lockCmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }

        // Done under the lock, since two sessions running CREATE TABLE IF NOT EXISTS at the same
        // moment can still collide.
        await using (var create = Command(connection, "CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL)", tx))
        {
            await create.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }

        // Read only after the lock is held: under read committed a statement sees what was
        // committed before it began, so an instance that waited finds the version its predecessor
        // wrote. An empty table counts as 0.
        int version;
        await using (var read = Command(connection, "SELECT coalesce(max(version), 0) FROM schema_version", tx))
        {
            version = Convert.ToInt32(await read.ExecuteScalarAsync(ct).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
        }

        for (var step = version; step < Schema.Postgres.Length; step++)
        {
            // A step's index is its version, so new steps go at the end and existing ones keep
            // their place. The step's SQL must end in a semicolon, because the version statements
            // are appended to it.
            await using var apply = Command(connection, Schema.Postgres[step] + "\nDELETE FROM schema_version;\nINSERT INTO schema_version (version) VALUES (" + (step + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + ");", tx);
            await apply.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }

        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// The conflict clause covers email_key alone: a taken email returns no row, while a taken
    /// public code raises a unique violation. CreateAccountAsync handles the two separately.
    /// </summary>
    private const string InsertAccount = """
        INSERT INTO accounts (email, email_key, name, password_sealed, login_code_sealed, public_code, score, bonus, run_index, session_hash, session_expires, created)
        VALUES (@email, @key, @name, @pw, @code, @pub, @score, @bonus, @run, @sh, @sx, @created)
        ON CONFLICT (email_key) DO NOTHING
        RETURNING id
        """;

    /// <summary>
    /// Stores the account with its first session and its first login token, all or nothing. The
    /// returns before the commit dispose the transaction, which rolls it back.
    /// </summary>
    public async Task<CreateOutcome> CreateAccountAsync(NewAccount a, byte[] sessionHash, long sessionExpiresMs, byte[] tokenHash, long tokenExpiresMs, CancellationToken ct)
    {
        await using var connection = await dataSource.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        object? id;
        await using (var insert = Command(connection, InsertAccount, tx))
        {
            insert.Parameters.AddWithValue("email", a.Email);
            insert.Parameters.AddWithValue("key", a.EmailKey);
            insert.Parameters.AddWithValue("name", a.Name);
            insert.Parameters.AddWithValue("pw", a.PasswordSealed);
            insert.Parameters.AddWithValue("code", a.LoginCodeSealed);
            insert.Parameters.AddWithValue("pub", a.PublicCode);
            insert.Parameters.AddWithValue("score", a.Score);
            insert.Parameters.AddWithValue("bonus", a.Bonus);
            insert.Parameters.AddWithValue("run", a.RunIndex);
            insert.Parameters.AddWithValue("sh", sessionHash);
            insert.Parameters.AddWithValue("sx", sessionExpiresMs);
            insert.Parameters.AddWithValue("created", a.CreatedMs);
            try
            {
                id = await insert.ExecuteScalarAsync(ct).ConfigureAwait(false);
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation)
            {
                // The constraint's name tells which value clashed, so the index on public_code
                // must keep that text in its name; any other name is reported as a taken email.
                return e.ConstraintName?.Contains("public_code", StringComparison.Ordinal) == true ? CreateOutcome.PublicCodeTaken : CreateOutcome.EmailTaken;
            }
        }

        // ON CONFLICT DO NOTHING skipped the insert, so RETURNING had no row to give.
        if (id is null)
        {
            return CreateOutcome.EmailTaken;
        }

        await using (var token = Command(connection, "INSERT INTO login_tokens (token_hash, account_id, expires) VALUES (@h, @a, @x)", tx))
        {
            token.Parameters.AddWithValue("h", tokenHash);
            token.Parameters.AddWithValue("a", (long)id);
            token.Parameters.AddWithValue("x", tokenExpiresMs);
            await token.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }

        await tx.CommitAsync(ct).ConfigureAwait(false);
        return CreateOutcome.Created;
    }

    /// <summary>
    /// Loads accounts with a binary COPY, which is much faster than single inserts but has no ON
    /// CONFLICT: one duplicate email key fails the import and none of its rows stay. The session
    /// columns are not written, so imported players have to log in first.
    /// </summary>
    public async Task ImportAccountsAsync(IReadOnlyList<NewAccount> accounts, CancellationToken ct)
    {
        await using var connection = await dataSource.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var import = await connection.BeginBinaryImportAsync(
            "COPY accounts (email, email_key, name, password_sealed, login_code_sealed, public_code, score, bonus, run_index, created) FROM STDIN (FORMAT BINARY)", ct).ConfigureAwait(false);
        foreach (var a in accounts)
        {
            // The writes must follow the column list of the COPY exactly, in order and in type,
            // because the binary format is not converted by the server.
            await import.StartRowAsync(ct).ConfigureAwait(false);
            await import.WriteAsync(a.Email, NpgsqlDbType.Text, ct).ConfigureAwait(false);
            await import.WriteAsync(a.EmailKey, NpgsqlDbType.Text, ct).ConfigureAwait(false);
            await import.WriteAsync(a.Name, NpgsqlDbType.Text, ct).ConfigureAwait(false);
            await import.WriteAsync(a.PasswordSealed, NpgsqlDbType.Bytea, ct).ConfigureAwait(false);
            await import.WriteAsync(a.LoginCodeSealed, NpgsqlDbType.Bytea, ct).ConfigureAwait(false);
            await import.WriteAsync(a.PublicCode, NpgsqlDbType.Text, ct).ConfigureAwait(false);
            await import.WriteAsync(a.Score, NpgsqlDbType.Bigint, ct).ConfigureAwait(false);
            await import.WriteAsync(a.Bonus, NpgsqlDbType.Bigint, ct).ConfigureAwait(false);
            await import.WriteAsync(a.RunIndex, NpgsqlDbType.Text, ct).ConfigureAwait(false);
            await import.WriteAsync(a.CreatedMs, NpgsqlDbType.Bigint, ct).ConfigureAwait(false);
        }

        // Without this call, disposing the importer cancels the COPY and discards the rows, which
        // is what happens when a write above throws.
        await import.CompleteAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Returns null for an unknown email key. It only reads: neither the session nor the token
    /// changes until StartSessionAsync.
    /// </summary>
    public async Task<LoginAccount?> FindForLoginAsync(string emailKey, byte[]? tokenHash, long nowMs, CancellationToken ct)
    {
        await using var batch = dataSource.CreateBatch();
        batch.BatchCommands.Add(FindForLoginCommand(emailKey, tokenHash, nowMs));
        await using var r = await batch.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await ReadLoginAccountAsync(r, ct).ConfigureAwait(false);
    }

    /// <summary>The statement of <see cref="FindForLoginAsync"/>, to run in a batch.</summary>
    internal static NpgsqlBatchCommand FindForLoginCommand(string emailKey, byte[]? tokenHash, long nowMs)
    {
        // Column 9 says whether the given token is known for this account and unexpired. Column 10
        // says whether the account's tokens need pruning: as many as the limit, or at least one
        // expired. With no tokens min(expires) is NULL, so the OR yields NULL rather than false,
        // which is why the reader tests for it.
        var command = new NpgsqlBatchCommand($"""
            SELECT {AccountColumns}, EXISTS (SELECT 1 FROM login_tokens t WHERE t.token_hash = $2 AND t.account_id = accounts.id AND t.expires > $3),
                (SELECT count(*) >= $4 OR min(expires) <= $3 FROM login_tokens t WHERE t.account_id = accounts.id)
            FROM accounts WHERE email_key = $1
            """);
        // The parameters have no names, so the order they are added in decides which is $1, $2 and
        // so on.
        command.Parameters.Add(Positional(emailKey));
        // A missing token is sent as NULL, which equals nothing, so column 9 becomes false. The
        // type is given outright because DBNull carries none.
        command.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Bytea, Value = (object?)tokenHash ?? DBNull.Value });
        command.Parameters.Add(Positional(nowMs));
        command.Parameters.Add(Positional((long)LoginTokenLimits.KeepPerAccount));
        return command;
    }

    /// <summary>The account of <see cref="FindForLoginCommand"/>'s result, where the reader stands.</summary>
    internal static async Task<LoginAccount?> ReadLoginAccountAsync(NpgsqlDataReader r, CancellationToken ct) =>
        await r.ReadAsync(ct).ConfigureAwait(false)
            ? new LoginAccount(r.GetInt64(0), r.GetString(1), r.GetString(2), (byte[])r[3], (byte[])r[4], r.GetString(5), r.GetInt64(6), r.GetInt64(7), r.GetString(8),
                r.GetBoolean(9), !r.IsDBNull(10) && r.GetBoolean(10))
            : null;

    public async Task StartSessionAsync(SessionStart session, CancellationToken ct)
    {
        await using var batch = dataSource.CreateBatch();
        AddSessionCommands(batch.BatchCommands, session);

        // A batch runs as one implicit transaction.
        await batch.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// <summary>The statements of <see cref="StartSessionAsync"/>, to run as one transaction.</summary>
    internal static void AddSessionCommands(IList<NpgsqlBatchCommand> into, SessionStart s)
    {
        // An account holds one session: a new hash replaces the old one, and saves or transfers
        // that still send the old hash are refused.
        into.Add(new NpgsqlBatchCommand("UPDATE accounts SET session_hash = $1, session_expires = $2 WHERE id = $3")
        {
            Parameters = { Positional(s.SessionHash), Positional(s.SessionExpiresMs), Positional(s.AccountId) },
        });
        // Has to come before the insert below. It deletes expired tokens and those beyond the
        // longest-lived KeepPerAccount - 1, leaving room for the new one: with a limit of 5,
        // OFFSET 4 spares four and the insert makes five.
        if (s.TokenIsNew && s.Prune)
        {
            into.Add(new NpgsqlBatchCommand("""
                DELETE FROM login_tokens WHERE account_id = $1 AND (expires <= $2 OR token_hash IN
                    (SELECT token_hash FROM login_tokens WHERE account_id = $1 ORDER BY expires DESC OFFSET $3))
                """)
            {
                Parameters = { Positional(s.AccountId), Positional(s.NowMs), Positional(LoginTokenLimits.KeepPerAccount - 1) },
            });
        }

        // A token already known only gets a later expiry. Its UPDATE also checks the account, and
        // does nothing if the token has been deleted meanwhile. Both forms take their parameters
        // in the same order.
        into.Add(s.TokenIsNew
            ? new NpgsqlBatchCommand("INSERT INTO login_tokens (token_hash, account_id, expires) VALUES ($1, $2, $3)")
            {
                Parameters = { Positional(s.TokenHash), Positional(s.AccountId), Positional(s.TokenExpiresMs) },
            }
            : new NpgsqlBatchCommand("UPDATE login_tokens SET expires = $3 WHERE token_hash = $1 AND account_id = $2")
            {
                Parameters = { Positional(s.TokenHash), Positional(s.AccountId), Positional(s.TokenExpiresMs) },
            });
    }

    /// <summary>
    /// SaveScoreCommand stores nothing and returns no row unless the session matches and is
    /// unexpired. Growth draws on a budget, and bound_full_at is when that budget is full again.
    /// With a capacity of 2, a refill of 0.1 a second and 5 seconds still to go, 1.5 is left: a
    /// growth of 1 fits and moves bound_full_at 10 seconds further. A save beyond the budget is
    /// stored all the same, but marks the account, and later saves do not clear the mark.
    /// </summary>
    public Task<SaveOutcome> SaveScoreAsync(string emailKey, byte[] sessionHash, long nowMs, long score, long bonus, CancellationToken ct) =>
        saves.SaveAsync(new ScoreSaveRequest(emailKey, sessionHash, nowMs, score, bonus));

    /// <summary>A score save's statement: the old values, the judgement, the update and the ledger
    /// row stand or fall together; one row inserted when the save is stored, answering whether it is
    /// unusual (the save beyond the bound). The judgement is
    /// HonestPlayBound.Judge's, written out in SQL. Parameters by position: Npgsql sends the text as
    /// it is instead of rewriting named ones on every call.</summary>
    internal NpgsqlBatchCommand SaveScoreCommand(ScoreSaveRequest save) => new("""
            WITH old AS (
                SELECT id, score, bonus, greatest(coalesce(bound_full_at, $5), $5) AS since,
                    ($5 - coalesce(saved_at, created)) / 1000.0::float8 AS quiet,
                    ln(($1::float8 + $2 + $6) / (score::float8 + bonus + $6)) AS growth
                FROM accounts
                WHERE email_key = $3 AND session_hash = $4 AND session_expires > $5
                FOR UPDATE),
            judged AS (
                SELECT id, score, bonus, since, growth,
                    growth > $7 - (since - $5) / 1000.0::float8 * $8
                        OR growth > $10 + $11 * (greatest(quiet, 0) + $12) AS beyond
                FROM old),
            saved AS (
                UPDATE accounts a SET score = $1, bonus = $2, marked = a.marked OR j.beyond, saved_at = $5,
                    bound_full_at = CASE WHEN j.beyond THEN $5 + $9 ELSE j.since + round(greatest(j.growth, 0) / $8 * 1000)::bigint END
                FROM judged j WHERE a.id = j.id RETURNING a.id)
            INSERT INTO credit_ledger (account_id, at, kind, old_score, old_bonus, new_score, new_bonus, session_hash, unusual)
            SELECT j.id, $5, 1, j.score, j.bonus, $1, $2, $4, j.beyond
            FROM judged j JOIN saved ON saved.id = j.id
            RETURNING unusual
            """)
    {
        Parameters =
        {
            Positional(save.Score),
            Positional(save.Bonus),
            Positional(save.EmailKey),
            Positional(save.SessionHash),
            Positional(save.NowMs),
            Positional(bound.RewardAllowance),
            Positional(Features.HonestPlayBound.Capacity),
            Positional(Features.HonestPlayBound.RatePerSecond),
            Positional((long)Math.Round(Features.HonestPlayBound.RefillMilliseconds)),
            Positional(Features.HonestPlayBound.QuickBase),
            Positional(Features.HonestPlayBound.QuickRatePerSecond),
            Positional(Features.HonestPlayBound.NetworkSlackSeconds),
        },
    };

    /// <summary>
    /// The type argument picks the database type, long as bigint and int as integer, and TypedValue
    /// avoids boxing the value.
    /// </summary>
    internal static NpgsqlParameter<T> Positional<T>(T value) => new() { TypedValue = value };

    /// <summary>
    /// Runs the transfer up to five times when the database aborts it over a deadlock or a
    /// serialization failure. The fifth such failure, and any other error at once, goes to the
    /// caller.
    /// </summary>
    public async Task<TransferOutcome> TransferAsync(string senderEmailKey, byte[] sessionHash, long nowMs, string receiverCode, long amount, long maxCredit, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await TransferOnceAsync(senderEmailKey, sessionHash, nowMs, receiverCode, amount, maxCredit, ct).ConfigureAwait(false);
            }
            catch (PostgresException e) when (attempt < 5 && e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
            {
                // Rolled back whole; safe to run again.
            }
        }
    }

    /// <summary>
    /// One attempt, in its own transaction: lock both rows, debit the sender, credit the receiver,
    /// write the ledger, commit. A refusal at any step returns without the commit, so nothing of
    /// the attempt remains.
    /// </summary>
    private async Task<TransferOutcome> TransferOnceAsync(string senderEmailKey, byte[] sessionHash, long nowMs, string receiverCode, long amount, long maxCredit, CancellationToken ct)
    {
        await using var connection = await dataSource.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        // With A sending to B while B sends to A, both transactions ask for the lower id first, so
        // one waits for the other instead of each holding a row the other needs. The session is
        // not checked yet; the debit does that.
        await using (var lockRows = Command(connection, "SELECT id FROM accounts WHERE email_key = @key OR public_code = @to ORDER BY id FOR UPDATE", tx))
        {
            lockRows.Parameters.AddWithValue("key", senderEmailKey);
            lockRows.Parameters.AddWithValue("to", receiverCode);
            await using var locked = await lockRows.ExecuteReaderAsync(ct).ConfigureAwait(false);
            // The ids are not used; reading to the end makes sure both locks are held before the
            // debit.
            while (await locked.ReadAsync(ct).ConfigureAwait(false))
            {
            }
        }

        long? senderId = null;
        // Checks and debit are one statement, so the balance tested is the balance reduced. Only
        // score can be sent, bonus does not count. The test on public_code stops a transfer to
        // oneself.
        await using (var debit = Command(connection, """
            UPDATE accounts SET score = score - @amount
            WHERE email_key = @key AND session_hash = @h AND session_expires > @now AND score >= @amount AND public_code <> @to
            RETURNING id
            """, tx))
        {
            debit.Parameters.AddWithValue("amount", amount);
            debit.Parameters.AddWithValue("key", senderEmailKey);
            debit.Parameters.AddWithValue("h", sessionHash);
            debit.Parameters.AddWithValue("now", nowMs);
            debit.Parameters.AddWithValue("to", receiverCode);
            senderId = (long?)await debit.ExecuteScalarAsync(ct).ConfigureAwait(false);
        }

        // The debit does not say which condition failed, so the row is read again; it is still
        // locked and cannot have changed. A missing account or a bad session comes first, so a
        // caller without a valid session learns nothing about the balance. Not enough credit is
        // what remains once the other causes are ruled out.
        if (senderId is null)
        {
            await using var why = Command(connection, "SELECT public_code, session_hash = @h AND session_expires > @now FROM accounts WHERE email_key = @key", tx);
            why.Parameters.AddWithValue("h", sessionHash);
            why.Parameters.AddWithValue("now", nowMs);
            why.Parameters.AddWithValue("key", senderEmailKey);
            await using var r = await why.ExecuteReaderAsync(ct).ConfigureAwait(false);
            // An account with no session has a NULL hash, and comparing it gives NULL or false,
            // never true; both count as refused.
            return !await r.ReadAsync(ct).ConfigureAwait(false) || r.IsDBNull(1) || !r.GetBoolean(1) ? TransferOutcome.SessionRefused
                : r.GetString(0) == receiverCode ? TransferOutcome.SameAccount
                : TransferOutcome.NotEnoughCredit;
        }

        long? receiverId;
        // Compared as score <= max - amount so that the test itself cannot overflow. With a
        // maximum of 1000 and an amount of 300, a receiver may hold up to 700 beforehand.
        await using (var credit = Command(connection, "UPDATE accounts SET score = score + @amount WHERE public_code = @to AND score <= @max - @amount RETURNING id", tx))
        {
            credit.Parameters.AddWithValue("amount", amount);
            credit.Parameters.AddWithValue("to", receiverCode);
            credit.Parameters.AddWithValue("max", maxCredit);
            receiverId = (long?)await credit.ExecuteScalarAsync(ct).ConfigureAwait(false);
        }

        // Either no account has the code or the credit would pass the maximum; the count tells
        // which. The sender has been debited by now, and only the rollback on return gives the
        // amount back.
        if (receiverId is null)
        {
            await using var exists = Command(connection, "SELECT count(*) FROM accounts WHERE public_code = @to", tx);
            exists.Parameters.AddWithValue("to", receiverCode);
            return (long)(await exists.ExecuteScalarAsync(ct).ConfigureAwait(false))! == 0 ? TransferOutcome.NoSuchReceiver : TransferOutcome.ReceiverFull;
        }

        // Reads both rows after the updates, so score is the new value and the old one is worked
        // back from the amount. A sender going from 500 to 300 gets kind 2 with old 500, and a
        // receiver going from 50 to 250 gets kind 3 with old 50. The session hash is kept on the
        // sender's row only.
        await using (var ledger = Command(connection, """
            INSERT INTO credit_ledger (account_id, at, kind, old_score, old_bonus, new_score, new_bonus, session_hash, unusual)
            SELECT id, @now, CASE WHEN id = @from THEN 2 ELSE 3 END,
                CASE WHEN id = @from THEN score + @amount ELSE score - @amount END, bonus, score, bonus,
                CASE WHEN id = @from THEN @h END, false
            FROM accounts WHERE id IN (@from, @to)
            """, tx))
        {
            ledger.Parameters.AddWithValue("now", nowMs);
            ledger.Parameters.AddWithValue("from", senderId.Value);
            ledger.Parameters.AddWithValue("to", receiverId.Value);
            ledger.Parameters.AddWithValue("amount", amount);
            ledger.Parameters.AddWithValue("h", sessionHash);
            await ledger.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }

        await tx.CommitAsync(ct).ConfigureAwait(false);
        return TransferOutcome.Moved;
    }

    /// <summary>
    /// Accounts marked by an unusual save or hidden by an operator are left out. Ordering by id
    /// after score gives ties a fixed order, so players with equal scores do not move between pages
    /// while the data stays the same.
    /// </summary>
    public async Task<IReadOnlyList<PublicPlayer>> LeaderboardAsync(int offset, int count, CancellationToken ct)
    {
        // ExplainLeaderboardAsync repeats this query; change its filter and order along with this
        // one, or its plan describes something else.
        await using var command = dataSource.CreateCommand($"SELECT {PublicColumns} FROM accounts WHERE NOT marked AND NOT hidden ORDER BY score DESC, id LIMIT $1 OFFSET $2");
        command.Parameters.Add(Positional(count));
        command.Parameters.Add(Positional(offset));
        await using var r = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var rows = new List<PublicPlayer>(count);
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            rows.Add(ReadPlayer(r));
        }

        return rows;
    }

    /// <summary>
    /// Uses the leaderboard's filter, so a marked or hidden player gives null just as an unknown
    /// code does.
    /// </summary>
    public async Task<FoundPlayer?> FindPlayerAsync(string publicCode, CancellationToken ct)
    {
        await using var command = dataSource.CreateCommand($"SELECT {PublicColumns}, id FROM accounts WHERE public_code = $1 AND NOT marked AND NOT hidden");
        command.Parameters.Add(Positional(publicCode));
        await using var r = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await r.ReadAsync(ct).ConfigureAwait(false) ? new FoundPlayer(ReadPlayer(r), r.GetInt64(5)) : null;
    }

    /// <summary>
    /// Expects PublicColumns first in the result, in their declared order; further columns may only
    /// follow them.
    /// </summary>
    private static PublicPlayer ReadPlayer(NpgsqlDataReader r) => new(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetString(4));

    /// <summary>
    /// Gives null as long as no check has been stored.
    /// </summary>
    public async Task<byte[]?> ReadKeyCheckAsync(CancellationToken ct)
    {
        await using var command = dataSource.CreateCommand("SELECT value FROM server_meta WHERE name = 'key_check'");
        return await command.ExecuteScalarAsync(ct).ConfigureAwait(false) as byte[];
    }

    /// <summary>
    /// The first value stored wins. When two instances start together the second insert does
    /// nothing, and both get the first one's value back, so the result can differ from the argument
    /// and the caller has to compare them.
    /// </summary>
    public async Task<byte[]> PutKeyCheckAsync(byte[] check, CancellationToken ct)
    {
        await using (var put = dataSource.CreateCommand("INSERT INTO server_meta (name, value) VALUES ('key_check', @v) ON CONFLICT (name) DO NOTHING"))
        {
            put.Parameters.AddWithValue("v", check);
            await put.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }

        return await ReadKeyCheckAsync(ct).ConfigureAwait(false) ?? throw new InvalidOperationException("The key check was not stored.");
    }

    /// <summary>
    /// Takes the account with the lowest id, together with its email key, or null when there are no
    /// accounts.
    /// </summary>
    public async Task<SealedSample?> SampleSealedAsync(CancellationToken ct)
    {
        await using var command = dataSource.CreateCommand("SELECT login_code_sealed, email_key FROM accounts ORDER BY id LIMIT 1");
        await using var r = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await r.ReadAsync(ct).ConfigureAwait(false) ? new SealedSample((byte[])r[0], r.GetString(1)) : null;
    }

    /// <summary>
    /// Succeeds by returning; a database that cannot be reached, or a pool with no free connection
    /// in time, shows as an exception.
    /// </summary>
    public async Task PingAsync(CancellationToken ct)
    {
        await using var command = dataSource.CreateCommand("SELECT 1");
        await command.ExecuteScalarAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Returns the planner's text for the first 20 rows of the leaderboard, without running the
    /// query.
    /// </summary>
    public async Task<string> ExplainLeaderboardAsync(CancellationToken ct)
    {
        await using var connection = await dataSource.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        // A small table is cheaper to sort than to walk by index; ask whether the index can serve.
        await using (var off = Command(connection, "SET LOCAL enable_seqscan = off", tx))
        {
            await off.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }

        await using var explain = Command(connection, $"EXPLAIN SELECT {PublicColumns} FROM accounts WHERE NOT marked AND NOT hidden ORDER BY score DESC, id LIMIT 20 OFFSET 0", tx);
        await using var r = await explain.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var lines = new List<string>();
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            lines.Add(r.GetString(0));
        }

        return string.Join('\n', lines);
    }

    public async ValueTask DisposeAsync()
    {
        // The saves queued are answered first.
        await saves.DisposeAsync().ConfigureAwait(false);
        // Closed last, since the batcher sends its remaining saves through this data source.
        await dataSource.DisposeAsync().ConfigureAwait(false);
    }
}
