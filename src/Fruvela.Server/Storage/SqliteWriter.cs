using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Fruvela.Server.Storage;

/// <summary>
/// The store's single writer: one thread commits whatever writes are waiting in one transaction
/// (group commit), each in its own savepoint, and answers each only after that commit; a second
/// thread copies the WAL into the database file (checkpoints) without blocking it.
/// </summary>
internal sealed class SqliteWriter : IDisposable
{
    private const int MaxBatch = 256;

    private readonly Func<PreparedConnection> open;
    private readonly Action? afterBatch;
    private readonly WriteQueue writes;
    private volatile bool closed;
    private readonly Thread writerThread;
    private readonly Thread checkpointThread;
    private readonly FileStream? databaseSync;

    /// <param name="open">Opens a connection to the database.</param>
    /// <param name="databaseSync">The database file, only ever flushed to disk, or null for none.</param>
    /// <param name="queueLimit">The writes that may wait at most; past it a write is refused as busy.</param>
    /// <param name="afterBatch">Runs on the writer's thread after each batch, once its transactions
    /// have committed or rolled back.</param>
    public SqliteWriter(Func<PreparedConnection> open, FileStream? databaseSync, int queueLimit, Action? afterBatch = null)
    {
        this.open = open;
        this.afterBatch = afterBatch;
        this.databaseSync = databaseSync;
        writes = new WriteQueue(Math.Max(1, queueLimit));

        // Every write waits for this one thread: under a busy machine it should be the last to wait.
        writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "SQLite writer", Priority = ThreadPriority.AboveNormal };
        writerThread.Start();
        checkpointThread = new Thread(CheckpointLoop) { IsBackground = true, Name = "SQLite checkpoints" };
        checkpointThread.Start();
    }

    /// <summary>Queues a write; it runs inside the writer's transaction, and the answer comes after
    /// the commit. A write that returns Commit = false, or throws, is rolled back alone.</summary>
    /// <remarks>A write may run without a savepoint (saving two statements) when it is one statement
    /// (SQLite undoes a failing statement whole by itself) or when what its earlier statements leave
    /// behind if a later one fails does no harm; it must not ask for a rollback.</remarks>
    internal Task<T> WriteAsync<T>(Func<PreparedConnection, SqliteTransaction, (T Result, bool Commit)> work, bool withoutSavepoint = false)
    {
        ObjectDisposedException.ThrowIf(closed, this);
        var op = new WriteOp<T>(work, withoutSavepoint);
        if (!writes.TryAdd(op))
        {
            throw new StoreBusyException("The SQLite write queue is full.");
        }

        if (writes.Stopped)
        {
            // The writer stopped as this write came in: it is answered here, if the writer did not take it.
            writes.FailLeft(new ObjectDisposedException(nameof(SqliteWriter)));
        }

        return op.Task;
    }

    /// <summary>For tests: a write that keeps the writer busy until released, so that the writes
    /// queued meanwhile run as one batch.</summary>
    internal Task HoldWriterAsync(ManualResetEventSlim release) => WriteAsync((c, tx) =>
    {
        release.Wait(TimeSpan.FromSeconds(30));
        return (0, true);
    });

    /// <summary>Writes waiting for the writer now (a gauge of the metrics).</summary>
    internal int Queued => writes.Count;

    /// <summary>For tests: waits until exactly this many writes wait in the queue.</summary>
    internal async Task WaitForQueuedAsync(int count)
    {
        var until = Environment.TickCount64 + 30_000;
        while (writes.Count != count)
        {
            if (Environment.TickCount64 > until)
            {
                throw new TimeoutException($"{writes.Count} writes queued, not {count}.");
            }

            await Task.Delay(5).ConfigureAwait(false);
        }
    }

    private void WriterLoop()
    {
        using var writer = open();
        // Checkpoints run on their own thread (below), so a commit rarely waits for one.
        // The WAL file keeps its size when the WAL starts over, unless a stall let it grow far past
        // what a few seconds of writes fill: cutting it back only for it to grow again gives the
        // file system blocks to free and allocate, and the next sync of either file waits for that.
        // A small page cache: each commit walks all of it (profiled), which a large one makes cost
        // more than the reads from the system's file cache it saves (64 MB gave logins and saves a
        // fifth to a third less rate than 4 MB).
        writer.Command("PRAGMA wal_autocheckpoint=0; PRAGMA journal_size_limit=536870912; PRAGMA cache_size=-4096").ExecuteNonQuery();
        var batch = new List<WriteOp>(MaxBatch);
        while (writes.WaitForWrites(() => closed))
        {
            if (Volatile.Read(ref catchUp) == 1)
            {
                // The few pages written since the background checkpoint; with them in the database
                // file the next transaction starts the WAL from its beginning again.
                try
                {
                    writer.Command("PRAGMA wal_checkpoint(PASSIVE)").ExecuteNonQuery();
                }
                catch (SqliteException)
                {
                    // Busy: the WAL starts over another time.
                }

                Volatile.Write(ref catchUp, 0);
                caughtUp.Set();
            }

            batch.Clear();
            while (batch.Count < MaxBatch && writes.TryTake(out var op))
            {
                batch.Add(op);
            }

            RunBatch(writer, batch);
            afterBatch?.Invoke();
        }

        writes.Stop();
        writes.FailLeft(new ObjectDisposedException(nameof(SqliteWriter)));
    }

    /// <summary>
    /// Runs the writes in one transaction, each in its own savepoint: a write that fails or refuses is
    /// rolled back alone and the rest go on. Each write is answered after the commit by what happened
    /// to it. When SQLite rolls the whole transaction back itself (a full disk, an I/O error), the writes
    /// run so far in it are answered as failed and the rest run in a new transaction.
    /// </summary>
    private static void RunBatch(PreparedConnection writer, List<WriteOp> batch)
    {
        var next = 0;
        while (next < batch.Count)
        {
            var ran = new List<WriteOp>(batch.Count - next);
            SqliteTransaction? tx = null;
            try
            {
                tx = writer.Connection.BeginTransaction();
                var lost = false;
                for (; next < batch.Count && !lost; next++)
                {
                    var op = batch[next];
                    ran.Add(op);
                    if (!op.WithoutSavepoint)
                    {
                        writer.Command("SAVEPOINT op", tx).ExecuteNonQuery();
                    }

                    var keep = op.Run(writer, tx);
                    if (!InTransaction(writer))
                    {
                        lost = true;
                        break;
                    }

                    if (!op.WithoutSavepoint)
                    {
                        if (!keep)
                        {
                            writer.Command("ROLLBACK TO op", tx).ExecuteNonQuery();
                        }

                        writer.Command("RELEASE op", tx).ExecuteNonQuery();
                    }
                }

                if (lost)
                {
                    next++;
                    var error = new InvalidOperationException("The database rolled the transaction back; the write was not stored.");
                    foreach (var op in ran)
                    {
                        op.Fail(error);
                    }

                    continue;
                }

                tx.Commit();
                foreach (var op in ran)
                {
                    op.Complete();
                }
            }
            catch (Exception e)
            {
                // The transaction could not be begun, rolled back or committed: nothing of it stands.
                foreach (var op in ran)
                {
                    op.Fail(e);
                }

                if (ran.Count == 0 && next < batch.Count)
                {
                    batch[next++].Fail(e);
                }
                else if (next < batch.Count && ran.Count > 0 && ran[^1] == batch[next])
                {
                    next++;
                }
            }
            finally
            {
                try
                {
                    tx?.Dispose();
                }
                catch (SqliteException)
                {
                    // Already rolled back by SQLite.
                }
            }
        }
    }

    private static bool InTransaction(PreparedConnection c) => SQLitePCL.raw.sqlite3_get_autocommit(c.Connection.Handle) == 0;

    /// <summary>WAL frames (pages) left for the writer to copy at most, unless the WAL is huge.</summary>
    private const int CatchUpFrames = 512;
    private const int ForceCatchUpFrames = 256 * 1024;

    /// <summary>The writer's pause (a sync of the last pages) at most this often.</summary>
    private const int CatchUpEveryMs = 2000;
    private readonly ManualResetEventSlim closing = new();
    private readonly ManualResetEventSlim caughtUp = new();
    private int catchUp;

    /// <summary>
    /// Copies committed pages from the WAL into the database file without blocking the writer or
    /// readers. The WAL can only start over once all of it is in the database file, and new
    /// commits keep arriving meanwhile, so when little is left the writer copies the rest
    /// between two batches (a short pause), and then starts the WAL from its beginning again.
    /// </summary>
    private void CheckpointLoop()
    {
        using var checkpointer = open();
        var lastCatchUp = 0L;
        while (!closing.IsSet)
        {
            var wait = 200;
            try
            {
                using var r = checkpointer.Command("PRAGMA wal_checkpoint(PASSIVE)").ExecuteReader();
                if (r.Read())
                {
                    var log = r.GetInt64(1);
                    var left = log - r.GetInt64(2);
                    wait = left > CatchUpFrames ? 5 : 200;
                    var due = Environment.TickCount64 - lastCatchUp > CatchUpEveryMs;
                    if (log > 0 && due && (left < CatchUpFrames || log > ForceCatchUpFrames))
                    {
                        lastCatchUp = Environment.TickCount64;
                        r.Close();
                        // Put what this thread copied on the disk first: the writer's own sync
                        // then covers only its last few pages, and it pauses that much less.
                        databaseSync?.Flush(flushToDisk: true);
                        checkpointer.Command("PRAGMA wal_checkpoint(PASSIVE)").ExecuteNonQuery();
                        // Hand over to the writer and stay off the file until it is done.
                        caughtUp.Reset();
                        Volatile.Write(ref catchUp, 1);
                        WaitHandle.WaitAny([caughtUp.WaitHandle, closing.WaitHandle], 1000);
                    }
                }
            }
            catch (SqliteException)
            {
                // Busy: the next round tries again.
            }

            closing.Wait(wait);
        }
    }

    private abstract class WriteOp(bool withoutSavepoint)
    {
        public bool WithoutSavepoint { get; } = withoutSavepoint;

        /// <summary>Runs the write; false when its changes are to be rolled back. Never throws: an
        /// error is kept and answered after the commit.</summary>
        public abstract bool Run(PreparedConnection c, SqliteTransaction tx);

        public abstract void Complete();

        public abstract void Fail(Exception e);
    }

    private sealed class WriteOp<T>(Func<PreparedConnection, SqliteTransaction, (T Result, bool Commit)> work, bool withoutSavepoint) : WriteOp(withoutSavepoint)
    {
        private readonly TaskCompletionSource<T> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;
        private Exception? error;

        public Task<T> Task => completion.Task;

        public override bool Run(PreparedConnection c, SqliteTransaction tx)
        {
            try
            {
                (result, var commit) = work(c, tx);
                return commit;
            }
            catch (Exception e)
            {
                error = e;
                return false;
            }
        }

        public override void Complete()
        {
            if (error is null)
            {
                completion.TrySetResult(result!);
            }
            else
            {
                completion.TrySetException(error);
            }
        }

        public override void Fail(Exception e) => completion.TrySetException(e);
    }

    /// <summary>The writer finishes what is queued, then closes its connection; the checkpoints stop.</summary>
    public void Dispose()
    {
        closed = true;
        writes.Wake();
        writerThread.Join();
        closing.Set();
        checkpointThread.Join();
        closing.Dispose();
        caughtUp.Dispose();
        writes.Dispose();
    }

    /// <summary>
    /// The writes waiting for the writer, and the writer's sleep: a write that comes in while the
    /// writer sleeps wakes it straight away (a channel's wait would first pass through a thread of
    /// the pool, a second hop before every batch).
    /// </summary>
    private sealed class WriteQueue(int limit) : IDisposable
    {
        private readonly ConcurrentQueue<WriteOp> queue = new();
        private readonly SemaphoreSlim wake = new(0);
        private int count;
        private int sleeping;
        private volatile bool stopped;

        public int Count => Volatile.Read(ref count);

        /// <summary>True once the writer has stopped taking writes.</summary>
        public bool Stopped => stopped;

        public bool TryAdd(WriteOp op)
        {
            if (Interlocked.Increment(ref count) > limit)
            {
                Interlocked.Decrement(ref count);
                return false;
            }

            queue.Enqueue(op);
            if (Volatile.Read(ref sleeping) == 1 && Interlocked.Exchange(ref sleeping, 0) == 1)
            {
                wake.Release();
            }

            return true;
        }

        public bool TryTake(out WriteOp op)
        {
            if (!queue.TryDequeue(out op!))
            {
                return false;
            }

            Interlocked.Decrement(ref count);
            return true;
        }

        /// <summary>Sleeps until a write is queued; false once closed and nothing is left.</summary>
        public bool WaitForWrites(Func<bool> closed)
        {
            while (queue.IsEmpty)
            {
                if (closed())
                {
                    return false;
                }

                // Announced before the last look at the queue: a write queued after that look sees it.
                Interlocked.Exchange(ref sleeping, 1);
                if (queue.IsEmpty && !closed())
                {
                    wake.Wait();
                }

                Interlocked.Exchange(ref sleeping, 0);
            }

            return true;
        }

        /// <summary>Wakes the writer to see that it is closed.</summary>
        public void Wake() => wake.Release();

        public void Stop() => stopped = true;

        /// <summary>Answers every write still queued with the error.</summary>
        public void FailLeft(Exception e)
        {
            while (TryTake(out var op))
            {
                op.Fail(e);
            }
        }

        public void Dispose() => wake.Dispose();
    }
}
