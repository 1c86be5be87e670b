/*
 * Assembles the controls of the event and deal forms and hands them to the screen object that runs
 * the form. Both public builders start with Form, which makes the pop-up and the stack, then add
 * cards from top to bottom and finish with the submit button. Each helper stores the controls it
 * makes in the screen's public fields and wires their clicks to the screen's own methods.
 * Checking, loading and sending stay with the screen and with the submit action the caller passes
 * in. Apart from the fixed option lists, nothing is kept here between calls.
 */
using System.Numerics;
using Tandrel.App.Controls.Dropdowns;
using Tandrel.App.Controls.Pickers;
using Tandrel.App.Layout;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Posts;

/// <summary>
/// Builds the event and deal forms in the pop-up frame from one set of parts: the details card (name, value,
/// description), the dates card (start, end with its clear button), the reach card (reach list and published
/// switch), the contact card and the submit button; each kind adds its own card. Controls are made in the
/// order Tab walks them; Enter in a one-line field moves on, and in the last field submits.
/// </summary>
public static class PostFormLayout
{
    /// <summary>
    /// Sizes the end date row, its clear button and the contact e-mail field. The rows made by
    /// Field take Kit.FieldHeight instead, so a change here alone does not reach them.
    /// </summary>
    public const float FieldHeight = 48;
    public const float DescriptionHeight = 112;

    /// <summary>
    /// A choice is known by its position, so the order of these three lists is part of their
    /// meaning: "Everyone" is 0 and "Women only" is 2. Inserting or moving an entry shifts the
    /// value of those after it.
    /// </summary>
    public static readonly IReadOnlyList<string> GenderOptions = ["Everyone", "Men only", "Women only"];
    public static readonly IReadOnlyList<string> HandicapOptions = ["No handicap limit", "Minimum handicap", "Maximum handicap", "Handicap range"];
    /// <summary>
    /// Here "Green Fees" is 0, "Other" is 5 and "Events" is 6.
    /// </summary>
    public static readonly IReadOnlyList<string> CategoryOptions =
        ["Green Fees", "Coaching", "Membership", "Equipment And Clothing", "Golf Travel", "Other", "Events"];

    /// <summary>An event form: <see cref="CreateEventScreen"/> or <see cref="EditEventScreen"/>.</summary>
    public static T BuildEventForm<T>(PopUpFrame frame, string name, string submitText, Action<T> submit) where T : EventFormScreen, new()
    {
        var screen = Form<T>(frame, name, out var stack);
        Details(stack, screen, "Event", "For example Club Championship", "For example $40 including lunch",
            "What golfers should know: format, tee times, what is included");

        var who = Card(stack, "WhoCanEnter", "Who can enter", "");
        screen.genderDropdown = Choice(who, "Gender", "Gender", GenderOptions);
        screen.handicapTypeDropdown = Choice(who, "HandicapType", "Handicap", HandicapOptions);
        // Attached after Choice has put the entries in, so filling the list cannot call
        // HandicapChanged on a half-built screen whose minimum and maximum rows are still unset.
        screen.handicapTypeDropdown.onValueChanged.AddListener(screen.HandicapChanged);
        // The hint is written in the process culture, the same format HandicapNumbers.Read
        // accepts: 5.4, or 5,4 where the comma is the decimal mark.
        string example = "For example " + HandicapNumbers.Format(5.4f);
        screen.handicapMinField = Field(who, "HandicapMin", "Minimum handicap", example, ContentType.Standard, 8, out var minRow);
        screen.handicapMaxField = Field(who, "HandicapMax", "Maximum handicap", "For example " + HandicapNumbers.Format(24.5f), ContentType.Standard, 8, out var maxRow);
        // The screen gets the whole rows besides the fields, because a row also holds the caption:
        // switching the row off takes both away.
        screen.handicapMinRow = minRow;
        screen.handicapMaxRow = maxRow;

        Dates(stack, screen);
        Reach(stack, screen, "Who sees the event");

        // Venue comes before the contact e-mail so that the e-mail stays the last field, the one
        // where Enter submits.
        var contact = Card(stack, "VenueAndContact", "Venue and contact", "Where it takes place, and where golfers' replies go.");
        screen.venueField = Field(contact, "Venue", "Venue", "For example the club's own course", ContentType.Standard, 120, out _);
        Contact(contact, screen, () => submit(screen));
        SubmitButton(stack, submitText, () => submit(screen));
        return screen;
    }

