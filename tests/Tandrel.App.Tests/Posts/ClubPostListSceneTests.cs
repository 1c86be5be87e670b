/*
 * Opens the club's Deals and Events tabs and the levels panel as a user would, then checks the
 * cards, dialogs, requests and links that come out. A test sets the JSON in deals, events or
 * levels first, since the server's reply function reads those fields when a request arrives.
 * OpenDeals and OpenEvents pump frames until the list is in, after which the test reads cards or
 * clicks buttons. Messages are read from the log through Shown, which returns what is new since
 * its last call, so a test calls it once beforehand to drop older ones.
 */
using Tandrel.App.Posts;
using Tandrel.App.Records;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Messages;
using Tandrel.App.Spine.PopUps;
using Tandrel.App.Tests.ServerAccess;
using Tandrel.Toolkit;

namespace Tandrel.App.Tests.Posts;

/// <summary>
/// The club's Deals and Events tabs and the club-levels panel in the app's scene, with the real transport talking
/// to a local server that answers the club's lists and levels and records what the tabs send.
/// </summary>
public sealed class ClubPostListSceneTests : SceneHost
{
    /// <summary>
    /// Holds the link-opening script and the file it writes. xUnit builds a new instance for each
    /// test case, so no two cases share this directory.
    /// </summary>
    private readonly string linkDir = Directory.CreateTempSubdirectory("tandrel-levels-").FullName;
    private string deals = "[]";
    private string events = "[]";
    private string levels = "{}";
    /// <summary>
    /// While null, a deletion gets an empty reply; a test sets it to have the deletion refused.
    /// </summary>
    private CannedReply? deleteReply;
    /// <summary>
    /// The number of logged messages that Shown has already handed out.
    /// </summary>
    private int shownBefore;

    public ClubPostListSceneTests() : base(HostOptions.ReplyServer)
    {
        // The lambda captures the fields, not their present text, so a test can change a list
        // between two requests and see the new one after a reload.
        server.Reply = r => Member(r, "category") switch
        {
            "getDealsByClub" => CannedReply.Json(deals),
            "getEventsByClub" => CannedReply.Json(events),
            "getClubLevels" => CannedReply.Json(levels),
            "deleteDeal" or "deleteEvent" => deleteReply ?? CannedReply.Empty(),
            _ => CannedReply.Empty(),
        };
        // The script takes the place of the desktop's link opener: it writes its first argument to
        // the file "link", without a trailing newline, so the text can be compared whole.
        var script = Path.Combine(linkDir, "open-link");
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s' \"$1\" > '{Path.Combine(linkDir, "link")}'\nexit 0\n");
        // The script can't be started without the execute bit, and setting a Unix file mode throws
        // on Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        BuildScene(new AppSettings { LinkOpener = script, OperatorEmail = "levels@operator.example" });
        // The club number 42 is the one DealJson and EventJson write, and the enquiry test expects
        // both this name and number in the e-mail.
        TandrelApp.currentUser = new UserData(31, "pro@pinevalley.example") { hasData = true, isGolfer = false, clubName = "Pine Valley", clubId = 42 };
    }

