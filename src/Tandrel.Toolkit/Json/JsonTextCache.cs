using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Tandrel.Toolkit.Json;

/// <summary>
/// Values read from a document on this thread, found again by their JSON bytes: a list of many entries that repeat
/// a few values (region, country, place names) holds one string per value instead of one per entry.
/// </summary>
/// <remarks>
/// Values are kept only from <see cref="Begin"/> to <see cref="End"/> (a parse whose buffers are handed back once its
/// reader returns), so what the cache holds lives no longer than the reading of one reply; outside that every read
/// makes its own value. Keys are stretches of the document itself, which outlives the reading. Bounded: past
/// <see cref="MaxEntries"/> values it makes values without keeping them.
/// </remarks>
internal sealed class JsonTextCache
{
    public const int MaxEntries = 1 << 16;
    // A thread's table above this size is dropped, not kept for the next read, once a read ends.
    private const int KeptEntries = 1 << 12;

    [ThreadStatic] private static JsonTextCache? current;

    private static readonly object TextKind = new();

    private int[] slots;
    private Entry[] entries;
    // The document being read: every key is a stretch of it.
    private ReadOnlyMemory<byte> source;
    private int count;
    private bool active;

    private JsonTextCache(int capacity)
    {
        // Pooled: the tables of a long list are large, and made afresh for every reply they would each be a
        // collection of the large-object heap.
        entries = ArrayPool<Entry>.Shared.Rent(capacity);
        slots = ArrayPool<int>.Shared.Rent(capacity * 2);
        this.capacity = capacity;
        Array.Clear(slots, 0, capacity * 2);
    }

    private int capacity;

    private void ReturnTables()
    {
        Clear();
        ArrayPool<Entry>.Shared.Return(entries);
        ArrayPool<int>.Shared.Return(slots);
        entries = [];
        slots = [];
        capacity = 0;
    }

    private struct Entry
    {
        // The key's first eight bytes: most misses are told apart, and a key no longer than that is compared whole,
        // without reading the document again.
        public ulong Head;
        public int Start;
        public int Length;
        public int Hash;
        public object Kind;
        public object Value;
    }

