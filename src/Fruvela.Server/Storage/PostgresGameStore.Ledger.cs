/*
 * Reads and prunes the credit ledger, and lists or clears marked accounts, for operators and
 * upkeep. Each method sends one SQL statement through the shared dataSource and keeps no state
 * between calls, so they may run in any order. Clearing a mark leaves the ledger rows as they are,
 * and pruning leaves the marks.
 */
using Npgsql;

namespace Fruvela.Server.Storage;

/// <summary>The credit ledger and the accounts marked for a save beyond the honest-play bound.</summary>
internal sealed partial class PostgresGameStore
{
    public async Task<IReadOnlyList<LedgerEntry>> LedgerAsync(string? emailKey, bool unusualOnly, int limit, CancellationToken ct)
    {
        // Only fixed SQL fragments are spliced in; values travel as parameters. The inner join
        // supplies the e-mail, so rows whose account is gone are not listed, though they may still
        // be stored.
        await using var command = dataSource.CreateCommand($"""
            SELECT l.id, a.email, l.at, l.kind, l.old_score, l.old_bonus, l.new_score, l.new_bonus, l.session_hash, l.unusual
            FROM credit_ledger l JOIN accounts a ON a.id = l.account_id
            WHERE {(emailKey is null ? "true" : "a.email_key = @key")} {(unusualOnly ? "AND l.unusual" : "")}
            ORDER BY l.id DESC LIMIT @n
            """);
        command.Parameters.AddWithValue("key", (object?)emailKey ?? DBNull.Value);
        command.Parameters.AddWithValue("n", limit);
        await using var r = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var rows = new List<LedgerEntry>();
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            // Ordinals follow the SELECT list, so change both together; kind 2 reads as
            // TransferOut.
            rows.Add(new LedgerEntry(r.GetInt64(0), r.GetString(1), r.GetInt64(2), (LedgerKind)r.GetInt16(3), r.GetInt64(4), r.GetInt64(5),
                r.GetInt64(6), r.GetInt64(7), r.IsDBNull(8) ? null : (byte[])r[8], r.GetBoolean(9)));
        }

        return rows;
    }

    public async Task<IReadOnlyList<PublicPlayer>> MarkedAccountsAsync(int limit, CancellationToken ct)
    {
        await using var command = dataSource.CreateCommand($"SELECT {PublicColumns} FROM accounts WHERE marked ORDER BY score DESC, id LIMIT @n");
        command.Parameters.AddWithValue("n", limit);
        await using var r = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var rows = new List<PublicPlayer>();
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            rows.Add(ReadPlayer(r));
        }

        return rows;
    }

    public async Task<MarkClearing> ClearMarkAsync(string emailKey, CancellationToken ct)
    {
        // FOR UPDATE holds the row against concurrent changes. The last SELECT sees the mark as it
        // was before the update: true means it was cleared just now, no row means no account.
        await using var command = dataSource.CreateCommand("""
            WITH found AS (SELECT id, marked FROM accounts WHERE email_key = @key FOR UPDATE),
            cleared AS (UPDATE accounts a SET marked = false, bound_full_at = NULL FROM found WHERE a.id = found.id AND found.marked RETURNING a.id)
            SELECT found.marked FROM found
            """);
        command.Parameters.AddWithValue("key", emailKey);
        return await command.ExecuteScalarAsync(ct).ConfigureAwait(false) switch
        {
            true => MarkClearing.Cleared,
            false => MarkClearing.NotMarked,
            _ => MarkClearing.NoSuchAccount,
        };
    }

    public async Task<long> PruneLedgerAsync(long beforeMs, CancellationToken ct)
    {
        // A row stamped exactly beforeMs stays.
        await using var command = dataSource.CreateCommand("DELETE FROM credit_ledger WHERE at < @before");
        command.Parameters.AddWithValue("before", beforeMs);
        return await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }
}
