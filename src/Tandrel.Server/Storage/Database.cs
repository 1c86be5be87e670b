using System.Data.Common;
using Dapper;
using Microsoft.Extensions.Logging;

namespace Tandrel.Server.Storage;

/// <summary>The data layer's entry point: connections of the configured dialect and the schema upgrade at start.</summary>
internal sealed class Database : IDisposable
{
    private readonly ISqlDialect _dialect;
    private readonly ReadConnections _reads;

    // Columns are snake_case, properties PascalCase: one rule maps them (golfer_id to GolferId), so queries carry no aliases.
    static Database() => DefaultTypeMap.MatchNamesWithUnderscores = true;

    public Database(ISqlDialect dialect)
    {
        _dialect = dialect;
        _reads = new ReadConnections(dialect, maxIdle: Math.Max(8, 2 * Environment.ProcessorCount));
    }

    public ISqlDialect Dialect => _dialect;

    /// <summary>The dialect the settings choose: SQLite at <see cref="TandrelServerOptions.DatabasePath"/> (the default) or PostgreSQL.</summary>
    public static Database Create(TandrelServerOptions options) =>
        new(SqliteFile(options) is { } file ? new SqliteDialect(file) : new PostgresDialect(options.Database.ConnectionString));

    /// <summary>The SQLite file the settings name, or null when they choose PostgreSQL; an unknown provider is refused.</summary>
    public static string? SqliteFile(TandrelServerOptions options) => options.Database.Provider.Trim().ToLowerInvariant() switch
    {
        "" or "sqlite" => options.Database.ConnectionString.Length > 0
            ? new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder(options.Database.ConnectionString).DataSource
            : options.DatabasePath,
        "postgresql" or "postgres" or "npgsql" => null,
        var other => throw new InvalidOperationException(
            $"Server:Database:Provider is \"{other}\"; it must be \"sqlite\" or \"postgresql\"."),
    };

    /// <summary>Where the data lies (never a password).</summary>
    public string Description => _dialect.Description;

    /// <summary>A connection for start-up work and the server commands (migrations, seeding, reference data).</summary>
    public DbConnection Open() => _dialect.Open();

    /// <summary>A connection for a request, opened without blocking a thread.</summary>
    public Task<DbConnection> OpenAsync(CancellationToken cancellation) => _dialect.OpenAsync(cancellation);

    /// <summary>
    /// A held connection with prepared statements for the reads of every request (<see cref="ReadConnections"/>);
    /// dispose it to hand it back. Other reads and every write use <see cref="OpenAsync"/>.
    /// </summary>
    public ValueTask<ReadLease> ReadAsync(CancellationToken cancellation) => _reads.RentAsync(cancellation);

    /// <summary>Closes the held read connections, then what the dialect holds (the server's end).</summary>
    public void Dispose()
    {
        _reads.Dispose();
        _dialect.Dispose();
    }

