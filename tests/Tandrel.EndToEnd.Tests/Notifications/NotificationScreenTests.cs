/*
 * Follows posts from the notifier's checks to the cards and badges of the Notifications tab, and
 * from a golfer's action on a card to a seen mark in the device's preferences. WaitForChecks takes
 * the number of checks since the app opened: OpenOnTab uses up the first, and hiding, tapping or
 * ignoring a card starts the next, so the numbers rise with each action. What a device would
 * withdraw appears as message text, which the tests look for among messages both shown and
 * pending. The settings tests use the pop-up's panel, and the second class tests when checks run.
 */
using System.Globalization;
using Tandrel.App.Notifications;
using Tandrel.App.Records;
using Tandrel.App.Spine.PopUps;
using Tandrel.EndToEnd.Tests.Accounts;
using Tandrel.EndToEnd.Tests.Posts;
using Tandrel.Toolkit;

namespace Tandrel.EndToEnd.Tests.Notifications;

/// <summary>
/// The Notifications tab and the notification settings pop-up, headless, against a real server, with the
/// message-box stand-in for the device (so what would be withdrawn is written there).
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class NotificationScreenTests : IClassFixture<PostServerFixture>, IDisposable
{
    /// <summary>
    /// The club name is fixed here because the card texts are compared with it word for word.
    /// </summary>
    private readonly NotifierWorld world;
    /// <summary>
    /// One folder per test, so seen marks and settings from one test cannot hide cards in another.
    /// </summary>
    private readonly string device = TestServer.NewFolder();

    public NotificationScreenTests(PostServerFixture server)
    {
        world = new NotifierWorld(server.Host, "Muriwai Golf Club");
        Log.SetStandardErrorEnabled(false);
    }

    /// <summary>
    /// Returns with the tab open and its cards complete; the caller disposes the app. The cards
    /// argument counts deals and events together, so two deals and an event need 3. The count is
    /// tested as well as the texts because All is true for an empty list. A text still containing
    /// "[club]" belongs to a card whose club name has not arrived.
    /// </summary>
    private LoginRig OpenOnTab(TestUser golfer, int cards)
    {
        var app = world.Open(device, golfer, service: NotificationsScene.EditorService);
        NotifierWorld.WaitForChecks(app, 1);
        var screen = app.scene.notifications.screen;
        screen.Open();
        app.PumpUntil(() => screen.dealCards.Count + screen.eventCards.Count == cards
            && screen.dealCards.Values.Concat(screen.eventCards.Values).All(c => !c.descriptionText!.text.Contains("[club]")), "the cards with their club");
        app.Settle();
        return app;
    }

    /// <summary>
    /// The expected rich text, tags and colour included, since the tests compare the label's raw
    /// text.
    /// </summary>
    private static string Description(string club, string posting) =>
        $"<b><color=#1f1f1f>{club}</color></b> posted <b><color=#1f1f1f>{posting}</color></b>";

    [Fact]
    public void Cards_say_who_posted_what_and_in_how_many_days_it_starts_or_ends_and_the_badges_count_them()
    {
        var golfer = world.NewGolfer("Anahera");
        // Not started yet, so the card counts the days to the start: "Starts in 3 Days". The next
        // deal began two days ago, so its card counts to the end instead: "Ends in 4 Days". They
        // are created in the reverse of their start order, so the order check at the end can tell
        // start date from order of creation.
        world.NewDeal("Twilight Golf", start: DateTime.Today.AddDays(3));
        world.NewDeal("Range Balls Half Price", start: DateTime.Today.AddDays(-2), end: DateTime.Today.AddDays(4));
        world.NewEvent("Matariki Ambrose", start: DateTime.Today.AddDays(-1), end: DateTime.Today.AddDays(2));
        using var app = OpenOnTab(golfer, 3);
        var screen = app.scene.notifications.screen;

        // ToDictionary throws on a repeated key, so the deals in this test need different names.
        var deals = screen.dealCards.Values.ToDictionary(c => c.deal!.name);
        Assert.Equal("Starts in 3 Days", deals["Twilight Golf"].dateText!.text);
        Assert.Equal("Ends in 4 Days", deals["Range Balls Half Price"].dateText!.text);
        Assert.Equal(Description("Muriwai Golf Club", "Twilight Golf"), deals["Twilight Golf"].descriptionText!.text);
        var ev = Assert.Single(screen.eventCards.Values);
        Assert.Equal("Ends in 2 Days", ev.dateText!.text);
        Assert.Equal(("tag", "calendar-event"), (deals["Twilight Golf"].kindIcon!.glyph, ev.kindIcon!.glyph));
        Assert.True(ev.gameObject.IsAncestorOf(ev.kindIcon.gameObject));
        Assert.Equal(Description("Muriwai Golf Club", "Matariki Ambrose"), ev.descriptionText!.text);

        // The total is the sum of the other two badges: 2 deals + 1 event = 3.
        Assert.Equal(("3", "2", "1"), (screen.totalCountLabel!.text, screen.dealCountLabel!.text, screen.eventCountLabel!.text));
        // activeInHierarchy also needs every parent to be active, so this shows the badges really
        // are on view, not merely switched on.
        Assert.True(screen.totalNotificationObject!.activeInHierarchy);
        Assert.True(screen.dealNotificationObject!.activeInHierarchy && screen.eventNotificationObject!.activeInHierarchy);
        Assert.False(screen.emptyObject!.activeSelf);
        // cards in the order the server answered: by start date
        Assert.Equal(["Range Balls Half Price", "Twilight Golf"], screen.dealCards.Keys.Select(d => d.name));
    }

    [Fact]
    public void Hiding_one_card_marks_its_posting_seen_withdraws_its_notification_and_refills_without_it()
    {
        var golfer = world.NewGolfer("Rawiri");
        var keep = world.NewDeal("Lesson Packages", category: 1);
        var hide = world.NewDeal("Demo Day Drivers", category: 3);
        using var app = OpenOnTab(golfer, 2);
        var screen = app.scene.notifications.screen;

        // The click both stores the mark and starts check 2, whose answer refills the tab.
        app.Click(screen.dealCards.Values.Single(c => c.deal!.id == hide).hideButton!);
        NotifierWorld.WaitForChecks(app, 2);

        Assert.Equal([keep], screen.dealCards.Keys.Select(d => d.id));
        Assert.Equal("1", screen.totalCountLabel!.text);
        // The presence of the key is the mark. The kept deal must have none, or the next check
        // would drop it as well.
        Assert.True(app.preferences.HasKey($"tandrel.notifications.deals.{golfer.Id}.{hide}"));
        Assert.False(app.preferences.HasKey($"tandrel.notifications.deals.{golfer.Id}.{keep}"));
        // On a list of strings Contains looks for an equal element, so the whole message has to
        // match, trailing 0 included. It may be on screen already or still queued, hence both
        // lists.
        Assert.Contains(EditorSettingsManager.CancellingNotificationText + "0", app.shownMessages.Concat(app.PendingMessages()));
    }

    [Fact]
    public void Hide_all_marks_every_card_seen_withdraws_every_notification_and_leaves_the_words_for_none()
    {
        var golfer = world.NewGolfer("Kahu");
        var a = world.NewDeal("Green Fee Bundle");
        var b = world.NewDeal("Travel Package", category: 4);
        var e = world.NewEvent("Twilight Nine");
        using var app = OpenOnTab(golfer, 3);
        var screen = app.scene.notifications.screen;
        // Checked before the click, so that finding the row hidden afterwards shows a change.
        Assert.True(screen.hideAllRow!.activeInHierarchy);

        app.Click(screen.hideAllRow.FindDeep("HideAllButton")!.GetComponent<Button>()!);
        NotifierWorld.WaitForChecks(app, 2);

        Assert.Empty(screen.dealCards);
        Assert.Empty(screen.eventCards);
        // activeSelf is the object's own switch, so false means the badge itself was turned off
        // and not just a parent of it.
        Assert.False(screen.totalNotificationObject!.activeSelf);
        Assert.False(screen.dealNotificationObject!.activeSelf);
        Assert.True(screen.emptyObject!.activeInHierarchy);
        Assert.False(screen.hideAllRow.activeSelf);
        // Deals and events are marked under separate key prefixes, so each kind is checked with
        // its own.
        foreach (var id in new[] { a, b })
            Assert.True(app.preferences.HasKey($"tandrel.notifications.deals.{golfer.Id}.{id}"));
        Assert.True(app.preferences.HasKey($"tandrel.notifications.events.{golfer.Id}.{e}"));
        Assert.Contains(EditorSettingsManager.CancellingAllNotificationsText, app.shownMessages.Concat(app.PendingMessages()));
    }

    [Fact]
    public void Tapping_a_card_opens_its_tab_with_its_respond_pop_up_and_the_next_announcement_no_longer_holds_it()
    {
        var golfer = world.NewGolfer("Pita");
        var dealId = world.NewDeal("Fitting Evening", category: 3);
        var eventId = world.NewEvent("Pro-Am");
        using var app = OpenOnTab(golfer, 2);
        var screen = app.scene.notifications.screen;

        // Single throws unless exactly one deal card is listed. The tap marks the deal seen,
        // starts check 2, switches to the Deals tab and opens the respond pop-up.
        app.Click(screen.dealCards.Values.Single().cardButton!);
        NotifierWorld.WaitForChecks(app, 2);
        Assert.True(app.scene.golferController.dealsScreen!.screenOpen);
        var respond = Assert.IsType<App.Posts.Golfer.ContactDealScreen>(PopUpScreen.currentlyOpen);
        Assert.Same(respond, App.Posts.Golfer.ContactDealScreen.instance);
        Assert.Empty(app.scene.notifications.notifier.unseenDeals);
        Assert.True(app.preferences.HasKey($"tandrel.notifications.deals.{golfer.Id}.{dealId}"));

        // Clears the open pop-up and returns to the Notifications tab, because the first tap left
        // the app on the Deals tab. The event card is still there, since only the deal was marked.
        PopUpScreen.currentlyOpen = null;
        screen.Open();
        app.Settle();
        app.Click(screen.eventCards.Values.Single().cardButton!);
        // The third check: one at opening, one from the deal's tap and one from this tap.
        NotifierWorld.WaitForChecks(app, 3);
        Assert.True(app.scene.golferController.eventsScreen!.screenOpen);
        Assert.IsType<App.Posts.Golfer.ContactEventScreen>(PopUpScreen.currentlyOpen);
        Assert.Empty(app.scene.notifications.notifier.unseenEvents);
        Assert.True(app.preferences.HasKey($"tandrel.notifications.events.{golfer.Id}.{eventId}"));
    }

    [Fact]
    public void Ignoring_a_deal_on_the_deals_tab_marks_it_seen_and_the_next_check_no_longer_lists_it()
    {
        var golfer = world.NewGolfer("Ruia");
        var id = world.NewDeal("Spring Clinic", category: 1);
        using var app = OpenOnTab(golfer, 1);
        var deals = (App.Posts.Golfer.DealsScreen)app.scene.golferController.dealsScreen!;
        deals.Open();
        app.PumpUntil(() => deals.CardsIn(deals.openCardsParent).Any(), "the deal on the Deals tab");
        app.Settle();
        // Read just before the action, so the wait below is for one more check, however many have
        // run by then.
        var checks = app.scene.notifications.notifier.checksStarted;

        // Ignoring happens on the Deals tab, not on a notification card, yet it has to leave the
        // same seen mark and withdraw the same notification.
        deals.CardsIn(deals.openCardsParent).Single().Ignore();
        NotifierWorld.WaitForChecks(app, checks + 1);

        Assert.True(app.preferences.HasKey($"tandrel.notifications.deals.{golfer.Id}.{id}"));
        Assert.Empty(app.scene.notifications.notifier.unseenDeals);
        Assert.Empty(app.scene.notifications.screen.dealCards);
        Assert.Contains(EditorSettingsManager.CancellingNotificationText + "0", app.shownMessages.Concat(app.PendingMessages()));
    }

    [Fact]
    public void Settings_are_fetched_when_the_pop_up_opens_saved_and_read_back()
    {
        var golfer = world.NewGolfer("Huia");
        using var app = world.Open(device, golfer, service: NotificationsScene.EditorService);
        var popUp = app.scene.notifications.settingsScreen;
        var panel = popUp.settingsManager!;
        // Before the first fetch there is nothing to edit or save, so the panel offers its refresh
        // button; once values arrive, the save button takes its place.
        Assert.False(panel.hasValues);
        Assert.True(panel.refreshButton!.gameObject.activeSelf);

        popUp.OpenScreen();
        // busy is already true when OpenScreen returns, so the wait below cannot end before the
        // fetch has begun.
        Assert.True(panel.busy);
        Assert.False(panel.allControlsGroup!.interactable);
        app.PumpUntil(() => !panel.busy, "the settings");
        // what every golfer starts with: local posts and posts from the region, in every category
        Assert.True(panel.hasValues);
        // The local controls are on-off, with 1 stored as true and 0 as false. The global ones
        // hold a number that is stored as it is.
        Assert.Equal(1, panel.coachingLocal!.value);
        Assert.Equal(1, panel.coachingGlobal!.value);
        Assert.False(panel.changesPending);
        Assert.False(panel.saveButton!.interactable);
        Assert.True(panel.saveButton.gameObject.activeSelf);
        Assert.False(panel.refreshButton.gameObject.activeSelf);
        Assert.True(panel.settingsGroup!.interactable);

        // Three edits that differ from the starting values, so changesPending turns true and
        // saving is allowed. After saving, coachingGlobal 3, eventsLocal 0 and golfTravelGlobal 2
        // should come back as 3, false and 2.
        panel.coachingGlobal.value = 3;
        panel.eventsLocal!.value = 0;
        panel.golfTravelGlobal!.value = 2;
        Assert.True(panel.changesPending);
        Assert.True(panel.saveButton.interactable);
        // The button is brought into view first, and Settle lets the layout follow, so that the
        // click lands on it.
        popUp.screenObject!.GetComponent<ScrollList>()!.ScrollIntoView(panel.saveButton.gameObject);
        app.Settle();
        app.Click(panel.saveButton);
        Assert.True(panel.busy, "the save button started the store");
        app.PumpUntil(() => !panel.busy, "the store");
        Assert.False(panel.changesPending);
        Assert.False(panel.saveButton.interactable);

        // read back: a new fetch shows what the server stored
        PopUpScreen.currentlyOpen = null;
        // Dropping the panel's copy means the values compared below come from the new fetch and
        // not from what was typed in.
        panel.notificationSettings = null;
        popUp.OpenScreen();
        app.PumpUntil(() => !panel.busy, "the settings again");
        var stored = panel.notificationSettings!;
        // The last two values were not edited, so they show that saving some settings leaves
        // others as they were.
        Assert.Equal((3, false, 2, true, true), (stored.coachingGlobal, stored.eventsLocal, stored.golfTravelGlobal, stored.coachingLocal, stored.greenFeesLocal));
        // A second read that goes around the panel, so a mistake in how the panel loads its values
        // cannot hide itself.
        var (error, server) = ReadSettings(app, golfer);
        Assert.Null(error);
        Assert.Equal(stored.GetValues(), server!.GetValues());
    }

    [Fact]
    public void A_failed_fetch_leaves_the_panel_without_values_and_says_why()
    {
        var golfer = world.NewGolfer("Nikau");
        using var app = world.Open(device, golfer, service: NotificationsScene.EditorService);
        var panel = app.scene.notifications.settingsScreen.settingsManager!;
        // Replaced only after the app has opened, so the golfer is logged in and it is the
        // settings request that the server refuses with 401.
        app.transport.bearerToken = "not-a-token";
        app.scene.notifications.settingsScreen.OpenScreen();
        app.PumpUntil(() => !panel.busy, "the failed fetch");
        Assert.False(panel.hasValues);
        Assert.True(panel.refreshButton!.gameObject.activeSelf);
        // After a failure the value controls stay locked, as there are no values to edit, while
        // the panel as a whole is usable again, so refresh can be pressed.
        Assert.False(panel.settingsGroup!.interactable);
        Assert.True(panel.allControlsGroup!.interactable);
        Assert.Contains(app.shownMessages.Concat(app.PendingMessages()), m => m.Contains("401", StringComparison.Ordinal));
    }

    /// <summary>
    /// Turns the callback into a plain return value by running the app until the answer is in. The
    /// outer nullable tells "no answer yet" apart from an answer whose error is null, which is what
    /// success looks like. The first item is the error, the second the settings.
    /// </summary>
    private static (string?, NotificationSettings?) ReadSettings(LoginRig app, TestUser golfer)
    {
        (string?, NotificationSettings?)? answer = null;
        app.data.GetNotificationSettings(App.Spine.TandrelApp.currentUser!, (e, s) => answer = (e, s));
        app.PumpUntil(() => answer != null, "the settings read");
        return answer!.Value;
    }

    /// <summary>
    /// Called by xUnit after each test; the app is in a using declaration there, so it has let go
    /// of the folder by now.
    /// </summary>
    public void Dispose() => TestServer.DeleteFolder(device);
}

