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
    internal static bool TryReadDates(JsonItem node, out DateTime start, out DateTime? end)
    {
        end = null;
        if (!WireDate.TryParse(node.Get("start"u8).AsText, out start))
            return false;
        string endText = node.Get("end"u8).AsText;
        if (endText.Length == 0)
            return true;
        if (!WireDate.TryParse(endText, out var endDate))
            return false;
        end = endDate;
        return true;
    }

    /// <summary>Reads every entry of a list reply in order; false when some entry could not be read (it is left out).</summary>
    internal static bool TryReadAll<T>(JsonItem? reply, Func<JsonItem, T?> read, out List<T> records) where T : class
    {
        // Sized once: no regrowth copies, and no buffer of a long list on the large-object heap.
        var list = records = new List<T>(reply is { IsArray: true } ? reply.Count : 0);
        return ReadEach(reply, read, (_, record) => list.Add(record));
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
