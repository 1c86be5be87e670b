/*
 * Drives the app's notification screens in a real window and captures four of them as PNGs, so
 * both the state of the controls and the rendering are exercised. NotifierWorld first creates a
 * club, a golfer, two deals and one event on the fixture's server. The app then starts on a fresh
 * device folder with that golfer's login, and its first check brings up the banner. The steps
 * share one running app, so their order matters: banner, cards, settings, device sheet. Shot
 * renders a few frames and saves the picture, and the files are checked after the window's work
 * has ended.
 */
using Tandrel.App.Notifications;
using Tandrel.App.Records;
using Tandrel.EndToEnd.Tests.Posts;
using Tandrel.Toolkit;

namespace Tandrel.EndToEnd.Tests.Notifications;

/// <summary>
/// The Notifications tab with cards, the notification settings pop-up, the device-settings sheet and the banner in
/// the real window under a display, against a real server. Set TANDREL_SCREENSHOTS to a folder to keep the PNGs.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class NotificationWindowTests : IClassFixture<PostServerFixture>
{
    /// <summary>
    /// Comes from the class fixture, so xUnit creates it once for the class and disposes it after
    /// the last test.
    /// </summary>
    private readonly PostServerFixture server;

    public NotificationWindowTests(PostServerFixture server) => this.server = server;

    /// <summary>
    /// Skip.If reports a skip by throwing, which SkippableFact understands; under a plain Fact the
    /// same call would count as a failure.
    /// </summary>
    [SkippableFact]
    public void The_notifications_tab_and_the_settings_in_the_window()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (DISPLAY is not set)");
        var world = new NotifierWorld(server.Host, "Titirangi Golf Club");
        var golfer = world.NewGolfer("Aroha");
        world.NewDeal("Twilight Green Fees", start: DateTime.Today.AddDays(3));
        world.NewDeal("Junior Coaching Clinic", category: 1, start: DateTime.Today.AddDays(-1), end: DateTime.Today.AddDays(6));
        world.NewEvent("Club Championship", start: DateTime.Today.AddDays(12), end: DateTime.Today.AddDays(13));
        // Holds the stored login and the app's device data. It is deleted in the finally block,
        // after the app using it has been disposed at the end of the window callback.
        var device = TestServer.NewFolder();
        var folder = WindowThread.ScreenshotFolder();
        Log.SetStandardErrorEnabled(false);
        try
        {
            WindowThread.Run("Tandrel notifications test", "notifications window", window =>
            {
                using var app = world.Open(device, golfer, backend: window);
                // The value is nullable and stays null until the look-up has an answer; either
                // answer, true or false, lets the test go on.
                app.PumpUntil(() => app.scene.notifications.desktop!.serviceAvailable != null, "the service look-up");
                NotifierWorld.WaitForChecks(app, 1);
                var banner = app.scene.notifications.banner;
                // Being visible is not enough, since the banner may still be away from its resting
                // height; waiting for shownY keeps the picture from catching it on the way.
                app.PumpUntil(() => banner.visible && banner.bannerObject!.anchoredPosition.Y == banner.shownY, "the banner in place");
                Shot(app, window, Path.Combine(folder, "notifications-banner.png"));

                banner.WithdrawAll();
                var screen = app.scene.notifications.screen;
                screen.Open();
                // The counts match the two deals and one event made above. They also guard the All
                // call, which is true for an empty collection. Waiting until "[club]" is gone from
                // the descriptions keeps the placeholder out of the picture.
                app.PumpUntil(() => !banner.visible && screen.dealCards.Count == 2 && screen.eventCards.Count == 1
                    && screen.dealCards.Values.All(c => !c.descriptionText!.text.Contains("[club]")), "the cards");
                app.Settle();
                Shot(app, window, Path.Combine(folder, "notifications-tab.png"));
                Assert.True(screen.dealCards.Values.All(c => c.gameObject.activeInHierarchy));

                var settings = app.scene.notifications.settingsScreen;
                settings.OpenScreen();
                // Values must have arrived and no request may be running before the test edits
                // one, or the save button's state would not reflect the edit alone.
                app.PumpUntil(() => settings.settingsManager!.hasValues && !settings.settingsManager.busy, "the settings");
                settings.settingsManager!.coachingGlobal!.value = 2;
                app.Settle();
                Shot(app, window, Path.Combine(folder, "notification-settings.png"));
                Assert.True(settings.settingsManager.saveButton!.interactable);

                var sheet = app.scene.notifications.deviceSheet;
                // The category is switched off before the sheet opens, so the assertion below
                // shows that the sheet reads the stored setting and not a default of on.
                app.scene.notifications.systemSettings.SetNotificationsAllowedForCategory(DealCategory.GolfTravel, false);
                app.scene.notifications.systemSettings.OpenDeviceSettings();
                app.Settle();
                Assert.True(sheet.screenObject!.activeInHierarchy);
                Assert.False(sheet.deviceSwitches!.switches[DealCategory.GolfTravel].isOn);
                Shot(app, window, Path.Combine(folder, "device-settings.png"));
            });
            foreach (var name in new[] { "notifications-banner.png", "notifications-tab.png", "notification-settings.png", "device-settings.png" })
                Assert.True(File.Exists(Path.Combine(folder, name)), name);
        }
        finally { TestServer.DeleteFolder(device); }
    }

    /// <summary>
    /// Three frames let layout and drawing catch up with the latest change. The request only asks
    /// for a picture, so one more frame must run for it to be taken.
    /// </summary>
    private static void Shot(Accounts.LoginRig app, Toolkit.Raylib.RaylibBackend window, string path)
    {
        for (int i = 0; i < 3; i++) app.runtime.RunFrame();
        window.RequestScreenshot(path);
        app.runtime.RunFrame();
    }
}
