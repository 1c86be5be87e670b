/*
 * Checks how deal notifications reach the desktop and how the user's choices about them are
 * stored. Most tests build a scene, or a DesktopSettingsManager directly, act on it and then read
 * back the shared preferences, the message box or the banner. The preferences are the state that
 * links the steps: a category switch or a registered channel is a stored integer, and a later
 * manager acts on what an earlier one wrote. The last test needs no scene and checks how a card
 * words the days to a deal's start or end.
 */
using Tandrel.App.Notifications;
using Tandrel.App.Platform;
using Tandrel.App.Records;
using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit.Preferences;

namespace Tandrel.App.Tests.Notifications;

/// <summary>The device door: category switches, the message-box stand-in, the channel record and the card's day counts.</summary>
public sealed class DeviceNotificationTests : SceneHost
{
    /// <summary>
    /// Selecting the editor service makes the scene answer with message boxes instead of a desktop
    /// service. A manager passed in replaces the scene's own before the door is returned.
    /// </summary>
    private SystemSettings Door(ISettingsManager? manager = null)
    {
        var scene = BuildScene(new AppSettings { Notifications = { Service = NotificationsScene.EditorService } });
        var door = scene.notifications.systemSettings;
        if (manager != null) door.settingsManager = manager;
        return door;
    }

    /// <summary>
    /// A null row writes nothing, so it covers the absent key. With a key present, 1 alone allows:
    /// 2 and -1 count as refused, just like 0. The Coaching check shows that a value stored for one
    /// category does not reach another.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_category_is_allowed_when_its_key_is_absent_or_holds_1(int? stored, bool allowed)
    {
        var door = Door();
        if (stored is { } v) preferences.SetInt("tandrel.notifications.filters.6", v);
        Assert.Equal(allowed, door.AreNotificationsAllowedForCategory(DealCategory.Events));
        Assert.True(door.AreNotificationsAllowedForCategory(DealCategory.Coaching));
    }

    [Fact]
    public void Switching_a_category_stores_1_or_0_under_its_key()
    {
        var door = Door();
        door.SetNotificationsAllowedForCategory(DealCategory.Other, false);
        // The fallback 7 is neither 0 nor 1, so a missing key would fail here instead of passing
        // as a stored value.
        Assert.Equal(0, preferences.GetInt("tandrel.notifications.filters.5", 7));
        Assert.False(door.AreNotificationsAllowedForCategory(DealCategory.Other));
        door.SetNotificationsAllowedForCategory(DealCategory.Other, true);
        Assert.Equal(1, preferences.GetInt("tandrel.notifications.filters.5", 7));
    }

    [Fact]
    public void The_message_box_stand_in_shows_nothing_and_says_what_would_happen()
    {
        var door = Door();
        // Sending returns id 0 and leaves no message, which is why the list below holds three
        // entries for four calls.
        Assert.Equal(0, door.SendNotification(DealCategory.GreenFees, "New Deal", "Twilight"));
        door.CancelNotification(5);
        door.CancelAllNotifications();
        door.OpenDeviceSettings();
        var box = MessageBox.instance!;
        // The first message is the current one and the later ones wait behind it, so joining the
        // two gives the order of the calls. OfType drops the null that stands for no current
        // message.
        Assert.Equal(["Cancelling Notification: 5", "Cancelling All Notifications", "Device Settings Opened"],
            new[] { box.currentMessage }.Concat(box.waiting).OfType<string>());
    }

    [Fact]
    public void The_channel_is_registered_once_per_installation()
    {
        // An already completed answer of null means the lookup has ended without a service, so no
        // test step has to wait for it.
        var none = Task.FromResult<IDesktopNotifications?>(null);
        var first = new DesktopSettingsManager(preferences, none, null);
        Assert.Equal(["tandrel_notifications"], first.registeredChannels.Select(c => c.id));
        Assert.Equal(3, preferences.GetInt(DesktopSettingsManager.ChannelKey("tandrel_notifications")));
        // The second manager shares the preferences, finds the channel's key there and registers
        // nothing. The key's presence decides, not its value, as the later step with 2 shows.
        var second = new DesktopSettingsManager(preferences, none, null);
        Assert.Empty(second.registeredChannels);
        // a channel the user changed stays as it is
        preferences.SetInt(DesktopSettingsManager.ChannelKey("tandrel_notifications"), 2);
        Assert.Empty(new DesktopSettingsManager(preferences, none, null).registeredChannels);
        Assert.Equal(2, preferences.GetInt(DesktopSettingsManager.ChannelKey("tandrel_notifications")));
    }

