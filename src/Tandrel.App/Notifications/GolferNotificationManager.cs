using System.Globalization;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Preferences;

namespace Tandrel.App.Notifications;

/// <summary>Announced after each check with the unseen deals and the unseen events.</summary>
public sealed class NotificationsEvent : UiEventBase<Action<IReadOnlyList<Deal>, IReadOnlyList<Event>>>
{
    public void Invoke(IReadOnlyList<Deal> deals, IReadOnlyList<Event> events)
    {
        foreach (var l in Snapshot)
        {
            try { l(deals, events); }
            catch (Exception ex) { Log.Exception(ex, "[GolferNotificationManager] A listener failed"); }
        }
    }
}

/// <summary>
/// Keeps a logged-in golfer informed of deals and events not yet dealt with: checks the server every
/// <see cref="refreshRate"/> seconds, raises one notification per new unseen posting whose category the device
/// allows, and hands the unseen lists to <see cref="onRefresh"/>. Seen marks are kept per user on the device.
/// </summary>
/// <remarks>
/// Deals of the category Other are listed and announced like the others, on the app's one channel. Nothing runs
/// while no golfer is logged in; a check whose golfer has logged out (or changed) before its answers came is
/// dropped without listing or announcing anything, and logging out empties the lists at once.
/// </remarks>
public sealed class GolferNotificationManager : Component
{
    static GolferNotificationManager() => SceneStatics.Register(() => instance = null);

    public const string dealPrefix = "tandrel.notifications.deals.";
    public const string eventPrefix = "tandrel.notifications.events.";
    public const string NewDealTitle = "New Deal";
    public const string NewEventTitle = "New Event";

    /// <summary>The single notifier; set when it is created.</summary>
    public static GolferNotificationManager? instance { get; private set; }

    public SystemSettings? systemSettings;

    /// <summary>Where the seen marks are kept; without a store they live for the run only.</summary>
    public PreferencesStore? preferences;

    /// <summary>Seconds from the end of one check to the start of the next.</summary>
    public float refreshRate = 60f;

    public readonly NotificationsEvent onRefresh = new();

    /// <summary>A check is running.</summary>
    public bool refreshing;

    /// <summary>Earliest app time of the next periodic check.</summary>
    public float nextRefresh;

    public List<Deal> unseenDeals = new();
    public List<Event> unseenEvents = new();

    /// <summary>Deals announced in this run, with the notification's identifier.</summary>
    public readonly Dictionary<int, int> dealIds = new();

    /// <summary>Events announced in this run, with the notification's identifier.</summary>
    public readonly Dictionary<int, int> eventIds = new();

    private readonly HashSet<string> marksWithoutStore = new(StringComparer.Ordinal);
    private UserData? lastUser;

    /// <summary>Checks started in this run, for tests and the log.</summary>
    public int checksStarted { get; private set; }

