using System.Threading.Channels;
using Npgsql;

namespace Fruvela.Server.Storage;

/// <summary>
/// Score saves that arrive together go to the database as one batch: one round trip and one
/// commit, whose wait for the disk they share. Each save is answered only after that commit, with
/// its own outcome. A few batches run at once, so saves arriving while one commits form the next.
/// </summary>
internal sealed class PostgresSaveBatcher : IAsyncDisposable
{
    private const int MaxBatch = 128;

    private readonly NpgsqlDataSource dataSource;
    private readonly Func<ScoreSaveRequest, NpgsqlBatchCommand> statement;
    private readonly Channel<PendingSave> saves;
    private readonly int queueLimit;
    private readonly Task[] runners;
    private int queued;

    /// <param name="statement">The save's statement; it answers one row when the save is stored, whose
    /// first column tells whether the save is unusual, and none when it is not.</param>
    /// <param name="runners">Batches in flight at most (each holds one pooled connection meanwhile).</param>
    /// <param name="queueLimit">Saves that may wait at most; past it a save is refused as busy.</param>
    public PostgresSaveBatcher(NpgsqlDataSource dataSource, Func<ScoreSaveRequest, NpgsqlBatchCommand> statement, int runners, int queueLimit)
    {
        this.dataSource = dataSource;
        this.statement = statement;
        this.queueLimit = Math.Max(1, queueLimit);
        saves = Channel.CreateUnbounded<PendingSave>(new UnboundedChannelOptions { SingleReader = false, SingleWriter = false });
        this.runners = new Task[Math.Max(1, runners)];
        for (var i = 0; i < this.runners.Length; i++)
        {
            this.runners[i] = Task.Run(RunAsync);
        }
    }

    /// <summary>Saves waiting for a batch.</summary>
    internal int Queued => Volatile.Read(ref queued);

    /// <summary>The save's outcome, once it is committed (or refused).</summary>
    public Task<SaveOutcome> SaveAsync(ScoreSaveRequest save)
    {
        if (Interlocked.Increment(ref queued) > queueLimit)
        {
            Interlocked.Decrement(ref queued);
            throw new StoreBusyException("The PostgreSQL score-save queue is full.");
        }

        var pending = new PendingSave(save);
        if (!saves.Writer.TryWrite(pending))
        {
            Interlocked.Decrement(ref queued);
            throw new ObjectDisposedException(nameof(PostgresSaveBatcher));
        }

        return pending.Completion.Task;
    }

    private async Task RunAsync()
    {
        var batch = new List<PendingSave>(MaxBatch);
        var reader = saves.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var pending))
            {
                batch.Add(pending);
            }

            Interlocked.Add(ref queued, -batch.Count);
            if (batch.Count > 0)
            {
                await RunBatchAsync(batch).ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// The saves in one implicit transaction, their rows locked in e-mail order (stable, so two saves
    /// of one account keep their order), so that batches running at once, here or on another
    /// instance, cannot deadlock on each other. Should the database refuse the batch (a deadlock with
    /// a transfer, a save it cannot store), nothing of it stands, and each save runs again alone for
    /// its own outcome.
    /// </summary>
    private async Task RunBatchAsync(List<PendingSave> batch)
    {
        var ordered = batch.Count == 1 ? batch : [.. batch.OrderBy(p => p.Save.EmailKey, StringComparer.Ordinal)];
        try
        {
            await using var connection = await dataSource.OpenConnectionAsync().ConfigureAwait(false);
            await using var command = new NpgsqlBatch(connection);
            foreach (var pending in ordered)
            {
                command.BatchCommands.Add(statement(pending.Save));
            }

            var outcomes = await ExecuteAsync(command).ConfigureAwait(false);
            for (var i = 0; i < ordered.Count; i++)
            {
                ordered[i].Completion.TrySetResult(outcomes[i]);
            }
        }
        catch (PostgresException) when (ordered.Count > 1)
        {
            foreach (var pending in ordered)
            {
                await RunAloneAsync(pending).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            foreach (var pending in ordered)
            {
                pending.Completion.TrySetException(e);
            }
        }
    }

    private async Task RunAloneAsync(PendingSave pending)
    {
        try
        {
            await using var command = dataSource.CreateBatch();
            command.BatchCommands.Add(statement(pending.Save));
            pending.Completion.TrySetResult((await ExecuteAsync(command).ConfigureAwait(false))[0]);
        }
        catch (Exception e)
        {
            pending.Completion.TrySetException(e);
        }
    }

    /// <summary>Runs the batch and reads each save's outcome from its own result set.</summary>
    private static async Task<SaveOutcome[]> ExecuteAsync(NpgsqlBatch command)
    {
        var outcomes = new SaveOutcome[command.BatchCommands.Count];
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        for (var i = 0; i < outcomes.Length; i++)
        {
            if (i > 0 && !await reader.NextResultAsync().ConfigureAwait(false))
            {
                throw new InvalidOperationException($"The save batch answered {i} result sets for {outcomes.Length} saves.");
            }

            outcomes[i] = !await reader.ReadAsync().ConfigureAwait(false) ? SaveOutcome.SessionRefused
                : reader.GetBoolean(0) ? SaveOutcome.StoredUnusual
                : SaveOutcome.Stored;
        }

        // Reading on to the batch's end takes in an error of the commit itself.
        if (await reader.NextResultAsync().ConfigureAwait(false))
        {
            throw new InvalidOperationException($"The save batch answered more result sets than its {outcomes.Length} saves.");
        }

        return outcomes;
    }

    /// <summary>The saves queued are still run and answered; then the runners stop.</summary>
    public async ValueTask DisposeAsync()
    {
        saves.Writer.TryComplete();
        await Task.WhenAll(runners).ConfigureAwait(false);
    }

    private sealed class PendingSave(ScoreSaveRequest save)
    {
        public ScoreSaveRequest Save { get; } = save;

        // Answered from the runner: the request's own work goes on on another thread.
        public TaskCompletionSource<SaveOutcome> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}

/// <summary>One score save: credit and win for the e-mail's account when the session is its live one.</summary>
internal sealed record ScoreSaveRequest(string EmailKey, byte[] SessionHash, long NowMs, long Score, long Bonus);