    [Fact]
    public void A_late_answer_of_the_service_wakes_its_own_interface_not_the_runtime_current_by_then()
    {
        // With this option SetResult does not run the manager's continuation inline on the test
        // thread, so the test has to wait for lookedUp afterwards.
        var answer = new TaskCompletionSource<IDesktopNotifications?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var manager = new DesktopSettingsManager(preferences, answer.Task, runtime.synchronizationContext);
        // The second runtime is created after the manager, so it is the current one when the
        // answer comes. The manager must still use the context it was given.
        var (laterUi, later) = Tandrel.Toolkit.HeadlessBackend.CreateRuntime();
        try
        {
            // The later interface is first run until it has no frame due. Otherwise a frame it
            // wanted anyway would look like a wrong wake-up.
            Assert.True(laterUi.RunUntil(() => later.secondsUntilNextFrame > 0));
            answer.SetResult(null);
            Assert.True(SpinWait.SpinUntil(() => manager.lookedUp.IsCompleted, TimeSpan.FromSeconds(60)));

            Assert.Equal(false, manager.serviceAvailable);
            Assert.True(later.secondsUntilNextFrame > 0);
            // No frame of the first interface has run since the answer, so the posted work is
            // still pending and can be counted.
            Assert.True(runtime.synchronizationContext.Pending > 0);
        }
        finally { later.Dispose(); }
    }

    [Fact]
    public void Other_has_no_channel_entry_and_goes_to_the_one_channel()
    {
        Assert.Equal(6, DesktopSettingsManager.notificationChannels.Count);
        Assert.DoesNotContain(DealCategory.Other, DesktopSettingsManager.notificationChannels.Keys);
        Assert.Equal("tandrel_notifications", DesktopSettingsManager.ChannelFor(DealCategory.Other));
    }

    [Fact]
    public void Without_a_service_a_notification_goes_to_the_banner_and_cancelling_it_withdraws_it()
    {
        // The bus path does not exist, so connecting fails and the banner has to take over.
        var scene = BuildScene(new AppSettings { Notifications = { BusAddress = "unix:path=/nonexistent/tandrel-bus", ConnectTimeoutSeconds = 2 } });
        var desktop = scene.notifications.desktop!;
        var id = desktop.SendNotification(DealCategory.Other, "New Deal", "Junior golf camp");
        var banner = scene.notifications.banner;
        // The connection attempt ends outside the frame loop, so the sleep gives it real time: 500
        // rounds of 2 ms are at least one second. Withdrawing the banner further down needs frames
        // but no sleep.
        for (int i = 0; i < 500 && !banner.visible; i++) { ui.RunFrame(); Thread.Sleep(2); }
        Assert.True(banner.visible);
        Assert.Equal((id, "Junior golf camp"), (banner.shownId, banner.shownMessage));
        Assert.False(desktop.serviceAvailable);
        desktop.CancelNotification(id);
        for (int i = 0; i < 200 && banner.visible; i++) ui.RunFrame();
        Assert.False(banner.visible);
    }

    /// <summary>
    /// The count runs from 00:00 of the current day and ignores the clock time: from 5 March 00:00
    /// to 7 March 12:00 is 2.5 days, although it is 09:30. A start at 06:00 today still reads as
    /// 0.25 days ahead. A start at or before midnight switches to "Ends in", counted to the end
    /// date, or to the start when there is no end: 4 March gives -1.
    /// </summary>
    [Theory]
    [InlineData("2024-03-05 09:30", "2024-03-07 12:00", null, "Starts in 2.5 Days")]
    [InlineData("2024-03-05 09:30", "2024-03-05 18:00", null, "Starts in 0.75 Days")]
    [InlineData("2024-03-05 09:30", "2024-03-05 06:00", null, "Starts in 0.25 Days")]
    [InlineData("2024-03-05 09:30", "2024-03-04 00:00", null, "Ends in -1 Days")]
    [InlineData("2024-03-05 09:30", "2024-03-05 00:00", "2024-03-09 00:00", "Ends in 4 Days")]
    [InlineData("2024-03-05 23:59", "2024-03-08 00:00", null, "Starts in 3 Days")]
    public void A_card_counts_days_from_midnight_of_today(string now, string start, string? end, string text)
    {
        var deal = new Deal(1, 2, "Deal", "", DateTime.Parse(start), end == null ? null : DateTime.Parse(end), "", DealCategory.GreenFees, "", "",
            ClubLevelRange.Members, true);
        Assert.Equal(text, NotificationTab.DateText(deal, DateTime.Parse(now)));
    }
}
