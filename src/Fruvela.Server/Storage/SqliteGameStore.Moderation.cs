/*
 * Hides, brings back and removes accounts on an operator's order, and lists the hidden accounts
 * and the log. Both changes run through WriteAsync on the single writer: they look the account up
 * by its e-mail key, change it and call Log in the same transaction, so a change and its log entry
 * are stored together or not at all. The second value each returns says whether to commit, and is
 * false where nothing was changed. The two lists go through Read on a pooled connection, beside
 * the writer.
 */
using Microsoft.Data.Sqlite;

namespace Fruvela.Server.Storage;

/// <summary>The operator's moderation: hidden accounts, removal on request, and the log of both.</summary>
internal sealed partial class SqliteGameStore
{
    /// <summary>
    /// Sets only the hidden flag; a mark from the honest-play bound is kept apart and stays as it
    /// is. Asking for the state the account already has answers AlreadySo and adds no log entry.
    /// </summary>
    public Task<ModerationOutcome> SetHiddenAsync(string emailKey, bool hidden, ModerationBy by, CancellationToken ct) => WriteAsync((c, tx) =>
    {
        using var r = c.Command("SELECT id, hidden FROM accounts WHERE email_key = $key", tx).With("$key", emailKey).ExecuteReader();
        if (!r.Read())
        {
            return (ModerationOutcome.NoSuchAccount, false);
        }

        var (id, was) = (r.GetInt64(0), r.GetInt64(1) != 0);
        // The id and the flag are copied out first, since a closed reader gives no values. Without
        // this the using would keep the SELECT open until the end of the work, through the update
        // and the log insert.
        r.Close();
        if (was == hidden)
        {
            return (ModerationOutcome.AlreadySo, false);
        }

        // The accounts_ledger trigger watches score and bonus alone, so this adds no ledger row.
        // The row leaves or re-enters the leaderboard's partial index with the flag.
        c.Command("UPDATE accounts SET hidden = $h WHERE id = $id", tx).With("$h", hidden ? 1 : 0).With("$id", id).ExecuteNonQuery();
        Log(c, tx, by, hidden ? ModerationActions.Hide : ModerationActions.Unhide, id);
        return (ModerationOutcome.Done, true);
    });

    /// <summary>
    /// Deletes the account and its login tokens for good. Its credit_ledger rows stay, as that
    /// table has no foreign key to accounts.
    /// </summary>
    public Task<ModerationOutcome> RemoveAccountAsync(string emailKey, ModerationBy by, CancellationToken ct) => WriteAsync((c, tx) =>
    {
        // SQLite integers arrive as long and a missing row as null, so the one pattern both finds
        // the id and catches an unknown key.
        if (c.Command("SELECT id FROM accounts WHERE email_key = $key", tx).With("$key", emailKey).ExecuteScalar() is not long id)
        {
            return (ModerationOutcome.NoSuchAccount, false);
        }

        // Tokens go first: login_tokens refers to accounts without a cascade and connections turn
        // foreign_keys on, so deleting an account that still has tokens would fail.
        c.Command("DELETE FROM login_tokens WHERE account_id = $id", tx).With("$id", id).ExecuteNonQuery();
        c.Command("DELETE FROM accounts WHERE id = $id", tx).With("$id", id).ExecuteNonQuery();
        // The log entry can name the account just deleted because moderation_log.account_id is a
        // plain number, not a reference.
        Log(c, tx, by, ModerationActions.Remove, id);
        return (ModerationOutcome.Done, true);
    });

    /// <summary>
    /// Filters on hidden alone, so an account that is also marked appears both here and in
    /// MarkedAccountsAsync.
    /// </summary>
    public Task<IReadOnlyList<PublicPlayer>> HiddenAccountsAsync(int limit, CancellationToken ct) => Task.FromResult(Read(c =>
    {
        // ReadPlayer reads by position, so the order of PublicColumns must match it. Equal scores
        // are listed by the lower id first, as on the leaderboard.
        using var r = c.Command($"SELECT {PublicColumns} FROM accounts WHERE hidden = 1 ORDER BY score DESC, id LIMIT $n").With("$n", limit).ExecuteReader();
        var rows = new List<PublicPlayer>();
        while (r.Read())
        {
            rows.Add(ReadPlayer(r));
        }

        return (IReadOnlyList<PublicPlayer>)rows;
    }));

    public Task<IReadOnlyList<ModerationEntry>> ModerationLogAsync(int limit, CancellationToken ct) => Task.FromResult(Read(c =>
    {
        // Newest first by the order of insertion, not by the time the caller supplied. The getters
        // below follow the column order of this SELECT.
        using var r = c.Command("SELECT at, operator, action, account_id, email_hash FROM moderation_log ORDER BY id DESC LIMIT $n").With("$n", limit).ExecuteReader();
        var rows = new List<ModerationEntry>();
        while (r.Read())
        {
            rows.Add(new ModerationEntry(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetString(4)));
        }

        return (IReadOnlyList<ModerationEntry>)rows;
    }));

    /// <summary>
    /// Must be given the transaction of the change it records. Time, operator and e-mail hash are
    /// taken from the caller as they come; nothing is hashed here, and the address itself is not
    /// written.
    /// </summary>
    private static void Log(PreparedConnection c, SqliteTransaction tx, ModerationBy by, string action, long accountId) =>
        c.Command("INSERT INTO moderation_log (at, operator, action, account_id, email_hash) VALUES ($at, $op, $action, $id, $hash)", tx)
            .With("$at", by.AtMs).With("$op", by.Operator).With("$action", action).With("$id", accountId).With("$hash", by.EmailHash).ExecuteNonQuery();
}
