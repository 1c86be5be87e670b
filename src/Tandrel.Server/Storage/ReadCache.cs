using System.Collections.Concurrent;

namespace Tandrel.Server.Storage;

/// <summary>
/// Rows read from the database, served from memory for a short time. Writes through this process evict their
/// entries at once; changes made by another process on the same database are seen once an entry has aged out.
/// </summary>
/// <remarks>
/// A reader takes a <see cref="Stamp"/> before it reads the database and hands it to <see cref="Set"/>: a row read
/// while a write was being evicted is then not kept, so a reader that raced a write never serves the old row.
/// Writers evict after their change is committed. The cache holds at most its capacity: entries count one each, or
/// what a weigher gives them (bytes, rows), and at the bound the entries that would age out soonest go first.
/// </remarks>
internal sealed class ReadCache<TKey, TValue> where TKey : notnull
{
    private readonly ConcurrentDictionary<TKey, (TValue Value, long ExpiresTicks)> _entries = new();
    private readonly TimeProvider _clock;
    private readonly TimeSpan _lifetime;
    private readonly long _capacity;
    private readonly Func<TValue, long>? _weigh;
    private long _generation;
    // The weight held, kept beside the dictionary: its Count takes every lock of the dictionary, which under load
    // made every store wait for every other. Adjusted as entries come and go, set anew by each trim.
    private long _held;

    public ReadCache(TimeProvider clock, TimeSpan lifetime, long capacity = 100_000, Func<TValue, long>? weigh = null)
    {
        _clock = clock;
        _lifetime = lifetime;
        _capacity = capacity;
        _weigh = weigh;
    }

    private long Weight(TValue value) => _weigh is null ? 1 : Math.Max(1, _weigh(value));

    private bool TryDrop(TKey key, (TValue Value, long ExpiresTicks) entry)
    {
        if (!_entries.TryRemove(KeyValuePair.Create(key, entry))) return false;
        Interlocked.Add(ref _held, -Weight(entry.Value));
        return true;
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
            TryDrop(key, entry);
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
        var weight = Weight(value);
        if (weight > _capacity) return;
        if (Interlocked.Read(ref _held) + weight > _capacity) Trim(weight);
        var expires = _clock.GetUtcNow() + _lifetime;
        if (notAfter is { } limit && limit < expires) expires = limit;
        var entry = (value, expires.UtcTicks);
        while (true)
        {
            if (_entries.TryGetValue(key, out var old))
            {
                if (!_entries.TryUpdate(key, entry, old)) continue;
                Interlocked.Add(ref _held, weight - Weight(old.Value));
                break;
            }
            if (!_entries.TryAdd(key, entry)) continue;
            Interlocked.Add(ref _held, weight);
            break;
        }
        // An eviction between the check above and the store: drop what was stored (the eviction may have run first).
        if (Stamp != stamp) TryDrop(key, entry);
    }

    /// <summary>What the entries weigh together (their number without a weigher).</summary>
    public long Held => Interlocked.Read(ref _held);

    // At the bound: drops the aged entries, then, when that frees too little, those that would age out soonest until
    // a tenth of the capacity is free, and room for the entry to come (a full cache keeps its most recent reads rather than
    // starting again empty).
    private void Trim(long incoming)
    {
        lock (_trimming)
        {
            if (Interlocked.Read(ref _held) + incoming <= _capacity) return;
            var now = _clock.GetUtcNow().UtcTicks;
            foreach (var (key, entry) in _entries)
                if (entry.ExpiresTicks <= now) TryDrop(key, entry);
            var target = Math.Min(_capacity - Math.Max(1, _capacity / 10), _capacity - incoming);
            if (Interlocked.Read(ref _held) > target)
                foreach (var (key, entry) in _entries.ToArray().OrderBy(e => e.Value.ExpiresTicks))
                {
                    if (Interlocked.Read(ref _held) <= target) break;
                    TryDrop(key, entry);
                }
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
        if (_entries.TryRemove(key, out var entry)) Interlocked.Add(ref _held, -Weight(entry.Value));
        _filling.TryRemove(key, out _);
    }

    public void RemoveWhere(Func<TValue, bool> match)
    {
        Interlocked.Increment(ref _generation);
        _filling.Clear();
        foreach (var (key, entry) in _entries)
            if (match(entry.Value)) TryDrop(key, entry);
    }
}
