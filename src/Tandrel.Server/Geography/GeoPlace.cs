using System.Text.Json;
using Tandrel.Server.Storage;

namespace Tandrel.Server.Geography;

/// <summary>What a geocoded place is.</summary>
public enum GeoPlaceKind
{
    /// <summary>A city or town: locality, region and country.</summary>
    Locality,

    /// <summary>Far from any town but near one region: region and country only.</summary>
    Region,

    /// <summary>Open sea or another named feature far from any town.</summary>
    NaturalFeature,

    /// <summary>Nothing known near the point.</summary>
    Unknown,
}

/// <summary>One typed address component; a name listed under each of its types.</summary>
public sealed record AddressComponent(string LongName, string ShortName, IReadOnlyList<string> Types)
{
    public static readonly IReadOnlyList<string> LocalityTypes = ["locality", "political"];
    public static readonly IReadOnlyList<string> RegionTypes = ["administrative_area_level_1", "political"];
    public static readonly IReadOnlyList<string> CountryTypes = ["country", "political"];
    public static readonly IReadOnlyList<string> NaturalFeatureTypes = ["natural_feature", "establishment"];
}

/// <summary>A geocoded place as the server replies it.</summary>
public sealed class GeoPlace
{
    public const string UnknownLocation = "Unknown Location";

    public GeoPlace(GeoPlaceKind kind, string placeId, string description, IReadOnlyList<AddressComponent> components,
        double latitude, double longitude, int? areaId)
    {
        Kind = kind;
        PlaceId = placeId;
        Description = description;
        Components = components;
        Latitude = latitude;
        Longitude = longitude;
        AreaId = areaId;
    }

    public GeoPlaceKind Kind { get; }

    /// <summary>Stable identifier: "city:&lt;id&gt;", "area:&lt;id&gt;", "feature:&lt;slug&gt;" or "point:&lt;lat&gt;,&lt;lng&gt;".</summary>
    public string PlaceId { get; }

    /// <summary>The formatted one-line address.</summary>
    public string Description { get; }

    public IReadOnlyList<AddressComponent> Components { get; }

    public double Latitude { get; }

    public double Longitude { get; }

    /// <summary>The area (region) the place belongs to, when it lies in one.</summary>
    public int? AreaId { get; }

    /// <summary>The first name listed under a component type, or null.</summary>
    public string? GetComponent(string type)
    {
        foreach (var c in Components)
            if (c.Types.Contains(type)) return c.LongName;
        return null;
    }

    /// <summary>Writes the place object: placeId, description, addressComponents, location.</summary>
    public void WriteTo(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteString("placeId", PlaceId);
        writer.WriteString("description", Description);
        writer.WriteStartArray("addressComponents");
        foreach (var c in Components)
        {
            writer.WriteStartObject();
            writer.WriteString("long_name", c.LongName);
            writer.WriteString("short_name", c.ShortName);
            writer.WriteStartArray("types");
            foreach (var t in c.Types) writer.WriteStringValue(t);
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        writer.WriteStartObject("location");
        writer.WriteNumber("lat", Latitude);
        writer.WriteNumber("lng", Longitude);
        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    /// <summary>The place object as UTF-8 JSON.</summary>
    public byte[] ToJsonBytes() => JsonOptions.ToBytes(WriteTo, 512);

    public override string ToString() => Description;
}
