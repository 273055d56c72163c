using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Fruvela.Server.Storage;

/// <summary>
/// The players' order from the embedded store, which one process serves: SQLite tells the writer's
/// connection of every accounts row it changes (its update hook) and of every commit (its commit
/// hook); the numbers of the rows a commit changed are read again, on the writer itself, so each
/// read comes after the commit it follows. A number may be read again when it did not change in
/// the end (a write rolled back), which does no harm.
/// </summary>
internal sealed class SqliteRankFeed : IRankFeed
{
    /// <summary>Which accounts the board shows; accounts kept off it drop out of the order here.</summary>
    internal const string OnBoard = "1";

    private static readonly RankFeedPosition Here = new("sqlite");

    private readonly Func<Func<PreparedConnection, SqliteTransaction, RankChanges>, Task<RankChanges>> onWriter;
    private readonly Func<Action<long, long>, int> readAll;

    // Used on the writer's thread only: the hooks run there, and so do the reads of changes.
    private readonly HashSet<long> touched = [];
    private HashSet<long> committed = [];
    private bool following;

    // The hooks' delegates, kept alive as long as the connection may call them.
    private readonly delegate_update onUpdate;
    private readonly delegate_commit onCommit;

    /// <param name="onWriter">Runs work on the store's writer, in its transaction, after every write queued before.</param>
    /// <param name="readAll">Hands every account's credit and number to add, on a reader.</param>
    public SqliteRankFeed(Func<Func<PreparedConnection, SqliteTransaction, RankChanges>, Task<RankChanges>> onWriter, Func<Action<long, long>, int> readAll)
    {
        this.onWriter = onWriter;
        this.readAll = readAll;
        onUpdate = OnRowChanged;
        onCommit = OnCommit;
    }

    /// <summary>Follows the changes made through this connection (the writer's); answers it.</summary>
    public PreparedConnection Attach(PreparedConnection writer)
    {
        raw.sqlite3_update_hook(writer.Connection.Handle, onUpdate, null);
        raw.sqlite3_commit_hook(writer.Connection.Handle, onCommit, null);
        return writer;
    }

    public async Task<RankFeedPosition> ReadAllAsync(Action<long, long> add, CancellationToken ct)
    {
        // From the writer's next turn on, every change is kept; the whole read begins after that
        // turn's commit, so it sees every change made before.
        await onWriter((_, _) =>
        {
            following = true;
            touched.Clear();
            committed.Clear();
            return new RankChanges([], Here);
        }).ConfigureAwait(false);
        readAll(add);
        return Here;
    }

    public Task<RankChanges> ReadChangesAsync(RankFeedPosition from, CancellationToken ct) => onWriter((c, tx) =>
    {
        if (committed.Count == 0)
        {
            return new RankChanges([], Here);
        }

        var ids = committed;
        committed = [];
        var changes = new List<RankChange>(ids.Count);
        var read = c.Command($"SELECT score FROM accounts WHERE id = $id AND {OnBoard}", tx);
        foreach (var id in ids)
        {
            var score = read.With("$id", id).ExecuteScalar();
            changes.Add(score is long s ? new RankChange(id, s, true) : new RankChange(id, 0, false));
        }

        return new RankChanges(changes, Here);
    });

    private void OnRowChanged(object userData, int type, utf8z database, utf8z table, long rowid)
    {
        if (following && table.utf8_to_string() == "accounts")
        {
            touched.Add(rowid);
        }
    }

    private int OnCommit(object userData)
    {
        if (touched.Count > 0)
        {
            committed.UnionWith(touched);
            touched.Clear();
        }

        return 0;
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
