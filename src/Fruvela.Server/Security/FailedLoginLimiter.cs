using System.Threading.RateLimiting;

namespace Fruvela.Server.Security;

/// <summary>
/// Counts failed logins per e-mail and per client address in fixed windows (the framework's
/// partitioned limiter). A login is refused before its check while either count is spent, so a
/// guesser learns nothing more until the window ends; successful logins cost nothing.
/// </summary>
internal sealed class FailedLoginLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<string> byEmail;
    private readonly PartitionedRateLimiter<string> byAddress;

    public FailedLoginLimiter(FruvelaServerOptions options)
    {
        byEmail = Create(options.FailedLoginsPerEmail, options.FailedLoginWindow);
        byAddress = Create(options.FailedLoginsPerAddress, options.FailedLoginWindow);
    }

    private static PartitionedRateLimiter<string> Create(int permits, TimeSpan window) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, permits),
            Window = window,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    public bool IsBlocked(string emailKey, string address) =>
        (byEmail.GetStatistics(emailKey)?.CurrentAvailablePermits ?? 1) <= 0
        || (byAddress.GetStatistics(address)?.CurrentAvailablePermits ?? 1) <= 0;

    public void RecordFailure(string emailKey, string address)
    {
        using var a = byEmail.AttemptAcquire(emailKey);
        using var b = byAddress.AttemptAcquire(address);
    }

    public void Dispose()
    {
        byEmail.Dispose();
        byAddress.Dispose();
    }
}
