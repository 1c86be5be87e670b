/*
 * Calls the app's request and place operations directly, without screens, and checks the returned
 * data and the exact error texts. Helpers such as ByGolfer and PlaceAt use Await to turn a
 * callback into a plain return value and fail on any error. Operations run under the token the
 * transport holds at that moment: Golfer logs a new account in and makes it the sender, and ActAs
 * switches to an earlier one. The tests of the class share one server, so results that may span
 * golfers are narrowed to one poster.
 */
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Microsoft.Extensions.Logging;
using Tandrel.Server;

namespace Tandrel.EndToEnd.Tests.Requests;

/// <summary>A real server without the demo world, so each test sees only the requests it makes.</summary>
public sealed class RequestServerFixture : IAsyncLifetime
{
    public string Folder { get; } = TestServer.NewFolder();
    /// <summary>
    /// Null until InitializeAsync has run. xUnit awaits that before it creates the test class,
    /// whose constructor already reads the host's address.
    /// </summary>
    public TandrelServerHost Host { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var options = TestServer.OptionsFor(Folder);
        // Has to be set before the host starts, because the options are handed over there.
        options.DemoWorld.Enabled = false;
        Host = await TandrelServerHost.StartAsync(options, l => l.ClearProviders());
    }

    public async Task DisposeAsync()
    {
        // The host is stopped before its folder is deleted, as it works on the data in it.
        await Host.DisposeAsync();
        TestServer.DeleteFolder(Folder);
    }
}

/// <summary>The app's golfer request and place operations against the real server, between two golfers.</summary>
public sealed class GolferRequestOperationsTests : AppTest, IClassFixture<RequestServerFixture>
{
    /// <summary>
    /// Constants and not a GeoPoint, because they are also used in InlineData, which accepts only
    /// compile-time constants.
    /// </summary>
    private const double AucklandLat = -36.8485, AucklandLng = 174.7633;
    private readonly RequestServerFixture server;

    public GolferRequestOperationsTests(RequestServerFixture server) : base(server.Host.ApiAddress) => this.server = server;

    private (TestUser User, UserData Profile) Golfer(string name, int primaryLocation = 1)
    {
        // The GUID keeps the address unique although several tests use the same first name. From
        // here on this golfer is the sender of all operations until another login or ActAs.
        var user = LogIn(server.Host.AccountAddress, $"{name}-{Guid.NewGuid():N}@example.org");
        // The same kind of key and value texts that a form sends: userType 0 is a golfer and
        // golferClubId 0 means no club.
        var form = new List<KeyValuePair<string, string>>
        {
            new("userType", "0"), new("emailAddress", user.Email), new("phoneCountry", "151"), new("phoneNumber", "211234567"),
            new("primaryLocationId", primaryLocation.ToString()), new("golferFirstName", name), new("golferLastName", "Golfer"),
            new("golferGender", "F"), new("golferClubId", "0"), new("golferHandicap", "12"),
        };
        var (error, profile) = Await<(string?, UserData?)>(done => data.UpdateUserData(user.Id, user.Email, form, (e, u) => done((e, u))));
        Assert.Null(error);
        return (user, profile!);
    }

    /// <summary>
    /// Changes only whose token is sent. The user ids passed to the operations stay the test's own
    /// choice, which is how one golfer can try to act for another.
    /// </summary>
    private void ActAs(TestUser user) => transport.bearerToken = user.Token;

    private List<Location> Areas()
    {
        var (error, areas) = Await<(string?, List<Location>?)>(done => data.GetLocations((e, l) => done((e, l))));
        Assert.Null(error);
        return areas!;
    }

    private Place PlaceAt(double lat, double lng)
    {
        var (error, place) = Await<(string?, Place?)>(done => data.GetPlaceFromLatLng(lat, lng, (e, p) => done((e, p))));
        Assert.Null(error);
        return place!;
    }

    /// <summary>
    /// Operations that return no data report a null text for success and the error text otherwise.
    /// </summary>
    private void Succeeds(Action<ErrorHandler> operation) => Assert.Null(Await<string?>(done => operation(e => done(e))));

    /// <summary>
    /// Works only while this golfer is the sender; the server refuses the list to anyone else.
    /// </summary>
    private List<GolferRequest> ByGolfer(TestUser user)
    {
        var (error, list) = Await<(string?, List<GolferRequest>?)>(done => data.GetGolferRequestsByGolfer(user.Id, (e, l) => done((e, l))));
        Assert.Null(error);
        return list!;
    }

