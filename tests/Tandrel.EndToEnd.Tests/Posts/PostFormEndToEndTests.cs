/*
 * Exercises the event and deal forms of a complete app scene as a club uses them, and judges the
 * result by what the server returns afterwards. A test calls NewClub, which may have an operator
 * grant levels, then opens a form, fills it, clicks submit and calls Wait before StoredEvents or
 * StoredDeals reads the posts back. Messages to the user are picked out of the log by Shown, which
 * returns those added since its previous call. The server and its operator live in a class fixture
 * and outlast a single test, while a new club per test keeps the stored posts apart.
 */
using Microsoft.Extensions.Logging;
using Tandrel.App.Posts;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Messages;
using Tandrel.App.Spine.PopUps;
using Tandrel.EndToEnd.Tests.Areas;
using Tandrel.Server;
using Tandrel.Toolkit;

namespace Tandrel.EndToEnd.Tests.Posts;

/// <summary>A real server without the demo world and its operator, shared by the post form tests.</summary>
public sealed class PostFormServerFixture : IAsyncLifetime
{
    public string Folder { get; } = TestServer.NewFolder();
    public TandrelServerHost Host { get; private set; } = null!;
    /// <summary>
    /// Set by the first test that grants levels and reused by later ones, so one operator account
    /// serves the fixture.
    /// </summary>
    public TestUser? Operator { get; set; }

    public async Task InitializeAsync()
    {
        var options = TestServer.OptionsFor(Folder);
        // Set before StartAsync receives the options, so that the server starts without the demo
        // clubs and their posts.
        options.DemoWorld.Enabled = false;
        Host = await TandrelServerHost.StartAsync(options, l => l.ClearProviders());
    }

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        TestServer.DeleteFolder(Folder);
    }
}

/// <summary>
/// The event and deal forms and the club's post tabs of the whole app scene, used as a club does, against the
/// real server: what the forms store is read back from it.
/// </summary>
public sealed class PostFormEndToEndTests : AppTest, IClassFixture<PostFormServerFixture>
{
    private readonly PostFormServerFixture server;
    private readonly AppScene scene;
    private TestUser club = null!;
    private UserData profile = null!;
    private int shownBefore;

    public PostFormEndToEndTests(PostFormServerFixture server) : base(server.Host.ApiAddress)
    {
        this.server = server;
        scene = AppScene.Build(runtime);
    }

    // ---- accounts ----

    /// <summary>A new club account with its profile saved, logged in; its levels set by the operator when given.</summary>
    private void NewClub(string name, int? events = null, int? membership = null, int? golfTravel = null)
    {
        club = LogIn(server.Host.AccountAddress, Profiles.NewEmail("club"));
        var (error, saved) = Await<(string?, UserData?)>(done =>
            data.UpdateUserData(club.Id, club.Email, Profiles.Club(club.Email, name, Profiles.NewClubNumber()), (e, u) => done((e, u))));
        Assert.Null(error);
        profile = saved!;
        // Naming one level sends the others as 0; with no level named, no request is made and the
        // club keeps what a new account has.
        if (events != null || membership != null || golfTravel != null)
            SetLevels(new() { ["events"] = events ?? 0, ["membership"] = membership ?? 0, ["golfTravel"] = golfTravel ?? 0 });
        // SetLevels switches the transport to the operator's token, so the club's is put back
        // before a form is opened.
        transport.bearerToken = club.Token;
        TandrelApp.currentUser = profile;
    }

