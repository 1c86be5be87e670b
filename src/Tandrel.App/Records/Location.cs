using Tandrel.Toolkit.Json;

namespace Tandrel.App.Records;

/// <summary>A named area (continent, country, region) with a default map point and search radius.</summary>
public class Location
{
    public Location(int id, string continent, string country, string region, GeoPoint defaultLatLng, int defaultRadius)
    {
        this.id = id;
        this.continent = continent;
        this.country = country;
        this.region = region;
        this.defaultLatLng = defaultLatLng;
        this.defaultRadius = defaultRadius;
    }

    public int id { get; set; }
    public string continent { get; set; }
    public string country { get; set; }
    public string region { get; set; }
    public GeoPoint defaultLatLng { get; set; }
    /// <summary>Default search radius around <see cref="defaultLatLng"/>, in kilometres.</summary>
    public int defaultRadius { get; set; }

    /// <summary>Region, a comma and a space, then country: Auckland, New Zealand.</summary>
    public override string ToString() => region + ", " + country;

    /// <summary>Reads an entry of a location list ("id", "continent", "country", "region", default point and radius).</summary>
    public static Location FromListEntry(JsonItem node) =>
        new(node.Get("id"u8).AsInt, node.Get("continent"u8).AsSharedText, node.Get("country"u8).AsSharedText, node.Get("region"u8).AsText,
            Replies.SinglePoint(node, "defaultLatitude", "defaultLongitude"), node.Get("defaultRadius"u8).AsInt);

    /// <summary>Reads every entry of a location list in order; anything that is not an array gives an empty list.</summary>
    public static List<Location> ReadList(JsonItem? list) => Replies.ListEntries(list).Select(FromListEntry).ToList();
}
