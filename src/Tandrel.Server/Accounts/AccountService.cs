/*
 * Applies the rules for new accounts and logins on top of the account store, the password hasher,
 * the login throttle and the rate counters. Creation validates its input, takes from two rate
 * limits and only then hashes and stores. Login asks the throttle first, checks the password,
 * reports success back and opens a session. Expected refusals come back as an AccountResult with a
 * message for the user, not as exceptions.
 */
using System.Net.Mail;
using Tandrel.Server.Limits;

namespace Tandrel.Server.Accounts;

/// <summary>
/// A failure carries only its message. A success has an empty message and the account's id and
/// email; the token is filled by login alone.
/// </summary>
internal sealed record AccountResult(bool Success, string Message, int UserId = 0, string Email = "", string Token = "");

/// <summary>Account creation, login and logout, shared by the account endpoint and the reset pages.</summary>
internal sealed class AccountService
{
    public const string BadCredentials = "Invalid email address or password";
    public const string TooManyAttempts = "Too many failed login attempts, please try again later";
    public const string InvalidEmail = "Please enter a valid email address";
    public const string DuplicateEmail = "An account with this email address already exists";

    private readonly AccountStore _store;
    private readonly PasswordHasher _hasher;
    private readonly LoginThrottle _throttle;
    private readonly TandrelServerOptions _options;

    private readonly TimeProvider _clock;
    private readonly IRateCounter _rates;
    private readonly RateLimit _creationsPerClient, _creationsPerAddress;

    private readonly CommonPasswords _common;

    public AccountService(AccountStore store, PasswordHasher hasher, LoginThrottle throttle, TandrelServerOptions options, TimeProvider clock,
        IRateCounter rates, CommonPasswords common)
    {
        _common = common;
        _clock = clock;
        _rates = rates;
        // Both limits share one window but are counted under separate names, one per client and
        // one per email address.
        _creationsPerClient = new("create-client", options.Limits.AccountsPerClient, options.Limits.AccountCreationWindow);
        _creationsPerAddress = new("create-address", options.Limits.AccountCreationsPerAddress, options.Limits.AccountCreationWindow);
        _store = store;
        _hasher = hasher;
        _throttle = throttle;
        _options = options;
    }

    public AccountStore Store => _store;

    public string PasswordTooShort => $"Password must be at least {_options.MinPasswordLength} characters long";

    public static bool IsValidEmail(string email) =>
        email.Length is > 2 and <= 254
        && !email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))
        && MailAddress.TryCreate(email, out var parsed)
        && parsed.Address == email
        && parsed.Host.Contains('.');

    public const string CommonPassword = "This password is one of the most common ones; please choose another";

    /// <summary>
    /// Returns the text to show the user, or null when the password is acceptable. The upper bound
    /// is the endpoint's own field limit; a longer password could be stored but never sent in a
    /// login form.
    /// </summary>
    public string? CheckNewPassword(string password) =>
        password.Length < _options.MinPasswordLength ? PasswordTooShort
        : password.Length > _options.Limits.MaxAccountFieldLength ? $"Password must be at most {_options.Limits.MaxAccountFieldLength} characters long"
        : _common.Contains(password) ? CommonPassword
        : null;

    public string HashPassword(string password) => _hasher.Hash(password);

    /// <summary>
    /// Invalid addresses and rejected passwords return before the counters, so they use up neither
    /// limit. When the client limit refuses, the address limit is not touched.
    /// </summary>
    public async Task<AccountResult> CreateAsync(string email, string password, string client, CancellationToken cancellation)
    {
        email = email.Trim();
        if (!IsValidEmail(email)) return new(false, InvalidEmail);
        if (CheckNewPassword(password) is { } problem) return new(false, problem);
        // Counted before the hash is made: each hash costs every other request some time.
        if (!await _rates.TryTakeAsync(_creationsPerClient, client, cancellation)
            || !await _rates.TryTakeAsync(_creationsPerAddress, AccountStore.EmailKey(email), cancellation))
            return new(false, AccountEndpoint.TooManyAccounts);
        // The store reports a duplicate only here, so an attempt on an existing address has
        // already counted against both limits.
        var (outcome, id) = await _store.CreateAsync(email, _hasher.Hash(password), cancellation);
        return outcome == CreateAccountOutcome.Duplicate ? new(false, DuplicateEmail) : new(true, "", id, email);
    }

    public async Task<AccountResult> LoginAsync(string email, string password, string client, CancellationToken cancellation)
    {
        email = email.Trim();
        // Comes before the account lookup, so unknown addresses are throttled like known ones.
        var attempt = await _throttle.BeginAsync(AccountStore.EmailKey(email), client, cancellation);
        if (!attempt.Allowed) return new(false, TooManyAttempts);
        // Waits on the injected clock, and ends early if the request is aborted.
        if (attempt.Delay > TimeSpan.Zero) await Task.Delay(attempt.Delay, _clock, cancellation);
        var account = email.Length == 0 ? null : await _store.FindByEmailAsync(email, cancellation);
        // An unknown address runs the hasher's dummy check instead of returning at once, and both
        // failures give the same message, so the answer does not name which part was wrong.
        var valid = account is null ? DummyVerify(password) : _hasher.Verify(password, account.PasswordHash);
        if (!valid || account is null) return new(false, BadCredentials);
        // Reached only with a correct password; a failed login returns without a further call to
        // the throttle.
        await _throttle.SucceededAsync(attempt, cancellation);
        // The work factor has grown since this hash was made: the password is at hand, so it is hashed anew.
        if (_hasher.NeedsRehash(account.PasswordHash))
            await _store.SetPasswordHashAsync(account.Id, account.PasswordHash, _hasher.Hash(password), cancellation);
        var token = await _store.CreateSessionAsync(account.Id, _options.SessionLifetime, cancellation);
        // Returns the email as stored with the account, which may differ from what was typed.
        return new(true, "", account.Id, account.Email, token);
    }

    private bool DummyVerify(string password)
    {
        _hasher.VerifyDummy(password);
        return false;
    }

    /// <summary>
    /// An empty token is a no-op, so logging out without a session still succeeds.
    /// </summary>
    public async Task LogoutAsync(string token, CancellationToken cancellation)
    {
        if (token.Length > 0) await _store.RevokeSessionAsync(token, cancellation);
    }
}
