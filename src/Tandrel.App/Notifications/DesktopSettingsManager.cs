using System.Globalization;
using Tandrel.App.Platform;
using Tandrel.App.Records;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Preferences;

namespace Tandrel.App.Notifications;

/// <summary>A notification channel: how the device groups and ranks the app's notifications.</summary>
public sealed record ChannelDefinition(string id, string name, string description, int importance);

/// <summary>
/// Notifications on a desktop: through the desktop's notification service where one answers, else in the
/// in-window banner. Clicking a notification (or the banner) raises the window, withdraws that notification and
/// shows the notifications screen. The app's channel is a record in the preferences store, registered once.
/// </summary>
/// <remarks>
/// The service answers asynchronously, so <see cref="SendNotification"/> answers an identifier of the app's own at
/// once and maps it to the service's identifier when that arrives; a notification cancelled before then is closed
/// as soon as it is shown.
/// </remarks>
public sealed class DesktopSettingsManager : ISettingsManager, IDisposable
{
    public const string notifications = "tandrel_notifications";
    public const string channelPrefix = "tandrel.notifications.channels.";

    /// <summary>The app's channels; exactly one.</summary>
    public static readonly IReadOnlyList<ChannelDefinition> channels =
        [new(notifications, "Notifications", "General Notifications Channel", 3)];

    /// <summary>
    /// Which channel a category's notifications use. Other has no entry; its postings go to the app's one channel
    /// all the same (see <see cref="ChannelFor"/>).
    /// </summary>
    public static readonly IReadOnlyDictionary<DealCategory, string> notificationChannels = new Dictionary<DealCategory, string>
    {
        [DealCategory.GreenFees] = notifications,
        [DealCategory.Coaching] = notifications,
        [DealCategory.Membership] = notifications,
        [DealCategory.EquipmentAndClothing] = notifications,
        [DealCategory.GolfTravel] = notifications,
        [DealCategory.Events] = notifications,
    };

    private readonly Task<IDesktopNotifications?> connecting;
    private IDesktopNotifications? service;
    private int lastId;
    private readonly Dictionary<int, uint> shown = new();
    private readonly Dictionary<uint, int> byService = new();
    private readonly HashSet<int> pending = new();
    private readonly HashSet<int> cancelledWhilePending = new();
    private int? openedBy;

    /// <param name="connecting">The desktop's service, or null when none answers.</param>
    /// <param name="ui">Where the service's clicks are handled: the interface thread's context.</param>
    public DesktopSettingsManager(PreferencesStore? preferences, Task<IDesktopNotifications?> connecting, SynchronizationContext? ui)
    {
        registeredChannels = RegisterChannels(preferences);
        this.connecting = connecting;
        lookedUp = connecting.ContinueWith(t =>
        {
            // The device sheet shows whether a service answered: this interface draws it now (posted to its own
            // context, not to whichever runtime is current by then).
            if (ui != null) ui.Post(static _ => { }, null);
            else Frames.Request();
            var found = t.IsCompletedSuccessfully ? t.Result : null;
            if (found == null) return;
            found.defaultActionInvoked += id =>
            {
                if (ui != null) ui.Post(_ => ActionInvoked(id), null);
                else ActionInvoked(id);
            };
        }, TaskScheduler.Default);
    }

    /// <summary>The channels registered by this start (none when the store already held them).</summary>
    public IReadOnlyList<ChannelDefinition> registeredChannels { get; }

    /// <summary>Completes when the look-up of the service has ended and the interface was asked to show its outcome.</summary>
    public Task lookedUp { get; }

    /// <summary>True once a service answered, false once none did; null while the look-up runs.</summary>
    public bool? serviceAvailable => !connecting.IsCompleted ? null : connecting.IsCompletedSuccessfully && connecting.Result != null;

    /// <summary>What answers, or null.</summary>
    public string? serviceDescription => serviceAvailable == true ? connecting.Result!.description : null;

    /// <summary>Where notifications go while no service answers.</summary>
    public NotificationBanner? banner;

    /// <summary>Opens the app's device-settings sheet.</summary>
    public Action? openDeviceSettings;