    /// <summary>
    /// Starts keeping values on this thread while the document <paramref name="utf8"/> is read (a parse whose nodes
    /// are read only until its buffers go back). Values are found by the stretch of the document they were read from.
    /// </summary>
    public static void Begin(ReadOnlyMemory<byte> utf8)
    {
        // About one repeated value per 512 bytes of a list reply.
        int wanted = (int)Math.Clamp(System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(utf8.Length / 512)), 64u, (uint)MaxEntries);
        var cache = current;
        if (cache == null || cache.capacity < wanted)
        {
            cache?.ReturnTables();
            current = cache = new JsonTextCache(wanted);
        }
        else
            cache.Clear();
        cache.source = utf8;
        cache.active = true;
    }

    /// <summary>Stops keeping values on this thread and lets go of those kept (and of the document).</summary>
    public static void End()
    {
        var cache = current;
        if (cache == null)
            return;
        if (cache.capacity > KeptEntries)
        {
            cache.ReturnTables();
            current = null;
            return;
        }
        cache.Clear();
        cache.source = default;
        cache.active = false;
    }

    private void Clear()
    {
        if (count == 0)
            return;
        Array.Clear(slots, 0, capacity * 2);
        Array.Clear(entries, 0, count);
        count = 0;
    }

    /// <summary>The text of the unescaped UTF-8 bytes <paramref name="utf8"/>, shared with earlier reads of the same bytes while values are kept.</summary>
    public static string Text(ReadOnlySpan<byte> utf8)
    {
        if (utf8.IsEmpty)
            return "";
        if (current is not { active: true } cache)
            return Encoding.UTF8.GetString(utf8);
        if (cache.TryFind(utf8, TextKind, out int hash, out object? found))
            return (string)found!;
        string text = Encoding.UTF8.GetString(utf8);
        cache.Add(utf8, hash, TextKind, text);
        return text;
    }

    /// <summary>The value made for the JSON bytes <paramref name="raw"/> by <paramref name="make"/> (from <paramref name="field"/>, whose JSON they are), shared while values are kept.</summary>
    public static T Value<T>(ReadOnlySpan<byte> raw, Func<JsonField, T> make, JsonField field) where T : class
    {
        if (current is not { active: true } cache)
            return make(field);
        if (cache.TryFind(raw, make, out int hash, out object? found))
            return (T)found!;
        var value = make(field);
        // Made values may have read texts through the cache; this one is kept by its own bytes.
        if (current == cache && cache.active)
            cache.Add(raw, hash, make, value);
        return value;
    }

    private bool TryFind(ReadOnlySpan<byte> key, object kind, out int hash, out object? value)
    {
        hash = Hash(key) ^ (ReferenceEquals(kind, TextKind) ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(kind));
        ulong head = Head(key);
        var document = source.Span;
        int mask = capacity * 2 - 1;
        for (int at = hash & mask; ; at = (at + 1) & mask)
        {
            int slot = slots[at];
            if (slot == 0)
                break;
            ref var entry = ref entries[slot - 1];
            if (entry.Hash == hash && entry.Length == key.Length && entry.Head == head && ReferenceEquals(entry.Kind, kind)
                && (key.Length <= 8 || key.SequenceEqual(document.Slice(entry.Start, entry.Length))))
            {
                value = entry.Value;
                return true;
            }
        }
        value = null;
        return false;
    }

    private void Add(ReadOnlySpan<byte> key, int hash, object kind, object value)
    {
        // Only stretches of the document are kept (no copies of keys).
        var document = source.Span;
        if (count >= MaxEntries || !document.Overlaps(key, out int start) || start < 0 || start + key.Length > document.Length)
            return;
        if (count == capacity)
        {
            // Full: a table twice the size takes the values over.
            var oldEntries = entries;
            ArrayPool<int>.Shared.Return(slots);
            capacity *= 2;
            entries = ArrayPool<Entry>.Shared.Rent(capacity);
            slots = ArrayPool<int>.Shared.Rent(capacity * 2);
            Array.Clear(slots, 0, capacity * 2);
            Array.Copy(oldEntries, entries, count);
            Array.Clear(oldEntries, 0, count);
            ArrayPool<Entry>.Shared.Return(oldEntries);
            for (int i = 0; i < count; i++)
                Place(i + 1, entries[i].Hash);
        }
        entries[count] = new Entry { Head = Head(key), Start = start, Length = key.Length, Hash = hash, Kind = kind, Value = value };
        count++;
        Place(count, hash);
    }

    private void Place(int slot, int hash)
    {
        int mask = capacity * 2 - 1;
        int at = hash & mask;
        while (slots[at] != 0) at = (at + 1) & mask;
        slots[at] = slot;
    }

    private static ulong Head(ReadOnlySpan<byte> key)
    {
        if (key.Length >= 8)
            return BinaryPrimitives.ReadUInt64LittleEndian(key);
        ulong head = 0;
        for (int i = 0; i < key.Length; i++) head |= (ulong)key[i] << (8 * i);
        return head;
    }

    private static int Hash(ReadOnlySpan<byte> bytes)
    {
        ulong hash = (ulong)bytes.Length * 0x9E3779B97F4A7C15UL;
        while (bytes.Length >= 8)
        {
            hash = (hash ^ BinaryPrimitives.ReadUInt64LittleEndian(bytes)) * 0xC2B2AE3D27D4EB4FUL;
            hash ^= hash >> 31;
            bytes = bytes[8..];
        }
        ulong tail = 0;
        for (int i = 0; i < bytes.Length; i++) tail |= (ulong)bytes[i] << (8 * i);
        hash = (hash ^ tail) * 0x165667B19E3779F9UL;
        hash ^= hash >> 29;
        return (int)(hash ^ (hash >> 32));
    }
}
