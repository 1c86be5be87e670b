/*
 * Follows a new post from the server to the golfer's desktop, or to the banner inside the app when
 * the bus has no notification service. The usual order is to start the service, create golfer and
 * posts, and only then open the app, so that its service look-up and its first check find them.
 * The tests then wait on the look-up, on the notifications the service has received and on the
 * number of checks, because these finish independently of each other. Bus and device folder are
 * new for each test, while the server is shared by the class.
 */
using Tandrel.App.Notifications;
using Tandrel.App.Records;
using Tandrel.App.Spine;
using Tandrel.EndToEnd.Tests.Accounts;
using Tandrel.EndToEnd.Tests.Posts;
using Tandrel.Tests.Shared;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Preferences;

namespace Tandrel.EndToEnd.Tests.Notifications;

/// <summary>
/// The new-post notifier and the desktop's notification service, app against a real server: a private session
/// bus (dbus-daemon) per test with a notification service of the test's own on it, or with none.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class DesktopNotificationTests : IClassFixture<PostServerFixture>, IDisposable
{
    private readonly PostServerFixture server;
    private readonly NotifierWorld world;
    private readonly PrivateSessionBus bus = new("notify");
    /// <summary>
    /// Holds the preferences, and with them the seen marks. Opening the app twice on this folder
    /// within one test stands for a restart on the same device.
    /// </summary>
    private readonly string device = TestServer.NewFolder();

    /// <summary>
    /// xUnit runs this before each test, so world, bus and folder start fresh, while the fixture
    /// passed in is the same one throughout the class.
    /// </summary>
    public DesktopNotificationTests(PostServerFixture server)
    {
        this.server = server;
        world = new NotifierWorld(server.Host);
        Log.SetStandardErrorEnabled(false);
    }

    /// <summary>
    /// Ends the test as skipped when there is no dbus-daemon. Call it before opening the app, so
    /// the look-up finds the service, and keep the result in a using declared before the app's:
    /// disposal runs in reverse, so the app closes while the service is still there.
    /// </summary>
    private TestNotificationService StartService()
    {
        Skip.IfNot(bus.available, "needs dbus-daemon");
        return Task.Run(() => TestNotificationService.StartAsync(bus.address)).GetAwaiter().GetResult();
    }

    /// <summary>
    /// serviceAvailable has three states: null until the look-up has answered, then true or false.
    /// The wait ends on either answer, so a test that cares which one it was must check the value
    /// itself.
    /// </summary>
    private static void WaitForService(LoginRig app) =>
        app.PumpUntil(() => app.scene.notifications.desktop!.serviceAvailable != null, "the notification service look-up");

    /// <summary>
    /// Waits for at least count notifications, so one too many passes here. Tests that need an
    /// exact number check it afterwards. The count covers the life of the service, not of one app.
    /// </summary>
    private static void PumpUntilShown(LoginRig app, TestNotificationService service, int count) =>
        app.PumpUntil(() => service.shown.Count >= count, count + " notifications on the desktop");

    [SkippableFact]
    public void A_new_deal_raises_one_desktop_notification_and_a_second_check_none()
    {
        using var service = StartService();
        var golfer = world.NewGolfer("Aroha");
        var dealId = world.NewDeal("Twilight Green Fees");
        using var app = world.Open(device, golfer, bus.address);
        WaitForService(app);
        PumpUntilShown(app, service, 1);
        NotifierWorld.WaitForChecks(app, 1);

        var shown = Assert.Single(service.shown);
        Assert.Equal(("Tandrel", "New Deal", "Twilight Green Fees"), (shown.appName, shown.title, shown.body));
        Assert.Contains("default", shown.actions);
        var notifier = app.scene.notifications.notifier;
        // Showing a notification does not mark the deal as seen: it stays in the unseen list until
        // the golfer acts on it.
        Assert.Equal([dealId], notifier.unseenDeals.Select(d => d.id));
        Assert.True(notifier.dealIds.ContainsKey(dealId));
        Assert.True(app.scene.notifications.desktop!.serviceAvailable);

        // Asks for the second check directly rather than waiting for the period. Settle then gives
        // a repeated notification time to show up before the count is taken again.
        notifier.Refresh();
        NotifierWorld.WaitForChecks(app, 2);
        app.Settle();
        Assert.Single(service.shown);
        // still unseen, so still listed
        Assert.Equal([dealId], notifier.unseenDeals.Select(d => d.id));
        Assert.Single(app.scene.notifications.screen.dealCards);
        Assert.False(app.scene.notifications.banner.visible);
    }

    [SkippableFact]
    public void Invoking_the_default_action_focuses_the_app_on_the_notifications_screen_and_withdraws_the_notification()
    {
        using var service = StartService();
        var golfer = world.NewGolfer("Wiremu");
        world.NewDeal("Junior Coaching Clinic", category: 1);
        using var app = world.Open(device, golfer, bus.address);
        WaitForService(app);
        PumpUntilShown(app, service, 1);
        NotifierWorld.WaitForChecks(app, 1);
        var screen = app.scene.notifications.screen;
        var requests = app.scene.golferController.nearbyRequestsScreen!;
        // Puts the app in the opposite state first, minimized and on another screen, so the later
        // checks can only pass if the click changed it.
        requests.Open();
        app.ui.Minimized = true;
        app.Settle();
        Assert.False(screen.screenOpen);

        var id = service.shown.Single().id;
        service.InvokeDefaultAction(id);
        app.PumpUntil(() => screen.screenOpen, "the notifications screen to open");
        // Withdrawal is seen from the service's side, in the ids it was told to close. The app's
        // own list of shown notifications is checked separately below.
        app.PumpUntil(() => service.closed.Contains(id), "the clicked notification to be withdrawn");

        Assert.Equal(1, app.ui.raiseCount);
        Assert.False(app.ui.Minimized);
        Assert.Same(app.scene.golferController, TandrelController.currentlyOpen);
        Assert.False(requests.screenOpen);
        Assert.Equal(NotificationsScreen.Title, app.scene.golferArea.view.titleLabel.text);
        Assert.Empty(app.scene.notifications.desktop!.shownNotifications);

        // a click on a notification that is not ours changes nothing
        requests.Open();
        // Only one notification was raised, so this id belongs to none the app knows. No event
        // marks "nothing happened", hence Settle instead of a wait.
        service.InvokeDefaultAction(id + 1000);
        app.Settle();
        Assert.True(requests.screenOpen);
        Assert.Equal(1, app.ui.raiseCount);
    }

    [SkippableFact]
    public void With_no_notification_service_on_the_bus_the_banner_shows_instead_and_a_click_on_it_opens_the_notifications()
    {
        // A bus is needed even without a service on it, because the look-up must get an answer of
        // false rather than stay null.
        Skip.IfNot(bus.available, "needs dbus-daemon");
        var golfer = world.NewGolfer("Mere");
        world.NewDeal("Two for One Green Fees");
        using var app = world.Open(device, golfer, bus.address);
        WaitForService(app);
        Assert.False(app.scene.notifications.desktop!.serviceAvailable);
        var banner = app.scene.notifications.banner;
        app.PumpUntil(() => banner.visible, "the banner");
        Assert.Equal(("New Deal", "Two for One Green Fees"), (banner.shownTitle, banner.shownMessage));
        Assert.True(banner.bannerObject!.activeInHierarchy);

        var screen = app.scene.notifications.screen;
        app.scene.golferController.nearbyRequestsScreen!.Open();
        app.Settle();
        app.Click(banner.bannerObject.GetComponent<Button>()!);
        app.PumpUntil(() => screen.screenOpen && !banner.visible, "the notifications screen, and the banner withdrawn");
        Assert.Single(screen.dealCards);
    }

    [SkippableFact]
    public void A_category_switched_off_on_the_device_is_neither_listed_nor_announced()
    {
        using var service = StartService();
        var golfer = world.NewGolfer("Tama");
        world.NewDeal("Custom Club Fitting", category: 3);
        var coachingId = world.NewDeal("Putting Lessons", category: 1);
        var eventId = world.NewEvent("Club Championship");
        // Written and disposed before the app opens the same store, so the very first check
        // already reads the filter. The value 0 switches the category off; the fitting deal above,
        // category 3, falls under it.
        using (var preferences = new PreferencesStore(Path.Combine(device, "preferences")))
            preferences.SetInt(SystemSettings.FilterKey(DealCategory.EquipmentAndClothing), 0);

        using var app = world.Open(device, golfer, bus.address);
        WaitForService(app);
        // Three posts were made and one is filtered out, so two are expected. The Settle below
        // leaves time for a third to appear by mistake.
        PumpUntilShown(app, service, 2);
        NotifierWorld.WaitForChecks(app, 1);
        app.Settle();

        // Sorted before comparing, so the test does not depend on which of the two was announced
        // first.
        Assert.Equal(["New Deal: Putting Lessons", "New Event: Club Championship"], service.shown.Select(s => s.title + ": " + s.body).Order());
        var notifier = app.scene.notifications.notifier;
        Assert.Equal([coachingId], notifier.unseenDeals.Select(d => d.id));
        Assert.Equal([eventId], notifier.unseenEvents.Select(e => e.id));
        Assert.Equal(["Putting Lessons"], app.scene.notifications.screen.dealCards.Keys.Select(d => d.name));

        // switched off in the running app: the next check no longer lists the coaching deal
        app.scene.notifications.systemSettings.SetNotificationsAllowedForCategory(DealCategory.Coaching, false);
        notifier.Refresh();
        NotifierWorld.WaitForChecks(app, 2);
        Assert.Empty(notifier.unseenDeals);
        Assert.Empty(app.scene.notifications.screen.dealCards);
        // Still the two from the first check: switching a category off shortens the list but
        // announces nothing.
        Assert.Equal(2, service.shown.Count);
    }

    [SkippableFact]
    public void Seen_marks_survive_a_restart_per_user()
    {
        using var service = StartService();
        var aroha = world.NewGolfer("Aroha");
        var hemi = world.NewGolfer("Hemi");
        var dealId = world.NewDeal("Winter Membership Offer", category: 2);

        // The block disposes the first app before the next one opens on the same folder, so the
        // second run can only know what was stored there.
        using (var first = world.Open(device, aroha, bus.address))
        {
            WaitForService(first);
            PumpUntilShown(first, service, 1);
            NotifierWorld.WaitForChecks(first, 1);
            first.scene.notifications.screen.Open();
            first.Settle();
            var card = Assert.Single(first.scene.notifications.screen.dealCards).Value;
            first.Click(card.hideButton!);
            // Nothing calls Refresh here: hiding the card starts the second check by itself.
            NotifierWorld.WaitForChecks(first, 2);
            Assert.Empty(first.scene.notifications.screen.dealCards);
            // The key joins the user's id and the deal's id, and its presence is the mark. That is
            // why the second golfer, on the same device, still gets the deal.
            Assert.True(first.preferences.HasKey($"tandrel.notifications.deals.{aroha.Id}.{dealId}"));
            first.PumpUntil(() => service.closed.Contains(service.shown.Single().id), "the notification withdrawn");
        }

        using (var again = world.Open(device, aroha, bus.address))
        {
            WaitForService(again);
            NotifierWorld.WaitForChecks(again, 1);
            Assert.Empty(again.scene.notifications.notifier.unseenDeals);
            // The service outlives the first app, so the one entry is from that run and the
            // restart added none.
            Assert.Single(service.shown);
        }

        // another golfer on the same device has not seen it: listed, and announced in this new run
        using var other = world.Open(device, hemi, bus.address);
        WaitForService(other);
        // Two in total: one from the first golfer's first run and one from this run.
        PumpUntilShown(other, service, 2);
        NotifierWorld.WaitForChecks(other, 1);
        Assert.Equal([dealId], other.scene.notifications.notifier.unseenDeals.Select(d => d.id));
        Assert.Equal("Winter Membership Offer", service.shown.Last().body);
    }

    /// <summary>
    /// Runs after each test, when the service and apps held in using declarations are already gone,
    /// so the bus is stopped last and the folder has no app working in it.
    /// </summary>
    public void Dispose()
    {
        bus.Dispose();
        TestServer.DeleteFolder(device);
    }
}
