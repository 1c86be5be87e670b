/*
 * Checks that ReadCache never brings back a row read before an eviction, drops old entries when
 * full, and lets callers share a running read. A stamp is taken before reading and handed to Set,
 * which ignores it if an eviction came in between. GetOrFillAsync is tested with reads that wait
 * on a TaskCompletionSource or a token, so the order of events is fixed without sleeping.
 */
using Tandrel.Server.Storage;

namespace Tandrel.Server.Tests;

public class ReadCacheTests
{
    /// <summary>
    /// Five minutes is far longer than a test runs, so no entry expires by age.
    /// </summary>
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

        // A stamp taken after the eviction works again, so the key is not shut out for good.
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
        // The condition matches nothing, yet the stamp must be void: a row that is read but not
        // yet stored cannot be tested against the condition.
        cache.RemoveWhere(v => v == "nothing stored matches");
        cache.Set(1, "read before the eviction", stamp);
        Assert.False(cache.TryGet(1, out _));
    }

    // Each reading of the time is one second later, so entries stored one after another age out in that order.
    private sealed class StepClock : TimeProvider
    {
        private long seconds;
        /// <summary>
        /// Interlocked keeps the readings distinct even if threads ask at once; the first gives
        /// second 1.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => DateTimeOffset.UnixEpoch.AddSeconds(Interlocked.Increment(ref seconds));
    }

    [Fact]
    public void AFullCacheDropsItsOldestEntriesAndKeepsTheRecentOnes()
    {
        // With a capacity of 10, a tenth is one entry. Keys 0 to 9 fill the cache, and key 10
        // pushes out key 0 alone. The hour is far more than the clock advances here, so age plays
        // no part.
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

    [Fact]
    public async Task ConcurrentMissesOfOneKeyShareOneRead()
    {
        var cache = NewCache();
        var gate = new TaskCompletionSource();
        int reads = 0;
        // Counts its runs and then waits, so the first read is still open when the other callers
        // arrive.
        async Task<string> Read(CancellationToken _)
        {
            Interlocked.Increment(ref reads);
            await gate.Task;
            return "row";
        }

        var callers = Enumerable.Range(0, 8).Select(_ => cache.GetOrFillAsync(3, _ => true, Read, CancellationToken.None).AsTask()).ToArray();
        // Opened only after the eight calls were made; otherwise later callers could be served
        // from the cache and sharing would go untested.
        gate.SetResult();
        var values = await Task.WhenAll(callers);

        Assert.Equal(1, reads);
        Assert.All(values, v => Assert.Equal("row", v));
        Assert.True(cache.TryGet(3, out _));
    }

    [Fact]
    public async Task AnEvictionDuringARead_SendsLaterCallersToReadAfresh()
    {
        var cache = NewCache();
        var gate = new TaskCompletionSource();
        // This read stays open across the eviction below, so its value is out of date when it
        // ends.
        var first = cache.GetOrFillAsync(3, _ => true, async _ => { await gate.Task; return "old row"; }, CancellationToken.None).AsTask();

        cache.Remove(3);
        // Awaited while the gate is still closed: if this caller joined the first read, the test
        // would hang here.
        var later = await cache.GetOrFillAsync(3, _ => true, _ => Task.FromResult("new row"), CancellationToken.None);
        gate.SetResult();

        Assert.Equal("new row", later);
        // The first caller still gets what it read. Awaiting it before the lookup below gives its
        // late result the chance to overwrite the new row, which must not happen.
        Assert.Equal("old row", await first);
        Assert.True(cache.TryGet(3, out var kept));
        Assert.Equal("new row", kept);
    }

    [Fact]
    public async Task ACallerWhoseJoinedReadWasCancelledReadsAgain()
    {
        var cache = NewCache();
        using var firstRequest = new CancellationTokenSource();
        var started = new TaskCompletionSource();
        // Signals that it is running and then waits without end, so only cancelling the first
        // request can finish it.
        var first = cache.GetOrFillAsync(3, _ => true, async token => { started.SetResult(); await Task.Delay(Timeout.Infinite, token); return "never"; },
            firstRequest.Token).AsTask();
        await started.Task;
        // Has a token of its own that is never cancelled, so the first caller's cancellation must
        // lead to a new read and not to an error here.
        var second = cache.GetOrFillAsync(3, _ => true, _ => Task.FromResult("row"), CancellationToken.None).AsTask();

        firstRequest.Cancel();

        // Accepts derived types as well, since a cancelled delay throws TaskCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => first);
        Assert.Equal("row", await second);
    }
}