    /// <summary>A deal form: <see cref="CreateDealScreen"/> or <see cref="EditDealScreen"/>.</summary>
    public static T BuildDealForm<T>(PopUpFrame frame, string name, string submitText, Action<T> submit) where T : DealFormScreen, new()
    {
        var screen = Form<T>(frame, name, out var stack);
        Details(stack, screen, "Deal", "For example Twilight green fees", "For example 2 for 1 after 4 pm",
            "What the offer includes and how golfers take it up");

        var kind = Card(stack, "Category", "What kind of deal", "Each category has its own reach for your club.");
        screen.categoryDropdown = Choice(kind, "Category", "Category", CategoryOptions);
        screen.categoryDropdown.onValueChanged.AddListener(_ => screen.CategoryChanged());
        screen.otherCategoryField = Field(kind, "OtherCategory", "Your category", "For example Junior golf", ContentType.Standard, 60, out var otherRow);
        // As with the handicap rows, this object carries caption and field together.
        screen.otherCategoryRow = otherRow;

        Dates(stack, screen);
        Reach(stack, screen, "Who sees the deal");

        var contact = Card(stack, "Contact", "Contact", "Where golfers' replies go.");
        Contact(contact, screen, () => submit(screen));
        SubmitButton(stack, submitText, () => submit(screen));
        return screen;
    }

    // The scrolling pop-up whose content is one input group: the form's every control.
    private static T Form<T>(PopUpFrame frame, string name, out UiObject stack) where T : PostFormScreen, new()
    {
        var screen = PopUpLayout.AddScrollingPopUp<T>(frame, name, out stack);
        // PostFormScreen switches this group off while the club's levels load. A control built
        // outside the stack would not belong to the group and would stay usable during that wait.
        screen.allControlsGroup = stack.AddComponent<InputGroup>();
        return screen;
    }

    private static void Details(UiObject stack, PostFormScreen screen, string kind, string nameHint, string valueHint, string descriptionHint)
    {
        var card = Card(stack, "Details", kind, "");
        screen.nameField = Field(card, "Name", "Name", nameHint, ContentType.Standard, 100, out _);
        screen.valueField = Field(card, "Value", "Value", valueHint, ContentType.Standard, 100, out _);
        Kit.Caption(card, "DescriptionCaption", "Description");
        // Made directly and not through Field, whose submit listener would move the focus on; this
        // field is taller and holds several lines.
        var description = ScenePieces.TextInput(card, "DescriptionField", descriptionHint, ContentType.Standard, 2000, DescriptionHeight);
        description.multiLine = true;
        screen.descriptionField = description;
    }

    private static void Dates(UiObject stack, PostFormScreen screen)
    {
        // The intro states the limit that PostFormScreen.LatestEnd sets for the end picker, so the
        // two must change together. A start on 31 January allows an end up to the last day of
        // February.
        var card = Card(stack, "Dates", "Dates", "A single day, or a range of up to one month.");
        Kit.Caption(card, "StartCaption", "First day");
        screen.startButton = Kit.DateField(card, "Start", "Choose the first day", out screen.startLabel, out screen.startPlaceholder);
        screen.startButton.onClick.AddListener(screen.StartClicked);

        Kit.Caption(card, "EndCaption", "Last day");
        // The date field and the clear button share this row and are positioned by hand, so the
        // row itself must tell the card its height.
        var row = new UiObject("EndRow", card);
        row.AddComponent<LayoutElement>().preferredHeight = FieldHeight;
        screen.endButton = Kit.DateField(row, "End", "Only one day", out screen.endLabel, out screen.endPlaceholder);
        // Keeps 56 free beside the date field: 48 for the clear button and a gap of 8.
        screen.endButton.gameObject.Stretch(0, 0, FieldHeight + 8, 0);
        screen.endButton.onClick.AddListener(screen.EndClicked);
        var clear = Kit.FieldIconButton(row, "RemoveEnd", "x");
        clear.gameObject.Place(new Vector2(1, 0.5f), new Vector2(FieldHeight, FieldHeight));
        // Clearing sets the end to null, which brings back the "Only one day" placeholder.
        clear.onClick.AddListener(screen.RemoveEndClicked);
    }

