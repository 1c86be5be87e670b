/*
 * Checks how ReverseGeocode turns a latitude and longitude into a place: the nearest town if it
 * lies within LocalityMaxKm, otherwise a region, a natural feature or an unknown location. The
 * look-up is compared with a plain scan of the records by GeoMath.DistanceKm, at chosen awkward
 * points and at random ones. Other tests cover seas, empty land, rejected coordinates and the JSON
 * form of the reply.
 */
using System.Text;
using System.Text.Json;
using Tandrel.Server.Geography;

namespace Tandrel.Server.Tests.Geography;

[Collection(GazetteerCollection.Name)]
public sealed class ReverseGeocodeTests(GazetteerFixture data)
{
    private readonly Gazetteer _gazetteer = data.Gazetteer;

    [Fact]
    public void PointInAucklandIsAucklandNewZealand()
    {
        var place = _gazetteer.ReverseGeocode(-36.8485, 174.7633);

        Assert.Equal(GeoPlaceKind.Locality, place.Kind);
        Assert.Equal("Auckland", place.GetComponent("locality"));
        Assert.Equal("Auckland", place.GetComponent("administrative_area_level_1"));
        Assert.Equal("New Zealand", place.GetComponent("country"));
        Assert.Null(place.GetComponent("natural_feature"));
        Assert.Equal("Auckland, New Zealand", place.Description);
        Assert.StartsWith("city:", place.PlaceId);
        Assert.Equal(-36.8485, place.Latitude);
        Assert.Equal(174.7633, place.Longitude);
        // AreaId is the key into the area table, and the names found there must agree with the
        // components of the place.
        var area = data.Areas.Single(a => a.Id == place.AreaId);
        Assert.Equal(("New Zealand", "Auckland"), (area.Country, area.Region));
    }

    [Theory]
    [InlineData(51.5072, -0.1276, "London", "United Kingdom")]
    [InlineData(-33.8688, 151.2093, "Sydney", "Australia")]
    [InlineData(47.3769, 8.5417, "Zürich", "Switzerland")]
    [InlineData(40.6943, -73.9249, "New York", "United States")]
    // Either side of the antimeridian, the nearest town lies on the other side.
    [InlineData(-16.45, -179.9, "Labasa", "Fiji")]
    [InlineData(-16.45, 179.9, "Labasa", "Fiji")]
    [InlineData(70.93, 179.95, "Zvëzdnyy", "Russia")]
    public void PointNearATownGivesThatTown(double lat, double lng, string locality, string country)
    {
        var place = _gazetteer.ReverseGeocode(lat, lng);

        // The name comes back with its accents, not in the folded form used for matching.
        Assert.Equal(locality, place.GetComponent("locality"));
        Assert.Equal(country, place.GetComponent("country"));
        Assert.Contains(locality, place.Description);
    }

    /// <summary>
    /// These points are where a search by degrees goes wrong most easily: on the 180° meridian,
    /// which has two spellings, near a pole, where a degree of longitude is short, and at 0, 0.
    /// </summary>
    [Theory]
    [InlineData(-16.45, -180.0)]
    [InlineData(-16.45, 180.0)]
    [InlineData(65.0, -179.99)]
    [InlineData(89.5, 45.0)]
    [InlineData(78.2, 15.6)]
    [InlineData(-77.8, 166.7)]
    [InlineData(64.1, -21.9)]
    [InlineData(0.0, 0.0)]
    [InlineData(-54.8, -68.3)]
    [InlineData(21.3, -157.8)]
    public void NearestTownMatchesAFullSearch(double lat, double lng)
    {
        // Reads each record, which is slow but does not depend on the index under test.
        var nearest = data.Records.MinBy(r => GeoMath.DistanceKm(lat, lng, r.Latitude, r.Longitude))!;
        double km = GeoMath.DistanceKm(lat, lng, nearest.Latitude, nearest.Longitude);

        var place = _gazetteer.ReverseGeocode(lat, lng);

        if (km <= Gazetteer.LocalityMaxKm)
        {
            Assert.Equal("city:" + nearest.SourceId, place.PlaceId);
        }
        else
        {
            Assert.Null(place.GetComponent("locality"));
            // Beyond the limit a region is only one of the possible outcomes, but when it is given
            // it must be the area of the nearest town, even though that town is too far away to be
            // named.
            if (place.Kind == GeoPlaceKind.Region) Assert.Equal("area:" + nearest.AreaId, place.PlaceId);
        }
    }