    /// <summary>
    /// Grants the club its levels as an operator, creating and promoting the operator account on
    /// first use. It needs profile to be set, and it returns with the operator's token still on the
    /// transport.
    /// </summary>
    private void SetLevels(Dictionary<string, int> levels)
    {
        if (server.Operator == null)
        {
            var op = LogIn(server.Host.AccountAddress, Profiles.NewEmail("operator"));
            Assert.Equal(0, ServerCommands.SetOperator(server.Host.Options, op.Email, true));
            server.Operator = op;
        }
        transport.bearerToken = server.Operator.Token;
        var pairs = new RequestArray();
        // Sends the full set of keys; one missing from the dictionary goes out as 0.
        foreach (var key in ClubLevels.Keys)
            pairs.Add(new RequestObject().Add("key", key).Add("value", levels.GetValueOrDefault(key)));
        var request = ServerOperations.SetClubLevels.CreateRequest().Add("clubId", profile.clubId).Add("data", pairs);
        Assert.Null(Await<string?>(done => APIInterface.MakeAPIRequest(request, _ => done(null), e => done(e))));
    }

    // ---- reading back ----

    private List<Event> StoredEvents()
    {
        var (error, events) = Await<(string?, List<Event>?)>(done => data.GetEventsByClub(profile.clubId, (e, l) => done((e, l))));
        Assert.Null(error);
        return events!;
    }

    private List<Deal> StoredDeals()
    {
        var (error, deals) = Await<(string?, List<Deal>?)>(done => data.GetDealsByClub(profile.clubId, (e, l) => done((e, l))));
        Assert.Null(error);
        return deals!;
    }

    /// <summary>
    /// Takes the message lines from the log, cuts off the ten characters of the "[Message] " prefix
    /// and returns those past shownBefore. Because a call also moves that mark, calling it and
    /// ignoring the result discards earlier messages.
    /// </summary>
    private List<string> Shown()
    {
        var all = log.Messages(Tandrel.Toolkit.LogLevel.Info).Where(m => m.StartsWith("[Message] ", StringComparison.Ordinal)).Select(m => m[10..]).ToList();
        var since = all.Skip(shownBefore).ToList();
        shownBefore = all.Count;
        return since;
    }

    /// <summary>
    /// Covers the loading of the reach list, the sending of the post and whatever else the
    /// transport has pending.
    /// </summary>
    private void Wait(PostFormScreen form) => PumpUntil(() => !form.refreshingRange && !form.sendingPost && transport.pendingRequests == 0, "the form's request");

    private static List<string> Reach(PostFormScreen form) => form.notificationRangeDropdown!.options.Select(o => o.text!).ToList();

    private static Button Submit(PopUpScreen form) => form.screenObject!.FindDeep("SubmitButton")!.GetComponent<Button>()!;

    /// <summary>
    /// A control low in a form may be outside the visible part of its scroll list, so it is
    /// scrolled into view first. The frames before and after the scrolling let positions update
    /// before the click, and the last one lets its effects run.
    /// </summary>
    private void Click(Component c)
    {
        ui.RunFrame();
        c.gameObject.parent?.GetComponentInParent<ScrollList>()?.ScrollIntoView(c.gameObject);
        ui.RunFrame();
        ui.Click(c);
        ui.RunFrame();
    }

    private CreateEventScreen OpenNewEvent()
    {
        CreateEventScreen.Open(profile);
        var form = CreateEventScreen.instance!;
        Wait(form);
        return form;
    }

    private CreateDealScreen OpenNewDeal()
    {
        CreateDealScreen.Open(profile);
        var form = CreateDealScreen.instance!;
        Wait(form);
        return form;
    }

    /// <summary>
    /// Fills what a submit needs beyond the values the form opens with: the venue is already there,
    /// and the handicap type, gender and reach keep their defaults. A test that wants an invalid
    /// form blanks a field afterwards.
    /// </summary>
    private static void FillEvent(EventFormScreen form, string name)
    {
        form.name = name;
        form.value = "$40";
        form.start = DateTime.Today.AddDays(10);
        form.description = "Stroke play";
        form.contactEmail = "pro@club.example.org";
    }

    private static void FillDeal(DealFormScreen form, string name)
    {
        form.name = name;
        form.value = "$25";
        form.start = DateTime.Today.AddDays(3);
        form.description = "Nine holes";
        form.contactEmail = "pro@club.example.org";
    }

    // ---- validation ----

