using System.Collections.Concurrent;

namespace Tandrel.Server.Storage;

/// <summary>
/// Rows read from the database, served from memory for a short time. Writes through this process evict their
/// entries at once; changes made by another process on the same database are seen once an entry has aged out.
/// </summary>
internal sealed class ReadCache<TKey, TValue> where TKey : notnull
{
    private readonly ConcurrentDictionary<TKey, (TValue Value, long ExpiresTicks)> _entries = new();
    private readonly TimeProvider _clock;
    private readonly TimeSpan _lifetime;
    private readonly int _capacity;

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

    /// <summary>Keeps <paramref name="value"/> for the cache's lifetime, or until <paramref name="notAfter"/> if that is sooner.</summary>
    public void Set(TKey key, TValue value, DateTimeOffset? notAfter = null)
    {
        if (!Enabled) return;
        if (_entries.Count >= _capacity) _entries.Clear();
        var expires = _clock.GetUtcNow() + _lifetime;
        if (notAfter is { } limit && limit < expires) expires = limit;
        _entries[key] = (value, expires.UtcTicks);
    }

    public void Remove(TKey key) => _entries.TryRemove(key, out _);

    public void RemoveWhere(Func<TValue, bool> match)
    {
        foreach (var (key, entry) in _entries)
            if (match(entry.Value)) _entries.TryRemove(KeyValuePair.Create(key, entry));
    }
}
