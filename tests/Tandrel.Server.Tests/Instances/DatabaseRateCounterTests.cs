/*
 * Checks the rate counter that keeps its counts in database rows, so that several server instances
 * share them. The constructor gives each test a migrated database in its own folder, and Dispose
 * removes both. Two counters on the one Database stand for two instances. Time comes from clocks
 * set by hand, which lets the tests end a window, or have two instances disagree about the hour.
 */
using Dapper;
using Microsoft.Extensions.Logging.Abstractions;
using Tandrel.Server.Limits;
using Tandrel.Server.Storage;

namespace Tandrel.Server.Tests.Instances;

/// <summary>The rate counts kept in the database, as two server instances use them: two counters on one database.</summary>
public sealed class DatabaseRateCounterTests : IDisposable
{
    /// <summary>
    /// Stands still until a test moves it, so a window ends only when the test says so.
    /// </summary>
    private sealed class MovableClock(DateTimeOffset start) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = start;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tandrel-tests", Guid.NewGuid().ToString("N"));
    private readonly MovableClock _clock = new(DateTimeOffset.Parse("2026-03-01T10:00:00Z", System.Globalization.CultureInfo.InvariantCulture));
    private readonly TandrelServerOptions _options;
    private readonly Database _database;

    public DatabaseRateCounterTests()
    {
        Directory.CreateDirectory(_folder);
        _options = ServerRig.OptionsFor(_folder);
        _database = Database.Create(_options);
        // The migration creates the tables, so it must run before a counter is used.
        _database.Migrate(NullLogger.Instance);
    }

    public void Dispose()
    {
        // The database is closed first, so that dropping it and deleting the folder do not meet
        // its open connections.
        _database.Dispose();
        TestDatabase.Drop(_options);
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// The limit is 5, yet the tests add up to 200: AddAsync only counts and returns the new total,
    /// while TryTakeAsync answers yes or no.
    /// </summary>
    private static readonly RateLimit Limit = new("test", 5, TimeSpan.FromMinutes(15));

    [Fact]
    public async Task Simultaneous_adds_through_two_counters_each_get_their_own_count()
    {
        var counters = new[] { new DatabaseRateCounter(_database, _clock), new DatabaseRateCounter(_database, _clock) };
        var counts = await Task.WhenAll(Enumerable.Range(0, 200).Select(i =>
            Task.Run(async () => await counters[i % 2].AddAsync(Limit, "kiri", 1, CancellationToken.None))));

        // Sorted, the results must be exactly 1 to 200. Two adds that read the same old count
        // would return the same number and leave a gap.
        Assert.Equal(Enumerable.Range(1, 200).Select(i => (long)i), counts.Order());
        Assert.Equal(200, await counters[0].CountAsync(Limit, "kiri", CancellationToken.None));
        Assert.Equal(0, await counters[1].CountAsync(Limit, "someone else", CancellationToken.None));
    }

    [Fact]
    public async Task A_refund_never_goes_below_zero_and_a_new_window_starts_from_nothing()
    {
        var counter = new DatabaseRateCounter(_database, _clock);
        // A refund with nothing counted yet stays at 0, so the next add gives 1, not 0.
        Assert.Equal(0, await counter.AddAsync(Limit, "kiri", -1, CancellationToken.None));
        Assert.Equal(1, await counter.AddAsync(Limit, "kiri", 1, CancellationToken.None));
        Assert.Equal(2, await counter.AddAsync(Limit, "kiri", 1, CancellationToken.None));
        // Two less five stops at 0. If it were stored as -3, the client would gain three extra
        // attempts.
        Assert.Equal(0, await counter.AddAsync(Limit, "kiri", -5, CancellationToken.None));
        Assert.True(await counter.TryTakeAsync(Limit, "kiri", CancellationToken.None));

        // Exactly one window length, 10:00 to 10:15, is enough to leave the old window and its
        // count behind.
        _clock.Now += Limit.Window;
        Assert.Equal(0, await counter.CountAsync(Limit, "kiri", CancellationToken.None));
        Assert.Equal(1, await counter.AddAsync(Limit, "kiri", 1, CancellationToken.None));
    }

    [Fact]
    public async Task An_instance_whose_clock_is_behind_counts_into_the_newer_window_instead_of_moving_it_back()
    {
        var ahead = new DatabaseRateCounter(_database, _clock);
        // Starts at the same time but is a clock of its own, so moving the first leaves this one
        // at 10:00.
        var behindClock = new MovableClock(_clock.Now);
        var behind = new DatabaseRateCounter(_database, behindClock);
        _clock.Now += Limit.Window;   // the first instance is in the next window already
        Assert.Equal(1, await ahead.AddAsync(Limit, "kiri", 1, CancellationToken.None));
        // The late instance still believes it is in the old window. It must add to the newer count
        // and get 2; starting over at 1 would wipe out the other instance's count.
        Assert.Equal(2, await behind.AddAsync(Limit, "kiri", 1, CancellationToken.None));
        Assert.Equal(2, await ahead.CountAsync(Limit, "kiri", CancellationToken.None));
    }

    [Fact]
    public async Task Ended_windows_are_purged_in_bounded_batches_and_open_ones_stay()
    {
        var counter = new DatabaseRateCounter(_database, _clock);
        var shortLimit = new RateLimit("short", 5, TimeSpan.FromMinutes(1));
        for (int i = 0; i < 25; i++) await counter.AddAsync(shortLimit, $"client {i}", 1, CancellationToken.None);
        await counter.AddAsync(Limit, "kiri", 1, CancellationToken.None);
        // Ends the 25 one minute windows but not the 15 minute one.
        _clock.Now += TimeSpan.FromMinutes(1);

        // The result is the total over all batches: 25 rows at ten a time come to 10, 10 and 5.
        Assert.Equal(25, await counter.PurgeAsync(batch: 10, CancellationToken.None));
        await using var connection = await _database.OpenAsync(CancellationToken.None);
        // Counts the rows themselves, since a count of zero could also come from an ended window
        // whose row is still there.
        Assert.Equal(1, await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM rate_counts"));
        Assert.Equal(1, await counter.CountAsync(Limit, "kiri", CancellationToken.None));
        Assert.Equal(25, counter.Stats.Evictions);
    }
}