    [Theory]
    [InlineData("name", PostFormScreen.NameText)]
    [InlineData("value", PostFormScreen.ValueText)]
    [InlineData("start", PostFormScreen.StartDateText)]
    [InlineData("range", EventFormScreen.MinimumHandicapText)]
    [InlineData("range-max", EventFormScreen.MaximumHandicapText)]
    [InlineData("max", EventFormScreen.MaximumHandicapText)]
    [InlineData("min", EventFormScreen.MinimumHandicapText)]
    [InlineData("description", PostFormScreen.DescriptionText)]
    [InlineData("venue", EventFormScreen.VenueText)]
    [InlineData("contact", PostFormScreen.ContactText)]
    [InlineData("", null)]
    public void The_event_form_stores_nothing_until_its_checks_pass_in_their_order(string broken, string? message)
    {
        NewClub("Pine Valley", events: 1);
        var form = OpenNewEvent();
        // The unbroken case passes an empty string, and Trim turns "Checked " into "Checked", the
        // name expected in the stored list below.
        FillEvent(form, ("Checked " + broken).Trim());
        switch (broken)
        {
            case "name": form.name = ""; break;
            case "value": form.value = ""; break;
            // Two faults at once: the start's message is expected, which pins that the start is
            // checked before the venue.
            case "start": form.start = null; form.venue = ""; break;
            // A range without either limit, and no description: the minimum is reported first,
            // ahead of the maximum and the description.
            case "range": form.handicapType = HandicapType.Range; form.description = ""; break;
            case "range-max": form.handicapType = HandicapType.Range; form.handicapMinField!.text = "5"; break;
            case "max": form.handicapType = HandicapType.Max; form.handicapMinField!.text = "5"; break;
            case "min": form.handicapType = HandicapType.Min; break;
            case "description": form.description = ""; break;
            case "venue": form.venue = ""; break;
            case "contact": form.contactEmail = ""; break;
        }
        // Discards the messages logged so far, so that those counted below come from the submit.
        Shown();
        Click(Submit(form));
        Wait(form);
        // A valid form closes and stores one event; a rejected one shows exactly one message,
        // stores nothing and stays open for correction.
        if (message == null)
        {
            Assert.Empty(Shown());
            Assert.Equal(["Checked"], StoredEvents().Select(e => e.name));
            Assert.Null(PopUpScreen.currentlyOpen);
        }
        else
        {
            Assert.Equal([message], Shown());
            Assert.Empty(StoredEvents());
            Assert.Same(form, PopUpScreen.currentlyOpen);
        }
    }

    [Theory]
    [InlineData("name", PostFormScreen.NameText)]
    [InlineData("value", PostFormScreen.ValueText)]
    [InlineData("start", PostFormScreen.StartDateText)]
    [InlineData("description", PostFormScreen.DescriptionText)]
    [InlineData("other", DealFormScreen.CategoryText)]
    [InlineData("contact", PostFormScreen.ContactText)]
    [InlineData("", null)]
    public void The_deal_form_stores_nothing_until_its_checks_pass_in_their_order(string broken, string? message)
    {
        NewClub("Pine Valley", membership: 1);
        var form = OpenNewDeal();
        FillDeal(form, ("Checked " + broken).Trim());
        switch (broken)
        {
            case "name": form.name = ""; break;
            case "value": form.value = ""; break;
            case "start": form.start = null; break;
            case "description": form.description = ""; break;
            // Changing the category reloads the reach list, hence the wait. The contact is blanked
            // as well to pin that the category text is checked before it.
            case "other": form.categoryDropdown!.value = (int)DealCategory.Other; Wait(form); form.contactEmail = ""; break;
            case "contact": form.contactEmail = ""; break;
        }
        Shown();
        Click(Submit(form));
        Wait(form);
        if (message == null)
        {
            Assert.Empty(Shown());
            Assert.Equal(["Checked"], StoredDeals().Select(d => d.name));
        }
        else
        {
            Assert.Equal([message], Shown());
            Assert.Empty(StoredDeals());
        }
    }

    // ---- reach ----

