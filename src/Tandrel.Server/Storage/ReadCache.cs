using System.Collections.Concurrent;

namespace Tandrel.Server.Storage;

/// <summary>
/// Rows read from the database, served from memory for a short time. Writes through this process evict their
/// entries at once; changes made by another process on the same database are seen once an entry has aged out.
/// </summary>
/// <remarks>
/// A reader takes a <see cref="Stamp"/> before it reads the database and hands it to <see cref="Set"/>: a row read
/// while a write was being evicted is then not kept, so a reader that raced a write never serves the old row.
/// Writers evict after their change is committed.
/// </remarks>
internal sealed class ReadCache<TKey, TValue> where TKey : notnull
{
    private readonly ConcurrentDictionary<TKey, (TValue Value, long ExpiresTicks)> _entries = new();
    private readonly TimeProvider _clock;
    private readonly TimeSpan _lifetime;
    private readonly int _capacity;
    private long _generation;

    public ReadCache(TimeProvider clock, TimeSpan lifetime, int capacity = 100_000)
    {
        _clock = clock;
        _lifetime = lifetime;
        _capacity = capacity;
    }

    public bool Enabled => _lifetime > TimeSpan.Zero;

    public bool TryGet(TKey key, out TValue value)
    {
        if (Enabled && _entries.TryGetValue(key, out var entry))
        {
            if (entry.ExpiresTicks > _clock.GetUtcNow().UtcTicks)
            {
                value = entry.Value;
                return true;
            }
            _entries.TryRemove(KeyValuePair.Create(key, entry));
        }
        value = default!;
        return false;
    }

    /// <summary>Taken before reading the database; changes with every eviction.</summary>
    public long Stamp => Interlocked.Read(ref _generation);

    /// <summary>
    /// Keeps <paramref name="value"/>, read after <paramref name="stamp"/> was taken, for the cache's lifetime or
    /// until <paramref name="notAfter"/> if that is sooner; not at all when an eviction has happened since the stamp.
    /// </summary>
    public void Set(TKey key, TValue value, long stamp, DateTimeOffset? notAfter = null)
    {
        if (!Enabled || Stamp != stamp) return;
        if (_entries.Count >= _capacity) Trim();
        var expires = _clock.GetUtcNow() + _lifetime;
        if (notAfter is { } limit && limit < expires) expires = limit;
        var entry = (value, expires.UtcTicks);
        _entries[key] = entry;
        // An eviction between the check above and the store: drop what was stored (the eviction may have run first).
        if (Stamp != stamp) _entries.TryRemove(KeyValuePair.Create(key, entry));
    }

    // At the bound: drops the aged entries, then, when that frees too little, the tenth that would age out soonest
    // (a full cache keeps its most recent reads rather than starting again empty).
    private void Trim()
    {
        lock (_trimming)
        {
            if (_entries.Count < _capacity) return;
            var now = _clock.GetUtcNow().UtcTicks;
            foreach (var (key, entry) in _entries)
                if (entry.ExpiresTicks <= now) _entries.TryRemove(KeyValuePair.Create(key, entry));
            int excess = _entries.Count - (_capacity - Math.Max(1, _capacity / 10));
            if (excess <= 0) return;
            foreach (var (key, entry) in _entries.ToArray().OrderBy(e => e.Value.ExpiresTicks).Take(excess))
                _entries.TryRemove(KeyValuePair.Create(key, entry));
        }
    }

    private readonly object _trimming = new();

    private readonly ConcurrentDictionary<TKey, Task<TValue>> _filling = new();

    /// <summary>
    /// The entry for <paramref name="key"/> when it is kept and <paramref name="usable"/>, else one
    /// <paramref name="read"/> of the database shared by every caller that misses meanwhile, kept as by <see cref="Set"/>.
    /// An eviction while it runs lets later callers read afresh. A caller whose own request goes on is not ended by
    /// the cancellation of the request whose read it joined: it reads again.
    /// </summary>
    public async ValueTask<TValue> GetOrFillAsync(TKey key, Func<TValue, bool> usable, Func<CancellationToken, Task<TValue>> read,
        CancellationToken cancellation)
    {
        while (true)
        {
            if (TryGet(key, out var cached) && usable(cached)) return cached;
            var stamp = Stamp;
            var mine = new TaskCompletionSource<TValue>(TaskCreationOptions.RunContinuationsAsynchronously);
            var running = _filling.GetOrAdd(key, mine.Task);
            if (running == mine.Task)
            {
                try
                {
                    var value = await read(cancellation).ConfigureAwait(false);
                    Set(key, value, stamp);
                    mine.SetResult(value);
                    return value;
                }
                catch (OperationCanceledException)
                {
                    mine.SetCanceled();
                    throw;
                }
                catch (Exception e)
                {
                    mine.SetException(e);
                    _ = mine.Task.Exception;
                    throw;
                }
                finally
                {
                    _filling.TryRemove(KeyValuePair.Create(key, mine.Task));
                }
            }
            try
            {
                var value = await running.WaitAsync(cancellation).ConfigureAwait(false);
                if (usable(value)) return value;
            }
            catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
            {
                // The request that read ended; read again.
            }
        }
    }

    public void Remove(TKey key)
    {
        Interlocked.Increment(ref _generation);
        _entries.TryRemove(key, out _);
        _filling.TryRemove(key, out _);
    }

    public void RemoveWhere(Func<TValue, bool> match)
    {
        Interlocked.Increment(ref _generation);
        _filling.Clear();
        foreach (var (key, entry) in _entries)
            if (match(entry.Value)) _entries.TryRemove(KeyValuePair.Create(key, entry));
    }
}
