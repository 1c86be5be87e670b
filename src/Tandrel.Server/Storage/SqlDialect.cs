using System.Data.Common;

namespace Tandrel.Server.Storage;

/// <summary>What differs between database engines: connections, the migration lock, error codes and the migrations themselves.</summary>
internal interface ISqlDialect : IDisposable
{
    string Name { get; }

    /// <summary>Where the data lies, for the log: a file path, or host, port, database and user (never a password).</summary>
    string Description { get; }

    /// <summary>Opens a connection with the engine's session settings applied.</summary>
    DbConnection Open();

    Task<DbConnection> OpenAsync(CancellationToken cancellation);

    /// <summary>A transaction holding the write lock from its start (SQLite: BEGIN IMMEDIATE; PostgreSQL: an advisory lock held to the transaction's end).</summary>
    /// <paramref name="scope"/>, when given, names what the transaction reads and changes (a user's rows): writers
    /// of other scopes may then run beside it where the engine allows several writers.
    Task<DbTransaction> BeginWriteAsync(DbConnection connection, int? scope, CancellationToken cancellation);

    /// <summary>
    /// True when the engine admits one writer at a time (SQLite): then every write of the process, even a single
    /// statement, queues at the process's write gate instead of meeting another writer's lock.
    /// </summary>
    bool SingleWriter => false;

    /// <summary>Called after every write scope of a request has ended (committed or not), outside the write gate.</summary>
    void AfterWrite() { }

    /// <summary>Once per start, before migrations: engine-wide settings (SQLite: WAL; nothing on PostgreSQL).</summary>
    void Prepare(DbConnection connection);

    /// <summary>Starts a transaction that holds the database's write lock, so two processes never migrate at once.</summary>
    DbTransaction BeginExclusive(DbConnection connection);

    bool IsUniqueViolation(Exception exception);

    /// <summary>Ordered migrations; each version's statements run in one transaction.</summary>
    IReadOnlyList<Migration> Migrations { get; }
}

internal sealed record Migration(int Version, string Description, string Sql);
