/*
 * Lets an operator hide, unhide or remove the account with a given email key, and reads back the
 * hidden accounts and the log. Both changes are one SQL statement built of CTEs: found locks the
 * row, changed updates or deletes it, and the shared LogModeration fragment writes a log row from
 * what changed returned. A change and its log entry are therefore stored together or not at all.
 * The outcome is read from found, which holds the row as it was before the change.
 */
using Npgsql;

namespace Fruvela.Server.Storage;

/// <summary>The operator's moderation: hidden accounts, removal on request, and the log of both.</summary>
internal sealed partial class PostgresGameStore
{
    /// <summary>
    /// Needs a CTE named changed that returns id, and the four parameters set by Bind. When changed
    /// is empty it inserts nothing.
    /// </summary>
    private const string LogModeration = "INSERT INTO moderation_log (at, operator, action, account_id, email_hash) SELECT @at, @op, @action, id, @hash FROM changed";

    public async Task<ModerationOutcome> SetHiddenAsync(string emailKey, bool hidden, ModerationBy by, CancellationToken ct)
    {
        // One statement: the account locked, changed only when it is not so already, and logged when changed.
        await using var command = dataSource.CreateCommand($"""
            WITH found AS (SELECT id, hidden FROM accounts WHERE email_key = @key FOR UPDATE),
            changed AS (UPDATE accounts a SET hidden = @h FROM found WHERE a.id = found.id AND found.hidden <> @h RETURNING a.id),
            logged AS ({LogModeration})
            SELECT found.hidden FROM found
            """);
        Bind(command, by, hidden ? ModerationActions.Hide : ModerationActions.Unhide);
        command.Parameters.AddWithValue("key", emailKey);
        command.Parameters.AddWithValue("h", hidden);
        // No row gives null, so no such account. Hiding a visible account reads the old value
        // false, which differs from true: Done. Hiding it again reads true: AlreadySo, with no
        // update and no log row.
        return await command.ExecuteScalarAsync(ct).ConfigureAwait(false) switch
        {
            bool was when was == hidden => ModerationOutcome.AlreadySo,
            bool => ModerationOutcome.Done,
            _ => ModerationOutcome.NoSuchAccount,
        };
    }

    public async Task<ModerationOutcome> RemoveAccountAsync(string emailKey, ModerationBy by, CancellationToken ct)
    {
        await using var command = dataSource.CreateCommand($"""
            WITH found AS (SELECT id FROM accounts WHERE email_key = @key FOR UPDATE),
            tokens AS (DELETE FROM login_tokens t USING found WHERE t.account_id = found.id),
            changed AS (DELETE FROM accounts a USING found WHERE a.id = found.id RETURNING a.id),
            logged AS ({LogModeration})
            SELECT count(*) FROM found
            """);
        Bind(command, by, ModerationActions.Remove);
        command.Parameters.AddWithValue("key", emailKey);
        // Counted from found because the parts of one statement share a snapshot: a SELECT on
        // accounts here would still see the deleted row. count(*) is a bigint, hence the match on
        // 1L.
        return await command.ExecuteScalarAsync(ct).ConfigureAwait(false) is 1L ? ModerationOutcome.Done : ModerationOutcome.NoSuchAccount;
    }

    public async Task<IReadOnlyList<PublicPlayer>> HiddenAccountsAsync(int limit, CancellationToken ct)
    {
        // Marked accounts are listed too, unlike on the leaderboard.
        await using var command = dataSource.CreateCommand($"SELECT {PublicColumns} FROM accounts WHERE hidden ORDER BY score DESC, id LIMIT @n");
        command.Parameters.AddWithValue("n", limit);
        await using var r = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var rows = new List<PublicPlayer>();
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            rows.Add(ReadPlayer(r));
        }

        return rows;
    }

    public async Task<IReadOnlyList<ModerationEntry>> ModerationLogAsync(int limit, CancellationToken ct)
    {
        // Sorted by id rather than by at, which is a time the caller supplied.
        await using var command = dataSource.CreateCommand("SELECT at, operator, action, account_id, email_hash FROM moderation_log ORDER BY id DESC LIMIT @n");
        command.Parameters.AddWithValue("n", limit);
        await using var r = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var rows = new List<ModerationEntry>();
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            rows.Add(new ModerationEntry(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetString(4)));
        }

        return rows;
    }

    private static void Bind(NpgsqlCommand command, ModerationBy by, string action)
    {
        command.Parameters.AddWithValue("at", by.AtMs);
        command.Parameters.AddWithValue("op", by.Operator);
        command.Parameters.AddWithValue("action", action);
        command.Parameters.AddWithValue("hash", by.EmailHash);
    }
}