    [Theory]
    [InlineData(0, new[] { "Members Only" })]
    [InlineData(1, new[] { "Members Only", "Region" })]
    [InlineData(3, new[] { "Members Only", "Region", "Country", "Global" })]
    public void The_reach_list_offers_the_reaches_up_to_the_level_the_operator_granted(int level, string[] offered)
    {
        NewClub("Pine Valley", events: level, membership: level);
        var ev = OpenNewEvent();
        Assert.Equal(offered, Reach(ev));
        Assert.Equal(ClubLevelRange.Members, ev.notificationRange);

        // the highest reach offered is the one stored
        FillEvent(ev, "Reaching");
        // The list index equals the reach's number: for level 3 four entries are offered and index
        // 3 is Global.
        ev.notificationRangeDropdown!.value = offered.Length - 1;
        Click(Submit(ev));
        Wait(ev);
        Assert.Equal((ClubLevelRange)level, Assert.Single(StoredEvents()).notificationRange);

        var deal = OpenNewDeal();
        Assert.Equal(offered, Reach(deal));
        // Golf travel has a level of its own, which NewClub sent as 0, so the list shrinks to
        // Members Only whatever the membership level is.
        deal.categoryDropdown!.value = (int)DealCategory.GolfTravel;
        Wait(deal);
        Assert.Equal(["Members Only"], Reach(deal));
    }

    [Fact]
    public void A_failed_levels_request_shows_its_text_and_offers_Members_Only()
    {
        // The club is granted the highest level, so a list cut down to one entry must come from
        // the failed request.
        NewClub("Pine Valley", events: 3);
        // a session the server no longer knows: every request of this club fails
        transport.bearerToken = "not-a-session";
        Shown();
        CreateEventScreen.Open(profile);
        var form = CreateEventScreen.instance!;
        Wait(form);
        Assert.Single(Shown());
        Assert.Equal(["Members Only"], Reach(form));
        Assert.Equal(ClubLevelRange.Members, form.notificationRange);
        Assert.True(form.allControlsGroup!.interactable);
    }

    // ---- dates ----

    [Fact]
    public void From_31_January_the_end_picker_ends_on_the_last_day_of_February_and_the_pair_is_stored()
    {
        NewClub("Pine Valley");
        var form = OpenNewDeal();
        FillDeal(form, "Winter rates");
        // Next year's January lies ahead of today on whatever day the test runs. February has no
        // 31st, so the last selectable day is 28 February, or 29 in a leap year.
        var start = new DateTime(DateTime.Today.Year + 1, 1, 31);
        var last = new DateTime(start.Year, 2, DateTime.DaysInMonth(start.Year, 2));
        form.start = start;
        Click(form.endButton!);
        var calendar = scene.controls.dateAndTimePicker.calendarDialog!;
        Assert.True(calendar.isOpen);
        Assert.Equal((start, last), (calendar.minDate!.Value, calendar.maxDate!.Value));
        // Select refuses a day past the maximum and reports false; the accepted day is then
        // confirmed with Enter.
        Assert.False(calendar.Select(last.AddDays(1)));
        Assert.True(calendar.Select(last));
        ui.KeyPress(Key.Enter);
        ui.RunFrame();
        Click(Submit(form));
        Wait(form);
        var stored = Assert.Single(StoredDeals());
        Assert.Equal((start, (DateTime?)last), (stored.start, stored.end));
    }

    // ---- copies and edits ----

