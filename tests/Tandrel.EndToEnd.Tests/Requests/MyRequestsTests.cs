/*
 * Checks how the tabs for a golfer's own requests and for nearby requests follow the server's
 * data, from cards and markers to the panel, the accept screen and the create form. Most tests
 * post requests straight to the server first, then open a tab through a helper that waits for its
 * loads, and compare what the screens show. The order matters, because a tab shows what it loaded
 * when it was opened. The server is shared by the tests of the class, so requests are looked up by
 * the id that posting returned. Golfer b is the one signed in to the app, and golfer a acts
 * through plain HTTP.
 */
using System.Net.Http.Headers;
using System.Numerics;
using System.Text;
using Tandrel.App.Records;
using Tandrel.App.Requests;
using Tandrel.App.Spine.Messages;
using Tandrel.App.Spine.PopUps;
using Tandrel.EndToEnd.Tests.Areas;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Map;

namespace Tandrel.EndToEnd.Tests.Requests;

/// <summary>
/// The My Requests tab and the map tab of golfer B (home region Auckland) against a real server, with golfer A
/// posting requests around Auckland.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class MyRequestsTests : IClassFixture<ServerFixture>, IDisposable
{
    private static readonly GeoPoint CityCentre = new(-36.8485, 174.7633);

    private readonly ServerFixture server;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the device folder starts empty
    /// each time and is deleted in Dispose.
    /// </summary>
    private readonly string device = TestServer.NewFolder();
    private readonly LogCapture log;
    private readonly RequestFormSession b;
    private readonly TestUser a;

    /// <summary>
    /// Blocks on asynchronous account creation. Task.Run moves that work to the thread pool, so its
    /// continuations don't need the thread that is waiting here.
    /// </summary>
    public MyRequestsTests(ServerFixture server)
    {
        this.server = server;
        Log.SetStandardErrorEnabled(false);
        // Capture starts before the session is built, so that what the app logs while starting is
        // included.
        log = Log.Capture();
        a = Task.Run(() => Profiles.CreateAsync(server.Host.AccountAddress, server.Host.ApiAddress, Profiles.NewEmail("poster"),
            email => Profiles.Golfer(email, "Aroha", "Te Rangi", 0, "", 0, "", ""))).GetAwaiter().GetResult();
        b = new RequestFormSession(server, device);
    }

    public void Dispose()
    {
        // The session goes first, as it uses the device folder and may still log while it closes.
        b.Dispose();
        log.Dispose();
        TestServer.DeleteFolder(device);
    }

    /// <summary>
    /// These properties look the screen up on each use, so no reference is held from before the
    /// scene was ready. The casts throw if the scene holds another kind of screen.
    /// </summary>
    private MyRequestsScreen mine => (MyRequestsScreen)b.app.scene.golferController.myRequestsScreen!;
    private SeekAGolferScreen seek => (SeekAGolferScreen)b.app.scene.golferController.seekAGolferScreen!;
    private NearbyRequestsViewer viewer => b.app.scene.nearbyRequestsViewer!;
    private RequestMarkerPopup panel => viewer.popup!;

    /// <summary>
    /// Creates one more account that has no app session. The tag goes into the email address, while
    /// the names are what other golfers get to see.
    /// </summary>
    private TestUser NewGolfer(string tag, string first, string last) =>
        Task.Run(() => Profiles.CreateAsync(server.Host.AccountAddress, server.Host.ApiAddress, Profiles.NewEmail(tag),
            email => Profiles.Golfer(email, first, last, 0, "", 0, "", ""))).GetAwaiter().GetResult();

    /// <summary>
    /// Writes the date without padding and independent of culture, so 5 March gives 5/3 followed by
    /// the year.
    /// </summary>
    private static string Day(DateTime d) => $"{d.Day}/{d.Month}/{d.Year}";

    /// <summary>A request posted straight to the server by <paramref name="who"/>; its id.</summary>
    private int Post(TestUser who, DateTime start, DateTime? end, string club, double lat = -36.85, double lon = 174.76, string comment = "Keen")
    {
        // Coordinates use the invariant culture, because a decimal comma would break the JSON. A
        // null end is sent as an empty string, and the fixed start time 0930 is what the panel
        // test later expects as 09:30 AM.
        var body = $$"""
            {"type":"golferRequests","category":"newRequest","golferId":{{who.Id}},"latitude":{{lat.ToString(System.Globalization.CultureInfo.InvariantCulture)}},"longitude":{{lon.ToString(System.Globalization.CultureInfo.InvariantCulture)}},"radius":2.500000E+001,
            "locationId":1,"start":"{{Day(start)}}","end":"{{(end is { } e ? Day(e) : "")}}","startTime":"0930","endTime":"",
            "preferredClub":"{{club}}","totalPlayers":3,"comment":"{{comment}}"}
            """;
        // The id ties a posted request to its card or marker. A refused post has already failed
        // the test inside Send.
        return Toolkit.Json.JsonReader.Parse(Send(who.Token, body))!["id"].AsInt;
    }

    /// <summary>
    /// Sends one authorised request and blocks until the answer is there. The frames of the app
    /// don't advance meanwhile, so the app sees the effect when it next loads.
    /// </summary>
    private string Send(string token, string body, bool mustSucceed = true) => Task.Run(async () =>
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Host.ApiAddress)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        // Read before the status is checked, so that a failure reports the server's own answer.
        var text = await response.Content.ReadAsStringAsync();
        if (mustSucceed) Assert.True(response.IsSuccessStatusCode, text);
        return text;
    }).GetAwaiter().GetResult();

    /// <summary>
    /// Records golfer b's answer without going through the app. Call it before OpenMap, so that the
    /// layer loads with the answer in place.
    /// </summary>
    private void Standing(int requestId, string category) =>
        Send(b.golfer.Token, $$"""{"type":"golferRequests","category":"{{category}}","golferId":{{b.golfer.Id}},"requestId":{{requestId}}}""");

    /// <summary>
    /// Requests must be posted before this call. The wait covers the load, and settling lets the
    /// cards take their final state before they are read.
    /// </summary>
    private void OpenMine()
    {
        mine.Open();
        b.app.PumpUntil(() => mine.loadsRunning == 0, "the golfer's requests");
        b.app.Settle();
    }

    /// <summary>
    /// The circle is awaited together with the load count, since a count of zero could also mean
    /// that nothing has started. The camera comes last, because tests turn map positions into taps
    /// and need it at rest.
    /// </summary>
    private void OpenMap()
    {
        seek.Open();
        b.WaitForMap();
        b.app.PumpUntil(() => viewer.loadsRunning == 0 && viewer.radiusCircle != null, "the requests layer");
        b.app.Settle();
        b.app.PumpUntil(() => !b.map.map!.isAnimating, "the camera to settle");
    }

    /// <summary>
    /// Fails unless exactly one marker carries the id. Hidden markers are found too, which lets
    /// tests assert that a marker exists and is not visible.
    /// </summary>
    private MapMarker MarkerOf(int requestId) => Assert.Single(viewer.currentRequests, e => e.Value.golferRequest.id == requestId).Key;

    // Two taps close together would be a double click (a zoom).
    private void Pause()
    {
        // Real time has to pass here, and the frame afterwards lets the interface notice it before
        // the next tap.
        Thread.Sleep(700);
        b.app.ui.RunFrame();
    }

    /// <summary>
    /// The result holds for the current camera, so compute it again after the map has moved.
    /// </summary>
    private Vector2 ScreenOf(LatLng p) => b.map.map!.camera.ToScreen(p);

    [Fact]
    public void A_request_that_ended_yesterday_is_past_with_copy_and_one_ending_today_is_current_with_edit()
    {
        // One value of today serves both requests, so their end dates lie on either side of the
        // same boundary: yesterday is past, today still counts as current.
        var today = DateTime.Today;
        int past = Post(b.golfer, today.AddDays(-3), today.AddDays(-1), "Yesterday club");
        int current = Post(b.golfer, today.AddDays(-2), today, "Today club");
        OpenMine();

        Assert.True(mine.currentToggle!.isOn);
        var pastCard = Assert.Single(mine.requestCards, c => c.request!.id == past);
        var currentCard = Assert.Single(mine.requestCards, c => c.request!.id == current);
        // The card's parent shows which list it was sorted into, whatever toggle is selected.
        Assert.Same(mine.myPastCardsParent, pastCard.gameObject.parent);
        Assert.Same(mine.myCurrentCardsParent, currentCard.gameObject.parent);
        // The pairs read copy, then edit. A past request can be copied and a current one edited,
        // not the other way round.
        Assert.Equal((true, false), (pastCard.copyButton!.activeSelf, pastCard.editButton!.activeSelf));
        Assert.Equal((false, true), (currentCard.copyButton!.activeSelf, currentCard.editButton!.activeSelf));
        Assert.False(pastCard.rejectButton!.activeSelf || pastCard.openButton!.activeSelf);
        Assert.False(mine.noRequestsObject!.activeSelf);
        Assert.False(mine.currentEmpty!.activeSelf);

        // edit opens the edit form with the request; reopening the tab does not duplicate cards
        b.app.Click(currentCard.editButton.GetComponent<Button>()!);
        b.app.Settle();
        Assert.Same(b.edit, PopUpScreen.currentlyOpen);
        Assert.Equal("Today club", b.edit.preferredClub);
        b.edit.OnBackClicked();
        b.app.Settle();
        mine.Close();
        OpenMine();
        // The screen was filled twice, so cards left over from the first opening would raise the
        // count to four.
        Assert.Equal(2, mine.requestCards.Count);
    }

    [Fact]
    public void A_current_request_of_the_golfers_own_says_who_answered_it()
    {
        var sam = NewGolfer("sam", "Sam", "Walker");
        int answered = Post(b.golfer, DateTime.Today.AddDays(2), null, "Answered");
        int quiet = Post(b.golfer, DateTime.Today.AddDays(3), null, "Quiet");
        foreach (var who in new[] { a, sam })
            Send(who.Token, $$"""{"type":"golferRequests","category":"acceptRequest","golferId":{{who.Id}},"requestId":{{answered}}}""");
        OpenMine();
        // Answers are filled in separately from the cards, so the wait runs until every card has
        // text, including the one nobody answered.
        b.app.PumpUntil(() => mine.requestCards.All(c => c.answersText!.text.Length > 0), "the answers");

        var card = Assert.Single(mine.requestCards, c => c.request!.id == answered);
        // Surnames are cut to their first letter, so Te Rangi appears as T.
        Assert.Equal("2 golfers answered: Aroha T., Sam W.", card.answersText!.text);
        Assert.True(card.answersText.gameObject.activeSelf);
        Assert.Equal("No golfer has answered yet", Assert.Single(mine.requestCards, c => c.request!.id == quiet).answersText!.text);
    }

    [Fact]
    public void A_golfer_without_requests_is_told_so_and_offered_a_new_one()
    {
        OpenMine();
        Assert.Empty(mine.requestCards);
        // Checks the whole chain of parents, so the notice is really on view and not merely
        // switched on inside a hidden parent.
        Assert.True(mine.noRequestsObject!.activeInHierarchy);
        Assert.Equal("You have no requests yet", mine.noRequestsObject.FindDeep("Title")!.GetComponent<Label>()!.text);
        b.app.Click(mine.noRequestsObject.FindDeep("NewRequestEmptyButton")!.GetComponent<Button>()!);
        b.app.Settle();
        Assert.Same(b.create, PopUpScreen.currentlyOpen);
    }

    [Fact]
    public void Markers_show_only_within_the_radius_and_not_when_declined_and_a_wider_radius_shows_more_without_a_reload()
    {
        var start = DateTime.Today.AddDays(4);
        int near = Post(a, start, null, "Near club", -36.85, 174.76);
        // From about -36.85 to -37.3 is 0.45 degrees of latitude at some 111 km each. That is
        // outside the first radius of 25 km and inside the later one of 60 km.
        int far = Post(a, start, null, "Far club", -37.3, 174.76);          // about 50 km south
        int declined = Post(a, start, null, "Declined club", -36.86, 174.77);
        int answered = Post(a, start, null, "Answered club", -36.87, 174.75);
        Standing(declined, "rejectRequest");
        Standing(answered, "acceptRequest");
        OpenMap();

        Assert.Equal(25, seek.radius);
        Assert.True(MarkerOf(near).visible);
        Assert.False(MarkerOf(far).visible);
        Assert.False(MarkerOf(declined).visible);
        Assert.True(MarkerOf(answered).visible);
        // An answered request stays on the map but is drawn fainter than an unanswered one.
        Assert.True(MarkerOf(answered).alpha < MarkerOf(near).alpha);
        Assert.Equal(new Vector2(0.5f, 1), MarkerOf(near).anchor);

        // Taken before the slider moves. The same markers in the same order afterwards show that
        // widening changed their visibility and left the set alone.
        var markers = viewer.currentRequests.Keys.ToList();
        seek.radiusSlider!.value = 60;
        b.app.ui.RunFrame();
        Assert.Equal(markers, viewer.currentRequests.Keys.ToList());
        Assert.True(MarkerOf(far).visible);
        Assert.False(MarkerOf(declined).visible);
        // The slider counts kilometres and the circle metres, so 60 becomes 60000.
        Assert.Equal(60000, viewer.radiusCircle!.radius, 3);
        Assert.Equal("Range: 60Km", seek.radiuslabel!.text);

        // far out at sea nothing lies within the radius, and the panel strip says so
        seek.radiusSlider.value = 10;
        seek.otherLatLng = new GeoPoint(-38.6, 177.9);
        // The tab takes over the new point some frames after it is set. Waiting for that first
        // keeps the next wait from passing before the reload has begun.
        b.app.PumpUntil(() => seek.lastLatLng == new GeoPoint(-38.6, 177.9), "the point to move");
        b.app.PumpUntil(() => viewer.loadsRunning == 0, "the layer to reload");
        b.app.Settle();
        // The layer still holds requests here, so the message comes from none being within the
        // radius, not from an empty answer.
        Assert.NotEmpty(viewer.currentRequests);
        Assert.DoesNotContain(viewer.currentRequests.Keys, m => m.visible);
        Assert.Equal("No requests within 10 km", viewer.emptyLabel!.text);
    }

    [Fact]
    public void A_marker_tap_fills_the_panel_and_close_or_a_tap_elsewhere_hides_it()
    {
        // A date next year lies in the future on any day the test runs, and the fifth makes the
        // padded form 05th visible.
        var start = new DateTime(DateTime.Today.Year + 1, 3, 5);
        int id = Post(a, start, null, "Titirangi", -36.85, 174.76, comment: "Morning round");
        OpenMap();
        Assert.False(panel.target!.activeSelf);

        var marker = MarkerOf(id);
        // Screen Y grows upwards, so 14 more lands on the marker's body above the position it
        // points at.
        b.app.ui.Tap(ScreenOf(marker.position) + new Vector2(0, 14));
        b.app.Settle();
        Assert.NotNull(panel.request);
        Assert.Equal(id, panel.request!.id);
        Assert.True(panel.target.activeInHierarchy);
        Assert.Equal("Titirangi", panel.locationText!.text);
        Assert.Equal("Total Players: 3", panel.totalPlayersText!.text);
        Assert.Equal("Morning round", panel.commentText!.text);
        Assert.Contains("05th", panel.dateText!.text);
        Assert.Equal("09:30 AM", panel.timeText!.text);
        b.app.PumpUntil(() => !b.map.map!.isAnimating, "the camera to centre");
        // Opening the panel centres the map on the marker. Four decimals of a degree are roughly
        // ten metres.
        Assert.Equal(marker.position.latitude, b.map.map!.center.latitude, 4);
        Assert.Equal(marker.position.longitude, b.map.map.center.longitude, 4);

        b.app.Click(panel.target.FindDeep("CloseButton")!.GetComponent<Button>()!);
        Assert.Null(panel.request);
        Assert.False(panel.target.activeSelf);

        Pause();
        // The map was centred in between, so the marker's screen position is worked out afresh.
        b.app.ui.Tap(ScreenOf(marker.position) + new Vector2(0, 14));
        b.app.Settle();
        Assert.NotNull(panel.request);
        Pause();
        var r = b.map.map.gameObject.worldRect;
        // A tenth in from the left and nine tenths up is near the top left corner, well away from
        // the marker in the centre.
        b.app.ui.Tap(new Vector2(r.X + r.Width * 0.1f, r.Y + r.Height * 0.9f));
        b.app.Settle();
        Assert.Null(panel.request);
        Assert.False(panel.target.activeSelf);
    }

    [Fact]
    public void Accepting_from_the_panel_holds_the_lock_and_opens_the_accept_screen_only_once_the_server_agreed()
    {
        int id = Post(a, DateTime.Today.AddDays(3), null, "Titirangi");
        OpenMap();
        // Assigned directly, as opening the panel by tap has its own test.
        panel.request = viewer.currentRequests[MarkerOf(id)].golferRequest;
        b.app.ui.RunFrame();

        var seen = new List<(bool locked, bool open)>();
        b.app.Click(panel.target!.FindDeep("AcceptButton")!.GetComponent<Button>()!);
        // The lock must be held as soon as the click returns, while the server has yet to answer
        // and no screen is open.
        Assert.Contains(RequestMarkerPopup.AcceptLock, LockScreen.locks);
        Assert.Null(PopUpScreen.currentlyOpen);
        // The callback samples lock and screen while the app is pumped, so an overlap lasting a
        // single frame would be recorded.
        b.app.PumpUntil(() => PopUpScreen.currentlyOpen is AcceptGolferRequestScreen, "the accept screen",
            () => seen.Add((LockScreen.locks.Contains(RequestMarkerPopup.AcceptLock), PopUpScreen.currentlyOpen is AcceptGolferRequestScreen)));
        Assert.DoesNotContain((true, true), seen);
        Assert.Equal(id, AcceptGolferRequestScreen.instance!.request!.id);
        b.app.Settle();

        // the accept screen has the shared map to itself: its request's marker only
        Assert.Single(b.map.markers);
        // The layer keeps its markers in the collection and takes them off the shared map.
        Assert.DoesNotContain(viewer.currentRequests.Keys, m => m.isOnMap);

        // back on the tab the point and the layer are drawn again, the answered request muted
        AcceptGolferRequestScreen.instance.OnBackClicked();
        // Three things have to return: the load has ended, the request is in the layer, and the
        // tab's own position marker is on the map.
        b.app.PumpUntil(() => viewer.loadsRunning == 0 && viewer.currentRequests.Any(e => e.Value.golferRequest.id == id)
            && seek.currentPositionMarker is { isOnMap: true }, "the layer again");
        b.app.Settle();
        Assert.True(MarkerOf(id).isOnMap);
        Assert.True(MarkerOf(id).alpha < 1);
        // Asks the server itself, so the stored answer is proved apart from what the app displays.
        var answered = Send(b.golfer.Token, $$"""{"type":"golferRequests","category":"getRequestsWithResponses","golferId":{{b.golfer.Id}}}""");
        Assert.True(GolferRequestData.TryReadList(Toolkit.Json.JsonReader.Parse(answered), out var list));
        Assert.Equal(RequestStatus.Responded, Assert.Single(list, d => d.golferRequest.id == id).golferRequestResponse.requestStatus);
        Assert.Equal(RequestStatus.Responded, viewer.currentRequests[MarkerOf(id)].golferRequestResponse.requestStatus);
    }

    [Fact]
    public void A_failed_accept_releases_the_lock_shows_the_error_and_opens_nothing()
    {
        int id = Post(a, DateTime.Today.AddDays(3), null, "Titirangi");
        OpenMap();
        panel.request = viewer.currentRequests[MarkerOf(id)].golferRequest;
        // The poster deletes the request after the layer has loaded it, so the panel still offers
        // a request the server no longer has.
        Send(a.Token, $$"""{"type":"golferRequests","category":"deleteRequest","requestId":{{id}}}""");

        b.app.Click(panel.target!.FindDeep("AcceptButton")!.GetComponent<Button>()!);
        b.app.Settle();
        Assert.DoesNotContain(RequestMarkerPopup.AcceptLock, LockScreen.locks);
        Assert.Null(PopUpScreen.currentlyOpen);
        // The error may have been shown already or still be waiting its turn, so both lists count.
        Assert.NotEmpty(b.app.shownMessages.Concat(b.app.PendingMessages()));
    }

    [Fact]
    public void Losing_the_device_position_keeps_the_point_where_the_device_was_last_seen()
    {
        OpenMap();
        var device = new TestDeviceLocation();
        // The device has no fix yet, so the choice to use its position can't be selected.
        b.map.map!.deviceLocation = device;
        b.app.Settle();
        Assert.False(seek.userLocationToggle!.interactable);

        device.current = new DeviceFix(-36.9, 174.8);
        b.app.Settle();
        b.app.Click(seek.userLocationToggle);
        b.app.Settle();
        Assert.True(seek.useUserLocation);
        Assert.Equal(new GeoPoint(-36.9, 174.8), seek.currentLatLng);
        Assert.Equal(new LatLng(-36.9, 174.8), seek.currentPositionMarker!.position);

        // Losing the fix switches the tab to the other location, which takes over the last device
        // position instead of jumping back to an earlier point.
        device.current = null;
        b.app.Settle();
        Assert.False(seek.useUserLocation);
        Assert.True(seek.otherLocationToggle!.isOn);
        Assert.False(seek.userLocationToggle.interactable);
        Assert.Equal(new GeoPoint(-36.9, 174.8), seek.currentLatLng);
        Assert.Equal(new LatLng(-36.9, 174.8), seek.currentPositionMarker!.position);
        Assert.Equal(new LatLng(-36.9, 174.8), seek.currentRadiusCircle!.center);
    }

    [Fact]
    public void A_tap_moves_the_marker_circle_and_requests_but_not_the_camera()
    {
        int id = Post(a, DateTime.Today.AddDays(3), null, "Titirangi", -36.85, 174.76);
        OpenMap();
        Assert.True(MarkerOf(id).visible);
        // Remembered before the tap and compared exactly afterwards, so even a small camera move
        // fails the test.
        var camera = b.map.map!.center;
        var r = b.map.map.gameObject.worldRect;
        var tap = new Vector2(r.X + r.Width * 0.2f, r.Y + r.Height * 0.8f);
        // Converted before the tap, through the same camera the tap will meet, so the expected
        // point can be compared for exact equality.
        var tapped = b.map.map.camera.FromScreen(tap);
        b.app.ui.Tap(tap);
        b.app.PumpUntil(() => seek.lastLatLng == new GeoPoint(tapped.latitude, tapped.longitude), "the point to move");
        b.app.PumpUntil(() => viewer.loadsRunning == 0, "the layer to reload");
        b.app.Settle();

        Assert.Equal(new GeoPoint(tapped.latitude, tapped.longitude), seek.otherLatLng);
        Assert.Equal(tapped, seek.currentPositionMarker!.position);
        Assert.Equal(tapped, seek.currentRadiusCircle!.center);
        Assert.Equal(tapped, viewer.radiusCircle!.center);
        Assert.Equal(camera, b.map.map.center);
        // the request lies farther than the radius from the tapped corner at this zoom, or not: either way its
        // visibility follows the distance from the new point
        var d = NearbyRequestsViewer.DistanceKm(new GeoPoint(tapped.latitude, tapped.longitude), new GeoPoint(-36.85, 174.76));
        // The comparison includes the edge, so a request exactly at the radius counts as visible.
        Assert.Equal(d <= seek.radius, MarkerOf(id).visible);
    }

    [Fact]
    public void The_create_button_opens_the_form_in_the_home_region_at_the_point_with_the_tabs_radius()
    {
        OpenMap();
        // Radius and point both differ from what the tab opens with, so a form that fell back to
        // the opening values would fail.
        seek.radiusSlider!.value = 40;
        seek.otherLatLng = new GeoPoint(-36.9, 174.7);
        b.app.Settle();
        b.app.Click(seek.screenObject!.FindDeep("CreateRequestButton")!.GetComponent<Button>()!);
        b.app.Settle();
        Assert.Same(b.create, PopUpScreen.currentlyOpen);
        // The region stays the golfer's home region, even though the point has been moved.
        Assert.Equal(App.Spine.TandrelApp.currentUser!.primaryLocation!.id, b.create.location!.id);
        Assert.Equal(new GeoPoint(-36.9, 174.7), b.create.otherLatLng);
        Assert.Equal(40, b.create.radius);
    }

    [Theory]
    [InlineData(0.125f, 0.5f)]
    [InlineData(0.25f, 1f)]
    [InlineData(1f, 1f)]
    public void The_animated_button_opens_at_its_rate_and_stops_exactly_at_the_end(float seconds, float expected)
    {
        OpenMap();
        var button = seek.screenObject!.GetComponent<SeekAGolferButton>()!;
        // At a rate of 4 per second, 0.125 s gives 0.5 and 0.25 s gives 1. A full second would
        // give 4 and must stop at 1.
        Assert.Equal(4, button.openRate);
        button.open = true;
        button.state = 0;
        // The time is split into eight steps, so the end value also shows that partial steps add
        // up.
        const int steps = 8;
        for (int i = 0; i < steps; i++) button.Step(seconds / steps);
        Assert.Equal(expected, button.state, 5);
        // The height runs in a straight line between closed and open, so a state of 0.5 lies
        // halfway between the two.
        float height = button.buttonCloseHeight + (button.buttonOpenHeight - button.buttonCloseHeight) * expected;
        Assert.Equal(height, button.buttonRect!.offsetMax.Y, 3);

        button.SetClosed(true);
        Assert.Equal(0, button.target);
        // Ten seconds in total is far more than closing takes, so the state must rest at exactly 0
        // and not run below it.
        for (int i = 0; i < 100; i++) button.Step(0.1f);
        Assert.Equal(0, button.state);
        // Direct assignment is held to the range 0 to 1 as well: 7 becomes 1 and -2 becomes 0.
        button.state = 7;
        Assert.Equal(1, button.state);
        button.state = -2;
        Assert.Equal(0, button.state);
    }

    [Fact]
    public void The_view_switch_shows_one_view_and_its_icon_names_the_other()
    {
        // Builds a small switch of its own beneath the screen's object, so the real tab's views
        // are left untouched.
        var holder = new UiObject("SwitchTest", mine.screenObject!);
        var my = new UiObject("Mine", holder);
        var nearby = new UiObject("Nearby", holder);
        var icon = new UiObject("Icon", holder).AddComponent<Icon>();
        var toggle = holder.AddComponent(new RequestTypeToggle { myRequests = my, nearbyRequests = nearby, iconImage = icon });
        // False shows the nearby view, and the icon names where a press would lead, here the list.
        toggle.state = false;
        Assert.Equal((false, true, "list"), (my.activeSelf, nearby.activeSelf, icon.glyph));
        toggle.Toggle();
        Assert.Equal((true, false, "map"), (my.activeSelf, nearby.activeSelf, icon.glyph));
        Assert.True(toggle.state);
        // Removes the helper objects from the screen they were attached to.
        UiObject.Destroy(holder);
    }
}