    [Fact]
    public void RandomPointsAgreeWithAFullSearch()
    {
        // The fixed seed gives the same points on each run, so a failure can be repeated.
        var random = new Random(20261222);
        for (int n = 0; n < 300; n++)
        {
            // Points near towns, so that most of them resolve to a locality.
            var town = data.Records[random.Next(data.Records.Count)];
            // Shifts the town by up to one degree each way. Latitude is clamped, because a value
            // beyond 90 would be rejected with an exception instead of being looked up.
            double lat = Math.Clamp(town.Latitude + (random.NextDouble() - 0.5) * 2, -90, 90);
            double lng = town.Longitude + (random.NextDouble() - 0.5) * 2;
            // Longitude wraps instead of stopping at the edge: a town at 179.8 shifted by 0.5
            // gives 180.3, which becomes -179.7.
            lng = lng > 180 ? lng - 360 : lng < -180 ? lng + 360 : lng;
            var nearest = data.Records.MinBy(r => GeoMath.DistanceKm(lat, lng, r.Latitude, r.Longitude))!;
            double km = GeoMath.DistanceKm(lat, lng, nearest.Latitude, nearest.Longitude);
            // Such a point has no locality to compare, so fewer than 300 points may reach the
            // checks.
            if (km > Gazetteer.LocalityMaxKm) continue;

            var place = _gazetteer.ReverseGeocode(lat, lng);

            // The place carries the point that was asked for and not the town's own coordinates,
            // so this distance must be zero even when the town is many kilometres away.
            double found = GeoMath.DistanceKm(lat, lng, place.Latitude, place.Longitude);
            Assert.True(place.PlaceId == "city:" + nearest.SourceId,
                $"({lat}, {lng}): expected {nearest.Name} at {km:F3} km, got {place.Description}");
            Assert.Equal(0, found, 9);
        }
    }

    [Theory]
    [InlineData(0.0, -150.0, "Pacific Ocean")]
    [InlineData(-30.0, -120.0, "Pacific Ocean")]
    [InlineData(30.0, -40.0, "Atlantic Ocean")]
    [InlineData(-25.0, 80.0, "Indian Ocean")]
    [InlineData(35.0, 18.0, "Mediterranean Sea")]
    [InlineData(-40.0, 160.0, "Tasman Sea")]
    [InlineData(90.0, 0.0, "Arctic Ocean")]
    [InlineData(-90.0, 0.0, "Antarctica")]
    [InlineData(-58.0, 100.0, "Southern Ocean")]
    public void OpenSeaGivesANaturalFeature(double lat, double lng, string feature)
    {
        var place = _gazetteer.ReverseGeocode(lat, lng);

        Assert.Equal(GeoPlaceKind.NaturalFeature, place.Kind);
        Assert.Equal(feature, place.GetComponent("natural_feature"));
        Assert.Equal(feature, place.Description);
        Assert.Null(place.GetComponent("locality"));
        Assert.Null(place.GetComponent("country"));
        Assert.Null(place.AreaId);
        // Half a degree nearer the equator the PlaceId must be the same, so it identifies the sea
        // and not the point. The step from 90 leads to 89.5 and from -90 to -89.5, both still in
        // range; at latitude 0 the sign is 0 and the same point is asked again.
        Assert.Equal(place.PlaceId, _gazetteer.ReverseGeocode(lat - Math.Sign(lat) * 0.5, lng).PlaceId);
    }

