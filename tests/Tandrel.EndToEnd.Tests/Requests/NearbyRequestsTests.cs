/*
 * Drives the Requests tab of a logged-in golfer against a running server and checks cards,
 * sections, opened links and messages. xUnit builds a new instance for each test, so each test has
 * its own poster, seeker, device folder and session, while the server is shared by the class.
 * Requests of earlier tests can therefore still be listed, which is why tests find their card by
 * the id that Post returns. The usual path is Post, OpenTab, an action, PumpUntil until the loads
 * are done, Settle, then the asserts. The app only advances while the test pumps it.
 */
using System.Net.Http.Headers;
using System.Text;
using Tandrel.App.Records;
using Tandrel.App.Requests;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Links;
using Tandrel.App.Spine.Messages;
using Tandrel.App.Spine.PopUps;
using Tandrel.EndToEnd.Tests.Areas;
using Tandrel.Toolkit;

namespace Tandrel.EndToEnd.Tests.Requests;

/// <summary>Links the app asked the desktop to open; the desktop takes them, or (when told) has nothing for them.</summary>
internal sealed class RecordingLinkOpener(bool handles) : ILinkOpener
{
    /// <summary>
    /// Holds links in the order they were asked for, including those the opener then refuses.
    /// </summary>
    public readonly List<string> links = new();

    /// <summary>
    /// Records first and answers afterwards with an already completed task, so a test can count the
    /// attempt even when handles is false.
    /// </summary>
    public Task<bool> OpenAsync(string link)
    {
        links.Add(link);
        return Task.FromResult(handles);
    }
}

