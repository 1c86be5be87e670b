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
        this.addressComponents = addressComponents;
        this.latitude = latitude;
        this.longitude = longitude;
    }

    public string placeId { get; set; }
    public string description { get; set; }
    /// <summary>Every component name listed under each of its types, in reply order.</summary>
    public Dictionary<string, List<string>> addressComponents { get; set; }
    public double latitude { get; set; }
    public double longitude { get; set; }

    /// <summary>A new point from <see cref="latitude"/> and <see cref="longitude"/>.</summary>
    public GeoPoint latLng => new(latitude, longitude);

    /// <summary>The first name listed under the component type, or null when there is none.</summary>
    public string? GetComponent(string key) =>
        addressComponents != null && addressComponents.TryGetValue(key, out var names) && names.Count > 0 ? names[0] : null;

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
    public static Place? ParsePlace(JsonItem? node)
    {
        if (node == null
            || !node.HasMember("placeId") || !node.HasMember("description")
            || !node.HasMember("addressComponents") || !node.HasMember("location"))
            return null;
        var location = node["location"];
        if (!location.HasMember("lat") || !location.HasMember("lng"))
            return null;

        string placeId = node["placeId"].AsText;
        string description = node["description"].AsText;
        if (placeId.Length == 0 || description.Length == 0)
            return null;

        var components = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var component in node["addressComponents"])
        {
            if (!component.HasMember("long_name") || !component.HasMember("types"))
                return null;
            string name = component["long_name"].AsText;
            foreach (var type in component["types"])
            {
                string key = type.AsText;
                if (!components.TryGetValue(key, out var names))
                    components[key] = names = new List<string>();
                names.Add(name);
            }
        }

        return new Place(placeId, description, components, location["lat"].AsDouble, location["lng"].AsDouble);
    }
}
