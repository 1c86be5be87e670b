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
}