    /// <summary>Shows the notifications screen (the golfer area's tab).</summary>
    public Action? openNotificationsScreen;

    /// <summary>Brings the window forward and gives it the focus.</summary>
    public Action? raiseWindow;

    /// <summary>The identifiers of the notifications shown through the service and not withdrawn.</summary>
    public IReadOnlyCollection<int> shownNotifications => shown.Keys;

    public static string ChannelKey(string id) => channelPrefix + id;

    /// <summary>The channel of a category's notifications; the app's one channel for a category without an entry.</summary>
    public static string ChannelFor(DealCategory category) => notificationChannels.GetValueOrDefault(category, notifications);

    // A channel that exists is left alone, so what the user changed in it survives.
    private static List<ChannelDefinition> RegisterChannels(PreferencesStore? preferences)
    {
        var registered = new List<ChannelDefinition>();
        foreach (var channel in channels)
        {
            var key = ChannelKey(channel.id);
            if (preferences != null && preferences.HasKey(key)) continue;
            preferences?.SetInt(key, channel.importance);
            registered.Add(channel);
            Log.Info("[Notifications] Registered the channel " + channel.id + " (" + channel.name + ": " + channel.description + ")");
        }
        return registered;
    }

    public void OpenDeviceSettings()
    {
        if (openDeviceSettings == null) throw new InvalidOperationException("The device settings are not part of this scene.");
        openDeviceSettings();
    }

    public int SendNotification(DealCategory category, string title, string message)
    {
        var id = ++lastId;
        Log.Info("[Notifications] " + id.ToString(CultureInfo.InvariantCulture) + " on " + ChannelFor(category) + ": " + title);
        pending.Add(id);
        _ = Show(id, title, message);
        return id;
    }

    private async Task Show(int id, string title, string message)
    {
        var found = await connecting;
        service = found;
        if (found != null)
        {
            try
            {
                var serviceId = await found.NotifyAsync(title, message);
                pending.Remove(id);
                if (cancelledWhilePending.Remove(id))
                {
                    _ = Close(found, serviceId);
                    return;
                }
                shown[id] = serviceId;
                byService[serviceId] = id;
                return;
            }
            catch (Exception e)
            {
                Log.Warning("[Notifications] The notification service refused a notification: " + e.Message);
            }
        }
        pending.Remove(id);
        if (cancelledWhilePending.Remove(id)) return;
        banner?.Show(id, title, message);
    }

    private static async Task Close(IDesktopNotifications service, uint id)
    {
        try { await service.CloseAsync(id); }
        catch (Exception e) { Log.Warning("[Notifications] A notification could not be withdrawn: " + e.Message); }
    }

    public void CancelNotification(int id)
    {
        if (shown.Remove(id, out var serviceId))
        {
            byService.Remove(serviceId);
            if (service != null) _ = Close(service, serviceId);
        }
        else if (pending.Contains(id))
        {
            cancelledWhilePending.Add(id);
        }
        banner?.Withdraw(id);
    }

    public void CancelAllNotifications()
    {
        foreach (var id in shown.Keys.ToList()) CancelNotification(id);
        foreach (var id in pending) cancelledWhilePending.Add(id);
        banner?.WithdrawAll();
    }

    /// <summary>When a notification opened the app: withdraw it and show the notifications screen.</summary>
    public void OnApplicationOpened()
    {
        if (openedBy is not { } id) return;
        openedBy = null;
        CancelNotification(id);
        openNotificationsScreen?.Invoke();
    }

    // The user clicked a notification of ours on the desktop.
    private void ActionInvoked(uint serviceId)
    {
        if (!byService.TryGetValue(serviceId, out var id)) return;
        raiseWindow?.Invoke();
        openedBy = id;
        OnApplicationOpened();
    }

    /// <summary>The user clicked the banner showing notification <paramref name="id"/>.</summary>
    public void BannerClicked(int id)
    {
        openedBy = id;
        OnApplicationOpened();
    }

    public void Dispose()
    {
        if (connecting.IsCompletedSuccessfully) connecting.Result?.Dispose();
    }
}
