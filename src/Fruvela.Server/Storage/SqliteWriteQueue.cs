using System.Collections.Concurrent;

namespace Fruvela.Server.Storage;

/// <summary>
/// The writes waiting for the SQLite writer, who runs them (the writer's role: one at a time), and
/// the writer thread's sleep. A write that comes in while nobody runs writes is run by the request's
/// own thread (see <see cref="TryTakeRole"/>); one that finds the role taken wakes the writer thread
/// if it sleeps, straight away (a channel's wait would first pass through a thread of the pool).
/// </summary>
internal sealed class SqliteWriteQueue<T>(int limit) : IDisposable
{
    private readonly ConcurrentQueue<T> queue = new();
    private readonly SemaphoreSlim wake = new(0);
    private int count;
    private int sleeping;
    private int role;
    private volatile bool stopped;

    public int Count => Volatile.Read(ref count);

    public bool IsEmpty => queue.IsEmpty;

    /// <summary>True once the writer has stopped taking writes.</summary>
    public bool Stopped => stopped;

    /// <summary>Queues the write unless the queue is full.</summary>
    public bool TryAdd(T op)
    {
        if (Interlocked.Increment(ref count) > limit)
        {
            Interlocked.Decrement(ref count);
            return false;
        }

        queue.Enqueue(op);
        return true;
    }

    public bool TryTake(out T op)
    {
        if (!queue.TryDequeue(out op!))
        {
            return false;
        }

        Interlocked.Decrement(ref count);
        return true;
    }

    /// <summary>Takes the writer's role when nobody holds it; only its holder takes writes to run.</summary>
    public bool TryTakeRole() => Interlocked.CompareExchange(ref role, 1, 0) == 0;

    /// <summary>Gives the role back; writes queued meanwhile wake the writer thread.</summary>
    public void GiveRoleBack()
    {
        Interlocked.Exchange(ref role, 0);
        if (!queue.IsEmpty)
        {
            WakeIfSleeping();
        }
    }

    /// <summary>Wakes the writer thread if it sleeps (announced before its last look at the queue
    /// and the role, so a write queued or a role given back after that look wakes it).</summary>
    public void WakeIfSleeping()
    {
        if (Volatile.Read(ref sleeping) == 1 && Interlocked.Exchange(ref sleeping, 0) == 1)
        {
            wake.Release();
        }
    }

    /// <summary>For the writer thread: sleeps until writes are queued and it holds the role; false
    /// once closed and nothing is left (then it holds the role for good, once its holder is done).</summary>
    public bool WaitForWritesAndRole(Func<bool> closed)
    {
        while (true)
        {
            if (queue.IsEmpty && closed())
            {
                while (!TryTakeRole())
                {
                    Thread.Sleep(1);
                }

                return false;
            }

            if (!queue.IsEmpty && TryTakeRole())
            {
                if (!queue.IsEmpty)
                {
                    return true;
                }

                // Run meanwhile by the request that queued it.
                Interlocked.Exchange(ref role, 0);
                continue;
            }

            Interlocked.Exchange(ref sleeping, 1);
            if ((queue.IsEmpty || Volatile.Read(ref role) == 1) && !closed())
            {
                wake.Wait();
            }

            Interlocked.Exchange(ref sleeping, 0);
        }
    }

    /// <summary>Wakes the writer thread to see that it is closed.</summary>
    public void Wake() => wake.Release();

    public void Stop() => stopped = true;

    /// <summary>Takes every write still queued, to answer each with a failure.</summary>
    public void FailLeft(Action<T> fail)
    {
        while (TryTake(out var op))
        {
            fail(op);
        }
    }

    public void Dispose() => wake.Dispose();
}
