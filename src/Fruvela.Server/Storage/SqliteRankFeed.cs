using SQLitePCL;

namespace Fruvela.Server.Storage;

/// <summary>
/// The players' order from the embedded store, which one process serves: SQLite tells the writer's
/// connection of every accounts row it changes (its update hook), and once the writer's batch has
/// committed, the numbers of the rows it changed are handed over and read again on a reader. A
/// number may be read again when it did not change in the end (a write rolled back), which does no
/// harm.
/// </summary>
internal sealed class SqliteRankFeed : IRankFeed
{
    /// <summary>Which accounts the board shows; accounts kept off it drop out of the order here.</summary>
    internal const string OnBoard = "marked = 0 AND hidden = 0";

    private static readonly RankFeedPosition Here = new("sqlite");

    private readonly Action<Action<PreparedConnection>> onReader;

    // The writer's thread only: the update hook and the end of a batch run there.
    private readonly HashSet<long> touched = [];

    private readonly Lock gate = new();
    private HashSet<long> committed = [];
    private volatile bool following;

    // The hook's delegate, kept alive as long as the connection may call it.
    private readonly delegate_update onUpdate;

    /// <param name="onReader">Runs work on one of the store's read connections.</param>
    public SqliteRankFeed(Action<Action<PreparedConnection>> onReader)
    {
        this.onReader = onReader;
        onUpdate = OnRowChanged;
    }

    /// <summary>Follows the rows changed through this connection; answers it. The writer's is the one
    /// that matters; the checkpointer's changes no rows.</summary>
    public PreparedConnection Attach(PreparedConnection connection)
    {
        raw.sqlite3_update_hook(connection.Connection.Handle, onUpdate, null);
        return connection;
    }

    /// <summary>On the writer's thread after each batch: its transactions have ended, so what they
    /// changed is in the database (or was rolled back) for every reader.</summary>
    public void AfterBatch()
    {
        if (touched.Count == 0)
        {
            return;
        }

        if (following)
        {
            lock (gate)
            {
                committed.UnionWith(touched);
            }
        }

        touched.Clear();
    }

    public Task<RankFeedPosition> ReadAllAsync(Action<long, long> add, CancellationToken ct)
    {
        // A batch that ends after this is handed over; one that ended before is in the read below.
        following = true;
        onReader(c =>
        {
            using var r = c.Command($"SELECT score, id FROM accounts WHERE {OnBoard}").ExecuteReader();
            while (r.Read())
            {
                add(r.GetInt64(0), r.GetInt64(1));
            }
        });
        return Task.FromResult(Here);
    }

    public Task<RankChanges> ReadChangesAsync(RankFeedPosition from, CancellationToken ct)
    {
        HashSet<long> ids;
        lock (gate)
        {
            if (committed.Count == 0)
            {
                return Task.FromResult(new RankChanges([], Here));
            }

            ids = committed;
            committed = [];
        }

        var changes = new List<RankChange>(ids.Count);
        onReader(c =>
        {
            var read = c.Command($"SELECT score FROM accounts WHERE id = $id AND {OnBoard}");
            foreach (var id in ids)
            {
                var score = read.With("$id", id).ExecuteScalar();
                changes.Add(score is long s ? new RankChange(id, s, true) : new RankChange(id, 0, false));
            }
        });
        return Task.FromResult(new RankChanges(changes, Here));
    }

    private void OnRowChanged(object userData, int type, utf8z database, utf8z table, long rowid)
    {
        if (table.utf8_to_string() == "accounts")
        {
            touched.Add(rowid);
        }
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
