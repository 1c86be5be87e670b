using System.Globalization;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.Toolkit;

namespace Tandrel.App.Notifications;

/// <summary>One card of the notifications screen: who posted what, and in how many days it starts or ends.</summary>
public sealed class NotificationTab : Component
{
    public const string descriptionFormat = "<b><color=#1f1f1f>{0}</color></b> posted <b><color=#1f1f1f>{1}</color></b>";
    public const string MissingClubName = "Missing Club Name";

    /// <summary>The current local time; replaceable so tests can fix the clock.</summary>
    public static Func<DateTime> now = () => DateTime.Now;

    static NotificationTab() => SceneStatics.Register(() =>
    {
        now = () => DateTime.Now;
        openDeal = null;
        openEvent = null;
    });

    /// <summary>
    /// Where a tap on a deal card leads beyond the golfer's Deals tab: the scene sets the deal's respond pop-up.
    /// Unset, the tab alone opens.
    /// </summary>
    public static Action<Deal>? openDeal;

    /// <summary>As <see cref="openDeal"/>, for events and the Events tab.</summary>
    public static Action<Event>? openEvent;

    public Label? descriptionText;
    public Label? dateText;
    /// <summary>The glyph of the card's disc: a tag for a deal, a calendar for an event.</summary>
    public Icon? kindIcon;
    public Button? cardButton;
    public Button? hideButton;

    public Deal? deal { get; private set; }
    public Event? ev { get; private set; }

    protected override void Awake()
    {
        cardButton?.onClick.AddListener(OnClick);
        hideButton?.onClick.AddListener(Hide);
    }

    public void Init(Deal deal)
    {
        Clear();
        this.deal = deal;
        if (kindIcon != null) kindIcon.glyph = "tag";
        Fill(deal);
    }

    public void Init(Event ev)
    {
        Clear();
        this.ev = ev;
        if (kindIcon != null) kindIcon.glyph = "calendar-event";
        Fill(ev);
    }

    private void Fill(ClubPost post)
    {
        var data = DataManager.instance;
        data?.GetClubInfo(post.clubId, (error, club) =>
        {
            // a newer refill destroyed this card, or gave it another posting
            if (destroyed || !ReferenceEquals(post, (ClubPost?)deal ?? ev)) return;
            var name = string.IsNullOrEmpty(error) && club != null ? club.clubName : MissingClubName;
            Describe(name, post.name);
        });
        if (dateText != null) dateText.text = DateText(post, now());
    }

    /// <summary>"Starts in N Days" while the first day is ahead of today's midnight, else "Ends in N Days".</summary>
    public static string DateText(ClubPost post, DateTime now)
    {
        var today = now.Date;
        if (post.start > today) return "Starts in " + Days(post.start - today) + " Days";
        return "Ends in " + Days((post.end ?? post.start) - today) + " Days";
    }

    private static string Days(TimeSpan span) => span.TotalDays.ToString("G15", CultureInfo.InvariantCulture);

    private void Describe(string club, string posting)
    {
        if (descriptionText != null)
            descriptionText.text = string.Format(CultureInfo.InvariantCulture, descriptionFormat, Escape(club), Escape(posting));
    }

    // Names come from users: a tag in one must not read as mark-up (a zero-width space after "<" keeps it literal).
    private static string Escape(string text) => text.Replace("<", "<\u200B");

    public void Clear()
    {
        deal = null;
        ev = null;
        Describe("[club]", "[notification]");
        if (dateText != null) dateText.text = "[date]";
    }

    /// <summary>The card's hide button: the posting is seen.</summary>
    public void Hide()
    {
        if (deal != null) GolferNotificationManager.DealSeen(deal);
        else if (ev != null) GolferNotificationManager.EventSeen(ev);
    }

    /// <summary>A tap on the card: open the golfer's deals (or events) and mark the posting seen.</summary>
    public void OnClick()
    {
        var golfer = TandrelApp.instance?.golferController;
        if (deal is { } d)
        {
            golfer?.dealsScreen?.Open();
            openDeal?.Invoke(d);
            GolferNotificationManager.DealSeen(d);
        }
        else if (ev is { } e)
        {
            golfer?.eventsScreen?.Open();
            openEvent?.Invoke(e);
            GolferNotificationManager.EventSeen(e);
        }
    }
}
