using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;

namespace Tandrel.Server.Storage;

/// <summary>
/// Connections for the reads every request makes (the session, the profile, standings, area lists), kept open
/// between uses with their statements prepared. Opening a pooled connection and preparing a statement cost more than
/// a point look-up itself, and serialised the server's threads on the pool; a prepared statement on a connection
/// held here is bound and stepped only. Holds no data: every read goes to the database.
/// </summary>
internal sealed class ReadConnections : IDisposable
{
    private readonly ISqlDialect _dialect;
    private readonly ConcurrentBag<ReadLease> _idle = [];
    private readonly int _maxIdle;
    private int _idleCount;
    private volatile bool _disposed;

    public ReadConnections(ISqlDialect dialect, int maxIdle)
    {
        _dialect = dialect;
        _maxIdle = maxIdle;
    }

    public async ValueTask<ReadLease> RentAsync(CancellationToken cancellation)
    {
        if (_idle.TryTake(out var lease))
        {
            Interlocked.Decrement(ref _idleCount);
            return lease;
        }
        return new ReadLease(this, await _dialect.OpenAsync(cancellation));
    }

    internal void Return(ReadLease lease)
    {
        if (!_disposed && lease.Healthy && Interlocked.Increment(ref _idleCount) <= _maxIdle)
        {
            _idle.Add(lease);
            // Disposed meanwhile: the lease may have missed the sweep.
            if (_disposed) Sweep();
            return;
        }
        if (!_disposed && lease.Healthy) Interlocked.Decrement(ref _idleCount);
        lease.Close();
    }

    private void Sweep()
    {
        while (_idle.TryTake(out var lease)) lease.Close();
    }

    public void Dispose()
    {
        _disposed = true;
        Sweep();
    }
}

/// <summary>
/// One held connection lent to one reader at a time; disposing it hands it back. A statement that failed leaves the
/// connection to be closed rather than lent again.
/// </summary>
internal sealed class ReadLease : IDisposable
{
    private readonly ReadConnections _owner;
    private readonly Dictionary<string, DbCommand> _commands = new(StringComparer.Ordinal);
    private readonly HashSet<DbCommand> _prepared = [];

    internal ReadLease(ReadConnections owner, DbConnection connection)
    {
        _owner = owner;
        Connection = connection;
    }

    /// <summary>The connection, for the rare write that follows a read (e.g. a session's sliding expiry).</summary>
    public DbConnection Connection { get; }

    internal bool Healthy { get; private set; } = true;

    /// <summary>
    /// The command of <paramref name="sql"/> on this connection, prepared on its first run (with the first values, from
    /// which an engine may take the parameter types), with its parameters in the order of
    /// <paramref name="parameters"/>; set their values through <see cref="DbCommand.Parameters"/> by index.
    /// </summary>
    public DbCommand Command(string sql, params ReadOnlySpan<string> parameters)
    {
        if (_commands.TryGetValue(sql, out var command)) return command;
        command = Connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = DBNull.Value;
            command.Parameters.Add(parameter);
        }
        _commands[sql] = command;
        return command;
    }

    /// <summary>Runs <paramref name="command"/> and hands its reader to <paramref name="read"/>; a fault retires the connection.</summary>
    public async ValueTask<T> ReadAsync<T>(DbCommand command, Func<DbDataReader, CancellationToken, ValueTask<T>> read, CancellationToken cancellation)
    {
        try
        {
            if (_prepared.Add(command)) await command.PrepareAsync(cancellation);
            await using var reader = await command.ExecuteReaderAsync(CommandBehavior.Default, cancellation);
            return await read(reader, cancellation);
        }
        catch
        {
            Healthy = false;
            throw;
        }
    }

    public void Dispose() => _owner.Return(this);

    internal void Close()
    {
        foreach (var command in _commands.Values) command.Dispose();
        _commands.Clear();
        _prepared.Clear();
        Connection.Dispose();
    }
}
