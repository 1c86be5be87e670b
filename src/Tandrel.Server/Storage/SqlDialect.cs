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
    Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancellation);

    /// <summary>Once per start, before migrations: engine-wide settings (SQLite: WAL; nothing on PostgreSQL).</summary>
    void Prepare(DbConnection connection);

    /// <summary>Starts a transaction that holds the database's write lock, so two processes never migrate at once.</summary>
    DbTransaction BeginExclusive(DbConnection connection);

    bool IsUniqueViolation(Exception exception);

    /// <summary>Ordered migrations; each version's statements run in one transaction.</summary>
    IReadOnlyList<Migration> Migrations { get; }
}

internal sealed record Migration(int Version, string Description, string Sql);