/// <summary>
/// The Requests tab of golfer B against a real server on which golfer A posts requests in B's home region: the
/// sections, declining, answering by e-mail and text message, and the failure and refresh rules.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class NearbyRequestsTests : IClassFixture<ServerFixture>, IDisposable
{
    private readonly ServerFixture server;
    private readonly string device = TestServer.NewFolder();
    private readonly LogCapture log;
    private readonly RequestFormSession b;
    private readonly TestUser a;
    private readonly RecordingLinkOpener opener = new(handles: true);

    /// <summary>
    /// The opener is static state, so each construction puts in its own recorder; that also
    /// replaces the refusing one a previous test may have left.
    /// </summary>
    public NearbyRequestsTests(ServerFixture server)
    {
        this.server = server;
        Log.SetStandardErrorEnabled(false);
        log = Log.Capture();
        // Task.Run keeps the awaits off this thread's synchronization context, so blocking on the
        // result cannot deadlock. The poster's token and id are what Post later sends with.
        a = Task.Run(() => Profiles.CreateAsync(server.Host.AccountAddress, server.Host.ApiAddress, Profiles.NewEmail("poster"),
            email => Profiles.Golfer(email, "Aroha", "Te Rangi", 0, "", 0, "", ""))).GetAwaiter().GetResult();
        b = new RequestFormSession(server, device);
        ExternalLinks.opener = opener;
    }

    /// <summary>
    /// The session goes first because its rig works on the device folder, which can be deleted only
    /// once the app is done with it.
    /// </summary>
    public void Dispose()
    {
        b.Dispose();
        log.Dispose();
        TestServer.DeleteFolder(device);
    }

    private NearbyRequestsScreen tab => (NearbyRequestsScreen)b.app.scene.golferController.nearbyRequestsScreen!;

    /// <summary>
    /// Joins messages already shown with those still queued in the message box, so an empty list
    /// means that neither place holds one.
    /// </summary>
    private List<string> messages => [.. b.app.shownMessages, .. MessageBox.instance!.waiting];

    /// <summary>Golfer A posts a request in Auckland (B's home region) straight to the server; its id.</summary>
    private int Post(string comment, string club = "Titirangi", int players = 2, int daysAhead = 5, int locationId = 1)
    {
        var start = DateTime.Today.AddDays(daysAhead);
        // With two dollar signs, single braces are JSON and double ones are holes. The comment and
        // club go in unescaped, so they must not contain quotes or backslashes. Day and month have
        // no leading zeros: the fifth of March starts with 5/3.
        var body = $$"""
            {"type":"golferRequests","category":"newRequest","golferId":{{a.Id}},"latitude":-36.85,"longitude":174.76,"radius":2.500000E+001,
            "locationId":{{locationId}},"start":"{{start.Day}}/{{start.Month}}/{{start.Year}}","end":"","startTime":"0930","endTime":"",
            "preferredClub":"{{club}}","totalPlayers":{{players}},"comment":"{{comment}}"}
            """;
        var reply = Send(a.Token, body);
        return Toolkit.Json.JsonReader.Parse(reply)!["id"].AsInt;
    }

    /// <summary>
    /// Runs the whole exchange on a worker and blocks until it ends, so tests can stay synchronous.
    /// The reply is read before the status is checked, so a refused request fails the test with the
    /// server's own text.
    /// </summary>
    private string Send(string token, string body) => Task.Run(async () =>
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Host.ApiAddress)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, text);
        return text;
    }).GetAwaiter().GetResult();

    /// <summary>
    /// Returns only when loadsRunning is back at zero and the interface has settled, so callers can
    /// assert on cards at once. Anything that should influence the load, such as posts or extra
    /// regions, has to happen before this call.
    /// </summary>
    private void OpenTab()
    {
        tab.Open();
        b.app.PumpUntil(() => tab.loadsRunning == 0, "the two lists");
        b.app.Settle();
    }

    /// <summary>
    /// Fails on no card as well as on two, so each lookup also checks that the request is listed
    /// once. Tests call it again after a reload instead of keeping the earlier card.
    /// </summary>
    private GolferRequestCard CardOf(int requestId) =>
        Assert.Single(tab.requestCards, c => c.request!.id == requestId);

    /// <summary>
    /// Judges the section by the card's parent in the scene, which is what the golfer sees, and not
    /// by a status on the request.
    /// </summary>
    private string SectionOf(GolferRequestCard card) =>
        card.gameObject.parent == tab.openCardsParent ? "open"
        : card.gameObject.parent == tab.respondedCardsParent ? "responded"
        : card.gameObject.parent == tab.ignoredCardsParent ? "declined" : "none";

    [Fact]
    public void Another_golfers_request_shows_in_open_with_its_details_and_the_requesters_name()
    {
        int id = Post("Keen for a morning round");
        OpenTab();

        Assert.Equal("Showing Requests from 1 Regions", tab.locationCountLabel!.text);
        Assert.True(tab.unreadToggle!.isOn);
        var card = CardOf(id);
        Assert.Equal("open", SectionOf(card));
        Assert.True(card.gameObject.activeSelf);
        Assert.Equal("Auckland, New Zealand", card.regionText!.text);
        Assert.Equal("Total Players: 2", card.totalPlayersText!.text);
        // The 25 comes from the radius in Post, 2.500000E+001, and Auckland from its default
        // locationId of 1.
        Assert.StartsWith("Within 25kms of Auckland", card.locationText!.text);
        Assert.Equal("Titirangi", card.suggestedCourseText!.text);
        Assert.Equal("09:30 AM", card.timeText!.text);
        Assert.True(card.timeObject!.activeSelf);
        Assert.Equal("Aroha Te Rangi", card.userNameText!.text);
        // The order is decline, open, edit, copy: another golfer's request can be declined or
        // opened, but not edited or copied.
        Assert.Equal((true, true, false, false),
            (card.rejectButton!.activeSelf, card.openButton!.activeSelf, card.editButton!.activeSelf, card.copyButton!.activeSelf));
        Assert.False(tab.openEmpty!.activeSelf);
        Assert.Empty(messages);

        // the tab's own way to a new request
        b.app.Click(tab.screenObject!.FindDeep("NewRequestButton")!.GetComponent<Button>()!);
        b.app.Settle();
        Assert.Same(b.create, PopUpScreen.currentlyOpen);
        Assert.Equal(b.golfer.Id, b.create.requestorId);
    }

    [Fact]
    public void Lists_that_arrive_after_a_logout_leave_the_tab_empty()
    {
        Post("Arrives after the logout");
        OpenTab();
        // Proves that cards were there before the logout; without it the empty list at the end
        // would show nothing.
        Assert.NotEmpty(tab.requestCards);
        // Asynchronous continuations keep SetResult from running the waiting send inside the
        // test's own call.
        var held = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        string address = b.app.transport.address;
        // The refresh's requests wait for this task, so the logout is certain to come before their
        // replies. Completing it with the address read earlier lets them go out.
        b.app.transport.SendAfter(held.Task);
        tab.Refresh();
        Assert.True(tab.loadsRunning > 0);

        b.app.app.LogOut();
        held.SetResult(address);
        b.app.PumpUntil(() => tab.loadsRunning == 0, "the two lists");
        b.app.Settle();

        Assert.Empty(tab.requestCards);
        Assert.Empty(messages);
    }

    [Fact]
    public void A_declined_request_moves_to_declined_without_its_decline_button()
    {
        int id = Post("Decline me");
        OpenTab();

        b.app.Click(CardOf(id).rejectButton!.GetComponent<Button>()!);
        // Checked before any pumping, because the lock is taken by the click itself and is gone
        // again once the decline has finished.
        Assert.Contains(GolferRequestCard.RejectLock, LockScreen.locks);
        // Both conditions count: loadsRunning can still be zero while the decline is on its way,
        // and the lock covers that time.
        b.app.PumpUntil(() => tab.loadsRunning == 0 && !LockScreen.locked, "the decline and the reload");
        b.app.Settle();

        var card = CardOf(id);
        Assert.Equal("declined", SectionOf(card));
        Assert.False(card.rejectButton!.activeSelf);
        // A declined request can still be opened, so declining is not final.
        Assert.True(card.openButton!.activeSelf);
        Assert.Empty(messages);
    }

    [Fact]
    public void Answering_by_e_mail_prepares_the_reply_and_moves_the_request_to_responded()
    {
        int id = Post("Answer me");
        OpenTab();
        b.app.Click(CardOf(id).openButton!.GetComponent<Button>()!);
        var accept = b.app.scene.acceptGolferRequestScreen;
        Assert.Same(accept, PopUpScreen.currentlyOpen);
        Assert.Equal("Accept Request", accept.titleLabel!.text);
        // The button becomes usable only when the requester's details have arrived, and the
        // message needs them for its recipient.
        b.app.PumpUntil(() => accept.emailButton!.interactable, "the requester's details");
        b.WaitForMap();
        b.app.Settle();
        Assert.Equal(("Aroha Te Rangi", "2", "Answer me", "Titirangi"),
            (accept.userNameText!.text, accept.numberOfPlayersText!.text, accept.descriptionText!.text, accept.preferredClubText!.text));
        Assert.True(accept.descriptionText.gameObject.activeSelf);
        // The request's 25 kilometres reach the map as 25,000 metres.
        Assert.Equal(25_000, Assert.Single(b.map.circles).radius, 3);
        Assert.Single(b.map.markers);
        Assert.True(b.map.visible);

        b.app.Click(accept.emailButton!);
        // loadsRunning may be zero right after the click, so the wait also asks for a recorded
        // link; otherwise it could end before the answer was sent.
        b.app.PumpUntil(() => tab.loadsRunning == 0 && opener.links.Count > 0, "the answer and the reload");
        b.app.Settle();

        var link = Assert.Single(opener.links);
        var message = LinkMessage.Parse(link);
        Assert.Equal(LinkKind.Email, message.kind);
        Assert.Equal(a.Email, message.recipient);
        Assert.Equal("Seek a Golfer Request, Tandrel", message.subject);
        var lines = message.body.Split('\n');
        Assert.Equal("Responding to your request for partners", lines[0]);
        // the text as its parts join: the opening line, an empty line, then the game location
        Assert.Equal("", lines[1]);
        Assert.StartsWith("Game location: Auckland", lines[2]);
        Assert.Contains("Hi my name is Kiri Ngata", message.body);
        // Five days is Post's default daysAhead. The invariant culture matters because a slash in
        // a date format stands for the culture's own separator.
        Assert.Contains("Date: " + DateTime.Today.AddDays(5).ToString("dd/MM/yy", System.Globalization.CultureInfo.InvariantCulture), message.body);
        Assert.EndsWith("Message: [enter message here]\n\n", message.body);
        Assert.Same(accept, PopUpScreen.currentlyOpen);
        Assert.Equal("responded", SectionOf(CardOf(id)));
        // Unlike a declined request, an answered one keeps its decline button.
        Assert.True(CardOf(id).rejectButton!.activeSelf);
    }

    [Fact]
    public void Answering_by_text_message_goes_to_the_requesters_phone()
    {
        int id = Post("Text me");
        OpenTab();
        // Opens the screen directly from the card's request; the click on the card's button is
        // covered by the e-mail test.
        AcceptGolferRequestScreen.Open(CardOf(id).request!);
        var accept = b.app.scene.acceptGolferRequestScreen;
        b.app.PumpUntil(() => accept.callButton!.interactable, "the requester's details");

        b.app.Click(accept.callButton!);
        b.app.PumpUntil(() => tab.loadsRunning == 0 && opener.links.Count > 0, "the answer and the reload");
        b.app.Settle();

        var message = LinkMessage.Parse(Assert.Single(opener.links));
        Assert.Equal(LinkKind.TextMessage, message.kind);
        // Only the end is compared, so a prefix in front of the number does not matter.
        Assert.EndsWith("211234567", message.recipient);
        Assert.StartsWith("Responding to your request for partners", message.body);
        Assert.Equal("responded", SectionOf(CardOf(id)));
    }

    [Fact]
    public void Without_a_mail_program_the_link_sheet_shows_the_message_and_the_request_still_moves()
    {
        var none = new RecordingLinkOpener(handles: false);
        // Replaces the constructor's recorder before anything is opened. This one returns false,
        // which makes the app fall back to the link sheet.
        ExternalLinks.opener = none;
        int id = Post("Nobody reads mail");
        OpenTab();
        AcceptGolferRequestScreen.Open(CardOf(id).request!);
        var accept = b.app.scene.acceptGolferRequestScreen;
        b.app.PumpUntil(() => accept.emailButton!.interactable, "the requester's details");

        b.app.Click(accept.emailButton!);
        b.app.PumpUntil(() => tab.loadsRunning == 0 && LinkSheet.instance!.isShown, "the link sheet and the reload");
        b.app.Settle();

        // The desktop was still asked, and just once, before the sheet took over.
        Assert.Single(none.links);
        Assert.Equal("responded", SectionOf(CardOf(id)));
    }

    [Fact]
    public void A_request_without_a_comment_hides_the_description()
    {
        int id = Post("");
        OpenTab();
        AcceptGolferRequestScreen.Open(CardOf(id).request!);
        b.app.Settle();
        // No wait for the requester's details is needed, since the empty comment comes with the
        // request passed to Open.
        Assert.False(b.app.scene.acceptGolferRequestScreen.descriptionText!.gameObject.activeSelf);
    }

    [Fact]
    public void A_failed_load_shows_its_text_once_and_leaves_every_section_empty()
    {
        Post("Not shown");
        var user = TandrelApp.currentUser!;
        // more regions than the server takes in one list
        for (int i = 0; i < 1001; i++) user.allLocations!.Add(new Location(1, "Oceania", "New Zealand", "Auckland", new GeoPoint(0, 0), 0));
        OpenTab();

        Assert.Empty(tab.requestCards);
        // The tab loads two lists, so a message for each would give two; the golfer must see one.
        Assert.Single(messages);
        Assert.True(tab.openEmpty!.activeSelf);
    }

    [Fact]
    public void A_second_refresh_during_the_first_never_duplicates_cards()
    {
        int id = Post("Only once");
        OpenTab();
        int shown = tab.requestCards.Count;

        tab.Refresh();
        tab.Refresh();
        // Counts refreshes, not lists: two calls give 2, and the single call in the late replies
        // test gives 1.
        Assert.Equal(2, tab.loadsRunning);
        Assert.True(tab.loadingObject!.activeSelf);
        // The note for an empty section must stay hidden while a load runs, even if no cards are
        // on show.
        Assert.False(tab.openEmpty!.activeSelf);
        b.app.PumpUntil(() => tab.loadsRunning == 0, "both refreshes");
        b.app.Settle();

        // Compared with the count before the refreshes and not with 1, since requests from other
        // tests may be listed too.
        Assert.Equal(shown, tab.requestCards.Count);
        Assert.Single(tab.requestCards, c => c.request!.id == id);
        // Also counts the active objects in the section, to catch a visible card that requestCards
        // no longer knows. This golfer has answered nothing, so all cards belong in open.
        Assert.Equal(shown, tab.openCardsParent!.children.Count(c => c.activeSelf));
        Assert.False(tab.loadingObject.activeSelf);
    }

    [Fact]
    public void Replies_that_arrive_after_the_tab_was_left_are_dropped()
    {
        int id = Post("Arrives late");
        OpenTab();
        Assert.Contains(tab.requestCards, c => c.request!.id == id);

        // Both lists are on their way (read on a worker) when the golfer leaves the tab.
        tab.Refresh();
        Assert.Equal(1, tab.loadsRunning);
        // Leaves the tab while the refresh is still under way, as the count of 1 just showed.
        tab.Close();
        // Waits for the transport as well, so the replies have really come in before the test
        // checks that they were ignored.
        b.app.PumpUntil(() => tab.loadsRunning == 0 && b.app.transport.pendingRequests == 0, "the late replies");
        b.app.Settle();

        Assert.Empty(tab.requestCards);
        // Looks at the scene besides the list: inactive cards may remain under the section,
        // visible ones may not.
        Assert.DoesNotContain(tab.openCardsParent!.children, c => c.activeSelf && c.GetComponent<GolferRequestCard>() != null);
        Assert.Empty(messages);
    }

    [Fact]
    public void Every_region_of_the_golfer_feeds_the_tab()
    {
        var user = TandrelApp.currentUser!;
        // The ids 2 and 3 are what ties these regions to the posts below. Post sends the same
        // coordinates for each, so the region shown follows from locationId.
        user.allLocations!.Insert(0, new Location(2, "Oceania", "New Zealand", "Waikato", new GeoPoint(-37.787, 175.2793), 60));
        user.allLocations.Insert(1, new Location(3, "Europe", "United Kingdom", "Fife", new GeoPoint(56.3398, -2.7967), 40));
        int waikato = Post("In Waikato", locationId: 2);
        int fife = Post("In Fife", locationId: 3);
        int elsewhere = Post("In Victoria", locationId: 4);
        OpenTab();

        // Three is the two inserted regions plus the home region; location 4 is not among them, so
        // its request must stay out.
        Assert.Equal("Showing Requests from 3 Regions", tab.locationCountLabel!.text);
        Assert.Equal("Waikato, New Zealand", CardOf(waikato).regionText!.text);
        Assert.Equal("Fife, United Kingdom", CardOf(fife).regionText!.text);
        Assert.DoesNotContain(tab.requestCards, c => c.request!.id == elsewhere);
    }

    [Fact]
    public void The_accept_screens_map_hides_behind_the_membership_card()
    {
        int id = Post("Map me");
        OpenTab();
        AcceptGolferRequestScreen.Open(CardOf(id).request!);
        b.WaitForMap();
        b.app.Settle();
        Assert.True(b.map.visible);
        b.app.scene.accounts.membershipScreen.changeRate = 0.5f;
        b.app.scene.accounts.membershipScreen.Open();
        // A single frame has to be enough for the map to follow the card, both when it opens and
        // when it goes.
        b.app.ui.RunFrame();
        Assert.False(b.map.visible);
        b.app.scene.accounts.membershipScreen.ForceClose();
        b.app.ui.RunFrame();
        // The accept screen stayed open under the card, so its map comes back without being opened
        // again.
        Assert.True(b.map.visible);
        // Escape closes the accept screen, and with it the map must go and lose its markers.
        b.app.ui.KeyPress(Key.Escape);
        b.app.Settle();
        Assert.Null(PopUpScreen.currentlyOpen);
        Assert.False(b.map.visible);
        Assert.Empty(b.map.markers);
    }

    [Fact]
    public void The_golfers_own_past_request_offers_a_copy_and_a_current_one_an_edit()
    {
        // Builds a card from the template without posting anything; the same card is then given
        // three requests in turn, so each call must replace what the last one showed.
        var card = UiObject.Instantiate(tab.requestCardTemplate!.gameObject, tab.openCardsParent).GetComponent<GolferRequestCard>()!;
        var home = TandrelApp.currentUser!.primaryLocation!;
        var place = new Place("p", "Auckland, New Zealand", new Dictionary<string, List<string>>(), -36.85, 174.76);
        card.InitMyRequest(new GolferRequest(1, b.golfer.Id, place, home, DateTime.Today.AddDays(-3), null, 10, null, null, "", 2, ""));
        Assert.Equal((true, false, false, false), (card.copyButton!.activeSelf, card.editButton!.activeSelf, card.rejectButton!.activeSelf, card.openButton!.activeSelf));
        Assert.False(card.timeObject!.activeSelf);
        // A start of today still counts as current and gives edit, while three days ago gave copy.
        card.InitMyRequest(new GolferRequest(1, b.golfer.Id, place, home, DateTime.Today, null, 10, null, null, "", 2, ""));
        Assert.Equal((false, true), (card.copyButton.activeSelf, card.editButton.activeSelf));
        // the requester's name comes later, from the server
        b.app.PumpUntil(() => card.userNameText!.text.Length > 0, "the requester's name");
        Assert.Equal("Kiri Ngata", card.userNameText!.text);
        b.app.Settle();

        // the card's buttons open the forms with its request
        card.Edit();
        Assert.Same(b.edit, PopUpScreen.currentlyOpen);
        Assert.Equal((1, DateTime.Today), (b.edit.requestId, b.edit.startDate));
        card.InitMyRequest(new GolferRequest(1, b.golfer.Id, place, home, DateTime.Today.AddDays(-3), null, 10, null, null, "Past club", 2, ""));
        card.Copy();
        Assert.Same(b.create, PopUpScreen.currentlyOpen);
        // The copy takes over the past start date unchanged, along with the club.
        Assert.Equal((DateTime.Today.AddDays(-3), "Past club"), (b.create.startDate, b.create.preferredClub));
        b.app.Settle();
    }
}