    [Theory]
    [InlineData(22.0, 12.0)]   // Sahara
    [InlineData(-24.0, 129.0)] // Australian outback
    [InlineData(74.0, -40.0)]  // Greenland ice sheet
    public void EmptyLandIsNeverNamedAfterASea(double lat, double lng)
    {
        // A condition on the data, checked first so that a town added near one of these points is
        // reported as such and not as a wrong answer.
        var nearest = data.Records.Min(r => GeoMath.DistanceKm(lat, lng, r.Latitude, r.Longitude));
        Assert.True(nearest > Gazetteer.LocalityMaxKm, "the point must lie far from every town");

        var place = _gazetteer.ReverseGeocode(lat, lng);

        Assert.Null(place.GetComponent("natural_feature"));
        Assert.Null(place.GetComponent("locality"));
        // Either outcome is accepted here; the test of unknown locations below settles it for the
        // Greenland point.
        if (place.Kind == GeoPlaceKind.Unknown)
        {
            Assert.Equal(GeoPlace.UnknownLocation, place.Description);
            Assert.Empty(place.Components);
        }
        else
        {
            Assert.Equal(GeoPlaceKind.Region, place.Kind);
            Assert.NotNull(place.GetComponent("country"));
        }
    }

    [Theory]
    [InlineData(90.0001, 0.0)]
    [InlineData(-91.0, 0.0)]
    [InlineData(0.0, 180.5)]
    [InlineData(0.0, -181.0)]
    [InlineData(double.NaN, 0.0)]
    [InlineData(0.0, double.PositiveInfinity)]
    public void OutOfRangePointIsRejected(double lat, double lng)
    {
        var e = Assert.Throws<InvalidCoordinatesException>(() => _gazetteer.ReverseGeocode(lat, lng));
        // The message must name the coordinate at fault, and latitude comes first. NaN is not
        // finite, so it expects "Latitude", while (0, 180.5) has a valid latitude and expects
        // "Longitude".
        Assert.Contains(double.IsFinite(lat) && Math.Abs(lat) <= 90 ? "Longitude" : "Latitude", e.Message);
    }

    [Fact]
    public void JsonReplyIsOnePlaceObject()
    {
        byte[] json = _gazetteer.ReverseGeocodeJson(-36.8485, 174.7633);

        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        Assert.Equal(JsonValueKind.Object, root.ValueKind);
        Assert.StartsWith("city:", root.GetProperty("placeId").GetString());
        Assert.Equal("Auckland, New Zealand", root.GetProperty("description").GetString());
        Assert.Equal(-36.8485, root.GetProperty("location").GetProperty("lat").GetDouble());
        Assert.Equal(174.7633, root.GetProperty("location").GetProperty("lng").GetDouble());
        // Joins the types of each component with spaces, so that one comparison covers names,
        // types and order, from the town outwards to the country.
        var components = root.GetProperty("addressComponents").EnumerateArray()
            .Select(c => (c.GetProperty("long_name").GetString(),
                string.Join(" ", c.GetProperty("types").EnumerateArray().Select(t => t.GetString()))))
            .ToArray();
        Assert.Equal(
            [
                ("Auckland", "locality political"),
                ("Auckland", "administrative_area_level_1 political"),
                ("New Zealand", "country political"),
            ],
            components);
    }

    [Fact]
    public void JsonKeepsNamesReadable()
    {
        string json = Encoding.UTF8.GetString(_gazetteer.ReverseGeocodeJson(47.3769, 8.5417));

        // The default encoder of System.Text.Json would write ü as an escape sequence; the reply
        // must hold the letter itself in UTF-8.
        Assert.Contains("\"long_name\":\"Zürich\"", json);
    }

    [Theory]
    [InlineData(74.0, -40.0)]  // Greenland ice sheet, 500 km from the nearest town
    [InlineData(-70.0, 60.0)]  // East Antarctic coast
    public void FarFromEverythingIsAnUnknownLocation(double lat, double lng)
    {
        var place = _gazetteer.ReverseGeocode(lat, lng);

        Assert.Equal(GeoPlaceKind.Unknown, place.Kind);
        using var doc = JsonDocument.Parse(place.ToJsonBytes());
        var root = doc.RootElement;
        Assert.Equal(0, root.GetProperty("addressComponents").GetArrayLength());
        Assert.Equal("Unknown Location", root.GetProperty("description").GetString());
        // Even an unknown place must carry an id, though its content is left open.
        Assert.False(string.IsNullOrEmpty(root.GetProperty("placeId").GetString()));
        Assert.Equal(lat, root.GetProperty("location").GetProperty("lat").GetDouble());
        Assert.Equal(lng, root.GetProperty("location").GetProperty("lng").GetDouble());
    }
}
