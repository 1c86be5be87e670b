using Tandrel.Server.Storage;

namespace Tandrel.Server.Tests;

public class ReadCacheTests
{
    private static ReadCache<int, string> NewCache() => new(TimeProvider.System, TimeSpan.FromMinutes(5));

    [Fact]
    public void ARowReadBeforeAnEvictionIsNotKept()
    {
        // A reader takes its stamp and reads the old row; a writer commits and evicts; the reader then stores.
        var cache = NewCache();
        var stamp = cache.Stamp;
        cache.Remove(7);
        cache.Set(7, "old row", stamp);
        Assert.False(cache.TryGet(7, out _));

        var refreshed = cache.Stamp;
        cache.Set(7, "new row", refreshed);
        Assert.True(cache.TryGet(7, out var value));
        Assert.Equal("new row", value);
    }

    [Fact]
    public void AnEvictionByConditionAlsoVoidsEarlierStamps()
    {
        var cache = NewCache();
        var stamp = cache.Stamp;
        cache.RemoveWhere(v => v == "nothing stored matches");
        cache.Set(1, "read before the eviction", stamp);
        Assert.False(cache.TryGet(1, out _));
    }

    // Each reading of the time is one second later, so entries stored one after another age out in that order.
    private sealed class StepClock : TimeProvider
    {
        private long seconds;
        public override DateTimeOffset GetUtcNow() => DateTimeOffset.UnixEpoch.AddSeconds(Interlocked.Increment(ref seconds));
    }

    [Fact]
    public void AFullCacheDropsItsOldestEntriesAndKeepsTheRecentOnes()
    {
        var cache = new ReadCache<int, string>(new StepClock(), TimeSpan.FromHours(1), capacity: 10);
        for (int key = 0; key <= 10; key++) cache.Set(key, "row " + key, cache.Stamp);

        // The oldest tenth made room; the rest, and the entry that found the cache full, stay.
        Assert.False(cache.TryGet(0, out _));
        for (int key = 1; key <= 10; key++)
        {
            Assert.True(cache.TryGet(key, out var value), $"key {key}");
            Assert.Equal("row " + key, value);
        }
    }
}