    /// <summary>The nearby requests posted by <paramref name="poster"/> (the tests of the class share one server).</summary>
    private List<(int Id, RequestStatus Status)> Nearby(TestUser user, IEnumerable<Location> locations, TestUser poster)
    {
        var (error, list) = Await<(string?, List<GolferRequestData>?)>(done =>
            data.GetNearbyGolferRequests(user.Id, locations, (e, l) => done((e, l))));
        Assert.Null(error);
        // The status is the viewer's own standing towards the request, which is Open as long as
        // the viewer has not answered.
        return list!.Where(d => d.golferRequest.requestorId == poster.Id)
            .Select(d => (d.golferRequest.id, d.golferRequestResponse.requestStatus)).ToList();
    }

    private List<(int Id, RequestStatus Status)> WithResponses(TestUser user)
    {
        var (error, list) = Await<(string?, List<GolferRequestData>?)>(done =>
            data.GetGolferRequestsWithResponses(user.Id, (e, l) => done((e, l))));
        Assert.Null(error);
        return list!.Select(d => (d.golferRequest.id, d.golferRequestResponse.requestStatus)).ToList();
    }

    /// <summary>
    /// Follows two requests through their whole life: Kiri posts and edits, Tama sees and answers
    /// them, and Kiri deletes one. The order matters, as each step reads what the one before it
    /// left on the server.
    /// </summary>
    [Fact]
    public void Two_golfers_create_edit_list_accept_and_decline_requests()
    {
        var (kiri, _) = Golfer("Kiri");
        var auckland = Areas().Single(a => a.region == "Auckland");
        var place = PlaceAt(AucklandLat, AucklandLng);
        var today = DateTime.Today;
        // The id -1 stands for a request the server has not numbered yet. The quotes, the slash
        // and the line break are there to show that such characters survive the way to the server
        // and back.
        var game = new GolferRequest(-1, kiri.Id, place, auckland, today.AddDays(3), today.AddDays(5), 12.5f,
            new TimeOfDay(9, 5), new TimeOfDay(13, 30), "Chamberlain \"Park\" / Remuera", 3, "Line one\nLine two");
        // Sent second but starting earlier, so the list below can only be in this order if it is
        // sorted by start date. It also leaves out all optional values.
        var quick = new GolferRequest(-1, kiri.Id, place, auckland, today.AddDays(1), null, 25f, null, null, "", 2, "");
        Succeeds(done => data.NewGolferRequest(game, done));
        Succeeds(done => data.NewGolferRequest(quick, done));

        var mine = ByGolfer(kiri);
        Assert.Equal([today.AddDays(1), today.AddDays(3)], mine.Select(r => r.start));
        var stored = mine[1];
        Assert.True(stored.id > 0);
        Assert.Equal(kiri.Id, stored.requestorId);
        Assert.Equal("Auckland, New Zealand", stored.place!.GetSimpleAddress());
        Assert.Equal(new GeoPoint(AucklandLat, AucklandLng), stored.latLng);
        Assert.Equal(12.5f, stored.radius);
        Assert.Equal("Within 12.5kms of Auckland, New Zealand", stored.GetReachText());
        Assert.Equal((1, "Auckland", "New Zealand", "Oceania"), (stored.location.id, stored.location.region, stored.location.country, stored.location.continent));
        Assert.Equal(today.AddDays(5), stored.end);
        Assert.Equal("09:05 AM to 13:30 PM", stored.GetTimeRangeText());
        Assert.Equal("Chamberlain \"Park\" / Remuera", stored.preferredClub);
        Assert.Equal("Line one\nLine two", stored.comment);
        Assert.Equal(3, stored.totalPlayers);
        Assert.False(stored.past);
        Assert.Null(mine[0].end);
        Assert.Null(mine[0].GetTimeRangeText());

        // Keeps the id but drops the end date, the end time and the preferred club, so the edit
        // has to clear stored values and not merely overwrite those that are given.
        var edited = new GolferRequest(stored.id, kiri.Id, stored.place, auckland, today.AddDays(4), null, 30f, new TimeOfDay(7, 0), null,
            "", 4, "Moved a day");
        Succeeds(done => data.EditRequest(edited, done));
        var afterEdit = ByGolfer(kiri).Single(r => r.id == stored.id);
        Assert.Equal((today.AddDays(4), (DateTime?)null, 30f, "0700", (TimeOfDay?)null, 4, "Moved a day"),
            (afterEdit.start, afterEdit.end, afterEdit.radius, afterEdit.startTime!.ToDBString(), afterEdit.endTime, afterEdit.totalPlayers, afterEdit.comment));

        var (tama, tamaProfile) = Golfer("Tama");
        // The edit moved the second request from day 3 to day 4, so the one for tomorrow still
        // comes first.
        Assert.Equal([(mine[0].id, RequestStatus.Open), (stored.id, RequestStatus.Open)], Nearby(tama, tamaProfile.allLocations!, kiri));
        Assert.Empty(WithResponses(tama));

        Succeeds(done => data.AcceptRequest(tama.Id, stored.id, done));
        Succeeds(done => data.RejectRequest(tama.Id, mine[0].id, done));

        // Declining gives Ignored and accepting gives Responded. A declined request stays in both
        // lists and only changes its status, so a screen that should hide it has to filter by
        // that.
        Assert.Equal([(mine[0].id, RequestStatus.Ignored), (stored.id, RequestStatus.Responded)], WithResponses(tama));
        Assert.Equal([(mine[0].id, RequestStatus.Ignored), (stored.id, RequestStatus.Responded)], Nearby(tama, tamaProfile.allLocations!, kiri));

        // Kiri does not see her own requests among the nearby ones, and has no standing towards any.
        ActAs(kiri);
        Assert.Empty(Nearby(kiri, [auckland], kiri));
        Assert.Empty(WithResponses(kiri));

        Succeeds(done => data.DeleteRequest(mine[0].id, done));
        Assert.Equal([stored.id], ByGolfer(kiri).Select(r => r.id));
        ActAs(tama);
        // Deleting the request also took Tama's answer to it out of his list.
        Assert.Equal([(stored.id, RequestStatus.Responded)], WithResponses(tama));
    }

