using Tandrel.Toolkit.Json;

namespace Tandrel.App.Records;

/// <summary>Shared rules for reading reply objects.</summary>
public static class Replies
{
    /// <summary>A reply object has no data when it has a member "noData", whatever its value.</summary>
    public static bool HasNoData(JsonItem? reply) => reply != null && reply.HasMember("noData");

    /// <summary>The array elements of a list reply in order; anything that is not an array gives none.</summary>
    public static IEnumerable<JsonItem> ListEntries(JsonItem? reply) =>
        reply != null && reply.IsArray ? reply : Enumerable.Empty<JsonItem>();

    /// <summary>
    /// Reads "start" (a date text, required) and "end" (absent or empty for none, otherwise a date text).
    /// False when either is not valid.
    /// </summary>
    internal static bool TryReadDates(JsonItem node, out DateTime start, out DateTime? end) =>
        TryReadDates(node.Get("start"u8), node.Get("end"u8), out start, out end);

    /// <summary>As <see cref="TryReadDates(JsonItem, out DateTime, out DateTime?)"/>, from the two members' values.</summary>
    internal static bool TryReadDates(JsonField startValue, JsonField endValue, out DateTime start, out DateTime? end)
    {
        end = null;
        if (!TryReadDate(startValue, out start))
            return false;
        if (endValue.TryGetPlainUtf8(out var endUtf8) ? endUtf8.IsEmpty : endValue.AsText.Length == 0)
            return true;
        if (!TryReadDate(endValue, out var endDate))
            return false;
        end = endDate;
        return true;
    }

    /// <summary>A date text read in place when it is written plainly, else through its text.</summary>
    private static bool TryReadDate(JsonField value, out DateTime date) =>
        value.TryGetPlainUtf8(out var utf8) ? WireDate.TryParse(utf8, out date) : WireDate.TryParse(value.AsText, out date);

    /// <summary>A time of day in its wire form, or null when the value is not one.</summary>
    internal static TimeOfDay? ReadTime(JsonField value)
    {
        if (value.TryGetPlainUtf8(out var utf8) && utf8.Length == 4
            && char.IsAsciiDigit((char)utf8[0]) && char.IsAsciiDigit((char)utf8[1]) && char.IsAsciiDigit((char)utf8[2]) && char.IsAsciiDigit((char)utf8[3]))
        {
            int hour = (utf8[0] - '0') * 10 + (utf8[1] - '0'), minute = (utf8[2] - '0') * 10 + (utf8[3] - '0');
            return hour <= 23 && minute <= 59 ? new TimeOfDay(hour, minute) : null;
        }
        return TimeOfDay.TryParse(value.AsText, out var time) ? time : null;
    }

    /// <summary>Reads every entry of a list reply in order; false when some entry could not be read (it is left out).</summary>
    internal static bool TryReadAll<T>(JsonItem? reply, Func<JsonItem, T?> read, out List<T> records) where T : class
    {
        // Sized once: no regrowth copies, and no buffer of a long list on the large-object heap.
        var list = records = new List<T>(reply is { IsArray: true } ? reply.Count : 0);
        return ReadEach(reply, read, (_, record) => list.Add(record));
    }

    /// <summary>As <see cref="TryReadAll{T}(JsonItem?, Func{JsonItem, T?}, out List{T})"/>, each entry read in place (no node per entry).</summary>
    internal static bool TryReadAll<T>(JsonItem? reply, Func<JsonField, T?> read, out List<T> records) where T : class
    {
        var list = records = new List<T>(reply is { IsArray: true } ? reply.Count : 0);
        if (reply is not { IsArray: true })
            return true;
        bool all = true;
        foreach (var entry in reply.Field)
        {
            var record = read(entry);
            if (record == null)
                all = false;
            else
                list.Add(record);
        }
        return all;
    }

    /// <summary>
    /// Reads every entry of a list reply with a second record read from the same entry, in reply order; each first
    /// record is its own key. False when some entry could not be read (it is left out).
    /// </summary>
    internal static bool TryReadAllWithResponses<T, TResponse>(JsonItem? reply, Func<JsonItem, T?> read,
        Func<JsonItem, TResponse> readResponse, out OrderedDictionary<T, TResponse> records) where T : class
    {
        var dictionary = records = new OrderedDictionary<T, TResponse>(reply is { IsArray: true } ? reply.Count : 0);
        return ReadEach(reply, read, (entry, record) => dictionary.Add(record, readResponse(entry)));
    }

    // Hands each entry that reads to add; false when some entry could not be read.
    private static bool ReadEach<T>(JsonItem? reply, Func<JsonItem, T?> read, Action<JsonItem, T> add) where T : class
    {
        bool all = true;
        foreach (var entry in ListEntries(reply))
        {
            var record = read(entry);
            if (record == null)
                all = false;
            else
                add(entry, record);
        }
        return all;
    }

    /// <summary>A point read from two members as single-precision numbers, widened.</summary>
    internal static GeoPoint SinglePoint(JsonItem node, string latitude, string longitude) =>
        new(node.Get(latitude).AsFloat, node.Get(longitude).AsFloat);
}