    [Fact]
    public void A_copy_is_stored_as_a_new_post_and_the_source_stays()
    {
        NewClub("Pine Valley", events: 2, membership: 2);
        var ev = OpenNewEvent();
        FillEvent(ev, "Open Day");
        ev.handicapType = HandicapType.Range;
        ev.handicapMin = 5;
        ev.handicapMax = 24.5f;
        ev.gender = EventGender.Female;
        ev.notificationRangeDropdown!.value = 2;
        Click(Submit(ev));
        Wait(ev);
        var source = Assert.Single(StoredEvents());

        // Opening the same form with a stored event fills it from that event. The name is the one
        // value changed afterwards, so those compared below must have come from the source.
        CreateEventScreen.Open(source);
        Wait(ev);
        ev.name = "Open Day again";
        Click(Submit(ev));
        Wait(ev);
        var stored = StoredEvents();
        Assert.Equal(2, stored.Count);
        var copy = stored.Single(e => e.name == "Open Day again");
        Assert.NotEqual(source.id, copy.id);
        Assert.Equal((source.start, EventGender.Female, HandicapType.Range, 5f, 24.5f, ClubLevelRange.Country),
            (copy.start, copy.gender, copy.handicapType, copy.handicapMin, copy.handicapMax, copy.notificationRange));
        Assert.Contains(stored, e => e.id == source.id && e.name == "Open Day");
    }

    [Fact]
    public void An_edit_of_a_begun_event_keeps_its_start_and_stores_the_new_end()
    {
        NewClub("Pine Valley");
        var today = DateTime.Today;
        // Stored through the data layer and not through the form; it began two days ago and runs
        // three days more, so it is under way when the edit form opens.
        var begun = new Event(-1, profile.clubId, "Winter Series", "$10", today.AddDays(-2), today.AddDays(3), EventGender.Mixed,
            HandicapType.None, 0, 0, "Sundays", "Pine Valley", "pro@club.example.org", ClubLevelRange.Members, true);
        Assert.Null(Await<string?>(done => data.NewEvent(begun, e => done(e))));
        var stored = Assert.Single(StoredEvents());

        EditEventScreen.Open(stored);
        var form = EditEventScreen.instance!;
        Wait(form);
        Assert.False(form.startButton!.IsInteractable());
        Click(form.startButton);
        Assert.False(scene.controls.dateAndTimePicker.calendarDialog!.isOpen);
        Click(form.endButton!);
        Assert.True(scene.controls.dateAndTimePicker.calendarDialog.Select(today.AddDays(9)));
        ui.KeyPress(Key.Enter);
        ui.RunFrame();
        Click(Submit(form));
        Wait(form);
        // One event with the old id shows that the edit replaced the stored post and did not add
        // another.
        var after = Assert.Single(StoredEvents());
        Assert.Equal((stored.id, today.AddDays(-2), (DateTime?)today.AddDays(9)), (after.id, after.start, after.end));
    }

    // ---- one submit ----

    [Fact]
    public void One_submit_stores_one_post_however_often_it_is_clicked_or_entered()
    {
        NewClub("Pine Valley");
        var form = OpenNewDeal();
        FillDeal(form, "Only once");
        var submit = Submit(form);
        // Four ways to submit follow one another before the form's request is waited for: two
        // clicks, a direct call and Enter in the contact field.
        Click(submit);
        ui.Click(submit);
        form.CreateDeal();
        form.contactEmailField!.Select();
        ui.KeyPress(Key.Enter);
        Wait(form);
        Settle();
        Assert.Single(StoredDeals());
        Assert.Empty(LockScreen.locks);
    }

    [Fact]
    public void A_created_deal_shows_in_the_club_deals_tab()
    {
        NewClub("Pine Valley");
        scene.app.OpenClub();
        var tab = ClubDealsScreen.instance!;
        PumpUntil(() => !tab.isLoading, "the deals");
        Assert.Empty(tab.dealCards);
        Click(tab.screenObject!.FindDeep("NewDealButton")!.GetComponent<Button>()!);
        var form = CreateDealScreen.instance!;
        Wait(form);
        FillDeal(form, "Twilight golf");
        Click(Submit(form));
        Wait(form);
        // The count is part of the condition because the tab may not have started its reload yet,
        // and isLoading alone would then be false too early.
        PumpUntil(() => !tab.isLoading && tab.dealCards.Count == 1, "the refreshed deals");
        Assert.Equal("Twilight golf", tab.dealCards[0].deal!.name);
        Assert.True(tab.dealCards[0].deleteObject!.activeSelf);
    }
}
