using Tandrel.App.Accounts;
using Tandrel.App.Layout;
using Tandrel.App.Platform;
using Tandrel.App.Spine;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Notifications;

/// <summary>
/// The notification pieces in the scene: the device door with its notification service (the desktop's, or the
/// message box by setting), the in-window banner, the new-post notifier, the Notifications tab, the notification
/// settings pop-up and the device-settings sheet, and their rows on the golfer's account tab.
/// </summary>
public sealed class NotificationsScene
{
    public SystemSettings systemSettings { get; private init; } = null!;
    public GolferNotificationManager notifier { get; private init; } = null!;
    public NotificationsScreen screen { get; private init; } = null!;
    public NotificationBanner banner { get; private init; } = null!;
    public NotificationSettingsScreen settingsScreen { get; private init; } = null!;
    public DeviceSettingsScreen deviceSheet { get; private init; } = null!;
    /// <summary>The desktop implementation, unless the message-box stand-in is in use.</summary>
    public DesktopSettingsManager? desktop { get; private init; }

    public const string EditorService = "Editor";

    public static NotificationsScene Build(AppScene scene)
    {
        var s = scene.settings.Notifications;
        // with the message box: it tells, it does not hold the window as a dialog does
        var panel = scene.AddSafePanel(scene.messagesLayer, "NotificationBannerPanel");
        var banner = NotificationsLayout.BuildBanner(panel, scene.theme.headerHeight, s.BannerSeconds);

        DesktopSettingsManager? desktop = null;
        ISettingsManager manager;
        if (string.Equals(s.Service, EditorService, StringComparison.OrdinalIgnoreCase))
        {
            manager = new EditorSettingsManager();
        }
        else
        {
            var connecting = FreedesktopNotifications.TryConnectAsync(TimeSpan.FromSeconds(Math.Max(0.1, s.ConnectTimeoutSeconds)),
                s.AppName, s.Icon, string.IsNullOrWhiteSpace(s.BusAddress) ? null : s.BusAddress);
            desktop = new DesktopSettingsManager(scene.preferences, Cast(connecting), scene.runtime.synchronizationContext) { banner = banner };
            manager = desktop;
        }
        var system = scene.appObject.AddComponent(new SystemSettings { settingsManager = manager, preferences = scene.preferences });
        var notifier = scene.appObject.AddComponent(new GolferNotificationManager
        {
            systemSettings = system,
            preferences = scene.preferences,
            refreshRate = s.RefreshRate,
        });

        var settingsScreen = NotificationsLayout.BuildSettingsPopUp(scene.popUpFrame, system);
        var deviceSheet = NotificationsLayout.BuildDeviceSheet(scene.popUpFrame, system);

        var screen = (NotificationsScreen)scene.golferController.notificationsScreen!;
        screen.golferNotificationManager = notifier;
        NotificationsLayout.BuildTab(screen, settingsScreen.OpenScreen);
        notifier.onRefresh.AddListener(screen.OnNotificationsRefresh);

        if (desktop != null)
        {
            banner.clicked = desktop.BannerClicked;
            desktop.openNotificationsScreen = () => OpenNotificationsScreen(scene, screen);
            desktop.raiseWindow = () => (scene.runtime.backend as IWindowRaise)?.Raise();
            desktop.openDeviceSettings = deviceSheet.OpenScreen;
        }
        AddAccountHooks(scene.accounts, settingsScreen, system);
        // a tapped card shows its posting in the respond pop-up over the Deals or Events tab
        NotificationTab.openDeal = Posts.Golfer.ContactDealScreen.Open;
        NotificationTab.openEvent = Posts.Golfer.ContactEventScreen.Open;

        return new NotificationsScene
        {
            systemSettings = system,
            notifier = notifier,
            screen = screen,
            banner = banner,
            settingsScreen = settingsScreen,
            deviceSheet = deviceSheet,
            desktop = desktop,
        };
    }

    private static async Task<IDesktopNotifications?> Cast(Task<FreedesktopNotifications?> connecting) =>
        await connecting.ConfigureAwait(false);

    // The golfer area on its Notifications tab, with nothing over it; a user who is no golfer stays where they are.
    private static void OpenNotificationsScreen(AppScene scene, NotificationsScreen screen)
    {
        if (TandrelApp.currentUser is not { hasData: true, isGolfer: true }) return;
        if (TandrelController.currentlyOpen != scene.golferController) return;
        PopUpScreen.currentlyOpen = null;
        if (MembershipScreen.open) scene.accounts.membershipScreen.Close(true);
        screen.Open();
    }

    // The account tabs' Notification Settings row opens the settings pop-up, and both tabs' Device Settings rows the device's page.
    private static void AddAccountHooks(AccountsScene accounts, NotificationSettingsScreen settings, SystemSettings system)
    {
        accounts.golferAccountScreen.notificationSettingsManager = settings.OpenScreen;
        accounts.golferAccountScreen.systemSettings = accounts.clubAccountScreen.systemSettings = system.OpenDeviceSettings;
    }
}
