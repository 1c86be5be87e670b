using System.Globalization;
using Tandrel.App.Records;
using Tandrel.App.Spine;
using Tandrel.Toolkit;

namespace Tandrel.App.Notifications;

/// <summary>
/// The golfer's Notifications tab: one card per deal and event the notifier found unseen, with counters on
/// badges. It is filled only by the notifier's announcements and holds nothing beyond its cards.
/// </summary>
public sealed class NotificationsScreen : TandrelScreen
{
    static NotificationsScreen() => SceneStatics.Register(() => instance = null);

    public const string Title = "Notifications";

    public static NotificationsScreen? instance { get; set; }

    /// <summary>Copied for every card.</summary>
    public NotificationTab? cardTemplate;
    public UiObject? dealCardsParent;
    public UiObject? eventCardParent;

    public UiObject? totalNotificationObject;
    public UiObject? dealNotificationObject;
    public UiObject? eventNotificationObject;
    public Label? totalCountLabel;
    public Label? dealCountLabel;
    public Label? eventCountLabel;

    /// <summary>The words shown while there are no cards, and the sections shown while there are.</summary>
    public UiObject? emptyObject;
    public UiObject? dealsSection;
    public UiObject? eventsSection;
    public UiObject? hideAllRow;

    public GolferNotificationManager? golferNotificationManager;

    public readonly Dictionary<Deal, NotificationTab> dealCards = new(ReferenceEqualityComparer.Instance);
    public readonly Dictionary<Event, NotificationTab> eventCards = new(ReferenceEqualityComparer.Instance);

    public override string titleLabel => Title;

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        Show(0, 0);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this) instance = null;
    }

    /// <summary>Listener of the notifier's announcements: refills the cards and the counters.</summary>
    public void OnNotificationsRefresh(IReadOnlyList<Deal> unseenDeals, IReadOnlyList<Event> unseenEvents)
    {
        Clear();
        Show(unseenDeals.Count, unseenEvents.Count);
        if (cardTemplate == null) return;
        foreach (var deal in unseenDeals)
        {
            if (dealCards.ContainsKey(deal) || dealCardsParent == null) continue;
            var card = UiObject.Instantiate(cardTemplate, dealCardsParent);
            card.gameObject.SetActive(true);
            card.Init(deal);
            dealCards[deal] = card;
        }
        foreach (var ev in unseenEvents)
        {
            if (eventCards.ContainsKey(ev) || eventCardParent == null) continue;
            var card = UiObject.Instantiate(cardTemplate, eventCardParent);
            card.gameObject.SetActive(true);
            card.Init(ev);
            eventCards[ev] = card;
        }
    }

    private void Show(int deals, int events)
    {
        int total = deals + events;
        Count(totalCountLabel, totalNotificationObject, total);
        Count(dealCountLabel, dealNotificationObject, deals);
        Count(eventCountLabel, eventNotificationObject, events);
        emptyObject?.SetActive(total == 0);
        hideAllRow?.SetActive(total > 0);
        dealsSection?.SetActive(deals > 0);
        eventsSection?.SetActive(events > 0);
    }

    private static void Count(Label? label, UiObject? badge, int count)
    {
        if (label != null) label.text = count.ToString(CultureInfo.InvariantCulture);
        badge?.SetActive(count > 0);
    }

    /// <summary>The hide-all button: every shown posting to the notifier, whose next check refills the screen.</summary>
    public void HideAllNotifications() =>
        golferNotificationManager?.HideNotifications(dealCards.Keys.ToList(), eventCards.Keys.ToList());

    /// <summary>Destroys every card.</summary>
    public void Clear()
    {
        foreach (var card in dealCards.Values.Concat(eventCards.Values))
            if (!card.destroyed) UiObject.Destroy(card.gameObject);
        dealCards.Clear();
        eventCards.Clear();
    }
}
