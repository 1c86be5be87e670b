/*
 * Checks that coordinates become a place carrying the very point asked for, that bad input is
 * refused with a text naming the member, and that completion is ranked and capped. xUnit makes a
 * new instance of the class for each test case, so each one gets its own server and user from
 * InitializeAsync and gives the server up in DisposeAsync. Calls that should succeed go through
 * CallAsync, and refusals through RefusedAsync with the status they must have.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tandrel.Server.Tests.Places;

/// <summary>"places" over HTTP: reverse geocoding and address completion with the shipped gazetteer.</summary>
public sealed class PlaceOperationTests : IAsyncLifetime
{
    /// <summary>
    /// Null only until InitializeAsync has run, which xUnit awaits before the test body; a
    /// constructor could not await the start.
    /// </summary>
    private ServerRig rig = null!;
    private User user = null!;

    public async Task InitializeAsync()
    {
        // The demo world is switched off because no test here reads clubs or posts.
        rig = await ServerRig.StartAsync(o => o.DemoWorld.Enabled = false);
        user = await rig.NewUserAsync($"places-{Guid.NewGuid():N}@example.com");
    }

    public async Task DisposeAsync() => await rig.DisposeAsync();

    /// <summary>
    /// Returns the long name of the first component whose types include the given one, or null if
    /// there is none. A place without addressComponents throws instead, so a malformed reply is not
    /// mistaken for a missing component.
    /// </summary>
    private static string? Component(JsonElement place, string type) =>
        place.GetProperty("addressComponents").EnumerateArray()
            .Where(c => c.GetProperty("types").EnumerateArray().Any(t => t.GetString() == type))
            .Select(c => c.GetProperty("long_name").GetString())
            .FirstOrDefault();

    /// <summary>
    /// Null has two meanings in these rows. For locality, country and feature it demands that the
    /// component is absent, as with the locality of the ocean point; for description it only skips
    /// the exact comparison.
    /// </summary>
    [Theory]
    [InlineData(-36.8485, 174.7633, "Auckland", "New Zealand", null, "Auckland, New Zealand")]
    [InlineData(56.3398, -2.7967, "Saint Andrews", "United Kingdom", null, null)]
    [InlineData(0.0, -150.0, null, null, "Pacific Ocean", "Pacific Ocean")]
    public async Task A_point_is_reverse_geocoded_into_a_place_object_at_that_point(double lat, double lng, string? locality,
        string? country, string? feature, string? description)
    {
        var place = await rig.CallAsync(user, "places", "getPlaceFromLatLng", new JsonObject { ["latitude"] = lat, ["longitude"] = lng });

        // Compares names and order together, so an added, missing or moved member fails.
        Assert.Equal(["placeId", "description", "addressComponents", "location"], place.EnumerateObject().Select(m => m.Name));
        Assert.False(string.IsNullOrEmpty(place.GetProperty("placeId").GetString()));
        Assert.False(string.IsNullOrEmpty(place.GetProperty("description").GetString()));
        if (description != null) Assert.Equal(description, place.GetProperty("description").GetString());
        Assert.Equal(locality, Component(place, "locality"));
        Assert.Equal(country, Component(place, "country"));
        Assert.Equal(feature, Component(place, "natural_feature"));
        // Compared without tolerance: the reply must echo the requested point and not the
        // coordinates of the place that was matched.
        Assert.Equal(lat, place.GetProperty("location").GetProperty("lat").GetDouble());
        Assert.Equal(lng, place.GetProperty("location").GetProperty("lng").GetDouble());
    }

    /// <summary>
    /// Members are given as JSON text so that a row can hold a wrong type or leave a member out.
    /// The rows cover a latitude above 90, a longitude below -180, a number sent as a string and a
    /// missing latitude.
    /// </summary>
    [Theory]
    [InlineData("{\"latitude\":95,\"longitude\":0}", "\"latitude\" must be between -90 and 90")]
    [InlineData("{\"latitude\":0,\"longitude\":-180.5}", "\"longitude\" must be between -180 and 180")]
    [InlineData("{\"latitude\":\"-36.8\",\"longitude\":174.7}", "\"latitude\" must be a number")]
    [InlineData("{\"longitude\":174.7}", "Missing member \"latitude\"")]
    public async Task A_bad_point_is_refused_with_400(string members, string expected)
    {
        var text = await rig.RefusedAsync(user.Token, HttpStatusCode.BadRequest, "places", "getPlaceFromLatLng",
            JsonNode.Parse(members)!.AsObject());
        Assert.Contains(expected, text);
    }

    [Fact]
    public async Task Address_completion_answers_at_most_eight_places_best_first_and_none_for_an_empty_text()
    {
        var suggestions = await rig.CallAsync(user, "places", "autoCompleteAddress", new JsonObject { ["partialAddress"] = "auckl" });
        // The lower bound of 1 also guards the access to the first suggestion below.
        Assert.InRange(suggestions.GetArrayLength(), 1, 8);
        Assert.Equal("Auckland, New Zealand", suggestions[0].GetProperty("description").GetString());
        Assert.All(suggestions.EnumerateArray(), p => Assert.False(string.IsNullOrEmpty(p.GetProperty("placeId").GetString())));

        // A short, common beginning has more matches than may be returned, so exactly 8 shows the
        // cap at work.
        var many = await rig.CallAsync(user, "places", "autoCompleteAddress", new JsonObject { ["partialAddress"] = "san" });
        Assert.Equal(8, many.GetArrayLength());

        var none = await rig.CallAsync(user, "places", "autoCompleteAddress", new JsonObject { ["partialAddress"] = "" });
        // An empty text is valid input answered with an empty array, unlike the number below,
        // which is refused.
        Assert.Equal(JsonValueKind.Array, none.ValueKind);
        Assert.Equal(0, none.GetArrayLength());

        await rig.RefusedAsync(user.Token, HttpStatusCode.BadRequest, "places", "autoCompleteAddress", new JsonObject { ["partialAddress"] = 3 });
        // The argument is valid here, so only the missing token can cause the refusal.
        await rig.RefusedAsync(null, HttpStatusCode.Unauthorized, "places", "autoCompleteAddress", new JsonObject { ["partialAddress"] = "auck" });
    }
}