/// <summary>When the notifier checks: only for a logged-in golfer, once per period, and a failure waits for the next period.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class NotifierPeriodTests : IClassFixture<PostServerFixture>, IDisposable
{
    private readonly NotifierWorld world;
    private readonly string device = TestServer.NewFolder();

    public NotifierPeriodTests(PostServerFixture server)
    {
        world = new NotifierWorld(server.Host, "Omaha Beach Golf Club");
        Log.SetStandardErrorEnabled(false);
    }

    /// <summary>
    /// Lets the app run for the given seconds of its own clock. Frames go on all the while, so a
    /// periodic check that was due would really start.
    /// </summary>
    private static void Frames(LoginRig app, double seconds)
    {
        var until = Time.timeAsDouble + seconds;
        app.PumpUntil(() => Time.timeAsDouble >= until, seconds + " s of app time");
    }

    [Fact]
    public void Checks_run_once_per_period_a_failed_one_is_retried_only_at_the_next_and_logging_out_stops_them()
    {
        var golfer = world.NewGolfer("Manaia");
        world.NewDeal("Clubs and Bag Sale", category: 3);
        // A period of 1.5 s is short enough to wait through and long enough to tell a retry at the
        // next period from an immediate one.
        using var app = world.Open(device, golfer, service: NotificationsScene.EditorService, refreshRate: 1.5f);
        var notifier = app.scene.notifications.notifier;
        NotifierWorld.WaitForChecks(app, 1);
        var started = notifier.checksStarted;
        Assert.Single(notifier.unseenDeals);

        // a failing check: the error shows once, and no other check starts before the period has passed
        app.transport.bearerToken = "not-a-token";
        // Needs a check newer than the last and also finished, so the refused reply has been
        // handled before the list and messages are looked at.
        app.PumpUntil(() => notifier.checksStarted > started && !notifier.refreshing, "the next periodic check");
        var failedAt = Time.timeAsDouble;
        var failedCheck = notifier.checksStarted;
        // The deal was listed a moment ago: a failed check empties the list instead of keeping the
        // old one.
        Assert.Empty(notifier.unseenDeals);
        Assert.Contains(app.shownMessages.Concat(app.PendingMessages()), m => m.Contains("401", StringComparison.Ordinal));
        app.PumpUntil(() => notifier.checksStarted > failedCheck, "the retry");
        // The period is 1.5 s; the 0.1 s less allows for the gap between the notifier starting to
        // wait and the test reading the clock. A retry straight after the failure would be far
        // below 1.4.
        Assert.True(Time.timeAsDouble - failedAt >= 1.4, "retried after " + (Time.timeAsDouble - failedAt) + " s");

        // logged out: the list empties at once and no check starts
        app.app.LogOut();
        app.Settle();
        // Taken after Settle, so a check begun around the logout is already counted. The 3.5 s
        // that follow span two full periods (2 × 1.5 = 3 s), in which the number must not move.
        var afterLogout = notifier.checksStarted;
        Frames(app, 3.5);
        Assert.Equal(afterLogout, notifier.checksStarted);
        Assert.Empty(notifier.unseenDeals);
        Assert.Empty(app.scene.notifications.screen.dealCards);
    }

    [Fact]
    public void A_check_whose_replies_arrive_after_the_logout_announces_nothing()
    {
        var golfer = world.NewGolfer("Tama");
        // With a period of 1000 s no check comes up by itself during the test, so the only one in
        // flight at logout is the one asked for below.
        using var app = world.Open(device, golfer, service: NotificationsScene.EditorService, refreshRate: 1000f);
        var notifier = app.scene.notifications.notifier;
        NotifierWorld.WaitForChecks(app, 1);
        Assert.Empty(notifier.unseenDeals);

        // A new deal, and a check on its way (read on a worker) when the golfer logs out.
        world.NewDeal("Twilight Green Fees", category: 0);
        notifier.Refresh();
        // Proves the check is still under way, without which the logout would come too late to
        // test anything.
        Assert.True(notifier.refreshing);
        app.app.LogOut();
        // Waits for the notifier to be idle and for the transport to have no requests left, so the
        // empty lists below are judged after the replies came in and not before.
        app.PumpUntil(() => !notifier.refreshing && app.transport.pendingRequests == 0, "the late replies");
        app.Settle();

        Assert.Empty(notifier.unseenDeals);
        Assert.Empty(app.scene.notifications.screen.dealCards);
    }

    /// <summary>
    /// Deletes the preferences this test wrote, seen marks included.
    /// </summary>
    public void Dispose() => TestServer.DeleteFolder(device);
}
