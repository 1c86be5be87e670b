using System.Globalization;
using System.Data.Common;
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

    private readonly TandrelServerOptions _options;

    public AccountStore(Database database, TimeProvider clock, TandrelServerOptions options)
    {
        _options = options;
        _database = database;
        _clock = clock;
        _sessions = new ReadCache<string, AccountUser>(clock, options.CacheLifetime);
    }

    private long Now => _clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>E-mail addresses are unique without regard to letter case.</summary>
    public static string EmailKey(string email) => email.Trim().ToUpperInvariant();

    private static CommandDefinition Command(string sql, object? parameters, CancellationToken cancellation, DbTransaction? transaction = null) =>
        new(sql, parameters, transaction, cancellationToken: cancellation);

    public async Task<(CreateAccountOutcome Outcome, int Id)> CreateAsync(string email, string passwordHash, CancellationToken cancellation)
    {
        try
        {
            var id = await _database.WriteAsync((connection, transaction) => connection.ExecuteScalarAsync<int>(Command(
                "INSERT INTO users (email, email_key, password_hash, is_operator, created_at) VALUES (@Email, @Key, @Hash, 0, @Now) RETURNING id",
                new { Email = email.Trim(), Key = EmailKey(email), Hash = passwordHash, Now }, cancellation, transaction)), cancellation);
            return (CreateAccountOutcome.Created, id);
        }
        catch (Exception e) when (_database.IsUniqueViolation(e))
        {
            return (CreateAccountOutcome.Duplicate, 0);
        }
    }

    public async Task<StoredAccount?> FindByEmailAsync(string email, CancellationToken cancellation)
    {
        await using var connection = await _database.OpenAsync(cancellation);
        var row = await connection.QuerySingleOrDefaultAsync<UserRow>(Command(
            "SELECT id, email, password_hash FROM users WHERE email_key = @Key", new { Key = EmailKey(email) }, cancellation));
        return row is null ? null : new StoredAccount(row.Id, row.Email, row.PasswordHash);
    }

    /// <summary>A new session token of the account; beyond <see cref="TandrelServerOptions.MaxSessionsPerAccount"/> the oldest sessions end.</summary>
    public async Task<string> CreateSessionAsync(int userId, TimeSpan lifetime, CancellationToken cancellation)
    {
        var token = SecretTokens.Create();
        var ended = await _database.WriteAsync(async (connection, transaction) =>
        {
            await connection.ExecuteAsync(Command("DELETE FROM sessions WHERE user_id = @UserId AND expires_at <= @Now", new { UserId = userId, Now },
                cancellation, transaction));
            await connection.ExecuteAsync(Command(
                """
                INSERT INTO sessions (token_hash, user_id, created_at, expires_at, serial)
                VALUES (@Hash, @UserId, @Now, @Expires, (SELECT COALESCE(MAX(serial), 0) + 1 FROM sessions WHERE user_id = @UserId))
                """,
                new { Hash = SecretTokens.HashOf(token), UserId = userId, Now, Expires = Now + Math.Min((long)lifetime.TotalSeconds, IdleSeconds) },
                cancellation, transaction));
            return await connection.ExecuteAsync(Command("""
                DELETE FROM sessions WHERE user_id = @UserId AND token_hash NOT IN (
                    SELECT token_hash FROM sessions WHERE user_id = @UserId ORDER BY created_at DESC, serial DESC LIMIT @Max)
                """, new { UserId = userId, Max = Math.Max(1, _options.MaxSessionsPerAccount) }, cancellation, transaction));
        }, cancellation);
        if (ended > 0) _sessions.RemoveWhere(u => u.Id == userId);
        return token;
    }

    private static long Seconds(TimeSpan span) => Math.Max(1, (long)span.TotalSeconds);

    private long IdleSeconds => Seconds(_options.SessionIdleTimeout);

    // A session's expiry moves with its use at most this often (an hour with the default 14 days' idle time), not
    // on every request: with the notifier asking every minute, a per-minute move was a write on most requests.
    private long TouchSeconds => Math.Clamp(IdleSeconds / 100, 1, 3600);

    /// <summary>
    /// The account of a valid session token, or null. A session's expiry slides with its use: it ends
    /// <see cref="TandrelServerOptions.SessionIdleTimeout"/> after its last use (up to the touch interval sooner, as
    /// the stored expiry moves at most that often), and at the latest its lifetime after its creation.
    /// </summary>
    public async ValueTask<AccountUser?> FindSessionAsync(string token, CancellationToken cancellation)
    {
        var hash = SecretTokens.HashOf(token);
        if (_sessions.TryGet(hash, out var cached)) return cached;
        var stamp = _sessions.Stamp;
        var now = Now;
        SessionRow? row;
        // One prepared statement with the account joined. The reading connection goes back before the touch takes
        // one: a request never holds two.
        using (var lease = await _database.ReadAsync(cancellation))
        {
            var command = lease.Command(SessionSql, "@hash", "@now");
            command.Parameters[0].Value = hash;
            command.Parameters[1].Value = now;
            row = await lease.ReadAsync(command, static async (reader, token) => await reader.ReadAsync(token)
                ? new SessionRow(reader.GetInt32(0), reader.GetString(1), Convert.ToInt64(reader.GetValue(2), CultureInfo.InvariantCulture) != 0,
                    Convert.ToInt64(reader.GetValue(3), CultureInfo.InvariantCulture), Convert.ToInt64(reader.GetValue(4), CultureInfo.InvariantCulture))
                : null, cancellation);
        }
        if (row is null) return null;
        var expires = Math.Min(row.CreatedAt + (long)_options.SessionLifetime.TotalSeconds, now + IdleSeconds);
        if (expires - row.ExpiresAt >= TouchSeconds)
            await _database.WriteAsync((c, t) => c.ExecuteAsync(Command("UPDATE sessions SET expires_at = @expires WHERE token_hash = @Hash",
                new { Hash = hash, expires }, cancellation, t)), cancellation);
        else expires = row.ExpiresAt;
        var user = new AccountUser(row.Id, row.Email, row.IsOperator);
        _sessions.Set(hash, user, stamp, DateTimeOffset.FromUnixTimeSeconds(expires));
        return user;
    }

    private const string SessionSql = """
        SELECT u.id, u.email, u.is_operator, s.created_at, s.expires_at FROM sessions s JOIN users u ON u.id = s.user_id
        WHERE s.token_hash = @hash AND s.expires_at > @now
        """;

    private sealed record SessionRow(int Id, string Email, bool IsOperator, long CreatedAt, long ExpiresAt);

    /// <summary>Replaces the account's password hash (a re-hash with more work at login).</summary>
    public async Task SetPasswordHashAsync(int userId, string oldHash, string newHash, CancellationToken cancellation)
    {
        // Only over the hash that was checked: a password changed meanwhile is not overwritten.
        await _database.WriteAsync((connection, transaction) => connection.ExecuteAsync(Command(
            "UPDATE users SET password_hash = @newHash WHERE id = @userId AND password_hash = @oldHash",
            new { userId, oldHash, newHash }, cancellation, transaction)), cancellation);
    }

    public async Task<bool> RevokeSessionAsync(string token, CancellationToken cancellation)
    {
        var hash = SecretTokens.HashOf(token);
        var revoked = await _database.WriteAsync((connection, transaction) => connection.ExecuteAsync(Command(
            "DELETE FROM sessions WHERE token_hash = @Hash", new { Hash = hash }, cancellation, transaction)), cancellation) > 0;
        _sessions.Remove(hash);
        return revoked;
    }

    /// <summary>Grants or removes the operator role; false when no account has that address (the server commands).</summary>
    public bool SetOperator(string email, bool isOperator)
    {
        using var connection = _database.Open();
        var changed = connection.Execute("UPDATE users SET is_operator = @Flag WHERE email_key = @Key",
            new { Flag = isOperator ? 1 : 0, Key = EmailKey(email) }) > 0;
        var key = EmailKey(email);
        _sessions.RemoveWhere(u => EmailKey(u.Email) == key);
        return changed;
    }

    public async Task<string> CreateResetTokenAsync(int userId, TimeSpan lifetime, CancellationToken cancellation)
    {
        var token = SecretTokens.Create();
        await _database.WriteAsync(async (connection, transaction) =>
        {
            await connection.ExecuteAsync(Command("DELETE FROM password_resets WHERE expires_at <= @Now OR used = 1", new { Now }, cancellation, transaction));
            return await connection.ExecuteAsync(Command(
                "INSERT INTO password_resets (token_hash, user_id, expires_at, used) VALUES (@Hash, @UserId, @Expires, 0)",
                new { Hash = SecretTokens.HashOf(token), UserId = userId, Expires = Now + (long)lifetime.TotalSeconds }, cancellation, transaction));
        }, cancellation);
        return token;
    }

    public async Task<bool> IsResetTokenValidAsync(string token, CancellationToken cancellation)
    {
        await using var connection = await _database.OpenAsync(cancellation);
        return await connection.ExecuteScalarAsync<long>(Command(
            "SELECT COUNT(*) FROM password_resets WHERE token_hash = @Hash AND used = 0 AND expires_at > @Now",
            new { Hash = SecretTokens.HashOf(token), Now }, cancellation)) > 0;
    }

    /// <summary>Uses a reset token once: sets the new hash, voids the account's other reset links and ends every session of the account; the account, or null for a used or unknown token.</summary>
    public async Task<StoredAccount?> ResetPasswordAsync(string token, string newHash, CancellationToken cancellation)
    {
        await using var connection = await _database.OpenAsync(cancellation);
        await using var write = await _database.BeginWriteAsync(connection, cancellation);
        var transaction = write.Transaction;
        var account = await connection.QuerySingleOrDefaultAsync<UserRow>(Command(
            "SELECT u.id, u.email FROM password_resets r JOIN users u ON u.id = r.user_id WHERE r.token_hash = @Hash AND r.used = 0 AND r.expires_at > @Now",
            new { Hash = SecretTokens.HashOf(token), Now }, cancellation, transaction));
        if (account is null) return null;
        var userId = account.Id;
        // Every link of the account is used up, not just this one: an older mail must not change the password again.
        await connection.ExecuteAsync(Command("UPDATE password_resets SET used = 1 WHERE user_id = @Id", new { Id = userId }, cancellation, transaction));
        await connection.ExecuteAsync(Command("UPDATE users SET password_hash = @NewHash WHERE id = @Id", new { NewHash = newHash, Id = userId }, cancellation, transaction));
        await connection.ExecuteAsync(Command("DELETE FROM sessions WHERE user_id = @Id", new { Id = userId }, cancellation, transaction));
        await transaction.CommitAsync(cancellation);
        _sessions.RemoveWhere(u => u.Id == userId);
        return new StoredAccount(account.Id, account.Email, newHash);
    }

    private sealed class UserRow
    {
        public int Id { get; set; }
        public string Email { get; set; } = "";
        public string PasswordHash { get; set; } = "";
        public int IsOperator { get; set; }
        public long ExpiresAt { get; set; }
        public long CreatedAt { get; set; }
    }
}
