using Microsoft.Extensions.Logging;

namespace Tandrel.Server;

/// <summary>Every setting of the server with its default. Bound from the "Server" section by the standalone program.</summary>
public sealed class TandrelServerOptions
{
    /// <summary>Listening address; port 0 picks a free port.</summary>
    public string Address { get; set; } = "http://127.0.0.1:5080";

    /// <summary>Address put into links the server mails out (reset links); empty means the listening address.</summary>
    public string PublicAddress { get; set; } = "";

    /// <summary>SQLite database file (when <see cref="DatabaseOptions.Provider"/> is sqlite).</summary>
    public string DatabasePath { get; set; } = "tandrel.db";

    /// <summary>Which database engine holds the data (<c>Database:Provider</c>, <c>Database:ConnectionString</c>).</summary>
    public DatabaseOptions Database { get; set; } = new();

    /// <summary>Folder holding countries.tsv and areas.tsv; relative paths are taken from the executable's folder.</summary>
    public string DataFolder { get; set; } = "data";

    public string ApiPath { get; set; } = "/api";
    public string AccountPath { get; set; } = "/account";
    public string ResetPasswordPath { get; set; } = "/reset-password";
    /// <summary>
    /// Addresses of reverse proxies in front of the server (comma-separated IP addresses). A connection from one of
    /// them is taken to come from the client its <c>X-Forwarded-For</c> names (the per-client limits count that
    /// address); from anywhere else the header is ignored. Empty: no proxy is trusted.
    /// </summary>
    public string TrustedProxies { get; set; } = "";

    /// <summary>Liveness: answers "ok" without touching the database.</summary>
    public string HealthPath { get; set; } = "/health";

