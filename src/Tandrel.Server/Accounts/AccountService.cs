using System.Net.Mail;

namespace Tandrel.Server.Accounts;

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

    public AccountService(AccountStore store, PasswordHasher hasher, LoginThrottle throttle, TandrelServerOptions options)
    {
        _store = store;
        _hasher = hasher;
        _throttle = throttle;
        _options = options;
    }

    public AccountStore Store => _store;

    public string PasswordTooShort => $"Password must be at least {_options.MinPasswordLength} characters long";

    public static bool IsValidEmail(string email) =>
        email.Length is > 2 and <= 254
        && !email.Any(char.IsWhiteSpace)
        && MailAddress.TryCreate(email, out var parsed)
        && parsed.Address == email
        && parsed.Host.Contains('.');

    public string? CheckNewPassword(string password) =>
        password.Length < _options.MinPasswordLength ? PasswordTooShort : null;

    public string HashPassword(string password) => _hasher.Hash(password);

    public async Task<AccountResult> CreateAsync(string email, string password, CancellationToken cancellation)
    {
        email = email.Trim();
        if (!IsValidEmail(email)) return new(false, InvalidEmail);
        if (CheckNewPassword(password) is { } problem) return new(false, problem);
        var (outcome, id) = await _store.CreateAsync(email, _hasher.Hash(password), cancellation);
        return outcome == CreateAccountOutcome.Duplicate ? new(false, DuplicateEmail) : new(true, "", id, email);
    }

    public async Task<AccountResult> LoginAsync(string email, string password, string client, CancellationToken cancellation)
    {
        email = email.Trim();
        var key = AccountStore.EmailKey(email);
        if (_throttle.IsBlocked(key, client)) return new(false, TooManyAttempts);
        var account = email.Length == 0 ? null : await _store.FindByEmailAsync(email, cancellation);
        var valid = account is null ? DummyVerify(password) : _hasher.Verify(password, account.PasswordHash);
        if (!valid || account is null)
        {
            _throttle.RecordFailure(key, client);
            return new(false, BadCredentials);
        }
        var token = await _store.CreateSessionAsync(account.Id, _options.SessionLifetime, cancellation);
        return new(true, "", account.Id, account.Email, token);
    }

    private bool DummyVerify(string password)
    {
        _hasher.VerifyDummy(password);
        return false;
    }

    public async Task LogoutAsync(string token, CancellationToken cancellation)
    {
        if (token.Length > 0) await _store.RevokeSessionAsync(token, cancellation);
    }
}