    /// <summary>
    /// Shows two separate barriers. Naming another golfer's account id gives 403, while using one's
    /// own id on another golfer's request gives 404. The full texts are compared because the app
    /// receives them in this form.
    /// </summary>
    [Fact]
    public void A_golfer_cannot_change_or_answer_for_another_golfer_and_gets_the_HTTP_error_text()
    {
        var (kiri, _) = Golfer("Kiri");
        var auckland = Areas().Single(a => a.region == "Auckland");
        var place = PlaceAt(AucklandLat, AucklandLng);
        var original = new GolferRequest(-1, kiri.Id, place, auckland, DateTime.Today.AddDays(2), null, 20f, null, null, "", 2, "Kiri's game");
        Succeeds(done => data.NewGolferRequest(original, done));
        var id = ByGolfer(kiri).Single().id;

        var (mallory, _) = Golfer("Mallory");
        const string refused = "HTTP/1.1 403 Forbidden: You can only use your own account's data";
        // Carries Mallory's own id, so it passes the account check and only fails because the
        // request was posted by Kiri.
        var hijack = new GolferRequest(id, mallory.Id, place, auckland, DateTime.Today.AddDays(2), null, 20f, null, null, "", 9, "Mine now");
        // Another golfer's request is changed only by a statement matching its poster: to anyone else it does not exist.
        var missing = $"HTTP/1.1 404 Not Found: There is no request with id {id}";
        Assert.Equal(missing, Await<string?>(done => data.EditRequest(hijack, e => done(e))));
        Assert.Equal(missing, Await<string?>(done => data.DeleteRequest(id, e => done(e))));
        Assert.Equal(refused, Await<string?>(done => data.AcceptRequest(kiri.Id, id, e => done(e))));
        // The original request names Kiri as the poster, so sending it under Mallory's token is
        // refused by the account check.
        Assert.Equal(refused, Await<string?>(done => data.NewGolferRequest(original, e => done(e))));
        var (listError, list) = Await<(string?, List<GolferRequest>?)>(done => data.GetGolferRequestsByGolfer(kiri.Id, (e, l) => done((e, l))));
        Assert.Equal((refused, null), (listError, list));

        ActAs(kiri);
        var unchanged = Assert.Single(ByGolfer(kiri));
        Assert.Equal(("Kiri's game", 2), (unchanged.comment, unchanged.totalPlayers));
        // Here the account is the right one, so the refusal comes from the rule about one's own
        // requests and has status 400.
        Assert.Equal("HTTP/1.1 400 Bad Request: You cannot answer or decline your own request",
            Await<string?>(done => data.AcceptRequest(kiri.Id, id, e => done(e))));
    }

