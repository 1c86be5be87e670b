using System.Globalization;
using Dapper;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tandrel.Server.Storage;

namespace Tandrel.Server.Limits;

/// <summary>
/// Rate counts kept in the database (table <c>rate_counts</c>), so that every server instance on it counts
/// against the same limits. One row per key: the 128-bit hash of the limit's name and the key text, the current
/// window and its count, changed by one atomic upsert that answers the new count. Rows whose window has ended are
/// deleted in bounded batches by <see cref="RateCountPurge"/>.
/// </summary>
internal sealed class DatabaseRateCounter(Database database, TimeProvider clock) : IRateCounter
{
    private long _purged;

    // A window that started after the stored one (or at the same time) counts on; an older stored window starts
    // anew. Instances whose clocks differ a little near a window's end never move a newer window back.
    private const string AddSql = """
        INSERT INTO rate_counts (key_hash, window_start, window_end, hits) VALUES (@Key, @Start, @End, @Initial)
        ON CONFLICT (key_hash) DO UPDATE SET
            hits = CASE WHEN rate_counts.window_start >= @Start
                THEN CASE WHEN rate_counts.hits + @Delta < 0 THEN 0 ELSE rate_counts.hits + @Delta END
                ELSE @Initial END,
            window_end = CASE WHEN rate_counts.window_start >= @Start THEN rate_counts.window_end ELSE @End END,
            window_start = CASE WHEN rate_counts.window_start >= @Start THEN rate_counts.window_start ELSE @Start END
        RETURNING hits
        """;

    public async ValueTask<long> AddAsync(RateLimit limit, string key, long delta, CancellationToken cancellation)
    {
        var (start, end) = RateKeys.WindowOf(limit, clock.GetUtcNow());
        // Through the write gate on SQLite (a count is a write), at once elsewhere.
        return await database.WriteAsync((connection, transaction) => connection.ExecuteScalarAsync<long>(new CommandDefinition(AddSql,
            new { Key = KeyText(limit, key), Start = start, End = end, Delta = delta, Initial = Math.Max(0, delta) },
            transaction, cancellationToken: cancellation)), cancellation);
    }

    public async ValueTask<long> CountAsync(RateLimit limit, string key, CancellationToken cancellation)
    {
        var (start, _) = RateKeys.WindowOf(limit, clock.GetUtcNow());
        await using var connection = await database.OpenAsync(cancellation);
        return await connection.ExecuteScalarAsync<long?>(new CommandDefinition(
            "SELECT hits FROM rate_counts WHERE key_hash = @Key AND window_start >= @Start",
            new { Key = KeyText(limit, key), Start = start }, cancellationToken: cancellation)) ?? 0;
    }

    /// <summary>Nothing is held in memory; the evictions are the ended windows purged so far.</summary>
    public RateCounterStats Stats => new(0, 0, Interlocked.Read(ref _purged));

    /// <summary>
    /// Deletes rows whose window has ended, at most <paramref name="batch"/> per statement (so no statement holds the
    /// write lock long), until a batch comes back short; answers how many went.
    /// </summary>
    public async Task<long> PurgeAsync(int batch, CancellationToken cancellation)
    {
        batch = Math.Max(1, batch);
        long total = 0;
        while (true)
        {
            var deleted = await database.WriteAsync((connection, transaction) => connection.ExecuteAsync(new CommandDefinition("""
                DELETE FROM rate_counts WHERE key_hash IN (SELECT key_hash FROM rate_counts WHERE window_end <= @Now LIMIT @Batch)
                """, new { Now = clock.GetUtcNow().UtcTicks, Batch = batch }, transaction, cancellationToken: cancellation)), cancellation);
            total += deleted;
            Interlocked.Add(ref _purged, deleted);
            if (deleted < batch) return total;
        }
    }

    private static string KeyText(RateLimit limit, string key) =>
        RateKeys.Hash(limit, key).ToString("x32", CultureInfo.InvariantCulture);
}

/// <summary>Purges the ended windows of <see cref="DatabaseRateCounter"/> every <see cref="LimitOptions.RatePurgeInterval"/> (nothing when the counts are in memory).</summary>
internal sealed class RateCountPurge(DatabaseRateCounter? counter, TandrelServerOptions options, TimeProvider clock,
    ILogger<RateCountPurge> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        if (counter is null) return;
        var interval = options.Limits.RatePurgeInterval > TimeSpan.Zero ? options.Limits.RatePurgeInterval : TimeSpan.FromMinutes(1);
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(interval, clock, stopping);
                await counter.PurgeAsync(options.Limits.RatePurgeBatch, stopping);
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                logger.LogWarning("Could not purge ended rate windows: {Reason}", e.Message);
            }
        }
    }
}
