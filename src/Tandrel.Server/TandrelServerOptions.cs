using Microsoft.Extensions.Logging;

namespace Tandrel.Server;

/// <summary>Every setting of the server with its default. Bound from the "Server" section by the standalone program.</summary>
public sealed class TandrelServerOptions
{
    /// <summary>Listening address; port 0 picks a free port.</summary>
    public string Address { get; set; } = "http://127.0.0.1:5080";

    /// <summary>Address put into links the server mails out (reset links); empty means the listening address.</summary>
    public string PublicAddress { get; set; } = "";

    /// <summary>SQLite database file.</summary>
    public string DatabasePath { get; set; } = "tandrel.db";

    /// <summary>Folder holding countries.tsv and areas.tsv; relative paths are taken from the executable's folder.</summary>
    public string DataFolder { get; set; } = "data";

    public string ApiPath { get; set; } = "/api";
    public string AccountPath { get; set; } = "/account";
    public string ResetPasswordPath { get; set; } = "/reset-password";
    public string HealthPath { get; set; } = "/health";

    /// <summary>Largest accepted request body; enough for a Base64 icon.</summary>
    public long MaxRequestBodyBytes { get; set; } = 2 * 1024 * 1024;

    /// <summary>Largest accepted icon width and height, in pixels.</summary>
    public int MaxIconPixels { get; set; } = 1024;

    /// <summary>PBKDF2-HMAC-SHA256 iterations for new password hashes.</summary>
    public int PasswordIterations { get; set; } = 600_000;

    public int MinPasswordLength { get; set; } = 8;

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(30);

    public TimeSpan ResetTokenLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Shared phrase of the account form; when set, every form must carry a matching "digest".</summary>
    public string SecurityPhrase { get; set; } = "";

    /// <summary>Game identifier the account form must carry; empty accepts any.</summary>
    public string GameId { get; set; } = "";

    /// <summary>Failed logins allowed per e-mail address and per client address within <see cref="FailedLoginWindow"/>.</summary>
    public int FailedLoginsPerAddress { get; set; } = 5;
    public int FailedLoginsPerClient { get; set; } = 20;
    public TimeSpan FailedLoginWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>
    /// How long sessions and profiles read from the database are served from memory. Writes through this server take
    /// effect at once; changes by another process on the same database (a second server, the operator commands) are
    /// seen after at most this time. Zero turns the cache off.
    /// </summary>
    public TimeSpan CacheLifetime { get; set; } = TimeSpan.FromSeconds(2);

    public MailOptions Mail { get; set; } = new();

    /// <summary>Bounds of club events and deals.</summary>
    public PostOptions Posts { get; set; } = new();

    /// <summary>Demo golfers and requests seeded into a fresh database (on by default; <c>DemoWorld:Enabled=false</c> turns it off).</summary>
    public Demo.DemoWorldOptions DemoWorld { get; set; } = new();

    public LogLevel LogLevel { get; set; } = LogLevel.Information;

    /// <summary>The server's clock (session and link expiry, which requests are current); the system clock unless set.</summary>
    internal TimeProvider? Clock { get; set; }
}

public enum MailTransport { Folder, Smtp }

public sealed class MailOptions
{
    public MailTransport Transport { get; set; } = MailTransport.Folder;

    /// <summary>Outbox folder of .eml files when <see cref="Transport"/> is Folder.</summary>
    public string OutboxFolder { get; set; } = "outbox";

    public string From { get; set; } = "Tandrel <no-reply@tandrel.invalid>";
    public string SmtpHost { get; set; } = "";
    public int SmtpPort { get; set; } = 587;
    public bool SmtpStartTls { get; set; } = true;
    public string SmtpUser { get; set; } = "";
    public string SmtpPassword { get; set; } = "";
}
