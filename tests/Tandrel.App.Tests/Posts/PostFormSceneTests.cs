/*
 * Fills in, submits, copies and edits events and deals through their pop-up forms, and checks the
 * messages, the controls' state and the JSON that reaches the server. Opening a form or changing a
 * deal's category starts a request for the club levels, and the form can't be submitted until it
 * ends, so tests go through OpenNewEvent, OpenNewDeal or WaitForLevels before they act. The reply
 * function reads the fields levels, levelsFail and the two delays at request time; they have to be
 * set before the step that sends the request. Sent and Body then give the recorded posts, and
 * Shown the messages.
 */
using System.Globalization;
using System.Text.Json;
using Tandrel.App.Controls.Pickers;
using Tandrel.App.Posts;
using Tandrel.App.Records;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Messages;
using Tandrel.App.Spine.PopUps;
using Tandrel.App.Tests.Pickers;
using Tandrel.App.Tests.ServerAccess;
using Tandrel.Toolkit;


namespace Tandrel.App.Tests.Posts;

/// <summary>
/// The event and deal forms in the app's scene, with the real transport talking to a local server that answers
/// the club levels as set by each test and records the posts the forms send.
/// </summary>
public sealed class PostFormSceneTests : SceneHost
{
    /// <summary>
    /// By default events reach up to Country (2) and membership deals up to Region (1); the other
    /// categories are left at Members Only (0).
    /// </summary>
    private string levels = Levels(events: 2, membership: 1);
    private bool levelsFail;
    /// <summary>
    /// The delays, in milliseconds, hold a reply back so that a test can look at the form while the
    /// request is still under way.
    /// </summary>
    private int levelsDelayMs;
    private int postDelayMs;
    private int shownBefore;

    public PostFormSceneTests() : base(HostOptions.ReplyServer)
    {
        // Posts are accepted with an empty 200 after postDelayMs. A test that needs a refusal
        // replaces this function.
        server.Reply = r => Member(r, "category") switch
        {
            "getClubLevels" => levelsFail ? CannedReply.Text(500, "The levels are resting") : CannedReply.Json(levels, levelsDelayMs),
            "newEvent" or "editEvent" or "newDeal" or "editDeal" => new CannedReply(200, null, [], postDelayMs),
            _ => CannedReply.Empty(),
        };
        scene = BuildScene();
        // New forms take their club number, contact e-mail and venue from this user, so the values
        // return in the checks on new posts.
        TandrelApp.currentUser = new UserData(31, "pro@pinevalley.example")
        {
            hasData = true,
            isGolfer = false,
            clubName = "Pine Valley",
            clubId = 42,
        };
    }

    /// <summary>
    /// Builds the levels reply; a category that isn't passed gets 0, so a test names just the ones
    /// it depends on.
    /// </summary>
    private static string Levels(int events = 0, int membership = 0, int golfTravel = 0) =>
        $$"""{"greenFees":0,"coaching":0,"membership":{{membership}},"equipmentAndClothing":0,"golfTravel":{{golfTravel}},"other":0,"events":{{events}}}""";

    private CreateEventScreen createEvent => CreateEventScreen.instance!;
    private CreateDealScreen createDeal => CreateDealScreen.instance!;

    /// <summary>
    /// Waits for the form's flag and for an idle transport, so that the dropdown holds its new
    /// options and no levels request overlaps the next step.
    /// </summary>
    private void WaitForLevels(PostFormScreen form) => PumpUntil(() => !form.refreshingRange && transport.pendingRequests == 0, "the club levels");

    private CreateEventScreen OpenNewEvent()
    {
        // Opening with a user gives an empty form for that user's club, while opening with an
        // Event or Deal gives a copy of it.
        CreateEventScreen.Open(TandrelApp.currentUser!);
        WaitForLevels(createEvent);
        return createEvent;
    }

    private CreateDealScreen OpenNewDeal()
    {
        CreateDealScreen.Open(TandrelApp.currentUser!);
        WaitForLevels(createDeal);
        return createDeal;
    }

    /// <summary>
    /// The reach names in dropdown order, which is also the order of the ClubLevelRange numbers.
    /// </summary>
    private List<string> ReachTexts(PostFormScreen form) => form.notificationRangeDropdown!.options.Select(o => o.text!).ToList();

    /// <summary>The texts the message box was asked to show since the last call.</summary>
    private List<string> Shown()
    {
        // Cuts the 10 characters of "[Message] " from each matching log entry.
        var all = log.Messages(LogLevel.Info).Where(m => m.StartsWith("[Message] ", StringComparison.Ordinal)).Select(m => m[10..]).ToList();
        var since = all.Skip(shownBefore).ToList();
        shownBefore = all.Count;
        return since;
    }

