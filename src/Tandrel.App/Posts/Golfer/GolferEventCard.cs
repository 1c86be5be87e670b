using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.Toolkit;

namespace Tandrel.App.Posts.Golfer;

/// <summary>One event in the golfer's Events tab, which the golfer can also add to their calendar.</summary>
public sealed class GolferEventCard : GolferPostCard<Event>
{
    /// <summary>Held while an ignore is on its way.</summary>
    public const string IgnoreLock = "RejectingEvent";

    public Label? venueText, handicapText;
    /// <summary>The respond button.</summary>
    public UiObject? contactObject;
    public UiObject? calendarObject;

    protected override UiObject? respondObject => contactObject;

    /// <summary>The event shown.</summary>
    public Event? ev => shown;

    protected override void Awake()
    {
        base.Awake();
        calendarObject?.GetComponent<Button>()?.onClick.AddListener(AddToCalendar);
    }

    public void InitOpenEvent(Event ev) => InitIn(ev, PostGroup.Open);
    public void InitRespondedEvent(Event ev) => InitIn(ev, PostGroup.Responded);
    public void InitIgnoredEvent(Event ev) => InitIn(ev, PostGroup.Ignored);

    protected override void DrawDetails(Event post)
    {
        SetText(venueText, post.venue);
        // a handicap type number that names none leaves the label as it was
        if (post.GetHandicapText() is { } text) SetText(handicapText, text);
    }

    public override void Contact()
    {
        if (ev != null) ContactEventScreen.Open(ev);
    }

    /// <summary>Writes the event into a calendar file and opens it.</summary>
    public void AddToCalendar()
    {
        if (ev != null) EventCalendar.Add(ev, clubName);
    }

    protected override string ignoreLock => IgnoreLock;
    protected override void MarkSeen(Event post) => SeenMarks.EventSeen(post);
    protected override void SendIgnore(DataManager data, int golferId, Event post, ErrorHandler done) =>
        data.RespondToEvent(golferId, post.id, EventStatus.Ignored, "", done);
    protected override void RefreshTab() => EventsScreen.instance?.RefreshEvents();
}
