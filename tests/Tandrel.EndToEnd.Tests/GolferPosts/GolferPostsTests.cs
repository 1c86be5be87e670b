/*
 * Drives the golfer's Deals and Events tabs by clicking through the whole app and reading the
 * cards, pop-ups, links and calendar files that result. The server and its posts are shared by the
 * class, while each test logs in a newly created golfer, so standings saved by one test do not
 * show in another. A typical test opens a tab, clicks a card's button, lets the app settle and
 * looks at which group the post is in. Some tests hold back requests to see the state before the
 * answer, and others fill the tab with made-up deals. Locks, the open pop-up and the calendar
 * hooks are static, so these tests must not run in parallel.
 */
using System.Globalization;
using Ical.Net.CalendarComponents;
using Tandrel.App.Posts.Golfer;
using Tandrel.App.Records;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Links;
using Tandrel.App.Spine.Messages;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.EndToEnd.Tests.GolferPosts;

/// <summary>The golfer's Deals and Events tabs and the respond screens, in the whole app against a real server.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class GolferPostsTests : IClassFixture<GolferPostsFixture>, IDisposable
{
    private readonly GolferPostsFixture server;
    /// <summary>
    /// xUnit builds a new instance for each test, so the captured messages belong to the running
    /// test alone.
    /// </summary>
    private readonly LogCapture log;

    public GolferPostsTests(GolferPostsFixture server)
    {
        this.server = server;
        // Some tests provoke error messages on purpose; they are read from the capture instead of
        // being printed.
        Log.SetStandardErrorEnabled(false);
        log = Log.Capture();
    }

    public void Dispose() => log.Dispose();

    private static DateTime Day(int offset) => DateTime.Today.AddDays(offset);

    /// <summary>
    /// A golfer of the fixture's club, which is what lets the club's members-only posts reach the
    /// session. The caller disposes it.
    /// </summary>
    private GolferSession Member() => new(server.Host, server.ClubNumber);

    /// <summary>
    /// Opens the tab as a user would and returns once the app has settled, so the cards of the
    /// first load are there to read.
    /// </summary>
    private static DealsScreen OpenDeals(GolferSession s)
    {
        var tab = (DealsScreen)s.app.scene.golferController.dealsScreen!;
        s.app.Click(tab.screenSelectToggle!);
        s.app.Settle();
        Assert.True(tab.screenOpen);
        return tab;
    }

    private static EventsScreen OpenEvents(GolferSession s)
    {
        var tab = (EventsScreen)s.app.scene.golferController.eventsScreen!;
        s.app.Click(tab.screenSelectToggle!);
        s.app.Settle();
        Assert.True(tab.screenOpen);
        return tab;
    }

    /// <summary>
    /// Card titles of one group in the tab's own order; callers that do not test the order sort
    /// both sides.
    /// </summary>
    private static string[] Titles<TPost, TCard>(GolferPostsScreen<TPost, TCard> tab, UiObject? group)
        where TPost : ClubPost where TCard : GolferPostCard<TPost> =>
        tab.CardsIn(group).Select(c => c.titleText!.text).ToArray();

    /// <summary>Taps the group switch's segment of <paramref name="group"/>.</summary>
    private static void Show(GolferSession s, TandrelScreen tab, string group)
    {
        // Searches below the switch, so an object of the same name elsewhere on the screen cannot
        // be hit.
        s.app.Click(tab.screenObject!.FindDeep("GroupSwitch")!.FindDeep(group)!.GetComponent<Toggle>()!);
        s.app.ui.RunFrame();
    }

    /// <summary>
    /// Holds every request the app sends from now on until the returned action runs, so that what lasts "until the
    /// server answers" can be seen however fast the answer would come.
    /// </summary>
    private static Action HoldRequests(GolferSession s)
    {
        // Asynchronous continuations keep the released requests from running inside SetResult on
        // the test's thread.
        var held = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The held task yields the address to send to, so the current one is read first and handed
        // back on release. The returned action works once, as a second SetResult throws.
        string address = s.app.transport.address;
        s.app.transport.SendAfter(held.Task);
        return () => held.SetResult(address);
    }

    /// <summary>
    /// Presses a button the way a golfer could: it has to exist and be active along with its
    /// parents. A button inside a scroll list is first brought into view, and frames run before the
    /// click so that it meets the scrolled layout.
    /// </summary>
    private static void Click(GolferSession s, UiObject? button)
    {
        Assert.NotNull(button);
        Assert.True(button!.activeInHierarchy, button.name + " is shown");
        button.parent?.GetComponentInParent<ScrollList>()?.ScrollIntoView(button);
        s.app.ui.RunFrame();
        s.app.ui.RunFrame();
        s.app.Click(button.GetComponent<Button>()!);
    }

    [Fact]
    public void The_tabs_list_the_posts_inside_their_date_windows_with_their_club_and_days()
    {
        using var s = Member();
        var deals = OpenDeals(s);
        // Of the nine fixture deals seven remain: "Too Early" starts in 8 days, past the limit of
        // 7, and "Finished" ended yesterday. "Summer Coaching" also began yesterday, but stays
        // because it ends in 5 days.
        Assert.Equal(GolferPostsFixture.DealsShown.Order(), Titles(deals, deals.openCardsParent).Order());
        Assert.Empty(deals.CardsIn(deals.respondedCardsParent));
        Assert.Empty(deals.CardsIn(deals.ignoredCardsParent));
        Assert.False(deals.openEmpty!.activeSelf);
        Assert.False(deals.loadingObject!.activeSelf);

        var coaching = deals.dealCards.Single(c => c.deal!.name == "Summer Coaching");
        Assert.Equal("Coaching", coaching.categoryText!.text);
        Assert.Equal("$45", coaching.valueText!.text);
        Assert.Equal("Book at the pro shop", coaching.descriptionText!.text);
        Assert.Equal(Day(-1).ToString("ddd, d MMM yyyy", CultureInfo.CurrentCulture), coaching.startText!.text);
        Assert.Equal(Day(5).ToString("ddd, d MMM yyyy", CultureInfo.CurrentCulture), coaching.endText!.text);
        Assert.True(coaching.clubNameObject!.activeSelf);
        Assert.Equal(GolferPostsFixture.ClubName, coaching.clubNameText!.text);
        var gear = deals.dealCards.Single(c => c.deal!.name == "Gear Sale");
        Assert.Equal("Equipment\nAnd Clothing", gear.categoryText!.text);
        // "Gear Sale" has no last day, so the card repeats the first day as its end.
        Assert.Equal(gear.startText!.text, gear.endText!.text);
        // This deal was saved with its own category text, "Lessons", which the card adds below
        // "Other:".
        Assert.Equal("Other:\nLessons", deals.dealCards.Single(c => c.deal!.name == "Lessons Pack").categoryText!.text);

        var events = OpenEvents(s);
        // Events have no limit on how far ahead they start: "Autumn Classic", 60 days away, is
        // listed, and just "Past Event", whose last day was yesterday, is missing.
        Assert.Equal(GolferPostsFixture.EventsShown.Order(), Titles(events, events.openCardsParent).Order());
        var range = events.eventCards.Single(c => c.ev!.name == "Open Range");
        Assert.Equal("Handicap Range: 5 to 18", range.handicapText!.text);
        Assert.Equal("North course", range.venueText!.text);
        Assert.Equal(GolferPostsFixture.ClubName, range.clubNameText!.text);
        Assert.Equal("Maximum Handicap of 24.5", events.eventCards.Single(c => c.ev!.name == "Mixed Fourball").handicapText!.text);
        // the deals tab closed: its cards went with it
        Assert.Empty(deals.dealCards);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Ignoring_and_responding_move_a_deal_between_the_groups_both_ways()
    {
        using var s = Member();
        var deals = OpenDeals(s);
        Assert.All(deals.dealCards, c =>
        {
            Assert.True(c.openObject!.activeSelf);
            Assert.True(c.ignoreObject!.activeSelf);
        });

        // ignore: the lock until the server answers, then the deal is listed as ignored without an ignore button
        var card = deals.dealCards.Single(c => c.deal!.name == "Green Fee Special");
        var notifier = App.Notifications.GolferNotificationManager.instance!;
        // Establishes the starting state, so that the check after the click proves that ignoring
        // set the mark.
        Assert.False(notifier.HasSeenDeal(card.deal!.id));
        var answer = HoldRequests(s);
        Click(s, card.ignoreObject);
        // The answer is still held back here, so the mark is set by the click itself and does not
        // wait for the server.
        Assert.True(notifier.HasSeenDeal(card.deal!.id), "ignoring marks the deal seen for the notifier");
        Assert.Contains(GolferDealCard.IgnoreLock, LockScreen.locks);
        answer();
        s.app.Settle();
        Assert.DoesNotContain(GolferDealCard.IgnoreLock, LockScreen.locks);
        Assert.Equal(["Green Fee Special"], Titles(deals, deals.ignoredCardsParent));
        Assert.DoesNotContain("Green Fee Special", Titles(deals, deals.openCardsParent));
        var ignored = deals.CardsIn(deals.ignoredCardsParent).Single();
        // Read with activeSelf, the button's own setting, which does not depend on which group the
        // tab is showing.
        Assert.True(ignored.openObject!.activeSelf);
        Assert.False(ignored.ignoreObject!.activeSelf);

        // respond from the ignored group: the e-mail opens, the deal moves to the responded group
        Show(s, deals, "Ignored");
        // Click demands a button that is active in the hierarchy, so the Ignored segment has to be
        // selected before this.
        Click(s, deals.CardsIn(deals.ignoredCardsParent).Single().openObject);
        s.app.Settle();
        var screen = ContactDealScreen.instance!;
        Assert.Same(screen, PopUpScreen.currentlyOpen);
        Assert.Equal("Green Fee Special", screen.deal!.name);
        s.app.Click(screen.screenObject!.FindDeep("EmailButton")!.GetComponent<Button>()!);
        s.app.Settle();
        Assert.Single(s.links.links);
        // Sending the e-mail leaves the pop-up open; the deal changes group in the tab behind it.
        Assert.Same(screen, PopUpScreen.currentlyOpen);
        Assert.Equal(["Green Fee Special"], Titles(deals, deals.respondedCardsParent));
        Assert.Empty(deals.CardsIn(deals.ignoredCardsParent));
        var responded = deals.CardsIn(deals.respondedCardsParent).Single();
        Assert.True(responded.openObject!.activeSelf);
        // A responded deal offers both ways on: responding again and ignoring.
        Assert.True(responded.ignoreObject!.activeSelf);

        // and back: ignoring a responded deal lists it as ignored again
        PopUpScreen.currentlyOpen = null;
        // Clearing the static closes the pop-up, and the app has to settle before the tab behind
        // it is used again.
        s.app.Settle();
        Show(s, deals, "Responded");
        Click(s, responded.ignoreObject);
        s.app.Settle();
        Assert.Equal(["Green Fee Special"], Titles(deals, deals.ignoredCardsParent));
        Assert.Empty(deals.CardsIn(deals.respondedCardsParent));
    }

    [Fact]
    public void Ignoring_and_responding_move_an_event_between_the_groups_both_ways()
    {
        using var s = Member();
        var events = OpenEvents(s);
        var card = events.eventCards.Single(c => c.ev!.name == "Ladies Day");
        var notifier = App.Notifications.GolferNotificationManager.instance!;
        Assert.False(notifier.HasSeenEvent(card.ev!.id));
        var answer = HoldRequests(s);
        // With requests held, the seen mark and the lock can be checked before the server has
        // answered.
        Click(s, card.ignoreObject);
        Assert.True(notifier.HasSeenEvent(card.ev!.id), "ignoring marks the event seen for the notifier");
        Assert.Contains(GolferEventCard.IgnoreLock, LockScreen.locks);
        answer();
        s.app.Settle();
        Assert.Equal(["Ladies Day"], Titles(events, events.ignoredCardsParent));
        // An ignored event has no ignore button; responding is the way out of the group, which the
        // next steps take.
        Assert.False(events.CardsIn(events.ignoredCardsParent).Single().ignoreObject!.activeSelf);

        Show(s, events, "Ignored");
        Click(s, events.CardsIn(events.ignoredCardsParent).Single().contactObject);
        s.app.Settle();
        var screen = ContactEventScreen.instance!;
        s.app.Click(screen.screenObject!.FindDeep("EmailButton")!.GetComponent<Button>()!);
        s.app.Settle();
        Assert.Equal(["Ladies Day"], Titles(events, events.respondedCardsParent));
        Assert.Empty(events.CardsIn(events.ignoredCardsParent));

        // The contact screen stays open after the e-mail, so it is closed before the tab is
        // clicked again.
        PopUpScreen.currentlyOpen = null;
        s.app.Settle();
        Show(s, events, "Responded");
        Click(s, events.CardsIn(events.respondedCardsParent).Single().ignoreObject);
        s.app.Settle();
        Assert.Equal(["Ladies Day"], Titles(events, events.ignoredCardsParent));
    }

    /// <summary>
    /// One deal for each category, with the word its e-mail uses. "Gear Sale" reads on one line
    /// here although its card breaks the text in two, and "Lessons Pack" uses its own category text
    /// without "Other".
    /// </summary>
    [Theory]
    [InlineData("Green Fee Special", "Green Fees")]
    [InlineData("Summer Coaching", "Coaching")]
    [InlineData("Membership Drive", "Membership")]
    [InlineData("Gear Sale", "Equipment And Clothing")]
    [InlineData("Tour Package", "Golf Travel")]
    [InlineData("Lessons Pack", "Lessons")]
    [InlineData("Club Night", "Events")]
    public void The_deal_email_names_the_category_the_deal_its_days_and_the_golfer(string name, string word)
    {
        using var s = Member();
        var deals = OpenDeals(s);
        Click(s, deals.dealCards.Single(c => c.deal!.name == name).openObject);
        s.app.Settle();
        var screen = ContactDealScreen.instance!;
        var deal = screen.deal!;
        Assert.Equal(name, screen.titleField!.text);
        Assert.Equal(GolferPostsFixture.ClubName, screen.clubField!.text);
        Assert.Equal(deal.start.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture), screen.startField!.text);
        // A deal without a last day shows its first day in both fields.
        Assert.Equal((deal.end ?? deal.start).ToString("dd/MM/yyyy", CultureInfo.InvariantCulture), screen.endField!.text);

        s.app.Click(screen.screenObject!.FindDeep("EmailButton")!.GetComponent<Button>()!);
        s.app.Settle();
        var link = Assert.Single(s.links.links);
        var message = LinkMessage.Parse(link);
        static string Short(DateTime d) => d.ToString("dd/MM/yy", CultureInfo.InvariantCulture);
        // "Tour Package" runs from day 3 to day 4 and reads "between ... and ..."; "Green Fee
        // Special" has no last day and reads "on ..." with one date.
        string days = deal.end is { } end ? $"between {Short(deal.start)} and {Short(end)}" : $"on {Short(deal.start)}";
        Assert.Equal(GolferPostsFixture.Contact, message.recipient);
        Assert.Equal(name + ", Tandrel", message.subject);
        Assert.Equal($"I am responding to your posting on {word} called {name} at $45{days}\n\nMy name is Kiri Ngata, my phone number is "
            + TandrelPhone(s) + "\n\nMessage: [enter message here]\n\n", message.body);
        // Looks at the raw link, as parsing would hide the escaping: "@" becomes %40, a space %20
        // and a comma %2C.
        Assert.StartsWith("mailto:pro%40titirangi.example.org?subject=" + name.Replace(" ", "%20") + "%2C%20Tandrel&body=I%20am%20responding", link);
        // In a mailto link a plus sign stands for itself and not for a space, so spaces written
        // that way would show up as pluses in the mail.
        Assert.DoesNotContain("+", link);
    }

    // the saving has completed: its path
    private static string SavedPath() => EventCalendar.lastAdd.Result ?? throw new InvalidOperationException("nothing was saved");

    /// <summary>
    /// Taken from the logged-in user, so the expected text follows the form in which the app holds
    /// the number.
    /// </summary>
    private static string TandrelPhone(GolferSession s) => App.Spine.TandrelApp.currentUser!.phone;

    /// <summary>
    /// A null gender means the event is open to all and the line is hidden. The four events cover
    /// the four handicap rules: none, a minimum, a maximum and a range.
    /// </summary>
    [Theory]
    [InlineData("Ladies Day", "Womens Only", "No Handicap Restrictions")]
    [InlineData("Mens Medal", "Mens Only", "Minimum Handicap of 10")]
    [InlineData("Mixed Fourball", null, "Maximum Handicap of 24.5")]
    [InlineData("Open Range", null, "Handicap Range: 5 to 18")]
    public void The_event_screen_shows_its_entry_rules_and_the_email_asks_for_entry(string name, string? gender, string handicap)
    {
        using var s = Member();
        var events = OpenEvents(s);
        Click(s, events.eventCards.Single(c => c.ev!.name == name).contactObject);
        s.app.Settle();
        var screen = ContactEventScreen.instance!;
        // The field's visibility is checked for every case, its text just where it is shown.
        Assert.Equal(gender != null, screen.genderField!.gameObject.activeSelf);
        if (gender != null) Assert.Equal(gender, screen.genderField.text);
        Assert.Equal(handicap, screen.handicapField!.text);
        Assert.Equal("North course", screen.venueField!.text);
        Assert.Equal(GolferPostsFixture.ClubName, screen.clubField!.text);

        s.app.Click(screen.screenObject!.FindDeep("EmailButton")!.GetComponent<Button>()!);
        s.app.Settle();
        var message = LinkMessage.Parse(Assert.Single(s.links.links));
        Assert.Equal(name + ", Tandrel", message.subject);
        // The handicap is written in the current culture, so 12.5 reads "12,5" where the comma is
        // the decimal sign. 4417 is the membership number the session gives its golfer.
        Assert.Equal($"I am responding to {name} at North course\n\nMy name is: Kiri Ngata\nClub / Membership number: {server.ClubNumber} / 4417"
            + $"\nMy handicap is: {12.5f.ToString(CultureInfo.CurrentCulture)}\nPhone Number: {TandrelPhone(s)}"
            + "\n\nPlease enter me in this event.\n\nMessage: [enter message here]\n\n", message.body);
        // pressed twice: the composer opens twice and the standing is sent again
        s.app.Click(screen.screenObject!.FindDeep("EmailButton")!.GetComponent<Button>()!);
        s.app.Settle();
        Assert.Equal(2, s.links.links.Count);
        // Responding twice leaves one card in the group, not two.
        Assert.Equal([name], Titles(events, events.respondedCardsParent));
    }

    [Fact]
    public void A_club_lookup_that_ends_after_its_card_was_destroyed_changes_nothing()
    {
        using var s = Member();
        var tab = OpenDeals(s);
        // The look-up must really be needed: with the club already in the cache, nothing would be
        // under way when the card is destroyed.
        Assert.False(s.app.data.clubInfoCache.ContainsKey(server.OtherClubNumber));
        // This deal is made here and unknown to the server, so a refresh removes it from the tab.
        var deal = new Deal(-7, server.OtherClubNumber, "Twilight Golf", "$20", DateTime.Today, null, "", DealCategory.GreenFees, "", "",
            ClubLevelRange.Members, true);
        tab.FillDeals(new OrderedDictionary<Deal, DealResponse> { [deal] = new(DealStatus.Open, "") });
        var early = Assert.Single(tab.dealCards);
        // the club's details are on their way when a refresh destroys the card
        tab.RefreshDeals();
        // Checked before the app settles, so the card is gone while the look-up may still be
        // running.
        Assert.True(early.destroyed);
        s.app.Settle();
        // Without this the checks below would prove nothing, since an unfinished look-up leaves
        // the card unchanged as well.
        Assert.True(s.app.data.clubInfoCache.ContainsKey(server.OtherClubNumber), "the look-up has ended");
        Assert.False(early.clubNameObject!.activeSelf);
        Assert.Equal("", early.clubNameText!.text);
        Assert.Null(early.clubName);
        // The refresh has replaced the made-up deal with the server's own list.
        Assert.Equal(GolferPostsFixture.DealsShown.Order(), tab.dealCards.Select(c => c.titleText!.text).Order());
        Assert.Empty(log.Messages(LogLevel.Error));

        // the same look-up for a card that is still there shows the name
        tab.FillDeals(new OrderedDictionary<Deal, DealResponse> { [deal] = new(DealStatus.Open, "") });
        // The club is in the cache by now, so the name is there without letting the app settle
        // first.
        Assert.Equal(GolferPostsFixture.OtherClubName, Assert.Single(tab.dealCards).clubNameText!.text);
    }

    [Fact]
    public void A_post_of_a_club_the_server_does_not_know_has_no_club_line_and_logs_no_info()
    {
        using var s = Member();
        var tab = OpenDeals(s);
        // Club numbers made for the tests start at 100,000, so 4242 cannot be one of them.
        var stray = new Deal(-5, 4242, "Stray Offer", "$10", DateTime.Today, null, "", DealCategory.GolfTravel, "", "", ClubLevelRange.Members, true);
        var map = new OrderedDictionary<Deal, DealResponse> { [stray] = new(DealStatus.Open, "") };
        tab.FillDeals(map);
        s.app.Settle();
        var card = Assert.Single(tab.dealCards);
        // A failed look-up hides just the club line; the card and its category still show.
        Assert.False(card.clubNameObject!.activeSelf);
        Assert.Equal("Golf Travel", card.categoryText!.text);
        Assert.Contains("[GolferDealCard] No Info", log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Standings_without_a_group_are_not_shown_and_an_empty_list_leaves_every_group_empty()
    {
        using var s = Member();
        var tab = OpenDeals(s);
        // The three deals share the id -1 and differ by name; they still have to count as separate
        // keys of the map.
        Deal D(string name) => new(-1, 4242, name, "", DateTime.Today, null, "", DealCategory.Coaching, "", "", ClubLevelRange.Members, true);
        tab.FillDeals(new OrderedDictionary<Deal, DealResponse>
        {
            [D("A")] = new(DealStatus.Ignored, ""), [D("B")] = new((DealStatus)3, ""), [D("C")] = new(DealStatus.Open, ""),
        });
        // "A" was added first but comes second, because open cards are listed before ignored ones.
        // "B" has the standing 3, which belongs to no group, so it gets no card.
        Assert.Equal(["C", "A"], tab.dealCards.Select(c => c.titleText!.text));
        Assert.Equal(["A"], Titles(tab, tab.ignoredCardsParent));
        // Filling replaces what was listed: an empty map removes the two cards left from before.
        tab.FillDeals(new OrderedDictionary<Deal, DealResponse>());
        Assert.Empty(tab.dealCards);
    }

    [Fact]
    public void A_list_that_arrives_after_a_logout_leaves_the_tab_empty()
    {
        using var s = Member();
        var tab = (DealsScreen)s.app.scene.golferController.dealsScreen!;
        var answer = HoldRequests(s);
        s.app.Click(tab.screenSelectToggle!);
        s.app.ui.RunFrame();
        // Confirms that the load is under way before the logout; otherwise the late answer would
        // not be tested.
        Assert.Equal(1, tab.loadsRunning);
        s.app.app.LogOut();
        answer();
        // The load has to finish even though the user is gone. Waiting for the count to reach 0
        // makes sure the late list was handled before the tab is read.
        s.app.PumpUntil(() => tab.loadsRunning == 0, "the deals list");
        s.app.Settle();
        Assert.Empty(tab.dealCards);
        // The abandoned load ends quietly, without a message to the user.
        Assert.Empty(s.app.shownMessages);
    }

    [Fact]
    public void A_golfer_no_post_reaches_reads_so_and_sees_the_busy_line_while_loading()
    {
        // a golfer in Fife without a club: none of the Auckland club's members-only posts reach them
        using var s = new GolferSession(server.Host, 0, region: 3);
        var tab = (DealsScreen)s.app.scene.golferController.dealsScreen!;
        // Keeps the loading state in place long enough to look at it.
        var answer = HoldRequests(s);
        s.app.Click(tab.screenSelectToggle!);
        s.app.ui.RunFrame();
        Assert.True(tab.loadingObject!.activeSelf);
        // While the answer is outstanding, the tab must not claim yet that no deals reach the
        // golfer.
        Assert.False(tab.openEmpty!.activeSelf);
        answer();
        s.app.Settle();
        Assert.False(tab.loadingObject.activeSelf);
        Assert.True(tab.openEmpty.activeSelf);
        Assert.Contains(tab.openEmpty.GetComponentsInChildren<Label>(), l => l.text == "No deals reach you yet — widen your reach in Notification settings");
        // An empty list is a normal result and raises no message.
        Assert.Empty(s.app.shownMessages);
        // the words lead to the notification settings
        s.app.Click(tab.openEmpty.FindDeep("NotificationSettingsButton")!.GetComponent<Button>()!);
        s.app.Settle();
        Assert.Same(s.app.scene.notifications.settingsScreen, PopUpScreen.currentlyOpen);
        PopUpScreen.currentlyOpen = null;
        s.app.Settle();

        var events = OpenEvents(s);
        Assert.True(events.openEmpty!.activeSelf);
        Assert.Contains(events.openEmpty.GetComponentsInChildren<Label>(), l => l.text.StartsWith("No events reach you yet", StringComparison.Ordinal));
    }

    /// <summary>
    /// The numbers are day offsets from today that match the fixture: "Open Range" runs from day 3
    /// to day 5, while "Ladies Day" has no last day and so ends on day 4, where it starts. The flag
    /// chooses between the card's calendar button and the one on the contact screen.
    /// </summary>
    [Theory]
    [InlineData("Open Range", 3, 5, true)]
    [InlineData("Ladies Day", 4, 4, false)]
    public void Add_to_calendar_writes_an_all_day_calendar_file_that_parses_back(string name, int first, int last, bool fromCard)
    {
        using var s = Member();
        var folder = Path.Combine(s.device, "Downloads");
        // Points the static hook into the session's device folder, so the file is deleted with the
        // session.
        EventCalendar.folder = () => folder;
        // An opener that refuses the file leads to the second message, the one saying that no
        // calendar program opened it.
        var files = new RecordingFileOpener(takes: false);
        EventCalendar.opener = files;
        var events = OpenEvents(s);
        var card = events.eventCards.Single(c => c.ev!.name == name);
        if (fromCard) Click(s, card.calendarObject);
        else
        {
            Click(s, card.contactObject);
            s.app.Settle();
            s.app.Click(ContactEventScreen.instance!.screenObject!.FindDeep("CalendarButton")!.GetComponent<Button>()!);
        }
        // Saving runs on its own task; its path can be read once that task has completed.
        s.app.PumpUntil(() => EventCalendar.lastAdd.IsCompleted, "the calendar file");
        s.app.Settle();
        var path = SavedPath();
        Assert.Equal(folder, Path.GetDirectoryName(path));
        Assert.Equal([path], files.paths);
        // One message may be on screen while another waits its turn, so both lists are searched.
        var messages = s.app.shownMessages.Concat(s.app.PendingMessages()).ToList();
        Assert.Contains("Event saved to " + path, messages);
        Assert.Contains(messages, m => m.StartsWith("No calendar program opened it", StringComparison.Ordinal));

        var calendar = Ical.Net.Calendar.Load(File.ReadAllText(path))!;
        var entry = Assert.Single(calendar.Events);
        // A date without a time is what makes the entry an all-day one.
        Assert.False(entry.DtStart!.HasTime);
        Assert.Equal(DateOnly.FromDateTime(Day(first)), entry.DtStart.Date);
        // The end date of an all-day iCalendar entry is exclusive: an event whose last day is day
        // 5 ends on day 6, and the one-day event on day 4 ends on day 5.
        Assert.Equal(DateOnly.FromDateTime(Day(last + 1)), entry.DtEnd!.Date);
        Assert.Equal(name, entry.Summary);
        Assert.Equal("North course", entry.Location);
        Assert.Equal("Stableford, tee times from 8", entry.Description);
        Assert.Equal("mailto:" + GolferPostsFixture.Contact, entry.Organizer!.Value!.ToString());
        Assert.Equal(GolferPostsFixture.ClubName, entry.Organizer.CommonName);
        Assert.Equal([GolferPostsFixture.ClubName + " <" + GolferPostsFixture.Contact + ">"], entry.Contacts);
        // The identifier is built from the event's id on the server, so it is the same each time
        // that event is saved.
        Assert.Equal("event-" + server.Ids[name] + "@tandrel", entry.Uid);
    }
}