    /// <summary>
    /// Filters by the category each request carries, so the levels requests made by the forms don't
    /// count as posts.
    /// </summary>
    private List<ReceivedRequest> Sent(string category) => server.Requests.Where(r => Member(r, "category") == category).ToList();

    private static JsonElement Body(ReceivedRequest r) => JsonDocument.Parse(r.Body).RootElement;

    private void Click(Component c)
    {
        ui.RunFrame();
        // A control below the visible part of a scroll list has to be scrolled into view to be
        // clicked; one outside a scroll list is clicked where it stands. The frames around it let
        // the layout and the click take effect.
        c.gameObject.parent?.GetComponentInParent<ScrollList>()?.ScrollIntoView(c.gameObject);
        ui.RunFrame();
        ui.Click(c);
        ui.RunFrame();
    }

    private static Button SubmitButton(PopUpScreen form) => form.screenObject!.FindDeep("SubmitButton")!.GetComponent<Button>()!;

    /// <summary>
    /// Gives an event that passes validation, so a test that breaks one part knows which check must
    /// fail. The end stays empty and the handicap type stays None, both of which are allowed.
    /// </summary>
    private static void FillEvent(EventFormScreen form)
    {
        form.name = "Club Championship";
        form.value = "$40";
        form.start = DateTime.Today.AddDays(10);
        form.description = "Stroke play over 18 holes";
        form.venue = "Pine Valley";
        form.contactEmail = "pro@pinevalley.example";
    }

    /// <summary>
    /// Leaves the category at the form's default, Membership, which needs no other-category text.
    /// </summary>
    private static void FillDeal(DealFormScreen form)
    {
        form.name = "Twilight golf";
        form.value = "$25";
        form.start = DateTime.Today.AddDays(3);
        form.description = "Nine holes after 4 pm";
        form.contactEmail = "pro@pinevalley.example";
    }

    /// <summary>
    /// Pairs the part to break with the message expected. The rows follow the order of the checks:
    /// name, value, start, handicaps, description, venue, contact. In "range-both" both handicaps
    /// are missing and the minimum is reported; in "range-max" the minimum is given, so the maximum
    /// is.
    /// </summary>
    public static TheoryData<string, string> EventFailures() => new()
    {
        { "name", PostFormScreen.NameText },
        { "value", PostFormScreen.ValueText },
        { "start", PostFormScreen.StartDateText },
        { "range-both", EventFormScreen.MinimumHandicapText },
        { "range-max", EventFormScreen.MaximumHandicapText },
        { "max", EventFormScreen.MaximumHandicapText },
        { "min", EventFormScreen.MinimumHandicapText },
        { "min-text", EventFormScreen.MinimumHandicapText },
        { "description", PostFormScreen.DescriptionText },
        { "venue", EventFormScreen.VenueText },
        { "contact", PostFormScreen.ContactText },
        // a later check never shows while an earlier one fails
        { "name+contact", PostFormScreen.NameText },
        { "start+venue", PostFormScreen.StartDateText },
        { "min+description", EventFormScreen.MinimumHandicapText },
    };

    [Theory]
    [MemberData(nameof(EventFailures))]
    public void The_event_form_shows_the_first_failing_check_and_sends_nothing(string broken, string message)
    {
        var form = OpenNewEvent();
        FillEvent(form);
        // A key such as "min+description" breaks both parts, which shows that the handicap check
        // comes before the description check.
        foreach (var part in broken.Split('+'))
            switch (part)
            {
                case "name": form.name = ""; break;
                case "value": form.value = ""; break;
                case "start": form.start = null; break;
                case "range-both": form.handicapType = HandicapType.Range; break;
                case "range-max": form.handicapType = HandicapType.Range; form.handicapMinField!.text = "5"; break;
                // Fills just the field that this type doesn't use: a minimum of 5 can't stand in
                // for the missing maximum. The next case does the same the other way round.
                case "max": form.handicapType = HandicapType.Max; form.handicapMinField!.text = "5"; break;
                case "min": form.handicapType = HandicapType.Min; form.handicapMaxField!.text = "30"; break;
                // Text that isn't a number is treated like a missing handicap and gets the same
                // message.
                case "min-text": form.handicapType = HandicapType.Min; form.handicapMinField!.text = "low"; break;
                case "description": form.description = ""; break;
                case "venue": form.venue = ""; break;
                case "contact": form.contactEmail = ""; break;
            }
        // Drops the messages logged so far, so the list compared below holds only what the submit
        // caused.
        Shown();
        Click(SubmitButton(form));
        // Pumps before the server's records are read, so that a post sent by mistake would have
        // arrived and be counted.
        PumpUntilAnswered();
        Assert.Equal([message], Shown());
        Assert.Empty(Sent("newEvent"));
        Assert.Same(form, PopUpScreen.currentlyOpen);
    }

