using Tandrel.Server.Limits;

namespace Tandrel.Server.Accounts;

/// <summary>
/// Login attempts, counted before the password is checked: per client address, per account and client together
/// (the lock a guesser meets), and per account alone, which only slows the checks (so nobody can lock another
/// golfer out). A client over its limit adds no further keys.
/// </summary>
internal sealed class LoginThrottle(IRateCounter counter, TandrelServerOptions options)
{
    private readonly RateLimit _perClient = new("login-client", options.FailedLoginsPerClient, options.FailedLoginWindow);
    private readonly RateLimit _perAccountAndClient = new("login-account-client", options.FailedLoginsPerAddress, options.FailedLoginWindow);
    private readonly RateLimit _perAccount = new("login-account", options.FailedLoginsBeforeSlowing, options.FailedLoginWindow);

    /// <summary>The attempt, counted; <see cref="Allowed"/> false when it must be refused without checking the password.</summary>
    public sealed record Attempt(bool Allowed, TimeSpan Delay, string EmailKey, string Client);

    public async ValueTask<Attempt> BeginAsync(string emailKey, string client, CancellationToken cancellation)
    {
        if (!await counter.TryTakeAsync(_perClient, client, cancellation)) return new(false, TimeSpan.Zero, emailKey, client);
        if (!await counter.TryTakeAsync(_perAccountAndClient, emailKey + "\n" + client, cancellation)) return new(false, TimeSpan.Zero, emailKey, client);
        var slow = !await counter.TryTakeAsync(_perAccount, emailKey, cancellation);
        return new(true, slow ? options.SlowLoginDelay : TimeSpan.Zero, emailKey, client);
    }

    /// <summary>A good password: the attempt does not count against anyone.</summary>
    public async ValueTask SucceededAsync(Attempt attempt, CancellationToken cancellation)
    {
        await counter.RefundAsync(_perClient, attempt.Client, cancellation);
        await counter.RefundAsync(_perAccountAndClient, attempt.EmailKey + "\n" + attempt.Client, cancellation);
        await counter.RefundAsync(_perAccount, attempt.EmailKey, cancellation);
    }
}
