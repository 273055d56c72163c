using System.Data;
using Npgsql;

namespace Fruvela.Server.Storage;

/// <summary>
/// The players' order from PostgreSQL, read by transaction visibility: every write that moves an
/// account in the order stamps the row with its transaction's number (<c>rank_xid</c>, set by a
/// trigger; a removed account leaves a row in <c>rank_removals</c>), and each read takes a snapshot
/// and asks for the stamps the previous read's snapshot could not see. A transaction that was still
/// running at the previous read is in that snapshot's list of running ones, so its rows come in the
/// first read after it commits, however long it ran and whichever number it drew (the batches of a
/// queue such as PgQ are cut the same way). The reads run on a connection of their own.
/// </summary>
internal sealed class PostgresRankFeed : IRankFeed
{
    /// <summary>Which accounts the board shows; accounts kept off it drop out of the order here.</summary>
    internal const string OnBoard = "NOT marked AND NOT hidden";

    /// <summary>How the feed's connection names itself to the database.</summary>
    internal const string ApplicationName = "fruvela rank feed";

    private readonly NpgsqlDataSource source;

    public PostgresRankFeed(FruvelaServerOptions options)
    {
        var builder = new NpgsqlConnectionStringBuilder(options.ConnectionString)
        {
            ApplicationName = ApplicationName,
            MaxPoolSize = 1,
            MinPoolSize = 0,
            Timeout = Math.Max(1, options.PostgresConnectionWaitSeconds),
        };
        PostgresConnectionDefaults.Apply(builder, options.ConnectionString ?? "");
        source = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    public async Task<RankFeedPosition> ReadAllAsync(Action<long, long> add, CancellationToken ct)
    {
        await using var connection = await source.OpenConnectionAsync(ct).ConfigureAwait(false);
        // One snapshot for the position and the rows: repeatable read fixes it at the first statement.
        await using var tx = await connection.BeginTransactionAsync(IsolationLevel.RepeatableRead, ct).ConfigureAwait(false);
        var position = await SnapshotAsync(connection, tx, ct).ConfigureAwait(false);
        await using (var export = await connection.BeginBinaryExportAsync($"COPY (SELECT score, id FROM accounts WHERE {OnBoard}) TO STDOUT (FORMAT BINARY)", ct).ConfigureAwait(false))
        {
            while (await export.StartRowAsync(ct).ConfigureAwait(false) >= 0)
            {
                var score = await export.ReadAsync<long>(ct).ConfigureAwait(false);
                add(score, await export.ReadAsync<long>(ct).ConfigureAwait(false));
            }
        }

        await tx.CommitAsync(ct).ConfigureAwait(false);
        return position;
    }

    public async Task<RankChanges> ReadChangesAsync(RankFeedPosition from, CancellationToken ct)
    {
        await using var connection = await source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync(IsolationLevel.RepeatableRead, ct).ConfigureAwait(false);
        var next = await SnapshotAsync(connection, tx, ct).ConfigureAwait(false);
        var changes = new List<RankChange>();
        // Stamps below the previous snapshot's oldest running transaction were all seen by it.
        await using (var read = new NpgsqlCommand($"""
            SELECT id, score, {OnBoard} FROM accounts
            WHERE rank_xid >= pg_snapshot_xmin(CAST(@prev AS pg_snapshot)) AND NOT pg_visible_in_snapshot(rank_xid, CAST(@prev AS pg_snapshot))
            UNION ALL
            SELECT account_id, 0, false FROM rank_removals
            WHERE xid >= pg_snapshot_xmin(CAST(@prev AS pg_snapshot)) AND NOT pg_visible_in_snapshot(xid, CAST(@prev AS pg_snapshot))
            """, connection, tx))
        {
            read.Parameters.AddWithValue("prev", from.Value);
            await using var r = await read.ExecuteReaderAsync(ct).ConfigureAwait(false);
            while (await r.ReadAsync(ct).ConfigureAwait(false))
            {
                changes.Add(new RankChange(r.GetInt64(0), r.GetInt64(1), r.GetBoolean(2)));
            }
        }

        await tx.CommitAsync(ct).ConfigureAwait(false);
        return new RankChanges(changes, next);
    }

    private static async Task<RankFeedPosition> SnapshotAsync(NpgsqlConnection connection, NpgsqlTransaction tx, CancellationToken ct)
    {
        await using var snap = new NpgsqlCommand("SELECT pg_current_snapshot()::text", connection, tx);
        return new RankFeedPosition((string)(await snap.ExecuteScalarAsync(ct).ConfigureAwait(false))!);
    }

    public ValueTask DisposeAsync() => source.DisposeAsync();
}