    /// <summary>
    /// The category text is checked after the description and before the contact, as the two
    /// combined rows show.
    /// </summary>
    public static TheoryData<string, string> DealFailures() => new()
    {
        { "name", PostFormScreen.NameText },
        { "value", PostFormScreen.ValueText },
        { "start", PostFormScreen.StartDateText },
        { "description", PostFormScreen.DescriptionText },
        { "other", DealFormScreen.CategoryText },
        { "contact", PostFormScreen.ContactText },
        { "description+other", PostFormScreen.DescriptionText },
        { "other+contact", DealFormScreen.CategoryText },
    };

    [Theory]
    [MemberData(nameof(DealFailures))]
    public void The_deal_form_shows_the_first_failing_check_and_sends_nothing(string broken, string message)
    {
        var form = OpenNewDeal();
        FillDeal(form);
        foreach (var part in broken.Split('+'))
            switch (part)
            {
                case "name": form.name = ""; break;
                case "value": form.value = ""; break;
                case "start": form.start = null; break;
                case "description": form.description = ""; break;
                // The other-category text stays empty, which is the fault wanted here. Changing
                // the category also fetches the levels again, and the form wouldn't accept the
                // submit until they are in.
                case "other": form.categoryDropdown!.value = (int)DealCategory.Other; WaitForLevels(form); break;
                case "contact": form.contactEmail = ""; break;
            }
        Shown();
        Click(SubmitButton(form));
        PumpUntilAnswered();
        Assert.Equal([message], Shown());
        Assert.Empty(Sent("newDeal"));
    }

    [Fact]
    public void Forms_without_a_club_or_a_post_identifier_say_so_first()
    {
        var form = OpenNewEvent();
        // The form has no name or value either, so getting only the club message proves that the
        // identifier is checked first.
        form.clubId = null;
        Shown();
        Assert.False(form.ValidateEvent());
        Assert.Equal([PostFormScreen.NoClubIdText], Shown());

        // OpenScreen shows the edit form without handing it an event, so it has no identifier to
        // send.
        EditEventScreen.instance!.OpenScreen();
        var edit = EditEventScreen.instance;
        Assert.False(edit.ValidateEvent());
        Assert.Equal([EditEventScreen.NoEventIdText], Shown());

        EditDealScreen.instance!.OpenScreen();
        Assert.False(EditDealScreen.instance.ValidateDeal());
        Assert.Equal([EditDealScreen.NoDealIdText], Shown());
    }

    /// <summary>
    /// The source event reaches Global (3), and the copy gets the smaller of that and the club's
    /// level: level 1 offers two entries and cuts the reach to Region. If the levels can't be
    /// fetched, only Members Only is offered and one message appears, although the level set is 3.
    /// </summary>
    [Theory]
    [InlineData(0, false, new[] { "Members Only" }, ClubLevelRange.Members)]
    [InlineData(1, false, new[] { "Members Only", "Region" }, ClubLevelRange.Region)]
    [InlineData(2, false, new[] { "Members Only", "Region", "Country" }, ClubLevelRange.Country)]
    [InlineData(3, false, new[] { "Members Only", "Region", "Country", "Global" }, ClubLevelRange.Global)]
    // a number beyond the known reaches offers them all
    [InlineData(7, false, new[] { "Members Only", "Region", "Country", "Global" }, ClubLevelRange.Global)]
    [InlineData(3, true, new[] { "Members Only" }, ClubLevelRange.Members)]
    public void A_copied_event_offers_the_reaches_up_to_the_club_level_and_keeps_the_smaller_reach(
        int level, bool fail, string[] offered, ClubLevelRange chosen)
    {
        levels = Levels(events: level);
        levelsFail = fail;
        var source = new Event(55, 42, "Open Day", "Free", new DateTime(2020, 1, 5), new DateTime(2020, 1, 6), EventGender.Female,
            HandicapType.Range, 5, 18, "Come along", "Pine Valley", "pro@pinevalley.example", ClubLevelRange.Global, true);
        Shown();
        CreateEventScreen.Open(source);
        WaitForLevels(createEvent);

        Assert.Equal(offered, ReachTexts(createEvent));
        Assert.Equal(chosen, createEvent.notificationRange);
        Assert.Equal(fail ? 1 : 0, Shown().Count);
        Assert.True(createEvent.allControlsGroup!.interactable);
        // the copy keeps the past dates
        Assert.Equal((new DateTime(2020, 1, 5), new DateTime(2020, 1, 6)), (createEvent.start!.Value, createEvent.end!.Value));
    }

