using Tandrel.App.Controls.Dropdowns;
using Tandrel.App.Records;
using Tandrel.Toolkit;

namespace Tandrel.App.Posts;

/// <summary>
/// The fields of an event shared by the create and the edit form: gender, handicap type with the handicap
/// fields it uses, venue, and the event's checks in their order.
/// </summary>
public abstract class EventFormScreen : PostFormScreen
{
    public const string MinimumHandicapText = "Please fill in Minimum Handicap";
    public const string MaximumHandicapText = "Please fill in Maximum Handicap";
    public const string VenueText = "Please fill in Venue";

    public InputField? handicapMinField, handicapMaxField, venueField;
    public NullableDropdown? handicapTypeDropdown, genderDropdown;
    /// <summary>What is shown and hidden with each handicap field (its caption and the field); the field itself when none.</summary>
    public UiObject? handicapMinRow, handicapMaxRow;

    /// <summary>The club's event list; refreshed or opened after a successful submit.</summary>
    public ClubEventsScreen? eventsScreen;

    protected override string sendLock => "SubmittingEvent";

    public string venue { get => venueField?.text ?? ""; set { if (venueField != null) venueField.text = value; } }

    public EventGender gender
    {
        get => (EventGender)(genderDropdown?.value ?? 0);
        set => genderDropdown?.SetValueWithoutNotify((int)value);
    }

    /// <summary>Setting it, by the user or by filling the form, shows the handicap fields the type uses.</summary>
    public HandicapType handicapType
    {
        get => (HandicapType)(handicapTypeDropdown?.value ?? 0);
        set
        {
            handicapTypeDropdown?.SetValueWithoutNotify((int)value);
            ShowHandicapFields(value);
        }
    }

    /// <summary>The minimum field's number in the user's number format; none when it does not read as one.</summary>
    public float? handicapMin { get => HandicapNumbers.Read(handicapMinField?.text); set => HandicapNumbers.Show(handicapMinField, value); }

    /// <summary>The maximum field's number in the user's number format; none when it does not read as one.</summary>
    public float? handicapMax { get => HandicapNumbers.Read(handicapMaxField?.text); set => HandicapNumbers.Show(handicapMaxField, value); }

    /// <summary>Bound to the handicap type list: shows the fields of the chosen type.</summary>
    public void HandicapChanged(int index) => ShowHandicapFields((HandicapType)index);

    protected override void ResetForm()
    {
        base.ResetForm();
        gender = EventGender.Mixed;
        handicapType = HandicapType.None;
        handicapMin = null;
        handicapMax = null;
        venue = "";
    }

    protected override ClubLevelRange LevelFor(ClubLevels levels) => levels.events;

    /// <summary>Fills every field but the identifier from <paramref name="source"/>.</summary>
    protected void Fill(Event source)
    {
        clubId = source.clubId;
        name = source.name;
        value = source.value;
        start = source.start;
        end = source.end;
        gender = source.gender;
        handicapType = source.handicapType;
        handicapMin = source.handicapMin;
        handicapMax = source.handicapMax;
        description = source.description;
        venue = source.venue;
        contactEmail = source.contactEmail;
        published = source.published;
    }

    /// <summary>True when the input may be sent; otherwise shows the first failing check's message.</summary>
    public bool ValidateEvent() => Passes(FirstEventFailure());

    /// <summary>The first failing check of an event, or null.</summary>
    protected virtual string? FirstEventFailure() => FirstFailure(HandicapFailure, () =>
    {
        if (description.Length == 0) return DescriptionText;
        if (venue.Length == 0) return VenueText;
        if (contactEmail.Length == 0) return ContactText;
        return null;
    });

    private string? HandicapFailure() => handicapType switch
    {
        HandicapType.Range when handicapMin == null => MinimumHandicapText,
        HandicapType.Range when handicapMax == null => MaximumHandicapText,
        HandicapType.Max when handicapMax == null => MaximumHandicapText,
        HandicapType.Min when handicapMin == null => MinimumHandicapText,
        _ => null,
    };

    /// <summary>The event the form holds, with <paramref name="id"/>; a handicap that does not read is sent as 0.</summary>
    protected Event BuildEvent(int id) => new(id, clubId ?? 0, name, value, start!.Value, end, gender, handicapType,
        handicapMin ?? 0, handicapMax ?? 0, description, venue, contactEmail, notificationRange, published);

    private void ShowHandicapFields(HandicapType type)
    {
        // hidden fields keep their text
        (handicapMinRow ?? handicapMinField?.gameObject)?.SetActive(type is HandicapType.Min or HandicapType.Range);
        (handicapMaxRow ?? handicapMaxField?.gameObject)?.SetActive(type is HandicapType.Max or HandicapType.Range);
    }
}