    public static UserData? currentUser => TandrelApp.currentUser;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        var user = currentUser;
        if (!ReferenceEquals(user, lastUser))
        {
            // Logged out, or another user in: the lists of the one before must not stay on screen.
            if (lastUser != null && (user == null || user.userId != lastUser.userId) && (unseenDeals.Count > 0 || unseenEvents.Count > 0))
            {
                unseenDeals = new();
                unseenEvents = new();
                onRefresh.Invoke(unseenDeals, unseenEvents);
            }
            lastUser = user;
        }
        if (IsGolfer(user) && !refreshing && Time.time >= nextRefresh) Check();
        if (IsGolfer(user) && !refreshing) Frames.RequestAt(nextRefresh);
    }

    private static bool IsGolfer(UserData? user) => user is { hasData: true, isGolfer: true };

    /// <summary>Starts a check at once.</summary>
    public void Refresh() => Check();

    private void Check()
    {
        var user = currentUser;
        var data = DataManager.instance;
        if (!IsGolfer(user) || data == null) return;
        checksStarted++;
        refreshing = true;
        unseenDeals = new();
        unseenEvents = new();
        List<Deal>? deals = null;
        List<Event>? events = null;

        data.GetDealsForGolfer(user, (error, answer) =>
        {
            deals = new();
            if (!string.IsNullOrEmpty(error)) MessageBox.DisplayMessage(error);
            else if (answer != null)
                foreach (var deal in answer.Keys)
                    if (!HasSeenDeal(user!, deal.id) && Allowed(deal.category)) deals.Add(deal);
            Done();
        });
        data.GetEventsForGolfer(user, (error, answer) =>
        {
            events = new();
            if (!string.IsNullOrEmpty(error)) MessageBox.DisplayMessage(error);
            else if (answer != null)
                foreach (var ev in answer.Keys)
                    if (!HasSeenEvent(user!, ev.id) && Allowed(DealCategory.Events)) events.Add(ev);
            Done();
        });

        void Done()
        {
            if (deals == null || events == null) return;
            if (currentUser?.userId == user!.userId && IsGolfer(currentUser))
                Announce(deals, events);
            refreshing = false;
            nextRefresh = Time.time + refreshRate;
        }
    }

    private bool Allowed(DealCategory category) => systemSettings?.AreNotificationsAllowedForCategory(category) ?? true;

    private void Announce(List<Deal> deals, List<Event> events)
    {
        unseenDeals = deals;
        unseenEvents = events;
        foreach (var deal in deals)
            if (!dealIds.ContainsKey(deal.id))
                dealIds[deal.id] = systemSettings?.SendNotification(deal.category, NewDealTitle, deal.name) ?? 0;
        foreach (var ev in events)
            if (!eventIds.ContainsKey(ev.id))
                eventIds[ev.id] = systemSettings?.SendNotification(DealCategory.Events, NewEventTitle, ev.name) ?? 0;
        onRefresh.Invoke(deals, events);
    }

    // ---- seen and hide ----

    public static string DealKey(int userId, int dealId) =>
        dealPrefix + userId.ToString(CultureInfo.InvariantCulture) + "." + dealId.ToString(CultureInfo.InvariantCulture);

    public static string EventKey(int userId, int eventId) =>
        eventPrefix + userId.ToString(CultureInfo.InvariantCulture) + "." + eventId.ToString(CultureInfo.InvariantCulture);

    public bool HasSeenDeal(int dealId) => currentUser is { } user && HasSeenDeal(user, dealId);
    public bool HasSeenEvent(int eventId) => currentUser is { } user && HasSeenEvent(user, eventId);
    private bool HasSeenDeal(UserData user, int dealId) => HasMark(DealKey(user.userId, dealId));
    private bool HasSeenEvent(UserData user, int eventId) => HasMark(EventKey(user.userId, eventId));

    public void MarkDealSeen(int dealId)
    {
        if (currentUser is { } user) Mark(DealKey(user.userId, dealId));
    }

    public void MarkEventSeen(int eventId)
    {
        if (currentUser is { } user) Mark(EventKey(user.userId, eventId));
    }

    private bool HasMark(string key) => preferences?.HasKey(key) ?? marksWithoutStore.Contains(key);

    private void Mark(string key)
    {
        if (preferences != null) preferences.SetInt(key, 0);
        else marksWithoutStore.Add(key);
    }

    /// <summary>Marks the deal seen, withdraws its notification and checks again.</summary>
    public void HideDeal(Deal deal)
    {
        HideOneDeal(deal);
        Refresh();
    }

    public void HideEvent(Event ev)
    {
        HideOneEvent(ev);
        Refresh();
    }

    public void HideDeals(IEnumerable<Deal> deals)
    {
        foreach (var deal in deals) HideOneDeal(deal);
        Refresh();
    }

    public void HideEvents(IEnumerable<Event> events)
    {
        foreach (var ev in events) HideOneEvent(ev);
        Refresh();
    }

    private void HideOneDeal(Deal deal)
    {
        MarkDealSeen(deal.id);
        if (dealIds.TryGetValue(deal.id, out var id)) systemSettings?.CancelNotification(id);
    }

    private void HideOneEvent(Event ev)
    {
        MarkEventSeen(ev.id);
        if (eventIds.TryGetValue(ev.id, out var id)) systemSettings?.CancelNotification(id);
    }

    /// <summary>
    /// The hide-all action: the given postings that were announced in this run are marked seen (the others stay
    /// unseen), every shown notification is withdrawn, and a check follows.
    /// </summary>
    public void HideNotifications(IEnumerable<Deal> deals, IEnumerable<Event> events)
    {
        foreach (var deal in deals)
            if (dealIds.ContainsKey(deal.id)) MarkDealSeen(deal.id);
        foreach (var ev in events)
            if (eventIds.ContainsKey(ev.id)) MarkEventSeen(ev.id);
        systemSettings?.CancelAllNotifications();
        Refresh();
    }

    /// <summary>The golfer ignored or opened the deal: <see cref="HideDeal"/> on the notifier.</summary>
    public static void DealSeen(Deal deal) => instance?.HideDeal(deal);

    public static void EventSeen(Event ev) => instance?.HideEvent(ev);
}
