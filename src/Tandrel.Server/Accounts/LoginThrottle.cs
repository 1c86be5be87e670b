using System.Threading.RateLimiting;

namespace Tandrel.Server.Accounts;

/// <summary>Counts failed logins per e-mail address and per client address in fixed windows; a full window refuses further attempts.</summary>
internal sealed class LoginThrottle : IDisposable
{
    private readonly PartitionedRateLimiter<string> _byAddress;
    private readonly PartitionedRateLimiter<string> _byClient;

    public LoginThrottle(TandrelServerOptions options)
    {
        _byAddress = Create(options.FailedLoginsPerAddress, options.FailedLoginWindow);
        _byClient = Create(options.FailedLoginsPerClient, options.FailedLoginWindow);
    }

    private static PartitionedRateLimiter<string> Create(int permits, TimeSpan window) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, permits),
            Window = window,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    public bool IsBlocked(string emailKey, string client) =>
        Available(_byAddress, emailKey) == 0 || Available(_byClient, client) == 0;

    public void RecordFailure(string emailKey, string client)
    {
        _byAddress.AttemptAcquire(emailKey).Dispose();
        _byClient.AttemptAcquire(client).Dispose();
    }

    private static long Available(PartitionedRateLimiter<string> limiter, string key) =>
        limiter.GetStatistics(key)?.CurrentAvailablePermits ?? 1;

    public void Dispose()
    {
        _byAddress.Dispose();
        _byClient.Dispose();
    }
}
