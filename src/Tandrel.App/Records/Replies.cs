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

    /// <summary>A point read from two members as single-precision numbers, widened.</summary>
    internal static GeoPoint SinglePoint(JsonItem node, string latitude, string longitude) =>
        new(node[latitude].AsFloat, node[longitude].AsFloat);
}
