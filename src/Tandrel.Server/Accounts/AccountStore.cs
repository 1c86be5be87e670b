using Dapper;
using Tandrel.Server.Storage;

namespace Tandrel.Server.Accounts;

internal sealed record AccountUser(int Id, string Email, bool IsOperator);

internal sealed record StoredAccount(int Id, string Email, string PasswordHash);

internal enum CreateAccountOutcome { Created, Duplicate }

/// <summary>Accounts, session tokens and reset tokens.</summary>
internal sealed class AccountStore
{
    private readonly Database _database;
    private readonly TimeProvider _clock;
    private readonly ReadCache<string, AccountUser> _sessions;

    public AccountStore(Database database, TimeProvider clock, TandrelServerOptions options)
    {
        _database = database;
        _clock = clock;
        _sessions = new ReadCache<string, AccountUser>(clock, options.CacheLifetime);
    }

    private long Now => _clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>E-mail addresses are unique without regard to letter case.</summary>
    public static string EmailKey(string email) => email.Trim().ToUpperInvariant();

    public (CreateAccountOutcome Outcome, int Id) Create(string email, string passwordHash)
    {
        using var connection = _database.Open();
        try
        {
            var id = connection.ExecuteScalar<int>(
                "INSERT INTO users (email, email_key, password_hash, is_operator, created_at) VALUES (@Email, @Key, @Hash, 0, @Now) RETURNING id",
                new { Email = email.Trim(), Key = EmailKey(email), Hash = passwordHash, Now });
            return (CreateAccountOutcome.Created, id);
        }
        catch (Exception e) when (_database.IsUniqueViolation(e))
        {
            return (CreateAccountOutcome.Duplicate, 0);
        }
    }

    public StoredAccount? FindByEmail(string email)
    {
        using var connection = _database.Open();
        var row = connection.QuerySingleOrDefault<UserRow>(
            "SELECT id AS Id, email AS Email, password_hash AS PasswordHash FROM users WHERE email_key = @Key",
            new { Key = EmailKey(email) });
        return row is null ? null : new StoredAccount(row.Id, row.Email, row.PasswordHash);
    }

    public string CreateSession(int userId, TimeSpan lifetime)
    {
        var token = SecretTokens.Create();
        using var connection = _database.Open();
        connection.Execute("DELETE FROM sessions WHERE user_id = @UserId AND expires_at <= @Now", new { UserId = userId, Now });
        connection.Execute(
            "INSERT INTO sessions (token_hash, user_id, created_at, expires_at) VALUES (@Hash, @UserId, @Now, @Expires)",
            new { Hash = SecretTokens.HashOf(token), UserId = userId, Now, Expires = Now + (long)lifetime.TotalSeconds });
        return token;
    }

    /// <summary>The account of a valid, unexpired session token, or null.</summary>
    public AccountUser? FindSession(string token)
    {
        var hash = SecretTokens.HashOf(token);
        if (_sessions.TryGet(hash, out var cached)) return cached;
        var stamp = _sessions.Stamp;
        using var connection = _database.Open();
        var row = connection.QuerySingleOrDefault<UserRow>(
            "SELECT u.id AS Id, u.email AS Email, u.is_operator AS IsOperator, s.expires_at AS ExpiresAt FROM sessions s JOIN users u ON u.id = s.user_id WHERE s.token_hash = @Hash AND s.expires_at > @Now",
            new { Hash = hash, Now });
        if (row is null) return null;
        var user = new AccountUser(row.Id, row.Email, row.IsOperator != 0);
        _sessions.Set(hash, user, stamp, DateTimeOffset.FromUnixTimeSeconds(row.ExpiresAt));
        return user;
    }

    public bool RevokeSession(string token)
    {
        var hash = SecretTokens.HashOf(token);
        using var connection = _database.Open();
        var revoked = connection.Execute("DELETE FROM sessions WHERE token_hash = @Hash", new { Hash = hash }) > 0;
        _sessions.Remove(hash);
        return revoked;
    }

    /// <summary>Grants or removes the operator role; false when no account has that address.</summary>
    public bool SetOperator(string email, bool isOperator)
    {
        using var connection = _database.Open();
        var changed = connection.Execute("UPDATE users SET is_operator = @Flag WHERE email_key = @Key",
            new { Flag = isOperator ? 1 : 0, Key = EmailKey(email) }) > 0;
        var key = EmailKey(email);
        _sessions.RemoveWhere(u => EmailKey(u.Email) == key);
        return changed;
    }

    public string CreateResetToken(int userId, TimeSpan lifetime)
    {
        var token = SecretTokens.Create();
        using var connection = _database.Open();
        connection.Execute("DELETE FROM password_resets WHERE expires_at <= @Now OR used = 1", new { Now });
        connection.Execute("INSERT INTO password_resets (token_hash, user_id, expires_at, used) VALUES (@Hash, @UserId, @Expires, 0)",
            new { Hash = SecretTokens.HashOf(token), UserId = userId, Expires = Now + (long)lifetime.TotalSeconds });
        return token;
    }

    public bool IsResetTokenValid(string token)
    {
        using var connection = _database.Open();
        return connection.ExecuteScalar<long>(
            "SELECT COUNT(*) FROM password_resets WHERE token_hash = @Hash AND used = 0 AND expires_at > @Now",
            new { Hash = SecretTokens.HashOf(token), Now }) > 0;
    }

    /// <summary>Uses a reset token once: sets the new hash, voids the account's other reset links and ends every session of the account.</summary>
    public bool ResetPassword(string token, string newHash)
    {
        using var connection = _database.Open();
        using var transaction = _database.Dialect.BeginExclusive(connection);
        var userId = connection.ExecuteScalar<long?>(
            "SELECT user_id FROM password_resets WHERE token_hash = @Hash AND used = 0 AND expires_at > @Now",
            new { Hash = SecretTokens.HashOf(token), Now }, transaction);
        if (userId is null) return false;
        // Every link of the account is used up, not just this one: an older mail must not change the password again.
        connection.Execute("UPDATE password_resets SET used = 1 WHERE user_id = @Id", new { Id = userId }, transaction);
        connection.Execute("UPDATE users SET password_hash = @NewHash WHERE id = @Id", new { NewHash = newHash, Id = userId }, transaction);
        connection.Execute("DELETE FROM sessions WHERE user_id = @Id", new { Id = userId }, transaction);
        transaction.Commit();
        _sessions.RemoveWhere(u => u.Id == userId);
        return true;
    }

    private sealed class UserRow
    {
        public int Id { get; set; }
        public string Email { get; set; } = "";
        public string PasswordHash { get; set; } = "";
        public int IsOperator { get; set; }
        public long ExpiresAt { get; set; }
    }
}
