/*
 * Drives the "golferRequests" operations through a running server and reads the effects back
 * through three lists: a golfer's own requests, the nearby ones, and those the golfer has
 * answered. xUnit makes a new instance for each test and each theory case, so InitializeAsync
 * gives every case its own server and ids from one case mean nothing in another. Start and end
 * days are mostly given as offsets from today, which keeps requests current or past whenever the
 * tests run. Expected lists are written in start date order.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using static Tandrel.Server.Tests.Requests.RequestRig;

namespace Tandrel.Server.Tests.Requests;

/// <summary>"golferRequests" over HTTP: storage, the reply object, the lists and who sees what.</summary>
public sealed class GolferRequestTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit awaits InitializeAsync before the test body runs, so the tests can use the field
    /// without a null check.
    /// </summary>
    private ServerRig rig = null!;

    public async Task InitializeAsync() => rig = await StartAsync();

    public async Task DisposeAsync() => await rig.DisposeAsync();

    /// <summary>
    /// The order counts: it is compared as a sequence with the members of a reply. The nearby list
    /// appends "status", "message" and "numPlayers" to the same members.
    /// </summary>
    private static readonly string[] RequestMembers =
    [
        "start", "end", "startTime", "endTime", "place", "id", "golferId", "radius", "locationId", "continent", "country",
        "region", "defaultLatitude", "defaultLongitude", "defaultRadius", "preferredClub", "totalPlayers", "comment",
    ];

    [Fact]
    public async Task A_posted_request_is_listed_for_its_golfer_with_its_place_and_region_past_ones_included_by_start_date()
    {
        var kiri = await GolferAsync(rig, "kiri");
        // The requests are posted as day 9, day -20, day 2, so a list in posting order would
        // differ from the expected past, soon, later. The quotes and the line break in the texts
        // must survive JSON escaping both ways.
        var later = await PostAsync(rig, kiri, Fields(startOffset: 9, endOffset: 11, radius: 12.5, startTime: "0905", endTime: "1330",
            club: "Titirangi \"Old\" Course", players: 3, comment: "Four-ball, all welcome\nBring a putter"));
        var past = await PostAsync(rig, kiri, Fields(startOffset: -20));
        var soon = await PostAsync(rig, kiri, Fields(startOffset: 2, locationId: 2, lat: ChristchurchLat, lng: ChristchurchLng));

        var list = await ByGolferAsync(rig, kiri);

        Assert.Equal([past, soon, later], Ids(list));
        // Index 2 is the request of day 9, the one posted with its optional fields filled in.
        var request = list[2];
        Assert.Equal(RequestMembers, request.EnumerateObject().Select(m => m.Name));
        Assert.Equal(Day(9), request.GetProperty("start").GetString());
        Assert.Equal(Day(11), request.GetProperty("end").GetString());
        Assert.Equal("0905", request.GetProperty("startTime").GetString());
        Assert.Equal("1330", request.GetProperty("endTime").GetString());
        Assert.Equal(kiri.Id, request.GetProperty("golferId").GetInt32());
        Assert.Equal(12.5, request.GetProperty("radius").GetDouble());
        Assert.Equal(1, request.GetProperty("locationId").GetInt32());
        Assert.Equal("Oceania", request.GetProperty("continent").GetString());
        Assert.Equal("New Zealand", request.GetProperty("country").GetString());
        Assert.Equal("Auckland", request.GetProperty("region").GetString());
        // The default position and radius belong to the area, not to the request: the radius here
        // is 50, while the request's own, checked above, is 12.5.
        Assert.Equal(-36.8485, request.GetProperty("defaultLatitude").GetDouble());
        Assert.Equal(174.7633, request.GetProperty("defaultLongitude").GetDouble());
        Assert.Equal(50, request.GetProperty("defaultRadius").GetInt32());
        Assert.Equal("Titirangi \"Old\" Course", request.GetProperty("preferredClub").GetString());
        Assert.Equal(3, request.GetProperty("totalPlayers").GetInt32());
        Assert.Equal("Four-ball, all welcome\nBring a putter", request.GetProperty("comment").GetString());

        // The place follows the posted coordinates: Auckland's for this request and Christchurch's
        // for list[1], checked at the end.
        var place = request.GetProperty("place");
        Assert.Equal("Auckland, New Zealand", place.GetProperty("description").GetString());
        Assert.False(string.IsNullOrEmpty(place.GetProperty("placeId").GetString()));
        Assert.Equal(AucklandLat, place.GetProperty("location").GetProperty("lat").GetDouble());
        Assert.Equal(AucklandLng, place.GetProperty("location").GetProperty("lng").GetDouble());
        // Single fails both when no address component is a locality and when several are.
        var locality = place.GetProperty("addressComponents").EnumerateArray()
            .Single(c => c.GetProperty("types").EnumerateArray().Any(t => t.GetString() == "locality"));
        Assert.Equal("Auckland", locality.GetProperty("long_name").GetString());

        // Index 0 is the request of day -20, posted without an end or a start time: the reply
        // holds empty texts for them, not null and not a missing member.
        Assert.Equal("", list[0].GetProperty("end").GetString());
        Assert.Equal("", list[0].GetProperty("startTime").GetString());
        Assert.Equal("Christchurch, Canterbury, New Zealand", list[1].GetProperty("place").GetProperty("description").GetString());
        Assert.Equal("Canterbury", list[1].GetProperty("region").GetString());
    }

    /// <summary>
    /// Each row is a member, the bad value to put in it and a part of the refusal text. Several
    /// values sit just beyond a rule: "2400" has four digits but is no time of day, "31/2/2027" has
    /// the right form but names no real day, and 2001 characters is one too many. "174.7" and "4"
    /// are texts where a number is wanted. Day(1) as the end is wrong only because the test that
    /// uses the rows starts its request on day 3.
    /// </summary>
    public static TheoryData<string, JsonNode?, string> BadFields() => new()
    {
        { "latitude", 91.5, "\"latitude\" must be between -90 and 90" },
        { "longitude", "174.7", "\"longitude\" must be a number" },
        { "radius", -1, "\"radius\" must be a number of kilometres" },
        { "locationId", 99, "\"locationId\" must be the id of a known area" },
        { "locationId", 1.5, "\"locationId\" must be a whole number" },
        { "start", "2026-03-05", "\"start\" must be a date in the form d/M/yyyy" },
        { "start", "31/2/2027", "\"start\" must be a date" },
        { "start", "", "\"start\" must be a date" },
        { "end", "5/3", "\"end\" must be a date in the form d/M/yyyy or empty" },
        { "end", Day(1), "The end date must not be before the start date" },
        { "startTime", "2400", "\"startTime\" must be a time of four digits" },
        { "endTime", "930", "\"endTime\" must be a time of four digits" },
        { "startTime", "12:3", "\"startTime\" must be a time" },
        { "startTime", "-100", "\"startTime\" must be a time" },
        { "totalPlayers", "4", "\"totalPlayers\" must be a whole number" },
        { "comment", new string('x', 2001), "\"comment\" must be at most 2000 characters" },
        { "preferredClub", null, "\"preferredClub\" must be a text" },
    };

    [Theory]
    [MemberData(nameof(BadFields))]
    public async Task A_bad_field_is_refused_with_400_naming_it_and_nothing_is_stored(string member, JsonNode? value, string expected)
    {
        var kiri = await GolferAsync(rig, "kiri");
        var fields = Fields(startOffset: 3);
        // The other fields stay valid, so the refusal can come only from the member under test.
        // Assigning null keeps the member in the object with a JSON null, which is a different
        // case from leaving it out.
        fields[member] = value;
        fields.Insert(0, "golferId", kiri.Id);

        var text = await rig.RefusedAsync(kiri.Token, HttpStatusCode.BadRequest, "golferRequests", "newRequest", fields);

        Assert.Contains(expected, text);
        // The status alone would not show whether a row had been written before the refusal, so
        // the golfer's list is read as well.
        Assert.Equal(0, (await ByGolferAsync(rig, kiri)).GetArrayLength());
    }

    [Fact]
    public async Task A_missing_field_or_a_user_without_a_golfer_profile_is_refused()
    {
        var kiri = await GolferAsync(rig, "kiri");
        var fields = Fields();
        // Removing the member gives "Missing member", whereas a null text in BadFields gives "must
        // be a text".
        fields.Remove("comment");
        fields.Insert(0, "golferId", kiri.Id);
        Assert.Contains("Missing member \"comment\"", await rig.RefusedAsync(kiri.Token, HttpStatusCode.BadRequest, "golferRequests", "newRequest", fields));

        // This user has an account and a token but no golfer profile. The request carries the
        // user's own id, so the refusal is about the profile and not about acting for someone
        // else.
        var newcomer = await rig.NewUserAsync($"new-{Guid.NewGuid():N}@example.com");
        var theirs = Fields();
        theirs.Insert(0, "golferId", newcomer.Id);
        Assert.Contains("save the golfer profile first",
            await rig.RefusedAsync(newcomer.Token, HttpStatusCode.BadRequest, "golferRequests", "newRequest", theirs));
    }

    /// <summary>Operations acting on another golfer's behalf, built for (actor, other golfer, the other's request).</summary>
    public static TheoryData<string> ForeignActs() => new()
    {
        "newRequest", "editRequest", "deleteRequest", "getRequestsByGolfer", "getRequestsWithResponses", "getNearbyRequests",
        "acceptRequest", "rejectRequest",
    };

    [Theory]
    [MemberData(nameof(ForeignActs))]
    public async Task Acting_for_another_golfer_is_403_on_their_request_404_and_changes_nothing(string category)
    {
        // Kiri is the golfer acted for, mallory holds the token that is sent, and rival owns the
        // request to be answered.
        var kiri = await GolferAsync(rig, "kiri");
        var mallory = await GolferAsync(rig, "mallory");
        var rival = await GolferAsync(rig, "rival");
        var kirisRequest = await PostAsync(rig, kiri, Fields(comment: "original"));
        // Accept and reject aim at rival's request, not kiri's: answering one's own request is
        // refused by a rule of its own, which could hide the check meant here.
        var rivalsRequest = await PostAsync(rig, rival, Fields());

        // The last arm serves the two lists that take only a golfer id, getRequestsByGolfer and
        // getRequestsWithResponses.
        JsonObject members = category switch
        {
            "newRequest" => Prepend(Fields(), "golferId", kiri.Id),
            "editRequest" => Prepend(Fields(comment: "changed"), "requestId", kirisRequest),
            "deleteRequest" => new JsonObject { ["requestId"] = kirisRequest },
            "getNearbyRequests" => new JsonObject { ["golferId"] = kiri.Id, ["locations"] = new JsonArray(1) },
            "acceptRequest" or "rejectRequest" => new JsonObject { ["requestId"] = rivalsRequest, ["golferId"] = kiri.Id },
            _ => new JsonObject { ["golferId"] = kiri.Id },
        };

        // Another golfer's request is changed only through a statement matching its poster: to anyone else it does not exist.
        var text = category is "editRequest" or "deleteRequest"
            ? await rig.RefusedAsync(mallory.Token, HttpStatusCode.NotFound, "golferRequests", category, members)
            : await rig.RefusedAsync(mallory.Token, HttpStatusCode.Forbidden, "golferRequests", category, members);

        Assert.Equal(category is "editRequest" or "deleteRequest" ? $"There is no request with id {kirisRequest}" : "You can only use your own account's data", text);
        // Reading back as kiri covers the writing operations together: one request means nothing
        // was added or deleted, the comment means no edit got through, and the empty list of
        // responses means no answer was stored in her name.
        var kirisList = await ByGolferAsync(rig, kiri);
        Assert.Equal([kirisRequest], Ids(kirisList));
        Assert.Equal("original", kirisList[0].GetProperty("comment").GetString());
        Assert.Equal(0, (await WithResponsesAsync(rig, kiri)).GetArrayLength());
        // The same members without a token give 401, whichever of the two refusals a signed-in
        // stranger gets.
        await rig.RefusedAsync(null, HttpStatusCode.Unauthorized, "golferRequests", category, members);
    }

    /// <summary>
    /// Changes the object it is given and returns that same object, so it can be used inside an
    /// expression. Insert throws if the name is already present.
    /// </summary>
    private static JsonObject Prepend(JsonObject fields, string name, int value)
    {
        fields.Insert(0, name, value);
        return fields;
    }

    [Fact]
    public async Task Nearby_answers_the_soonest_other_requests_up_to_the_bound_when_the_askers_own_come_first()
    {
        // The test needs limits of its own, so it starts a second server beside the one in the
        // field.
        await using var bounded = await ServerRig.StartAsync(o =>
        {
            o.DemoWorld.Enabled = false;
            o.Limits.MaxListItems = 3;
            // Each of the three golfers posts exactly two requests, as many as this limit lets
            // stand.
            o.Limits.MaxCurrentRequestsPerGolfer = 2;
        });
        var asker = await GolferAsync(bounded, "asker");
        var kiri = await GolferAsync(bounded, "kiri");
        var tama = await GolferAsync(bounded, "tama");
        // The asker's own requests are the area's soonest; they must not take the places of others' requests.
        await PostAsync(bounded, asker, Fields(locationId: 1, startOffset: 0));
        await PostAsync(bounded, asker, Fields(locationId: 1, startOffset: 1));
        var second = await PostAsync(bounded, kiri, Fields(locationId: 1, startOffset: 3));
        await PostAsync(bounded, kiri, Fields(locationId: 1, startOffset: 6));
        var fourth = await PostAsync(bounded, tama, Fields(locationId: 1, startOffset: 5));
        var first = await PostAsync(bounded, tama, Fields(locationId: 2, startOffset: 2, lat: ChristchurchLat, lng: ChristchurchLng));

        // Over both areas the start days are 0 and 1 (asker), 2 (tama), 3 (kiri), 5 (tama) and 6
        // (kiri). Cutting to three before leaving out the asker's own would keep days 0, 1 and 2
        // and answer only one request. Leaving them out first gives days 2, 3 and 5, and day 6
        // falls to the bound.
        Assert.Equal([first, second, fourth], Ids(await NearbyAsync(bounded, asker, 1, 2)));
    }

    [Fact]
    public async Task Nearby_lists_other_golfers_current_requests_of_the_given_regions_with_the_askers_standing()
    {
        var kiri = await GolferAsync(rig, "kiri");
        var tama = await GolferAsync(rig, "tama");
        var fiona = await GolferAsync(rig, "fiona");
        var future = await PostAsync(rig, kiri, Fields(locationId: 1, startOffset: 3));
        // Started three days ago with no end date, so it is over and must not be listed. The next
        // one started earlier still but ends today, so it counts as current.
        await PostAsync(rig, kiri, Fields(locationId: 1, startOffset: -3));
        var rangeStillOn = await PostAsync(rig, kiri, Fields(locationId: 1, startOffset: -5, endOffset: 0));
        var canterbury = await PostAsync(rig, kiri, Fields(locationId: 2, startOffset: 2, lat: ChristchurchLat, lng: ChristchurchLng));
        var today = await PostAsync(rig, kiri, Fields(locationId: 1, startOffset: 0));
        await PostAsync(rig, tama, Fields(locationId: 1, startOffset: 4));
        var fife = await PostAsync(rig, fiona, Fields(locationId: 3, startOffset: 1, lat: 56.34, lng: -2.8));

        var nearby = await NearbyAsync(rig, tama, 1, 2);
        // Sorted by start day: -5, 0, 2, 3. Missing are the ended request, tama's own of day 4 and
        // the one in area 3, which was not asked for. Status 0 means that tama has not answered.
        Assert.Equal([(rangeStillOn, 0), (today, 0), (canterbury, 0), (future, 0)], Standings(nearby));
        Assert.Equal(RequestMembers.Concat(["status", "message", "numPlayers"]), nearby[0].EnumerateObject().Select(m => m.Name));
        Assert.Equal("", nearby[0].GetProperty("message").GetString());
        Assert.Equal(0, nearby[0].GetProperty("numPlayers").GetInt32());

        await AnswerAsync(rig, tama, "acceptRequest", future);
        await AnswerAsync(rig, tama, "rejectRequest", canterbury);
        // The areas are given in another order and area 1 twice, yet the order stays and no
        // request appears twice. Accepting shows as 1, rejecting as 2.
        Assert.Equal([(rangeStillOn, 0), (today, 0), (canterbury, 2), (future, 1)], Standings(await NearbyAsync(rig, tama, 2, 1, 1)));
        // This list holds only requests with an answer, so the two with status 0 are gone.
        Assert.Equal([(canterbury, 2), (future, 1)], Standings(await WithResponsesAsync(rig, tama)));

        // A standing can change both ways; it belongs to the golfer who set it.
        await AnswerAsync(rig, tama, "rejectRequest", future);
        await AnswerAsync(rig, tama, "acceptRequest", canterbury);
        Assert.Equal([(canterbury, 1), (future, 2)], Standings(await WithResponsesAsync(rig, tama)));
        Assert.Equal(0, (await WithResponsesAsync(rig, fiona)).GetArrayLength());
        // Fiona sees the requests tama answered, but with status 0: a standing must not show up in
        // another golfer's list.
        Assert.All(Standings(await NearbyAsync(rig, fiona, 1, 2)), s => Assert.Equal(0, s.Status));

        Assert.Equal([fife], Ids(await NearbyAsync(rig, kiri, 3)));
        // No areas at all gives an empty list, not a refusal.
        Assert.Equal(0, (await NearbyAsync(rig, kiri)).GetArrayLength());
        // Three ways to be empty: area 3 holds only fiona's own request, nothing was posted in
        // area 4, and 99 is no known area. The list passes over an unknown area, while posting to
        // one is a 400.
        Assert.Equal(0, (await NearbyAsync(rig, fiona, 3, 4, 99)).GetArrayLength());

        // New, moved and deleted requests show in the very next list.
        var extra = await PostAsync(rig, kiri, Fields(locationId: 1, startOffset: 1));
        // Moves the request from area 1 to area 3, so both areas' lists have to change.
        await rig.CallAsync(kiri, "golferRequests", "editRequest", Prepend(Fields(locationId: 3, startOffset: 0), "requestId", today));
        // The new request of day 1 falls between day -5 and day 2, and the moved one is gone.
        Assert.Equal([rangeStillOn, extra, canterbury, future], Ids(await NearbyAsync(rig, tama, 1, 2)));
        Assert.Equal([today, fife], Ids(await NearbyAsync(rig, tama, 3)));
        await rig.CallAsync(kiri, "golferRequests", "deleteRequest", new JsonObject { ["requestId"] = extra });
        Assert.Equal([rangeStillOn, canterbury, future], Ids(await NearbyAsync(rig, tama, 1, 2)));
    }

    [Fact]
    public async Task Answering_ones_own_or_a_missing_request_and_changing_a_missing_request_are_refused()
    {
        var kiri = await GolferAsync(rig, "kiri");
        var own = await PostAsync(rig, kiri, Fields());

        foreach (var category in new[] { "acceptRequest", "rejectRequest" })
        {
            Assert.Contains("your own request", await rig.RefusedAsync(kiri.Token, HttpStatusCode.BadRequest, "golferRequests", category,
                new JsonObject { ["requestId"] = own, ["golferId"] = kiri.Id }));
            // The server holds only the one request, so its id plus 100 belongs to none. An
            // unknown id gives 404, while one's own request gives 400.
            Assert.Equal($"There is no request with id {own + 100}", await rig.RefusedAsync(kiri.Token, HttpStatusCode.NotFound,
                "golferRequests", category, new JsonObject { ["requestId"] = own + 100, ["golferId"] = kiri.Id }));
        }
        await rig.RefusedAsync(kiri.Token, HttpStatusCode.NotFound, "golferRequests", "editRequest", Prepend(Fields(), "requestId", own + 100));
        await rig.RefusedAsync(kiri.Token, HttpStatusCode.NotFound, "golferRequests", "deleteRequest", new JsonObject { ["requestId"] = own + 100 });
        // None of the refused answers left a standing behind.
        Assert.Equal(0, (await WithResponsesAsync(rig, kiri)).GetArrayLength());
    }

    [Fact]
    public async Task An_edit_replaces_the_fields_and_the_place_keeps_standings_and_survives_a_restart_and_a_delete_removes_both()
    {
        var kiri = await GolferAsync(rig, "kiri");
        var tama = await GolferAsync(rig, "tama");
        // End, times and club are filled in here and not mentioned in the edit, so their empty
        // values afterwards show that an edit replaces the whole set of fields and keeps no old
        // value.
        var id = await PostAsync(rig, kiri, Fields(startOffset: 5, endOffset: 7, startTime: "0800", endTime: "1200", club: "Chamberlain Park"));
        await AnswerAsync(rig, tama, "acceptRequest", id);

        await rig.CallAsync(kiri, "golferRequests", "editRequest", Prepend(Fields(locationId: 2, startOffset: 6, lat: ChristchurchLat,
            lng: ChristchurchLng, radius: 40, players: 2, comment: "Moved south"), "requestId", id));
        // After the restart the reads below rest on what was stored, not on lists the earlier
        // process held in memory.
        await rig.RestartAsync();

        // Single shows that the edit changed the request in place instead of adding another, and
        // the id check below shows that it kept its number.
        var edited = Assert.Single((await ByGolferAsync(rig, kiri)).EnumerateArray());
        Assert.Equal(id, edited.GetProperty("id").GetInt32());
        Assert.Equal(kiri.Id, edited.GetProperty("golferId").GetInt32());
        Assert.Equal(Day(6), edited.GetProperty("start").GetString());
        Assert.Equal("", edited.GetProperty("end").GetString());
        Assert.Equal("", edited.GetProperty("startTime").GetString());
        Assert.Equal("", edited.GetProperty("preferredClub").GetString());
        Assert.Equal("Moved south", edited.GetProperty("comment").GetString());
        Assert.Equal(40, edited.GetProperty("radius").GetDouble());
        Assert.Equal("Canterbury", edited.GetProperty("region").GetString());
        Assert.Equal("Christchurch, Canterbury, New Zealand", edited.GetProperty("place").GetProperty("description").GetString());
        // Tama accepted before the edit, and the standing still holds although day, area and place
        // have changed.
        Assert.Equal([(id, 1)], Standings(await WithResponsesAsync(rig, tama)));

        await rig.CallAsync(kiri, "golferRequests", "deleteRequest", new JsonObject { ["requestId"] = id });
        Assert.Equal(0, (await ByGolferAsync(rig, kiri)).GetArrayLength());
        // Tama's answer goes with the request; a standing left behind would be for a request that
        // no longer exists.
        Assert.Equal(0, (await WithResponsesAsync(rig, tama)).GetArrayLength());
        Assert.Equal(0, (await NearbyAsync(rig, tama, 1, 2)).GetArrayLength());
    }
}