    // Writers of this process queue here, without blocking a thread, before they take the database's lock: SQLite
    // would otherwise let them wait in its busy handler, which sleeps in steps far longer than a write takes.
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    /// <summary>
    /// Starts a transaction that takes the write lock at once, so a read-then-write inside it cannot interleave with
    /// another writer. Disposing the scope ends the transaction (rolled back unless committed).
    /// </summary>
    /// <paramref name="scope"/> (a user id) names whose rows the transaction reads and changes: on an engine with
    /// several writers, writers of other scopes need not wait (see <see cref="ISqlDialect.BeginWriteAsync"/>).
    public async Task<WriteTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancellation, int? scope = null)
    {
        // The gate is for an engine with one writer; elsewhere the engine's own locks order the writers.
        var gate = _dialect.SingleWriter ? _writeGate : null;
        if (gate is not null) await gate.WaitAsync(cancellation);
        try
        {
            return new WriteTransaction(await _dialect.BeginWriteAsync(connection, scope, cancellation), gate, _dialect);
        }
        catch
        {
            gate?.Release();
            throw;
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/>, statements that change rows without reading first, in one transaction on a
    /// connection of its own and commits it. On an engine with one writer at a time they queue at the write gate
    /// like the read-then-write transactions, so no writer of this process meets another's lock (SQLite would
    /// otherwise hold a thread in its busy wait); elsewhere they run at once in a plain transaction.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation);
        if (_dialect.SingleWriter)
        {
            await using var write = await BeginWriteAsync(connection, cancellation);
            var written = await work(connection, write.Transaction);
            await write.CommitAsync(cancellation);
            return written;
        }
        await using var transaction = await connection.BeginTransactionAsync(cancellation);
        var result = await work(connection, transaction);
        await transaction.CommitAsync(cancellation);
        return result;
    }

    public bool IsUniqueViolation(Exception e) => _dialect.IsUniqueViolation(e);

    /// <summary>
    /// Null when the database answers a trivial query of the schema within <paramref name="timeout"/>; else the
    /// reason in plain words (the fault itself goes to the log at Warning).
    /// </summary>
    public async Task<string?> CheckReadyAsync(TimeSpan timeout, ILogger logger, CancellationToken cancellation)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        limit.CancelAfter(timeout);
        try
        {
            var check = Task.Run(async () =>
            {
                await using var connection = await OpenAsync(limit.Token);
                return await connection.ExecuteScalarAsync<int?>(new CommandDefinition(
                    "SELECT MAX(version) FROM schema_version", cancellationToken: limit.Token));
            }, limit.Token);
            // Not every driver watches the token while it waits: the answer comes in time either way.
            var version = await check.WaitAsync(timeout, cancellation);
            return version is > 0 ? null : "The database has no schema";
        }
        catch (Exception e) when (e is TimeoutException || (e is OperationCanceledException && !cancellation.IsCancellationRequested))
        {
            logger.LogWarning("Not ready: the database did not answer within {Timeout}", timeout);
            return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"The database did not answer within {timeout.TotalSeconds:0.###} s");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogWarning("Not ready: the database is not reachable: {Reason}", e.Message);
            return "The database is not reachable";
        }
    }

    /// <summary>
    /// Brings the schema to the newest version and runs <paramref name="seed"/> inside the same write lock, so a
    /// second process starting on the same file waits and then finds everything done.
    /// </summary>
    public int Migrate(ILogger logger, Action<DbConnection, DbTransaction>? seed = null)
    {
        using var connection = _dialect.Open();
        _dialect.Prepare(connection);
        using var transaction = _dialect.BeginExclusive(connection);
        connection.Execute(
            "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, description TEXT NOT NULL, applied_at BIGINT NOT NULL)",
            transaction: transaction);
        var applied = connection.Query<int>("SELECT version FROM schema_version", transaction: transaction).ToHashSet();
        var current = applied.Count == 0 ? 0 : applied.Max();
        var newest = _dialect.Migrations.Count == 0 ? 0 : _dialect.Migrations.Max(m => m.Version);
        if (current > newest)
            throw new InvalidOperationException(
                $"The database has schema version {current}, newer than this server knows ({newest}). Use a newer server.");
        // Every migration not yet recorded, in order: one that was numbered below an applied one (written on a branch
        // at the same time) is applied too rather than skipped.
        foreach (var migration in _dialect.Migrations.Where(m => !applied.Contains(m.Version)).OrderBy(m => m.Version))
        {
            connection.Execute(migration.Sql, transaction: transaction);
            connection.Execute(
                "INSERT INTO schema_version (version, description, applied_at) VALUES (@Version, @Description, @Now)",
                new { migration.Version, migration.Description, Now = DateTimeOffset.UtcNow.ToUnixTimeSeconds() },
                transaction);
            logger.LogInformation("Database upgraded to schema version {Version}: {Description}", migration.Version, migration.Description);
            current = Math.Max(current, migration.Version);
        }
        seed?.Invoke(connection, transaction);
        transaction.Commit();
        return current;
    }
}

/// <summary>A write transaction holding the process's write gate until it is disposed.</summary>
internal sealed class WriteTransaction(DbTransaction transaction, SemaphoreSlim? gate, ISqlDialect dialect) : IAsyncDisposable
{
    private int _disposed;

    public DbTransaction Transaction { get; } = transaction;

    public Task CommitAsync(CancellationToken cancellation) => Transaction.CommitAsync(cancellation);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        try
        {
            await Transaction.DisposeAsync();
        }
        finally
        {
            gate?.Release();
            dialect.AfterWrite();
        }
    }
}