    [Fact]
    public void The_form_takes_no_input_while_the_levels_are_on_their_way()
    {
        // The delay is long enough for the levels to be still pending after the three frames
        // below.
        levelsDelayMs = 400;
        CreateEventScreen.Open(TandrelApp.currentUser!);
        ui.RunFrames(3);
        Assert.True(createEvent.refreshingRange);
        Assert.False(createEvent.allControlsGroup!.interactable);
        Assert.True(createEvent.rangeLoadingObject!.activeInHierarchy);
        Assert.False(createEvent.nameField!.IsInteractable());
        Assert.False(SubmitButton(createEvent).IsInteractable());
        // Setting the properties from code works while the controls are blocked. The form is now
        // valid, so the pending levels are the only thing that can hold the post back.
        FillEvent(createEvent);
        // Calls the method directly, past the blocked button, to show that it makes its own check.
        createEvent.CreateEvent();
        WaitForLevels(createEvent);
        // Checked after the levels have arrived, so it also shows that the refused submit isn't
        // kept and sent later.
        Assert.Empty(Sent("newEvent"));
        Assert.True(createEvent.nameField.IsInteractable());
        Assert.False(createEvent.rangeLoadingObject.activeSelf);
    }

    /// <summary>
    /// Membership allows Region and golf travel allows Members only. Region is chosen first, the
    /// move to golf travel lowers it to Members, and going back offers Region again without
    /// restoring it, because the target is the present choice and not an earlier one.
    /// </summary>
    [Fact]
    public void A_deal_reach_follows_the_category_with_the_reach_chosen_now_as_target()
    {
        levels = Levels(membership: 1, golfTravel: 0);
        var form = OpenNewDeal();
        Assert.Equal(DealCategory.Membership, form.category);
        Assert.False(form.otherCategoryRow!.activeSelf);
        Assert.Equal(["Members Only", "Region"], ReachTexts(form));
        form.notificationRangeDropdown!.value = (int)ClubLevelRange.Region;

        // Setting the dropdown's value runs the form's change handling, which requests the levels
        // anew; the options can't be compared until that ends.
        form.categoryDropdown!.value = (int)DealCategory.GolfTravel;
        WaitForLevels(form);
        Assert.Equal(["Members Only"], ReachTexts(form));
        Assert.Equal(ClubLevelRange.Members, form.notificationRange);

        form.categoryDropdown.value = (int)DealCategory.Membership;
        WaitForLevels(form);
        Assert.Equal(["Members Only", "Region"], ReachTexts(form));
        Assert.Equal(ClubLevelRange.Members, form.notificationRange);
    }

    [Fact]
    public void Other_shows_its_field_empty_and_another_category_sends_no_other_text()
    {
        var form = OpenNewDeal();
        FillDeal(form);
        form.categoryDropdown!.value = (int)DealCategory.Other;
        WaitForLevels(form);
        Assert.True(form.otherCategoryRow!.activeSelf);
        Assert.Equal("", form.otherCategoryField!.text);
        // Typed and then hidden by the change to Coaching, to see whether text from a hidden field
        // gets into the post.
        form.otherCategoryField.text = "Junior golf";
        form.categoryDropdown.value = (int)DealCategory.Coaching;
        WaitForLevels(form);
        Assert.False(form.otherCategoryRow.activeSelf);

        Click(SubmitButton(form));
        PumpUntil(() => Sent("newDeal").Count == 1 && transport.pendingRequests == 0, "the new deal");
        var body = Body(Sent("newDeal")[0]);
        // Coaching is sent as 1, and the other text is sent empty although "Junior golf" had been
        // typed.
        Assert.Equal((1, ""), (body.GetProperty("dealCategory").GetInt32(), body.GetProperty("otherCategory").GetString()));
        // An accepted post closes its form; the test with a refused post shows the opposite.
        Assert.Null(PopUpScreen.currentlyOpen);
    }

