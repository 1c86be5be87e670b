using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Tandrel.Server.Limits;

/// <summary>A named limit: how many events one key may have per fixed window.</summary>
internal sealed record RateLimit(string Name, int Permits, TimeSpan Window);

/// <summary>
/// Counts events per key in fixed windows for the server's throttles (logins, account creation, reset mails,
/// writes). Two forms: <see cref="MemoryRateCounter"/> for one server process, and <see cref="DatabaseRateCounter"/>,
/// whose counts live in the database so that every server instance on it counts against the same limits.
/// </summary>
internal interface IRateCounter
{
    /// <summary>Adds <paramref name="delta"/> to the key's count in its current window and answers the new count. Atomic per key.</summary>
    ValueTask<long> AddAsync(RateLimit limit, string key, long delta, CancellationToken cancellation);

    /// <summary>The key's count in its current window.</summary>
    ValueTask<long> CountAsync(RateLimit limit, string key, CancellationToken cancellation);

    /// <summary>Keys held now and the bytes they take (the server's own figure of the counter's memory).</summary>
    RateCounterStats Stats { get; }
}

internal readonly record struct RateCounterStats(long Keys, long Bytes, long Evictions);

internal static class RateKeys
{
    /// <summary>A fixed-size key for the limit's name and the key text: a long user name costs no more than a short one.</summary>
    public static UInt128 Hash(RateLimit limit, string key)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(limit.Name + "\n" + key), hash);
        return new UInt128(BitConverter.ToUInt64(hash), BitConverter.ToUInt64(hash[8..]));
    }

    /// <summary>The fixed window of <paramref name="limit"/> that holds <paramref name="now"/>, as UTC ticks.</summary>
    public static (long Start, long End) WindowOf(RateLimit limit, DateTimeOffset now)
    {
        var ticks = Math.Max(1, limit.Window.Ticks);
        var start = now.UtcTicks - now.UtcTicks % ticks;
        return (start, start + ticks);
    }
}

internal static class RateCounterExtensions
{
    /// <summary>Counts one event; true when the key is still within its limit with it.</summary>
    public static async ValueTask<bool> TryTakeAsync(this IRateCounter counter, RateLimit limit, string key, CancellationToken cancellation) =>
        await counter.AddAsync(limit, key, 1, cancellation) <= limit.Permits;

    /// <summary>Gives one event back (an attempt that turned out good).</summary>
    public static ValueTask<long> RefundAsync(this IRateCounter counter, RateLimit limit, string key, CancellationToken cancellation) =>
        counter.AddAsync(limit, key, -1, cancellation);
}

/// <summary>
/// The in-memory counter. A key is kept as a 128-bit hash of the limit's name and the key text, so a long user
/// name costs no more than a short one; at most <c>capacity</c> keys are held, and when full, ended windows are
/// dropped first and then the oldest windows.
/// </summary>
internal sealed class MemoryRateCounter : IRateCounter
{
    // A dictionary entry: key, value, hash and link, about 64 bytes on a 64-bit runtime.
    private const int BytesPerKey = 64;

    private readonly ConcurrentDictionary<UInt128, Window> _windows = new();
    private readonly TimeProvider _clock;
    private readonly int _capacity;
    private long _evictions;
    private int _trimming;

    public MemoryRateCounter(TimeProvider clock, int capacity)
    {
        _clock = clock;
        _capacity = Math.Max(16, capacity);
    }

    private readonly record struct Window(long Start, long End, long Count);

    public RateCounterStats Stats => new(_windows.Count, (long)_windows.Count * BytesPerKey, Interlocked.Read(ref _evictions));

    public ValueTask<long> AddAsync(RateLimit limit, string key, long delta, CancellationToken cancellation)
    {
        var (start, end) = WindowOf(limit);
        var id = KeyOf(limit, key);
        if (!_windows.ContainsKey(id) && _windows.Count >= _capacity) Trim();
        var window = _windows.AddOrUpdate(id,
            static (_, a) => new Window(a.start, a.end, Math.Max(0, a.delta)),
            static (_, old, a) => old.Start == a.start ? old with { Count = Math.Max(0, old.Count + a.delta) } : new Window(a.start, a.end, Math.Max(0, a.delta)),
            (start, end, delta));
        return ValueTask.FromResult(window.Count);
    }

    public ValueTask<long> CountAsync(RateLimit limit, string key, CancellationToken cancellation)
    {
        var (start, _) = WindowOf(limit);
        return ValueTask.FromResult(_windows.TryGetValue(KeyOf(limit, key), out var w) && w.Start == start ? w.Count : 0);
    }

    private (long Start, long End) WindowOf(RateLimit limit) => RateKeys.WindowOf(limit, _clock.GetUtcNow());

    private static UInt128 KeyOf(RateLimit limit, string key) => RateKeys.Hash(limit, key);

    /// <summary>Makes room: drops ended windows, then, if still over three quarters full, the windows that started first.</summary>
    private void Trim()
    {
        if (Interlocked.Exchange(ref _trimming, 1) == 1) return;
        try
        {
            var now = _clock.GetUtcNow().UtcTicks;
            foreach (var (key, window) in _windows)
                if (window.End <= now && _windows.TryRemove(KeyValuePair.Create(key, window))) Interlocked.Increment(ref _evictions);
            var target = _capacity * 3 / 4;
            if (_windows.Count <= target) return;
            foreach (var (key, window) in _windows.ToArray().OrderBy(e => e.Value.Start).Take(_windows.Count - target))
                if (_windows.TryRemove(KeyValuePair.Create(key, window))) Interlocked.Increment(ref _evictions);
        }
        finally
        {
            Volatile.Write(ref _trimming, 0);
        }
    }
}
