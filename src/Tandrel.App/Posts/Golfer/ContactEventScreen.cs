using Tandrel.App.Records;
using Tandrel.Toolkit;

namespace Tandrel.App.Posts.Golfer;

/// <summary>
/// A club's event in full, answered by a prepared entry request by e-mail to the event's contact address
/// (which records the golfer's standing as responded and reloads the Events tab), or added to the golfer's
/// calendar.
/// </summary>
public sealed class ContactEventScreen : ContactPostScreen<Event>
{
    static ContactEventScreen() => SceneStatics.Register(() => instance = null);

    public static ContactEventScreen? instance { get; private set; }

    public Label? venueField, handicapField, genderField;

    /// <summary>The event shown; none while closed.</summary>
    public Event? ev => shown;

    public override string title => "Respond To Event";

    protected override IEnumerable<Label?> labels =>
        [titleField, valueField, clubField, venueField, startField, endField, handicapField, genderField, descriptionField];

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        base.OnDestroy();
    }

    /// <summary>Opens the screen on <paramref name="ev"/>.</summary>
    public static void Open(Event ev) => OpenOn(instance, ev, nameof(ContactEventScreen));

    protected override void ShowDetails(Event e)
    {
        Set(venueField, e.venue);
        if (e.GetHandicapText() is { } handicap) Set(handicapField, handicap);
        var gender = e.GetGenderText();
        genderField?.gameObject.SetActive(gender != null);
        Set(genderField, gender ?? "");
    }

    /// <summary>
    /// Opens the prepared entry request to the event's contact address and records the golfer's standing as
    /// responded; the Events tab reloads when the server has answered. The screen stays open.
    /// </summary>
    public void ContactEmail() => Respond(ResponseTexts.EventBody,
        (data, golferId, e, done) => data.RespondToEvent(golferId, e.id, EventStatus.Responded, "", done),
        () => EventsScreen.instance?.RefreshEvents());

    /// <summary>Writes the event into a calendar file and opens it.</summary>
    public void AddToCalendar()
    {
        if (ev is { } e) EventCalendar.Add(e, clubField is { text.Length: > 0 } club ? club.text : null);
    }
}