    /// <summary>Readiness: 200 when the database answers a trivial query within <see cref="ReadyTimeout"/>, else 503 with the reason.</summary>
    public string ReadyPath { get; set; } = "/ready";
    public TimeSpan ReadyTimeout { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>On stop (SIGTERM, Ctrl+C, the host's stop) requests in flight are answered for at most this long before connections are closed.</summary>
    public TimeSpan ShutdownTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Largest accepted request body; enough for a Base64 icon.</summary>
    public long MaxRequestBodyBytes { get; set; } = 2 * 1024 * 1024;

    /// <summary>Largest accepted icon width and height, in pixels.</summary>
    public int MaxIconPixels { get; set; } = 1024;

    /// <summary>PBKDF2-HMAC-SHA256 iterations for new password hashes.</summary>
    public int PasswordIterations { get; set; } = 600_000;

    public int MinPasswordLength { get; set; } = 8;

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>A session not used for this long ends (its use is recorded at most once an hour, or a hundredth of this time when shorter).</summary>
    public TimeSpan SessionIdleTimeout { get; set; } = TimeSpan.FromDays(14);

    /// <summary>Sessions one account keeps at most; a new login ends the oldest beyond it.</summary>
    public int MaxSessionsPerAccount { get; set; } = 10;

    public TimeSpan ResetTokenLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Shared phrase of the account form; when set, every form must carry a matching "digest".</summary>
    public string SecurityPhrase { get; set; } = "";

    /// <summary>Game identifier the account form must carry; empty accepts any.</summary>
    public string GameId { get; set; } = "";

    /// <summary>
    /// Failed logins allowed per e-mail address from one client, and per client address, within
    /// <see cref="FailedLoginWindow"/>; attempts are counted before the password is checked.
    /// </summary>
    public int FailedLoginsPerAddress { get; set; } = 5;
    public int FailedLoginsPerClient { get; set; } = 20;
    public TimeSpan FailedLoginWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Beyond this many failed logins of one account from all clients in the window, each check waits <see cref="SlowLoginDelay"/> (the account is slowed, never locked).</summary>
    public int FailedLoginsBeforeSlowing { get; set; } = 20;
    public TimeSpan SlowLoginDelay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// How long sessions and profiles read from the database are served from memory. Writes through this server take
    /// effect at once; changes by another process on the same database (a second server, the operator commands) are
    /// seen after at most this time. Zero turns the cache off.
    /// </summary>
    public TimeSpan CacheLifetime { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// How long each area's current requests, with their reply bytes, are served from memory for the nearby lists.
    /// Writes through this server (new, edited and deleted requests, an operator's deletion) drop the area's list at
    /// once; requests changed through another server on the same database are listed after at most this time. Zero
    /// turns this cache off.
    /// </summary>
    public TimeSpan RequestListCacheLifetime { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Bounds of inputs, lists and rates (<c>Limits:Name</c>).</summary>
    public LimitOptions Limits { get; set; } = new();

    public MailOptions Mail { get; set; } = new();

    /// <summary>Bounds of club events and deals.</summary>
    public PostOptions Posts { get; set; } = new();

    /// <summary>Demo golfers and requests seeded into a fresh database (on by default; <c>DemoWorld:Enabled=false</c> turns it off).</summary>
    public Demo.DemoWorldOptions DemoWorld { get; set; } = new();

    public LogLevel LogLevel { get; set; } = LogLevel.Information;

    /// <summary>The server's clock (session and link expiry, which requests are current); the system clock unless set.</summary>
    internal TimeProvider? Clock { get; set; }
}

/// <summary>
/// Every bound of an input, a list or a rate. Requests beyond a bound get a 400 (429 for rates) with a text naming
/// it; the dispatcher applies the general ones to every operation.
/// </summary>
public sealed class LimitOptions
{
    /// <summary>Longest text member a handler reads with <c>RequireText</c> unless it names its own bound.</summary>
    public int MaxTextLength { get; set; } = 2000;

    /// <summary>Most entries of an array member read with <c>RequireArray</c>.</summary>
    public int MaxArrayLength { get; set; } = 1000;

    /// <summary>Most list entries in one reply: lists answer their soonest (or, for one's own, latest) this many.</summary>
    public int MaxListItems { get; set; } = 200;

    /// <summary>Most names in the answers to one request ("getRequestAnswers" counts them all).</summary>
    public int MaxAnswerNames { get; set; } = 50;

    /// <summary>Most entries of an operator's list (every request, event or deal, the golfers with a placeholder club, the audit log).</summary>
    public int MaxAdminListItems { get; set; } = 10000;

    /// <summary>Current requests (last day not passed) one golfer may have at once.</summary>
    public int MaxCurrentRequestsPerGolfer { get; set; } = 20;

    public int MinPlayers { get; set; } = 1;
    public int MaxPlayers { get; set; } = 99;

    /// <summary>A request may start at most this many days before today...</summary>
    public int RequestDaysBack { get; set; } = 365;

    /// <summary>...and at most this many days after it.</summary>
    public int RequestDaysAhead { get; set; } = 730;

    /// <summary>A request's end lies at most this many days after its start (the app's own limit).</summary>
    public int MaxRequestSpanDays { get; set; } = 14;

    /// <summary>Changing operations one user may send per <see cref="WriteWindow"/>; beyond it 429.</summary>
    public int WritesPerUser { get; set; } = 120;
    public TimeSpan WriteWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Longest value of any account form field (user name, password, e-mail...).</summary>
    public int MaxAccountFieldLength { get; set; } = 512;

    /// <summary>Accounts one client address may create per <see cref="AccountCreationWindow"/>, and attempts per address.</summary>
    public int AccountsPerClient { get; set; } = 10;
    public int AccountCreationsPerAddress { get; set; } = 3;
    public TimeSpan AccountCreationWindow { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Reset mails per e-mail address and per client address per <see cref="ResetMailWindow"/>.</summary>
    public int ResetMailsPerAddress { get; set; } = 3;
    public int ResetMailsPerClient { get; set; } = 20;
    public TimeSpan ResetMailWindow { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Keys the rate counters hold at most (each a fixed 32-byte hash); the oldest windows go first beyond it.</summary>
    public int MaxRateKeys { get; set; } = 100_000;

    /// <summary>
    /// Rate counts in the database (table <c>rate_counts</c>), shared by every server instance on it, instead of in
    /// this process's memory. Unset: shared on PostgreSQL, in memory on SQLite (one process; set true when several
    /// servers share one SQLite file).
    /// </summary>
    public bool? SharedCounters { get; set; }

    /// <summary>How often ended windows of the shared counts are deleted, and at most how many rows per statement.</summary>
    public TimeSpan RatePurgeInterval { get; set; } = TimeSpan.FromMinutes(1);
    public int RatePurgeBatch { get; set; } = 1000;

    /// <summary>Kestrel: open connections at most, idle keep-alive and header timeouts.</summary>
    public int MaxConnections { get; set; } = 1000;
    public TimeSpan KeepAliveTimeout { get; set; } = TimeSpan.FromSeconds(30);
    public TimeSpan RequestHeadersTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Memory the areas' request lists of the nearby lists may hold (reply bytes and bookkeeping); the lists that would age out soonest go first beyond it.</summary>
    public long RequestListCacheBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>Longest log line the server writes about a request (control characters are replaced).</summary>
    public int MaxLogLineLength { get; set; } = 300;
}

public sealed class DatabaseOptions
{
    /// <summary><c>sqlite</c> (the embedded default, a file at <see cref="TandrelServerOptions.DatabasePath"/>) or <c>postgresql</c>.</summary>
    public string Provider { get; set; } = "sqlite";

    /// <summary>
    /// Npgsql connection string for PostgreSQL (Host=...;Port=...;Database=...;Username=...;Password=...); pooling is on
    /// unless it says otherwise. Its password is never logged. For SQLite it is optional: its Data Source, when given,
    /// takes the place of <see cref="TandrelServerOptions.DatabasePath"/>.
    /// </summary>
    public string ConnectionString { get; set; } = "";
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
