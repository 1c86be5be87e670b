using System.Diagnostics.CodeAnalysis;
using Tandrel.Toolkit.Json;

namespace Tandrel.App.Records;

/// <summary>A geocoded place: identifier, one-line description, typed address components and the point.</summary>
public class Place
{
    public const string UnknownLocation = "Unknown Location";

    public Place(string placeId, string description, Dictionary<string, List<string>> addressComponents,
        double latitude, double longitude)
    {
        this.placeId = placeId;
        this.description = description;
        components = addressComponents;
        this.latitude = latitude;
        this.longitude = longitude;
    }

    /// <summary>A place read from a reply: each (type, name) pair in reply order; the map by type is made only when asked for.</summary>
    private Place(string placeId, string description, (string Type, string Name)[] pairs, double latitude, double longitude)
    {
        this.placeId = placeId;
        this.description = description;
        this.pairs = pairs;
        this.latitude = latitude;
        this.longitude = longitude;
    }

    private (string Type, string Name)[]? pairs;
    private Dictionary<string, List<string>>? components;

    public string placeId { get; set; }
    public string description { get; set; }
    /// <summary>Every component name listed under each of its types, in reply order.</summary>
    public Dictionary<string, List<string>> addressComponents
    {
        get
        {
            if (components == null)
            {
                var map = new Dictionary<string, List<string>>(StringComparer.Ordinal);
                foreach (var (type, name) in pairs ?? [])
                {
                    if (!map.TryGetValue(type, out var names))
                        map[type] = names = new List<string>();
                    names.Add(name);
                }
                components = map;
                pairs = null;
            }
            return components;
        }
        set
        {
            components = value;
            pairs = null;
        }
    }
    public double latitude { get; set; }
    public double longitude { get; set; }

    /// <summary>A new point from <see cref="latitude"/> and <see cref="longitude"/>.</summary>
    public GeoPoint latLng => new(latitude, longitude);

    /// <summary>The first name listed under the component type, or null when there is none.</summary>
    public string? GetComponent(string key)
    {
        if (components == null && pairs != null)
        {
            foreach (var (type, name) in pairs)
                if (type == key) return name;
            return null;
        }
        return components != null && components.TryGetValue(key, out var names) && names.Count > 0 ? names[0] : null;
    }

    /// <summary>
    /// Premise, sublocality, locality and country joined with ", ", skipping empty ones; failing those the natural
    /// feature; failing that "Unknown Location".
    /// </summary>
    public string GetSimpleAddress()
    {
        var parts = new[] { "premise", "sublocality", "locality", "country" }
            .Select(GetComponent)
            .Where(name => !string.IsNullOrEmpty(name))
            .ToList();
        if (parts.Count > 0)
            return string.Join(", ", parts);
        string? feature = GetComponent("natural_feature");
        return string.IsNullOrEmpty(feature) ? UnknownLocation : feature;
    }

    /// <summary>Parses a place object of a reply; a place that breaks any rule gives false and null.</summary>
    public static bool TryParsePlace(JsonItem? node, [NotNullWhen(true)] out Place? place)
    {
        place = ParsePlace(node);
        return place != null;
    }

    /// <summary>The places of a list reply (address suggestions) in order, skipping entries that do not parse.</summary>
    public static List<Place> ReadList(JsonItem? reply)
    {
        var places = new List<Place>();
        foreach (var entry in Replies.ListEntries(reply))
            if (TryParsePlace(entry, out var place))
                places.Add(place);
        return places;
    }

    /// <summary>Parses a place object of a reply; null when it is not a complete place.</summary>
    public static Place? ParsePlace(JsonItem? node) => node == null ? null : ParsePlace(node.Field);

    [ThreadStatic] private static List<(string Type, string Name)>? scratch;

    // The component types the server writes: every place shares these texts instead of a copy each.
    private static readonly (byte[] Utf8, string Text)[] KnownTypes =
        [.. new[] { "political", "locality", "country", "administrative_area_level_1", "natural_feature", "sublocality", "premise" }
            .Select(t => (System.Text.Encoding.UTF8.GetBytes(t), t))];

    private static string TypeText(JsonField type)
    {
        foreach (var (utf8, text) in KnownTypes)
            if (type.TextEquals(utf8))
                return text;
        return type.AsSharedText;
    }

    private static readonly JsonMemberTable Members = new("placeId", "description", "addressComponents", "location");

    [System.Runtime.CompilerServices.InlineArray(4)]
    private struct Fields
    {
        private JsonField first;
    }

    /// <summary>Parses a place object read in place (a member of a request object); null when it is not a complete place.</summary>
    public static Place? ParsePlace(JsonField node)
    {
        // One walk over the members: a member that is there is never missing, whatever its value.
        var fields = new Fields();
        node.Collect(Members, fields);
        var placeIdValue = fields[0];
        var descriptionValue = fields[1];
        var list = fields[2];
        var location = fields[3];
        if (placeIdValue.IsMissing || descriptionValue.IsMissing || list.IsMissing || location.IsMissing)
            return null;
        var lat = location.Get("lat"u8);
        var lng = location.Get("lng"u8);
        if (lat.IsMissing || lng.IsMissing)
            return null;

        // Places repeat across a list (the same town for many requests): their texts are shared.
        string placeId = placeIdValue.AsSharedText;
        string description = descriptionValue.AsSharedText;
        if (placeId.Length == 0 || description.Length == 0)
            return null;

        // Every (type, name) pair in reply order, in one array; no map by type unless a caller asks for it. Places of
        // the same town list the same components: those share one array (never changed once read).
        var pairs = list.Shared(ReadPairs);
        if (ReferenceEquals(pairs, InvalidPairs))
            return null;
        return new Place(placeId, description, pairs, lat.AsDouble, lng.AsDouble);
    }

    private static readonly (string Type, string Name)[] InvalidPairs = [("", "")];

    private static readonly Func<JsonField, (string Type, string Name)[]> ReadPairs = list =>
    {
        var pairs = scratch ??= new List<(string Type, string Name)>();
        pairs.Clear();
        foreach (var component in list)
        {
            var name = component.Get("long_name"u8);
            var types = component.Get("types"u8);
            if (name.IsMissing || types.IsMissing)
                return InvalidPairs;
            string text = name.AsSharedText;
            foreach (var type in types)
                pairs.Add((TypeText(type), text));
        }
        return pairs.ToArray();
    };
}
