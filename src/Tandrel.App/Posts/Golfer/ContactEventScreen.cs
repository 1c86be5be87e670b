using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Links;
using Tandrel.App.Spine.Messages;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Posts.Golfer;

/// <summary>
/// A club's event in full, answered by a prepared entry request by e-mail to the event's contact address
/// (which records the golfer's standing as responded and reloads the Events tab), or added to the golfer's
/// calendar.
/// </summary>
public sealed class ContactEventScreen : PopUpScreen
{
    static ContactEventScreen() => SceneStatics.Register(() => instance = null);

    public static ContactEventScreen? instance { get; private set; }

    public Label? titleField, valueField, clubField, venueField, startField, endField, handicapField, genderField, descriptionField;

    /// <summary>The event shown; none while closed.</summary>
    public Event? ev { get; private set; }

    public override string title => "Respond To Event";

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        base.OnDestroy();
    }

    /// <summary>Opens the screen on <paramref name="ev"/>.</summary>
    public static void Open(Event ev)
    {
        ArgumentNullException.ThrowIfNull(ev);
        if (instance is not { } screen)
        {
            Log.Error("[ContactEventScreen] No respond screen in the scene");
            return;
        }
        screen.OpenScreen();
        screen.Show(ev);
    }

    protected override void OnOpen() => Clear();

    protected override void OnClose() => Clear();

    /// <summary>Forgets the event and empties every label.</summary>
    public void Clear()
    {
        ev = null;
        foreach (var label in new[] { titleField, valueField, clubField, venueField, startField, endField, handicapField, genderField, descriptionField })
            if (label != null) label.text = "";
    }

    private void Show(Event e)
    {
        ev = e;
        Set(titleField, e.name);
        Set(valueField, e.value);
        Set(descriptionField, e.description);
        Set(startField, ResponseTexts.ScreenDate(e.start));
        Set(endField, ResponseTexts.ScreenDate(ResponseTexts.LastDay(e)));
        Set(venueField, e.venue);
        if (e.GetHandicapText() is { } handicap) Set(handicapField, handicap);
        var gender = e.GetGenderText();
        genderField?.gameObject.SetActive(gender != null);
        Set(genderField, gender ?? "");
        Set(clubField, "");
        DataManager.instance?.GetClubInfo(e.clubId, (error, info) =>
        {
            if (destroyed || !ReferenceEquals(ev, e)) return;
            Set(clubField, string.IsNullOrEmpty(error) && info != null ? info.clubName : "");
        });
    }

    /// <summary>
    /// Opens the prepared entry request to the event's contact address and records the golfer's standing as
    /// responded; the Events tab reloads when the server has answered. The screen stays open.
    /// </summary>
    public void ContactEmail()
    {
        var data = DataManager.instance;
        if (ev is not { } e || TandrelApp.currentUser is not { } golfer) return;
        ExternalLinks.OpenEmail(e.contactEmail, ResponseTexts.Subject(e), ResponseTexts.EventBody(e, golfer));
        if (data == null) return;
        data.RespondToEvent(golfer.userId, e.id, EventStatus.Responded, "", error =>
        {
            if (!string.IsNullOrEmpty(error)) MessageBox.DisplayMessage(error);
            EventsScreen.instance?.RefreshEvents();
        });
    }

    /// <summary>Writes the event into a calendar file and opens it.</summary>
    public void AddToCalendar()
    {
        if (ev is { } e) EventCalendar.Add(e, clubField is { text.Length: > 0 } club ? club.text : null);
    }

    private static void Set(Label? label, string text)
    {
        if (label != null) label.text = text;
    }
}