    public override void Dispose()
    {
        base.Dispose();
        // An I/O error while removing the directory is swallowed, so leftovers in the temp folder
        // don't fail a test that passed.
        try { Directory.Delete(linkDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Days are counted from today, so "begun" or "ended" stays true whenever the tests run: D(-1)
    /// is yesterday in the wire format.
    /// </summary>
    private static string D(int days) => WireDate.Format(DateTime.Today.AddDays(days));

    /// <summary>
    /// A null endDays writes an empty end, which makes a one-day post. The name goes into the JSON
    /// unescaped, so it must hold no quotes or backslashes.
    /// </summary>
    private static string DealJson(int id, string name, int startDays, int? endDays, int category = 0) =>
        $$"""{"id":{{id}},"clubId":42,"name":"{{name}}","value":"$10","start":"{{D(startDays)}}","end":"{{(endDays is { } e ? D(e) : "")}}","description":"d","category":{{category}},"otherCategory":"","contactEmail":"pro@pinevalley.example","notificationRange":0,"published":1}""";

    private static string EventJson(int id, string name, int startDays, int? endDays) =>
        $$"""{"id":{{id}},"clubId":42,"name":"{{name}}","value":"$10","start":"{{D(startDays)}}","end":"{{(endDays is { } e ? D(e) : "")}}","gender":0,"handicapType":0,"handicapMin":0,"handicapMax":0,"description":"d","venue":"Pine Valley","contactEmail":"pro@pinevalley.example","notificationRange":0,"published":1}""";

    private List<string> Shown()
    {
        // The prefix "[Message] " is 10 characters long, so m[10..] leaves the bare text.
        var all = log.Messages(LogLevel.Info).Where(m => m.StartsWith("[Message] ", StringComparison.Ordinal)).Select(m => m[10..]).ToList();
        // With three messages logged and shownBefore at 2, this returns the third, and the count
        // then moves to 3.
        var since = all.Skip(shownBefore).ToList();
        shownBefore = all.Count;
        return since;
    }

    private ClubDealsScreen OpenDeals()
    {
        // Opening the club lands on the Deals tab, so unlike OpenEvents no further Open is needed.
        scene.app.OpenClub();
        var tab = ClubDealsScreen.instance!;
        // Waits for the tab's own flag as well as the transport, so the cards are built and no
        // request is left to disturb later counts.
        PumpUntil(() => !tab.isLoading && transport.pendingRequests == 0, "the deals");
        return tab;
    }

    private ClubEventsScreen OpenEvents()
    {
        scene.app.OpenClub();
        var tab = ClubEventsScreen.instance!;
        tab.Open();
        PumpUntil(() => !tab.isLoading && transport.pendingRequests == 0, "the events");
        return tab;
    }

    /// <summary>
    /// Reads which buttons a card shows, in the order edit, copy, delete, no-delete, so one tuple
    /// comparison covers all four.
    /// </summary>
    private static (bool edit, bool copy, bool delete, bool noDelete) Buttons<T>(ClubPostCard<T> card) where T : ClubPost =>
        (card.editObject!.activeSelf, card.copyObject!.activeSelf, card.deleteObject!.activeSelf, card.noDeleteObject!.activeSelf);

    /// <summary>
    /// The offsets sit on the borders of the rules. A deal that ends today is still current, and
    /// one that ended yesterday is past. A deal that starts today can still be deleted, while one
    /// begun two days ago shows the no-delete button instead.
    /// </summary>
    [Fact]
    public void Current_begun_and_past_deals_get_their_cards_and_buttons_in_reply_order()
    {
        deals = "[" + string.Join(",",
            DealJson(1, "Ended yesterday", -5, -1),
            DealJson(2, "Starts today", 0, 3),
            DealJson(3, "Begun", -2, 4),
            DealJson(4, "Ends today", -3, 0),
            DealJson(5, "One day", 6, null, category: 3)) + "]";
        var tab = OpenDeals();
        Assert.Equal("Deals", scene.clubArea.view.titleLabel.text);
        // One list holds the cards of both views; the parent object tells which view a card
        // belongs to, and filtering keeps the reply's order.
        var current = tab.dealCards.Where(c => c.gameObject.parent == tab.currentParent).ToList();
        var past = tab.dealCards.Where(c => c.gameObject.parent == tab.pastParent).ToList();
        Assert.Equal(["Starts today", "Begun", "Ends today", "One day"], current.Select(c => c.deal!.name));
        Assert.Equal(["Ended yesterday"], past.Select(c => c.deal!.name));
        Assert.Equal((true, false, true, false), Buttons(current[0]));
        Assert.Equal((true, false, false, true), Buttons(current[1]));
        Assert.Equal((false, true, false, false), Buttons(past[0]));
        // a one-day post shows its day twice; the category label is the card's
        Assert.Equal(current[3].startText!.text, current[3].endText!.text);
        Assert.Equal(ClubDealCard.FormatDate(DateTime.Today.AddDays(6)), current[3].startText!.text);
        Assert.Equal("Equipment\nAnd Clothing", current[3].categoryText!.text);
        Assert.True(tab.currentView!.activeSelf);
        Assert.False(tab.pastView!.activeSelf);
        Assert.False(tab.currentEmpty!.activeSelf);

        Shown();
        ui.Click(current[1].noDeleteObject!.GetComponent<Button>()!);
        Assert.Equal([ClubDealCard.NoDeleteText], Shown());

        // The past cards exist already but their view is inactive, so the toggle has to switch it
        // on before the copy button is clicked.
        tab.pastToggle!.isOn = true;
        ui.RunFrame();
        Assert.True(tab.pastView!.activeSelf);
        ui.Click(past[0].copyObject!.GetComponent<Button>()!);
        Assert.Same(CreateDealScreen.instance, PopUpScreen.currentlyOpen);
        // Copying goes through the create form, filled with the old deal's name and club.
        Assert.Equal(("Ended yesterday", (int?)42), (CreateDealScreen.instance!.name, CreateDealScreen.instance.clubId));
    }

    [Fact]
    public void Deleting_an_event_asks_first_sends_the_delete_under_its_lock_and_reloads_the_list()
    {
        events = "[" + EventJson(8, "Open Day", 3, null) + "," + EventJson(9, "Started", -1, 1) + "]";
        var tab = OpenEvents();
        Assert.Equal(2, tab.eventCards.Count);
        Assert.Equal((true, false, false, true), Buttons(tab.eventCards[1]));
        ui.Click(tab.eventCards[0].deleteObject!.GetComponent<Button>()!);
        Assert.True(tab.deleteDialog!.activeSelf);
        // Escape must also clear the target, or a later confirmation could still delete the event.
        ui.KeyPress(Key.Escape);
        ui.RunFrame();
        Assert.False(tab.deleteDialog.activeSelf);
        Assert.Null(tab.deleteTarget);
        ui.Click(tab.eventCards[0].deleteObject!.GetComponent<Button>()!);
        Assert.Equal("Are you sure you want to delete Open Day?\nThis action cannot be undone", tab.deleteText!.text);

        // The request count and the shortened list are both set before the click, so the reload
        // that follows the deletion gets a list without event 8.
        int before = server.Requests.Count;
        events = "[" + EventJson(9, "Started", -1, 1) + "]";
        ui.Click(tab.deleteDialog.FindDeep("ConfirmButton")!.GetComponent<Button>()!);
        // Checked before any further frame is pumped: the lock is taken and the target cleared
        // within the click itself.
        Assert.Contains("DeleteEvent", LockScreen.locks);
        Assert.Null(tab.deleteTarget);
        PumpUntil(() => !LockScreen.locked && !tab.isLoading && transport.pendingRequests == 0, "the deletion");
        // Single fails on no delete request as well as on two, and Skip leaves out what was sent
        // before the confirmation.
        var deleted = server.Requests.Skip(before).Single(r => Member(r, "category") == "deleteEvent");
        Assert.Equal("8", Member(deleted, "eventId"));
        Assert.Equal(["Started"], tab.eventCards.Select(c => c.ev!.name));
        Assert.False(tab.deleteDialog.activeSelf);
    }

    [Fact]
    public void A_refused_deletion_says_Error_and_the_list_is_reloaded_and_an_empty_confirmation_only_hides()
    {
        deals = "[" + DealJson(4, "Lessons", 2, null) + "]";
        deleteReply = CannedReply.Text(404, "Deal not found");
        var tab = OpenDeals();
        tab.OpenDeleteDialog(tab.dealCards[0].deal!);
        Shown();
        // Counted beforehand so that the check below proves exactly one reload after the refusal.
        int lists = server.Requests.Count(r => Member(r, "category") == "getDealsByClub");
        tab.ConfirmDelete();
        PumpUntil(() => !LockScreen.locked && !tab.isLoading && transport.pendingRequests == 0, "the refusal");
        var shown = Shown();
        Assert.Single(shown);
        Assert.StartsWith("Error: ", shown[0]);
        Assert.Equal(lists + 1, server.Requests.Count(r => Member(r, "category") == "getDealsByClub"));
        // The server still lists the deal, so the reload must show it once and not add a second
        // card.
        Assert.Single(tab.dealCards);

        // Shows the dialog directly instead of through OpenDeleteDialog, so no deal is set as its
        // target.
        tab.deleteDialog!.SetActive(true);
        int sent = server.Requests.Count;
        tab.ConfirmDelete();
        // A few frames give a wrongly sent request the chance to appear before the counts are
        // compared.
        ui.RunFrames(3);
        Assert.False(tab.deleteDialog.activeSelf);
        Assert.Equal(sent, server.Requests.Count);
        Assert.Empty(LockScreen.locks);
    }

    [Fact]
    public void Empty_lists_say_so_and_offer_the_new_post_button()
    {
        // The events field is still "[]" here, which is what makes the list empty.
        var tab = OpenEvents();
        Assert.Empty(tab.eventCards);
        Assert.True(tab.currentEmpty!.activeSelf);
        Assert.Contains("No current events", tab.currentEmpty.FindDeep("Title")!.GetComponent<Label>()!.text);
        ui.Click(tab.screenObject!.FindDeep("NewEventButton")!.GetComponent<Button>()!);
        Assert.Same(CreateEventScreen.instance, PopUpScreen.currentlyOpen);
    }

    [Fact]
    public void A_created_event_refreshes_the_event_list()
    {
        var tab = OpenEvents();
        // The form asks for the levels as it opens, so the reply has to be set first.
        levels = """{"events":0}""";
        CreateEventScreen.Open(TandrelApp.currentUser!);
        var form = CreateEventScreen.instance!;
        PumpUntil(() => !form.refreshingRange && transport.pendingRequests == 0, "the levels");
        form.name = "Pairs";
        form.value = "$5";
        form.start = DateTime.Today.AddDays(2);
        form.description = "Fourball";
        // Set before the post is sent: the test never reloads the tab itself, so "Pairs" can
        // appear only if creating the event makes the tab fetch its list again.
        events = "[" + EventJson(12, "Pairs", 2, null) + "]";
        form.CreateEvent();
        PumpUntil(() => !form.sendingPost && !tab.isLoading && transport.pendingRequests == 0, "the new event and the list");
        Assert.Equal(["Pairs"], tab.eventCards.Select(c => c.ev!.name));
    }

    /// <summary>
    /// In the first case golfTravel 2 ticks Members, Region and Country but not Global, and events
    /// 1 gives Region. In the second the request fails, each level checked falls back to Members
    /// and one message is shown.
    /// </summary>
    [Theory]
    [InlineData("""{"golfTravel":2,"events":1}""", false)]
    [InlineData("", true)]
    public void The_levels_panel_marks_each_reach_up_to_the_club_level(string reply, bool fail)
    {
        // Replaces the whole reply function, so from here on the server answers any request with
        // status 500.
        if (fail) server.Reply = r => CannedReply.Text(500, "No levels today");
        else levels = reply;
        var popUp = scene.popUpFrame.contentParent.FindDeep("ClubLevels")!.GetComponent<ClubLevelsScreen>()!;
        Shown();
        popUp.OpenScreen();
        var manager = popUp.manager!;
        // The controls are blocked as soon as the panel opens and come back when the refresh ends,
        // even if it failed.
        Assert.False(manager.allControlsGroup!.interactable);
        PumpUntil(() => !manager.refreshing, "the levels");
        Assert.True(manager.allControlsGroup.interactable);
        Assert.Equal(fail ? 1 : 0, Shown().Count);

        var travel = manager.golfTravelDisplay!;
        var expected = fail ? ClubLevelRange.Members : ClubLevelRange.Country;
        Assert.Equal(expected, travel.currentLevel);
        Assert.Equal((true, !fail, !fail, false),
            (travel.membersCheckmark!.activeSelf, travel.regionCheckmark!.activeSelf, travel.countryCheckmark!.activeSelf, travel.globalCheckmark!.activeSelf));
        Assert.Equal(travel.unavailableColor, travel.globalImage!.color);
        Assert.Equal(fail ? travel.unavailableColor : travel.availableColor, travel.countryImage!.color);
        Assert.Equal(travel.availableColor, travel.membersImage!.color);
        Assert.Equal(fail ? ClubLevelRange.Members : ClubLevelRange.Region, manager.eventsDisplay!.currentLevel);
        // The reply doesn't mention coaching, and a level that is missing counts as Members.
        Assert.Equal(ClubLevelRange.Members, manager.coachingDisplay!.currentLevel);
    }

    [Fact]
    public void The_enquiry_e_mail_goes_to_the_operator_with_the_club_name_and_number()
    {
        Assert.EndsWith("\n\tClub Name: Pine Valley\n\tClub ID: 42", ClubLevelsManager.EnquiryBody("Pine Valley", 42));
        // the account tab's row opens the panel; its button hands the link to the desktop
        scene.app.OpenClub();
        scene.clubController.clubAccountScreen!.Open();
        ui.RunFrame();
        ui.Click(scene.clubController.clubAccountScreen.screenObject!.FindDeep("SettingsRow")!.GetComponent<Button>()!);
        ui.RunFrame();
        ui.Click(scene.clubController.clubAccountScreen.screenObject!.FindDeep("ClubLevelsRow")!.GetComponent<Button>()!);
        var popUp = Assert.IsType<ClubLevelsScreen>(PopUpScreen.currentlyOpen);
        PumpUntil(() => !popUp.manager!.refreshing, "the levels");
        ui.Click(popUp.screenObject!.FindDeep("IncreaseButton")!.GetComponent<Button>()!);
        var linkFile = Path.Combine(linkDir, "link");
        // The script runs as a process of its own and its shell creates the file before writing to
        // it, so the test waits for text and not just for the file.
        PumpUntil(() => File.Exists(linkFile) && File.ReadAllText(linkFile).Length > 0, "the e-mail link");
        Assert.Equal(App.Spine.Links.ExternalLinks.EmailLink("levels@operator.example", ClubLevelsManager.EnquirySubject,
            ClubLevelsManager.EnquiryBody("Pine Valley", 42)), File.ReadAllText(linkFile));
        // Shows the escaping on the last line of the body: newline becomes %0A, tab %09, space %20
        // and the colon %3A.
        Assert.EndsWith("%0A%09Club%20ID%3A%2042", File.ReadAllText(linkFile));
    }
}
