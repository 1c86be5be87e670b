/*
 * Pins down how Place reads a lookup reply and how it words a short address. PlaceJson assembles a
 * reply with some parts varied, Parsed sends it through ReplyJson.Parse and Place.TryParsePlace,
 * and the tests inspect the record that comes back. Refusals are checked on TryParsePlace and
 * ParsePlace together, since one reports by false and the other by null. The tests share no
 * mutable state, so their order does not matter.
 */
using Tandrel.App.Records;

namespace Tandrel.App.Tests.Records;

public class PlaceTests
{
    /// <summary>
    /// The arguments are raw JSON fragments, so a text value has to bring its own single quotes,
    /// which ReplyJson.Parse turns into double ones: placeId "''" yields an empty identifier. The
    /// components text lands between the array brackets, so "" gives an empty array, not a missing
    /// one.
    /// </summary>
    private static string PlaceJson(string components, string placeId = "'p1'", string description = "'Somewhere'",
        string location = "{'lat':-33.8688,'lng':151.2093}") =>
        "{'placeId':" + placeId + ",'description':" + description + ",'addressComponents':[" + components
        + "],'location':" + location + "}";

    private static Place Parsed(string json)
    {
        Assert.True(Place.TryParsePlace(ReplyJson.Parse(json), out var place));
        return place;
    }

    [Fact]
    public void A_complete_place_is_parsed_with_components_under_every_type()
    {
        var place = Parsed(PlaceJson(
            "{'long_name':'Sydney','short_name':'SYD','types':['locality','political']},"
            + "{'long_name':'New South Wales','types':['administrative_area_level_1','political']},"
            + "{'long_name':'Australia','types':['country','political']}"));

        Assert.Equal("p1", place.placeId);
        Assert.Equal("Somewhere", place.description);
        Assert.Equal(-33.8688, place.latitude);
        Assert.Equal(151.2093, place.longitude);
        Assert.Equal(new GeoPoint(-33.8688, 151.2093), place.latLng);
        Assert.Equal("Sydney", place.GetComponent("locality"));
        // A component is filed under each of its types, so 'political' gathers three names in
        // reply order and GetComponent returns the first of them.
        Assert.Equal(new[] { "Sydney", "New South Wales", "Australia" }, place.addressComponents["political"]);
        Assert.Equal("Sydney", place.GetComponent("political"));
        Assert.Null(place.GetComponent("premise"));
        Assert.Equal("Sydney, Australia", place.GetSimpleAddress());
    }

    [Fact]
    public void The_point_is_independent_of_the_place_once_read()
    {
        var place = Parsed(PlaceJson(""));
        // latLng builds its point from the current coordinates, so the point has to be taken
        // before the assignment to show that it keeps -33.8688.
        var point = place.latLng;
        place.latitude = 10;
        Assert.Equal(-33.8688, point.latitude);
        Assert.Equal(10, place.latLng.latitude);
    }

    /// <summary>
    /// The rows break one requirement apiece: a member missing, empty or of the wrong kind, or a
    /// root that is no object. One component without types refuses the whole place, even beside a
    /// good one.
    /// </summary>
    [Theory]
    [InlineData("{'placeId':'p','description':'d','addressComponents':[]}")]
    [InlineData("{'placeId':'p','description':'d','location':{'lat':1,'lng':2}}")]
    [InlineData("{'placeId':'p','addressComponents':[],'location':{'lat':1,'lng':2}}")]
    [InlineData("{'description':'d','addressComponents':[],'location':{'lat':1,'lng':2}}")]
    [InlineData("{'placeId':'p','description':'d','addressComponents':[],'location':{'lat':1}}")]
    [InlineData("{'placeId':'p','description':'d','addressComponents':[],'location':{'lng':2}}")]
    [InlineData("{'placeId':'p','description':'d','addressComponents':[],'location':[1,2]}")]
    [InlineData("{'placeId':'','description':'d','addressComponents':[],'location':{'lat':1,'lng':2}}")]
    [InlineData("{'placeId':null,'description':'d','addressComponents':[],'location':{'lat':1,'lng':2}}")]
    [InlineData("{'placeId':'p','description':'','addressComponents':[],'location':{'lat':1,'lng':2}}")]
    [InlineData("{'placeId':'p','description':'d','addressComponents':[{'long_name':'A','types':['x']},{'long_name':'B'}],'location':{'lat':1,'lng':2}}")]
    [InlineData("{'placeId':'p','description':'d','addressComponents':[{'types':['locality']}],'location':{'lat':1,'lng':2}}")]
    [InlineData("[]")]
    [InlineData("'place'")]
    public void An_incomplete_place_is_rejected(string json)
    {
        Assert.False(Place.TryParsePlace(ReplyJson.Parse(json), out var place));
        Assert.Null(place);
        Assert.Null(Place.ParsePlace(ReplyJson.Parse(json)));
    }