    /// <summary>
    /// The second row asks for Fife before Waikato but expects Waikato first, because it starts on
    /// day 2 and Fife on day 3. No request is posted in Victoria, so it adds nothing, and asking
    /// for no region gives an empty list without an error.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Auckland" }, new[] { "Auckland" })]
    [InlineData(new[] { "Fife", "Waikato" }, new[] { "Waikato", "Fife" })]
    [InlineData(new[] { "Auckland", "Waikato", "Fife", "Victoria" }, new[] { "Auckland", "Waikato", "Fife" })]
    [InlineData(new[] { "Victoria" }, new string[0])]
    [InlineData(new string[0], new string[0])]
    public void Nearby_requests_are_those_of_the_regions_asked_for_by_start_date(string[] asked, string[] expected)
    {
        // Each row runs against the same server and posts its three requests again. A new poster
        // for each row lets the filter below leave out those of earlier rows.
        var (poster, _) = Golfer("Poster");
        var areas = Areas();
        // Latitude, longitude and the number of days until the start. The latest start is entered
        // first, so the order of posting can't pass for the order by date.
        var points = new Dictionary<string, (double, double, int)>
        {
            ["Fife"] = (56.3398, -2.7967, 3), ["Auckland"] = (AucklandLat, AucklandLng, 1), ["Waikato"] = (-37.787, 175.2793, 2),
        };
        foreach (var (region, (lat, lng, offset)) in points)
        {
            // The region's name is also sent as the comment, which lets the last assertion check
            // that each request came back with its own region.
            var request = new GolferRequest(-1, poster.Id, PlaceAt(lat, lng), areas.Single(a => a.region == region),
                DateTime.Today.AddDays(offset), null, 25f, null, null, "", 4, region);
            Succeeds(done => data.NewGolferRequest(request, done));
        }

        var (viewer, _) = Golfer("Viewer");
        var (error, list) = Await<(string?, List<GolferRequestData>?)>(done =>
            data.GetNearbyGolferRequests(viewer.Id, asked.Select(r => areas.Single(a => a.region == r)), (e, l) => done((e, l))));

        Assert.Null(error);
        var mineFromPoster = list!.Where(d => d.golferRequest.requestorId == poster.Id).ToList();
        Assert.Equal(expected, mineFromPoster.Select(d => d.golferRequest.location.region));
        Assert.All(mineFromPoster, d => Assert.Equal(d.golferRequest.location.region, d.golferRequest.comment));
    }

    /// <summary>
    /// The second row is a point near the first and not the same one, and still gives the city's
    /// address. The last two lie in the open sea, where the short address is the ocean's name
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(AucklandLat, AucklandLng, "Auckland, New Zealand")]
    [InlineData(-36.9, 174.8, "Auckland, New Zealand")]
    [InlineData(0.0, -150.0, "Pacific Ocean")]
    [InlineData(-48.0, -120.0, "Pacific Ocean")]
    public void A_map_point_becomes_a_place_the_app_reads_with_its_short_address(double lat, double lng, string shortAddress)
    {
        // Called only to log in, as the place operations need a sender; the profile itself is not
        // used.
        Golfer("Mapper");

        var place = PlaceAt(lat, lng);

        Assert.Equal(shortAddress, place.GetSimpleAddress());
        Assert.False(string.IsNullOrEmpty(place.placeId));
        Assert.False(string.IsNullOrEmpty(place.description));
        // The place keeps the exact point that was asked for, not the position of the town it is
        // named after.
        Assert.Equal(new GeoPoint(lat, lng), place.latLng);
    }

    [Fact]
    public void Address_completion_suggestions_are_read_as_places()
    {
        Golfer("Searcher");

        var (error, places) = Await<(string?, List<Place>?)>(done => data.AutoCompleteAddress("auckl", (e, p) => done((e, p))));
        // An empty text is not an error; it gives an empty list.
        var (emptyError, none) = Await<(string?, List<Place>?)>(done => data.AutoCompleteAddress("", (e, p) => done((e, p))));

        Assert.Null(error);
        // The number of suggestions depends on the server's place data, so only its limits are
        // checked, and the best match has to come first.
        Assert.InRange(places!.Count, 1, 8);
        Assert.Equal("Auckland, New Zealand", places[0].GetSimpleAddress());
        Assert.Equal("Auckland", places[0].GetComponent("locality"));
        Assert.Equal("New Zealand", places[0].GetComponent("country"));
        Assert.Null(emptyError);
        Assert.Empty(none!);
    }
}