    private static void Reach(UiObject stack, PostFormScreen screen, string heading)
    {
        var card = Card(stack, "Reach", heading, "How far beyond your members the post goes, up to your club's level.");
        // Starts without entries: PostFormScreen fills it on reset and again when the club's
        // levels arrive, from Members up to the allowed level. The chosen position is cast
        // straight to ClubLevelRange.
        screen.notificationRangeDropdown = Choice(card, "NotificationRange", "Reach", []);
        var t = Theme.current;
        var loading = new UiObject("LevelsLoading", card);
        loading.AddComponent<LayoutElement>().preferredHeight = 24;
        var spinnerObject = new UiObject("Spinner", loading);
        spinnerObject.Place(new Vector2(0, 0.5f), new Vector2(20, 20), new Vector2(10, 0));
        var spinner = spinnerObject.AddComponent<Spinner>();
        spinner.radius = 8;
        spinner.thickness = 2.5f;
        spinner.color = t.primary;
        ScenePieces.Text(loading, "Text", "Loading your club's levels…", t.fontSizeCaption, color: t.textSecondary).gameObject.Stretch(28, 0, 0, 0);
        // Hidden until PostFormScreen.SetRefreshing shows it for the time the levels are on their
        // way.
        loading.SetActive(false);
        screen.rangeLoadingObject = loading;
        screen.publishedToggle = Kit.Switch(card, "Published", "Published", "Golfers see the post only while it is published.");
    }

    // The contact e-mail field ends the form: Enter in it submits.
    private static void Contact(UiObject card, PostFormScreen screen, Action submit)
    {
        Kit.Caption(card, "ContactEmailCaption", "Contact e-mail");
        // Field is not used here because it would add its own Enter listener, and Enter would then
        // move the focus as well as submit.
        var field = ScenePieces.TextInput(card, "ContactEmailField", "Where replies are sent", ContentType.EmailAddress, 254, FieldHeight);
        field.onSubmit.AddListener(_ => submit());
        screen.contactEmailField = field;
    }

    private static void SubmitButton(UiObject stack, string text, Action submit) =>
        Kit.Button(stack, "SubmitButton", text).onClick.AddListener(submit);

    private static UiObject Card(UiObject stack, string name, string title, string intro)
    {
        var card = Kit.Card(stack, name);
        Kit.SectionTitle(card, title, intro);
        return card;
    }

    // A caption above a one-line field, both in one row object; Enter in the field moves on as Tab does.
    private static InputField Field(UiObject card, string name, string caption, string placeholder, ContentType type, int limit, out UiObject row)
    {
        var t = Theme.current;
        // The row's name is also the stem for its children: "Venue" gives "VenueCaption" and
        // "VenueField".
        row = new UiObject(name, card);
        var rowStack = row.AddComponent<VerticalLayoutGroup>();
        rowStack.spacing = t.spacing;
        Kit.Caption(row, name + "Caption", caption);
        var field = ScenePieces.TextInput(row, name + "Field", placeholder, type, limit, Kit.FieldHeight);
        field.onSubmit.AddListener(_ => FocusManager.MoveFocus(false));
        return field;
    }

    // A choice list with a caption; its entries are fixed texts (the index is the value), drawn as written.
    private static NullableDropdown Choice(UiObject card, string name, string caption, IReadOnlyList<string> options)
    {
        Kit.Caption(card, name + "Caption", caption);
        var parts = PickerLayout.Dropdown(card, name + "Dropdown", "");
        parts.placeholder.SetActive(false);
        // ToList gives the dropdown a list of its own, so the shared option lists above are not
        // handed out. For the reach list it is empty.
        parts.dropdown.AddOptions(options.ToList());
        return parts.dropdown;
    }
}