    [Fact]
    public void No_node_is_no_place()
    {
        Assert.False(Place.TryParsePlace(null, out _));
        Assert.Null(Place.ParsePlace(Tandrel.Toolkit.Json.JsonItem.Missing));
    }

    [Fact]
    public void A_point_that_is_not_a_number_reads_as_zero()
    {
        // Both members must be present, but a value that is not a number is read as 0 instead of
        // refusing the place.
        var place = Parsed(PlaceJson("", location: "{'lat':'north','lng':null}"));
        Assert.Equal(0, place.latitude);
        Assert.Equal(0, place.longitude);
    }

    [Fact]
    public void Components_of_the_same_type_keep_reply_order()
    {
        var place = Parsed(PlaceJson("{'long_name':'First','types':['locality']},{'long_name':'Second','types':['locality']},"
            + "{'long_name':'Nowhere','types':[]}"));
        // 'Nowhere' has an empty type list: it is accepted but filed under no key, which leaves
        // one key in all.
        Assert.Equal(new[] { "First", "Second" }, place.addressComponents["locality"]);
        Assert.Equal("First", place.GetComponent("locality"));
        Assert.Single(place.addressComponents);
    }

    /// <summary>
    /// The parts come out as premise, sublocality, locality, country whatever the reply order. A
    /// natural_feature is the fallback when none of these has a name, so Lake Eyre gives way to
    /// Australia. Empty names are passed over, and a route does not count.
    /// </summary>
    [Theory]
    [InlineData("", "Unknown Location")]
    [InlineData("{'long_name':'Sydney','types':['locality']},{'long_name':'Australia','types':['country']}", "Sydney, Australia")]
    [InlineData("{'long_name':'United Kingdom','types':['country']},{'long_name':'Leeds','types':['locality']},"
        + "{'long_name':'Northside','types':['sublocality']},{'long_name':'Royal Links','types':['premise']}",
        "Royal Links, Northside, Leeds, United Kingdom")]
    [InlineData("{'long_name':'Lake Eyre','types':['natural_feature']}", "Lake Eyre")]
    [InlineData("{'long_name':'Lake Eyre','types':['natural_feature']},{'long_name':'Australia','types':['country']}", "Australia")]
    [InlineData("{'long_name':'','types':['locality']},{'long_name':'Spain','types':['country']}", "Spain")]
    [InlineData("{'long_name':'','types':['locality','natural_feature']}", "Unknown Location")]
    [InlineData("{'long_name':'Route 1','types':['route']}", "Unknown Location")]
    public void Short_address_joins_the_named_components(string components, string expected)
    {
        Assert.Equal(expected, Parsed(PlaceJson(components)).GetSimpleAddress());
    }

    [Fact]
    public void Suggestion_lists_skip_places_that_do_not_parse()
    {
        // Of the five entries, the one with an empty id, the number 7 and the one whose component
        // has no types drop out, leaving a and d.
        var places = Place.ReadList(ReplyJson.Parse("[" + PlaceJson("", placeId: "'a'") + "," + PlaceJson("", placeId: "''") + ",7,"
            + PlaceJson("{'long_name':'Leeds'}", placeId: "'c'") + "," + PlaceJson("", placeId: "'d'") + "]"));
        Assert.Equal(new[] { "a", "d" }, places.Select(p => p.placeId));
        Assert.Empty(Place.ReadList(ReplyJson.Parse("{'noData':true}")));
        Assert.Empty(Place.ReadList(null));
    }

    [Fact]
    public void A_place_built_by_hand_with_no_components_has_the_unknown_address()
    {
        // A key with an empty list must act like a missing key, not fail when its first name is
        // taken.
        var place = new Place("id", "desc", new Dictionary<string, List<string>> { ["locality"] = new() }, 1, 2);
        Assert.Null(place.GetComponent("locality"));
        Assert.Equal("Unknown Location", place.GetSimpleAddress());
    }
}
