/*
 * Runs as a hosted background loop: ExecuteAsync awaits one pass of RunOnceAsync, then the next
 * timer tick, so passes of the loop never overlap. Both the timer and the cutoffs read the
 * injected TimeProvider. A pass prunes the ledger first and the login counts second, so a failing
 * ledger prune also puts off the other until a later pass.
 */
using Fruvela.Server.Security;
using Fruvela.Server.Storage;

namespace Fruvela.Server;

/// <summary>Once at start and then every hour: drops ledger rows past their retention and
/// failed-login counts whose window has ended.</summary>
internal sealed partial class Housekeeping(IGameStore store, ILoginLimiter limiter, FruvelaServerOptions options, TimeProvider time, ILogger<Housekeeping> logger) : BackgroundService
{
    private static readonly TimeSpan Every = TimeSpan.FromHours(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Every, time);
        do
        {
            try
            {
                // Failures are caught inside the loop, so one bad pass costs only a log line and
                // the next tick tries again. Cancellation passes the filter and ends the loop.
                await RunOnceAsync(stoppingToken).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                LogFailed(e.GetType().Name, e.Message);
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false));
    }

    public async Task RunOnceAsync(CancellationToken ct)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var dropped = await store.PruneLedgerAsync(now - (long)options.LedgerRetention.TotalMilliseconds, ct).ConfigureAwait(false);
        if (dropped > 0)
        {
            LogPruned(dropped);
        }

        // The in-memory limiter needs no call here: it sweeps its own ended windows while
        // reserving.
        if (limiter is PostgresLoginLimiter pg)
        {
            await pg.PruneAsync(now, ct).ConfigureAwait(false);
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Dropped {Count} credit ledger rows past their retention")]
    private partial void LogPruned(long count);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Housekeeping failed: {ExceptionType}: {ExceptionMessage}")]
    private partial void LogFailed(string exceptionType, string exceptionMessage);
}
