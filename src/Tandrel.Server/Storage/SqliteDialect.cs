using System.Data.Common;
using System.Runtime.CompilerServices;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Tandrel.Server.Storage;

internal sealed class SqliteDialect : ISqlDialect
{
    private const int BusyTimeoutMs = 30_000;
    // The most of the database file mapped into memory (address space, not memory: the kernel's page cache backs it).
    private const long MapBytes = 1L << 30;
    private readonly string _connectionString;
    // The checkpointer's: never creates a database that has gone away.
    private readonly string _existingOnly;

    public SqliteDialect(string path)
    {
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(directory)) PrivateFiles.CreateFolder(directory);
        // SQLite gives its -wal and -shm files the database file's mode: made 0600 here, they are too.
        PrivateFiles.Restrict(full);
        foreach (var side in new[] { full + "-wal", full + "-shm", full + "-journal" })
            PrivateFiles.RestrictExisting(side);
        Description = full;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            DefaultTimeout = BusyTimeoutMs / 1000,
            Pooling = true,
        }.ToString();
        _existingOnly = new SqliteConnectionStringBuilder(_connectionString) { Mode = SqliteOpenMode.ReadWrite }.ToString();
    }

    public string Name => "sqlite";

    public string Description { get; }

    public void Dispose()
    {
    }

    public bool SingleWriter => true;

    // Checkpoints run off the writers' path, at most this often while writes come in.
    private static readonly long CheckpointTicks = TimeSpan.FromSeconds(1).Ticks;
    private long _lastCheckpoint = DateTime.UtcNow.Ticks;
    private int _checkpointing;

    /// <summary>
    /// Starts a passive checkpoint on a connection of its own when the last one is a second old: it copies the log
    /// into the database and syncs both without blocking writers or readers, in place of the automatic checkpoint
    /// that ran inside a writer's commit. A connection closing last checkpoints as before.
    /// </summary>
    public void AfterWrite()
    {
        var now = DateTime.UtcNow.Ticks;
        if (now - Volatile.Read(ref _lastCheckpoint) < CheckpointTicks || Interlocked.Exchange(ref _checkpointing, 1) != 0) return;
        Volatile.Write(ref _lastCheckpoint, now);
        _ = Task.Run(() =>
        {
            try
            {
                using var connection = new SqliteConnection(_existingOnly);
                connection.Open();
                connection.ExecuteScalar<long>("PRAGMA wal_checkpoint(PASSIVE);");
            }
            catch (SqliteException)
            {
                // the file went away or is busy: the next write tries again
            }
            finally
            {
                Volatile.Write(ref _checkpointing, 0);
            }
        });
    }

    public DbConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        Configure(connection);
        return connection;
    }

    public async Task<DbConnection> OpenAsync(CancellationToken cancellation)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(cancellation);
            Configure(connection);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    // Native connections already set up; a pooled connection keeps its native one (and its settings) between uses.
    private static readonly ConditionalWeakTable<object, object> Configured = new();

    /// <summary>
    /// The settings SQLite keeps per native connection, applied once to each. <c>busy_timeout</c>: a writer that
    /// meets another process's lock (or a statement outside the write gate) waits in SQLite's own handler, which
    /// retries after 1, 2, 5, 10 ms..., instead of the driver's fixed 150 ms sleeps. <c>synchronous = NORMAL</c>:
    /// in WAL mode a commit is written to the log before it returns (it survives the process being killed) and the
    /// log is synced at checkpoints, not at every commit; a power cut can lose the commits since the last checkpoint
    /// (about a second's, see <see cref="AfterWrite"/>), never corrupt the file. <c>wal_autocheckpoint = 0</c>: the
    /// committing writer no longer copies the log into the database (and syncs both) while it holds the write lock.
    /// <c>mmap_size</c>: pages are read through a shared memory map of the file instead of a read call and a copy
    /// into each connection's own page cache, which (2 MiB by default) holds only part of a database of some
    /// thousand users: with it, every look-up of another user went to the kernel for its pages.
    /// </summary>
    private static void Configure(SqliteConnection connection)
    {
        var native = connection.Handle!;
        if (Configured.TryGetValue(native, out _)) return;
        connection.Execute($"PRAGMA busy_timeout = {BusyTimeoutMs}; PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0; PRAGMA mmap_size = {MapBytes};");
        Configured.AddOrUpdate(native, native);
    }

    public Task<DbTransaction> BeginWriteAsync(DbConnection connection, int? scope, CancellationToken cancellation)
    {
        cancellation.ThrowIfCancellationRequested();
        return Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));
    }

    public void Prepare(DbConnection connection)
    {
        connection.ExecuteScalar<string>("PRAGMA journal_mode = WAL");
    }

    public DbTransaction BeginExclusive(DbConnection connection)
    {
        // Microsoft.Data.Sqlite starts non-deferred transactions with BEGIN IMMEDIATE: the write lock is taken at once.
        return ((SqliteConnection)connection).BeginTransaction(deferred: false);
    }

    public bool IsUniqueViolation(Exception exception) =>
        exception is SqliteException { SqliteErrorCode: 19 } e
        && (e.SqliteExtendedErrorCode == 2067 /* UNIQUE */ || e.SqliteExtendedErrorCode == 1555 /* PRIMARY KEY */);

    public IReadOnlyList<Migration> Migrations { get; } =
    [
        new(1, "accounts, sessions, reference data, profiles, areas, icons", """
            CREATE TABLE users (
                id INTEGER PRIMARY KEY,
                email TEXT NOT NULL,
                email_key TEXT NOT NULL UNIQUE,
                password_hash TEXT NOT NULL,
                is_operator INTEGER NOT NULL DEFAULT 0,
                created_at INTEGER NOT NULL
            );
            CREATE TABLE sessions (
                token_hash TEXT PRIMARY KEY,
                user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                created_at INTEGER NOT NULL,
                expires_at INTEGER NOT NULL
            );
            CREATE INDEX sessions_user ON sessions(user_id);
            CREATE TABLE password_resets (
                token_hash TEXT PRIMARY KEY,
                user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                expires_at INTEGER NOT NULL,
                used INTEGER NOT NULL DEFAULT 0
            );
            CREATE TABLE countries (
                id INTEGER PRIMARY KEY,
                name TEXT NOT NULL,
                iso2 TEXT NOT NULL,
                prefix TEXT NOT NULL,
                continent TEXT NOT NULL
            );
            CREATE TABLE areas (
                id INTEGER PRIMARY KEY,
                continent TEXT NOT NULL,
                country TEXT NOT NULL,
                region TEXT NOT NULL,
                latitude REAL NOT NULL,
                longitude REAL NOT NULL,
                radius_km INTEGER NOT NULL
            );
            CREATE TABLE profiles (
                user_id INTEGER PRIMARY KEY REFERENCES users(id) ON DELETE CASCADE,
                user_type INTEGER NOT NULL,
                email_address TEXT NOT NULL,
                phone_country_id INTEGER NOT NULL REFERENCES countries(id),
                phone_number TEXT NOT NULL,
                primary_location_id INTEGER NOT NULL REFERENCES areas(id),
                golfer_first_name TEXT NOT NULL,
                golfer_last_name TEXT NOT NULL,
                golfer_gender TEXT NOT NULL,
                golfer_club_id INTEGER NOT NULL,
                golfer_placeholder_club_name TEXT NOT NULL,
                golfer_membership_id INTEGER NOT NULL,
                golfer_membership_expiry TEXT NOT NULL,
                golfer_handicap REAL NOT NULL,
                club_name TEXT NOT NULL,
                club_contact_name TEXT NOT NULL,
                club_number INTEGER UNIQUE,
                updated_at INTEGER NOT NULL
            );
            CREATE TABLE golfer_areas (
                user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                position INTEGER NOT NULL,
                area_id INTEGER NOT NULL REFERENCES areas(id),
                PRIMARY KEY (user_id, area_id)
            );
            CREATE TABLE user_icons (
                user_id INTEGER PRIMARY KEY REFERENCES users(id) ON DELETE CASCADE,
                image BLOB NOT NULL,
                updated_at INTEGER NOT NULL
            );
            """),
        new(2, "golfer requests and golfers' standings towards them, seeding marks", """
            CREATE TABLE golfer_requests (
                id INTEGER PRIMARY KEY,
                golfer_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                latitude REAL NOT NULL,
                longitude REAL NOT NULL,
                radius REAL NOT NULL,
                location_id INTEGER NOT NULL REFERENCES areas(id),
                start_day INTEGER NOT NULL,
                end_day INTEGER,
                last_day INTEGER NOT NULL,
                start_time TEXT NOT NULL,
                end_time TEXT NOT NULL,
                preferred_club TEXT NOT NULL,
                total_players INTEGER NOT NULL,
                comment TEXT NOT NULL,
                place_json TEXT NOT NULL,
                created_at INTEGER NOT NULL,
                updated_at INTEGER NOT NULL
            );
            CREATE INDEX golfer_requests_area ON golfer_requests(location_id, last_day);
            CREATE INDEX golfer_requests_golfer ON golfer_requests(golfer_id, start_day);
            CREATE TABLE golfer_request_responses (
                request_id INTEGER NOT NULL REFERENCES golfer_requests(id) ON DELETE CASCADE,
                golfer_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                status INTEGER NOT NULL,
                message TEXT NOT NULL,
                num_players INTEGER NOT NULL,
                updated_at INTEGER NOT NULL,
                PRIMARY KEY (request_id, golfer_id)
            );
            CREATE INDEX golfer_request_responses_golfer ON golfer_request_responses(golfer_id, status);
            CREATE TABLE seeding_marks (
                name TEXT PRIMARY KEY,
                done_at INTEGER NOT NULL
            );
            """),
        new(3, "club events and deals, golfers' standings towards them, notification settings, club levels", """
            CREATE TABLE club_posts (
                id INTEGER PRIMARY KEY,
                kind INTEGER NOT NULL,
                club_user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                name TEXT NOT NULL,
                value TEXT NOT NULL,
                start_day INTEGER NOT NULL,
                end_day INTEGER,
                last_day INTEGER NOT NULL,
                description TEXT NOT NULL,
                category INTEGER NOT NULL,
                other_category TEXT NOT NULL,
                gender INTEGER NOT NULL,
                handicap_type INTEGER NOT NULL,
                handicap_min REAL NOT NULL,
                handicap_max REAL NOT NULL,
                venue TEXT NOT NULL,
                contact_email TEXT NOT NULL,
                reach INTEGER NOT NULL,
                published INTEGER NOT NULL,
                created_at INTEGER NOT NULL,
                updated_at INTEGER NOT NULL
            );
            CREATE INDEX club_posts_club ON club_posts(club_user_id, kind, start_day);
            CREATE INDEX club_posts_live ON club_posts(kind, published, last_day);
            CREATE TABLE club_post_responses (
                post_id INTEGER NOT NULL REFERENCES club_posts(id) ON DELETE CASCADE,
                golfer_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                status INTEGER NOT NULL,
                message TEXT NOT NULL,
                updated_at INTEGER NOT NULL,
                PRIMARY KEY (post_id, golfer_id)
            );
            CREATE INDEX club_post_responses_golfer ON club_post_responses(golfer_id);
            CREATE TABLE notification_settings (
                user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                category INTEGER NOT NULL,
                local_on INTEGER NOT NULL,
                outside_reach INTEGER NOT NULL,
                PRIMARY KEY (user_id, category)
            );
            CREATE TABLE club_levels (
                club_user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                category INTEGER NOT NULL,
                level INTEGER NOT NULL,
                PRIMARY KEY (club_user_id, category)
            );
            CREATE INDEX profiles_primary_location ON profiles(primary_location_id, user_type);
            CREATE INDEX areas_country ON areas(country);
            """),
        new(4, "operators' audit log", """
            CREATE TABLE audit_log (
                id INTEGER PRIMARY KEY,
                operator_id INTEGER NOT NULL,
                operator_email TEXT NOT NULL,
                operation TEXT NOT NULL,
                target TEXT NOT NULL,
                at INTEGER NOT NULL
            );
            CREATE INDEX audit_log_at ON audit_log(at);
            """),
        new(5, "golfer requests of an area in start-day order", """
            CREATE INDEX golfer_requests_area_start ON golfer_requests(location_id, start_day);
            """),
        new(6, "sessions in login order", """
            ALTER TABLE sessions ADD COLUMN serial INTEGER NOT NULL DEFAULT 0;
            """),
        new(7, "rate counts shared by every server instance", """
            CREATE TABLE rate_counts (
                key_hash TEXT PRIMARY KEY,
                window_start BIGINT NOT NULL,
                window_end BIGINT NOT NULL,
                hits BIGINT NOT NULL
            );
            CREATE INDEX rate_counts_end ON rate_counts(window_end);
            """),
        new(8, "a golfer's areas in their order", """
            CREATE INDEX golfer_areas_user_position ON golfer_areas(user_id, position, area_id);
            """),
    ];
}