    /// <summary>
    /// The two flags say whether the minimum and the maximum row are visible. The texts are entered
    /// while the type is still None, so the last check shows that neither hiding nor showing a row
    /// clears them.
    /// </summary>
    [Theory]
    [InlineData(HandicapType.None, false, false)]
    [InlineData(HandicapType.Min, true, false)]
    [InlineData(HandicapType.Max, false, true)]
    [InlineData(HandicapType.Range, true, true)]
    public void The_handicap_type_shows_the_fields_it_uses_and_hidden_fields_keep_their_text(HandicapType type, bool min, bool max)
    {
        var form = OpenNewEvent();
        form.handicapMinField!.text = "4";
        form.handicapMaxField!.text = "20";
        form.handicapTypeDropdown!.value = (int)type;
        Assert.Equal((min, max), (form.handicapMinRow!.activeSelf, form.handicapMaxRow!.activeSelf));
        Assert.Equal(("4", "20"), (form.handicapMinField.text, form.handicapMaxField.text));
    }

    /// <summary>
    /// The same number is typed with the decimal sign of each culture, "5.4" or "5,4", and has to
    /// reach the server in one form that doesn't depend on the culture.
    /// </summary>
    [Theory]
    [InlineData("en-NZ", "5.4", 5.4f, "5.400000E+000")]
    [InlineData("de-DE", "5,4", 5.4f, "5.400000E+000")]
    [InlineData("de-DE", "18", 18f, "1.800000E+001")]
    public void Handicaps_are_read_in_the_user_number_format_and_sent_in_the_wire_form(string culture, string typed, float number, string wire)
    {
        // The culture is remembered and put back in the finally block; otherwise a German number
        // format could leak into whatever runs next.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            var form = OpenNewEvent();
            FillEvent(form);
            form.handicapType = HandicapType.Min;
            form.handicapMinField!.text = typed;
            Assert.Equal(number, form.handicapMin);
            // The setter writes the field's text in the user's format, so under de-DE the field
            // reads "24,5".
            form.handicapMax = 24.5f;
            Assert.Equal(24.5f.ToString(CultureInfo.CurrentCulture), form.handicapMaxField!.text);
            Click(SubmitButton(form));
            PumpUntil(() => Sent("newEvent").Count == 1 && transport.pendingRequests == 0, "the new event");
            // Compares the raw body, because parsing the JSON would lose the exponent notation:
            // 24.5 has to appear as 2.450000E+001. The maximum is sent even though the type is
            // Min.
            Assert.Contains("\"handicapMin\":" + wire, Sent("newEvent")[0].Body);
            Assert.Contains("\"handicapMax\":2.450000E+001", Sent("newEvent")[0].Body);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// The handicap fields are never touched, so they're empty on submit; with type None that
    /// passes validation and each is written as zero in exponent form.
    /// </summary>
    [Fact]
    public void Type_none_sends_empty_handicaps_as_zero()
    {
        var form = OpenNewEvent();
        FillEvent(form);
        Click(SubmitButton(form));
        PumpUntil(() => Sent("newEvent").Count == 1 && transport.pendingRequests == 0, "the new event");
        var body = Sent("newEvent")[0].Body;
        Assert.Contains("\"handicapMin\":0.000000E+000", body);
        Assert.Contains("\"handicapMax\":0.000000E+000", body);
    }

    /// <summary>
    /// Where the next month has no such day, the limit is that month's last day: 31 January gives
    /// 28 February in 2025 and 29 February in the leap year 2028. 14 March simply gives 14 April.
    /// </summary>
    [Theory]
    [InlineData(2025, 1, 31, 2025, 2, 28)]
    [InlineData(2028, 1, 31, 2028, 2, 29)]
    [InlineData(2026, 3, 14, 2026, 4, 14)]
    public void The_end_picker_runs_from_the_start_to_one_calendar_month_later(int y, int m, int d, int ly, int lm, int ld)
    {
        var form = OpenNewEvent();
        Shown();
        // Without a start there is no range to offer, so the click brings a message and the
        // calendar stays closed.
        form.EndClicked();
        Assert.Equal([PostFormScreen.FirstStartDateText], Shown());
        var calendar = scene.controls.dateAndTimePicker.calendarDialog!;
        Assert.False(calendar.isOpen);

        form.start = new DateTime(y, m, d);
        form.EndClicked();
        ui.RunFrame();
        Assert.True(calendar.isOpen);
        Assert.Equal((new DateTime(y, m, d), new DateTime(ly, lm, ld)), (calendar.minDate!.Value, calendar.maxDate!.Value));
        // The limit is inclusive: the day after it is refused, and the limit itself is accepted on
        // the next line.
        Assert.False(calendar.IsSelectable(new DateTime(ly, lm, ld).AddDays(1)));
        Assert.True(calendar.Select(new DateTime(ly, lm, ld)));
        // Selecting a day only marks it in the calendar; Enter confirms it and hands it to the
        // form.
        ui.KeyPress(Key.Enter);
        ui.RunFrame();
        Assert.Equal(new DateTime(ly, lm, ld), form.end);
        Assert.Equal(PostFormScreen.FormatDate(new DateTime(ly, lm, ld)), form.endLabel!.text);
        Assert.False(form.endPlaceholder!.activeSelf);

        // Removing the end sets it back to null and shows the placeholder again, which makes the
        // post a one-day post.
        form.RemoveEndClicked();
        Assert.Null(form.end);
        Assert.True(form.endPlaceholder.activeSelf);
    }

    [Fact]
    public void A_copy_is_sent_as_a_new_post_without_the_source_identifier()
    {
        // The highest level in both categories, so the copies keep their own reach; a level of 1
        // would cut the event's Country down to Region.
        levels = Levels(events: 3, membership: 3);
        var ev = new Event(55, 42, "Open Day", "Free", DateTime.Today.AddDays(4), null, EventGender.Male,
            HandicapType.Max, 0, 24.5f, "Come along", "Pine Valley", "pro@pinevalley.example", ClubLevelRange.Country, true);
        CreateEventScreen.Open(ev);
        WaitForLevels(createEvent);
        Click(SubmitButton(createEvent));
        PumpUntil(() => Sent("newEvent").Count == 1 && transport.pendingRequests == 0, "the copied event");
        var body = Body(Sent("newEvent")[0]);
        // The source has identifier 55. Neither key may appear in the body, since the copy is to
        // be stored as a post of its own.
        Assert.False(body.TryGetProperty("eventId", out _));
        Assert.False(body.TryGetProperty("id", out _));
        // The enums travel as numbers: Male is 1, the Max type 2 and Country 2, and published is
        // sent as 1 instead of true.
        Assert.Equal((42, "Open Day", 1, 2, 2, 1), (body.GetProperty("clubId").GetInt32(), body.GetProperty("name").GetString(),
            body.GetProperty("gender").GetInt32(), body.GetProperty("handicapType").GetInt32(),
            body.GetProperty("notificationRange").GetInt32(), body.GetProperty("published").GetInt32()));

        var deal = new Deal(77, 42, "Lessons", "$30", DateTime.Today, null, "Half an hour", DealCategory.Other, "Junior golf",
            "pro@pinevalley.example", ClubLevelRange.Region, false);
        CreateDealScreen.Open(deal);
        WaitForLevels(createDeal);
        // The copied category is Other, so its row must be visible from the start and filled from
        // the source, not emptied as it is when a user picks Other.
        Assert.True(createDeal.otherCategoryRow!.activeSelf);
        Assert.Equal("Junior golf", createDeal.otherCategoryField!.text);
        Click(SubmitButton(createDeal));
        PumpUntil(() => Sent("newDeal").Count == 1 && transport.pendingRequests == 0, "the copied deal");
        var dealBody = Body(Sent("newDeal")[0]);
        Assert.False(dealBody.TryGetProperty("dealId", out _));
        Assert.Equal((42, 5, "Junior golf"), (dealBody.GetProperty("clubId").GetInt32(), dealBody.GetProperty("dealCategory").GetInt32(),
            dealBody.GetProperty("otherCategory").GetString()));
    }

    [Fact]
    public void Editing_a_begun_event_keeps_its_start_and_changes_its_end()
    {
        var today = DateTime.Today;
        // An event that starts today already counts as begun, so this is the earliest start that
        // is locked.
        var ev = new Event(55, 42, "Winter Series", "$10", today, today.AddDays(2), EventGender.Mixed, HandicapType.None, 0, 0,
            "Every Sunday", "Pine Valley", "pro@pinevalley.example", ClubLevelRange.Members, true);
        EditEventScreen.Open(ev);
        var form = EditEventScreen.instance!;
        WaitForLevels(form);
        Assert.False(form.startButton!.IsInteractable());
        // Calls the handler directly, past the blocked button; the calendar must stay closed on
        // this path too.
        form.StartClicked();
        ui.RunFrame();
        Assert.False(scene.controls.dateAndTimePicker.calendarDialog!.isOpen);

        Click(form.endButton!);
        Assert.True(scene.controls.dateAndTimePicker.calendarDialog.isOpen);
        // Five days after the start lies within the one month that the end picker allows.
        scene.controls.dateAndTimePicker.calendarDialog.Select(today.AddDays(5));
        ui.KeyPress(Key.Enter);
        ui.RunFrame();
        Click(SubmitButton(form));
        PumpUntil(() => Sent("editEvent").Count == 1 && transport.pendingRequests == 0, "the edit");
        var body = Body(Sent("editEvent")[0]);
        // An edit names its event by eventId and leaves the club number out, whereas a new post
        // carries clubId and no identifier.
        Assert.Equal(55, body.GetProperty("eventId").GetInt32());
        Assert.False(body.TryGetProperty("clubId", out _));
        Assert.Equal((WireDate.Format(today), WireDate.Format(today.AddDays(5))), (body.GetProperty("start").GetString(), body.GetProperty("end").GetString()));

        // an event of tomorrow can still move
        EditEventScreen.Open(new Event(56, 42, "Later", "$10", today.AddDays(1), null, EventGender.Mixed, HandicapType.None, 0, 0,
            "", "", "", ClubLevelRange.Members, false));
        // The edit form is a single instance that is filled again on each Open, so the same
        // variable now shows the second event.
        WaitForLevels(form);
        Assert.True(form.startButton.IsInteractable());
    }

    /// <summary>
    /// The deal form keeps to the rule for begun posts as well, and still takes over the deal's
    /// identifier and category.
    /// </summary>
    [Fact]
    public void Editing_a_deal_that_started_yesterday_keeps_its_start_button_out_of_input()
    {
        var deal = new Deal(77, 42, "Lessons", "$30", DateTime.Today.AddDays(-1), null, "Half an hour", DealCategory.Coaching, "",
            "pro@pinevalley.example", ClubLevelRange.Members, true);
        EditDealScreen.Open(deal);
        var form = EditDealScreen.instance!;
        WaitForLevels(form);
        Assert.False(form.startButton!.IsInteractable());
        Assert.Equal((77, DealCategory.Coaching), (form.dealId!.Value, form.category));
    }

    [Fact]
    public void One_submit_stores_one_post_however_often_it_is_clicked()
    {
        // Keeps the first post unanswered while the test tries to submit again.
        postDelayMs = 300;
        var form = OpenNewEvent();
        FillEvent(form);
        var submit = SubmitButton(form);
        Click(submit);
        Assert.True(form.sendingPost);
        Assert.Contains("SubmittingEvent", LockScreen.locks);
        // Tries three more ways to submit while the first post is under way: a direct call, a
        // second click and Enter in the contact field.
        form.CreateEvent();
        ui.Click(submit);
        form.contactEmailField!.Select();
        ui.KeyPress(Key.Enter);
        PumpUntil(() => !form.sendingPost && transport.pendingRequests == 0, "the new event");
        Assert.Single(Sent("newEvent"));
        // The lock taken for the post has to be released once the reply is in, or the app would
        // stay blocked.
        Assert.Empty(LockScreen.locks);
        Assert.Null(PopUpScreen.currentlyOpen);
    }

    [Fact]
    public void A_refused_post_shows_the_server_text_and_keeps_the_form_with_its_input()
    {
        // Takes over from the constructor's reply function: the levels still arrive, so the form
        // can be submitted, and the post itself is refused with status 400.
        server.Reply = r => Member(r, "category") == "getClubLevels" ? CannedReply.Json(levels) : CannedReply.Text(400, "Too long a name");
        var form = OpenNewDeal();
        FillDeal(form);
        Shown();
        Click(SubmitButton(form));
        PumpUntil(() => !form.sendingPost && transport.pendingRequests == 0, "the refusal");
        Assert.Single(Shown());
        // The form stays open with what was typed, so the user can correct the post and send it
        // again.
        Assert.Same(form, PopUpScreen.currentlyOpen);
        Assert.Equal("Twilight golf", form.name);
        Assert.Empty(LockScreen.locks);
    }

    [Fact]
    public void A_new_event_starts_from_the_club_and_Tab_walks_the_form_in_order_to_Enter_on_the_last_field()
    {
        var form = OpenNewEvent();
        // The user's data fills these three fields in; nothing has been typed yet.
        Assert.Equal((42, "pro@pinevalley.example", "Pine Valley"), (form.clubId!.Value, form.contactEmail, form.venue));
        Assert.Equal((EventGender.Mixed, HandicapType.None, false), (form.gender, form.handicapType, form.published));
        // Range makes both handicap fields visible, so that Tab has to pass through each of them.
        form.handicapTypeDropdown!.value = (int)HandicapType.Range;
        form.nameField!.Select();
        var seen = new List<Selectable>();
        // Ends when the focus is back on the name field. The test on seen.Count lets the loop
        // start there, and the limit of 30 stops it if the focus never returns.
        for (int i = 0; i < 30 && (seen.Count == 0 || FocusManager.selected != form.nameField); i++)
        {
            seen.Add(FocusManager.selected!);
            ui.KeyPress(Key.Tab);
            ui.RunFrame();
        }
        var expected = new Selectable[]
        {
            form.nameField, form.valueField!, form.descriptionField!, form.genderDropdown!, form.handicapTypeDropdown,
            form.handicapMinField!, form.handicapMaxField!, form.startButton!, form.endButton!, form.notificationRangeDropdown!,
            form.publishedToggle!, form.venueField!, form.contactEmailField!, SubmitButton(form),
        };
        // Stops that aren't in the expected list are left out, so this checks the order of the
        // named controls and that each is visited exactly once.
        Assert.Equal(expected, seen.Where(expected.Contains));

        // typing in order: Enter moves on in a one-line field and submits from the contact e-mail
        form.handicapTypeDropdown.value = (int)HandicapType.None;
        // The type was just set back to None, so the empty handicap fields don't stop the submit
        // at the end.
        form.nameField.Select();
        ui.TypeText("Club Championship");
        ui.KeyPress(Key.Enter);
        Assert.Same(form.valueField, FocusManager.selected);
        ui.TypeText("$40");
        form.description = "Stroke play";
        form.start = DateTime.Today.AddDays(9);
        form.contactEmailField!.Select();
        ui.KeyPress(Key.Enter);
        PumpUntil(() => Sent("newEvent").Count == 1 && transport.pendingRequests == 0, "the new event");
        // The venue was never typed in this test, so finding it in the body shows that a value
        // filled in by the form is sent like any other.
        var body = Body(Sent("newEvent")[0]);
        Assert.Equal(("Club Championship", "$40", "Pine Valley"), (body.GetProperty("name").GetString(), body.GetProperty("value").GetString(), body.GetProperty("venue").GetString()));
    }

    [Fact]
    public void Esc_closes_the_form_and_in_a_field_first_ends_the_typing()
    {
        var form = OpenNewDeal();
        // The focus is on a toggle, where no typing has to be ended, so a single Escape closes the
        // form.
        form.publishedToggle!.Select();
        ui.KeyPress(Key.Escape);
        ui.RunFrames(2);
        Assert.Null(PopUpScreen.currentlyOpen);
        Assert.False(form.screenObject!.activeSelf);

        OpenNewDeal();
        // Clicking the field starts editing, so Escape is needed twice: the first ends the typing
        // and leaves the form open, the second closes it.
        Click(form.nameField!);
        Assert.True(form.nameField!.isEditing);
        ui.KeyPress(Key.Escape);
        ui.RunFrame();
        // The form variable from the first opening still applies, as reopening uses the same
        // instance.
        Assert.Same(form, PopUpScreen.currentlyOpen);
        ui.KeyPress(Key.Escape);
        ui.RunFrames(2);
        Assert.Null(PopUpScreen.currentlyOpen);
    }

    [Fact]
    public void A_new_deal_form_opens_ready_to_type_its_name()
    {
        var form = OpenNewDeal();
        // The field gets the focus without a click once a frame has run, so the typed text lands
        // in the name.
        ui.RunFrame();
        Assert.Same(form.nameField, FocusManager.selected);
        ui.TypeText("Twilight green fees");
        Assert.Equal("Twilight green fees", form.nameField!.text);
    }

    [Fact]
    public void The_club_tabs_carry_buttons_that_open_the_create_forms()
    {
        scene.app.OpenClub();
        ui.RunFrames(2);
        scene.clubController.clubEventsScreen!.Open();
        ui.RunFrame();
        Click(scene.clubController.clubEventsScreen.screenObject!.FindDeep("NewEventButton")!.GetComponent<Button>()!);
        Assert.Same(createEvent, PopUpScreen.currentlyOpen);
        WaitForLevels(createEvent);
        Assert.Equal("Create Event", scene.popUpFrame.titleLabel.text);
        // Closes the event form, so that the pop-up doesn't cover the button of the Deals tab.
        PopUpScreen.currentlyOpen = null;

        scene.clubController.clubDealsScreen!.Open();
        ui.RunFrame();
        Click(scene.clubController.clubDealsScreen.screenObject!.FindDeep("NewDealButton")!.GetComponent<Button>()!);
        Assert.Same(createDeal, PopUpScreen.currentlyOpen);
        Assert.Equal("Create Deal", scene.popUpFrame.titleLabel.text);
    }
}
