/*
 * Creates the interface objects of the golfer's two tabs, their cards and the two respond pop-ups,
 * and stores the labels, buttons and groups in the fields of the screens and cards that fill them
 * later. A tab's builder first makes its card template, then hands it to the shared tab builder
 * with the words for its empty groups. Both templates come from one skeleton that takes the
 * differing lines and buttons as callbacks. The pop-ups are built field by field from captioned
 * details. Labels start empty; a card's Init or a pop-up's Show writes the post into them.
 */
using System.Numerics;
using Tandrel.App.Layout;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Posts.Golfer;

/// <summary>
/// Builds the golfer's Deals and Events tabs (the group switch, three scrolling groups with their words for an
/// empty group, the busy line and the card templates) and the two respond pop-ups.
/// </summary>
public static class GolferPostsLayout
{
    /// <summary>
    /// Used for the switch and again for the top of the lists, so a change here moves the lists
    /// along with it.
    /// </summary>
    private const float SwitchHeight = 44;

    /// <summary>
    /// The screen's object must exist beforehand, as the template is created under it before the
    /// tab's own parts. The three pairs of words go by position: open, responded, ignored.
    /// </summary>
    public static void BuildDealsTab(DealsScreen screen) =>
        BuildTab(screen, "deals", DealCardTemplate(screen.screenObject!),
            ("No deals reach you yet — widen your reach in Notification settings",
                "Clubs' offers for your regions show here from a week before they start."),
            ("No deals answered yet", "Deals you respond to by e-mail move here."),
            ("No ignored deals", "Deals you ignore move here; you can still respond to them."));

    /// <summary>
    /// Differs from the deals tab in the template, the words and the kind, which appears in the
    /// loading line.
    /// </summary>
    public static void BuildEventsTab(EventsScreen screen) =>
        BuildTab(screen, "events", EventCardTemplate(screen.screenObject!),
            ("No events reach you yet — widen your reach in Notification settings",
                "Competitions and events that clubs post for your regions show here until their last day."),
            ("No events answered yet", "Events you ask to enter by e-mail move here."),
            ("No ignored events", "Events you ignore move here; you can still respond to them."));

    /// <summary>
    /// Ties the card type to the screen's post type, so a deals screen cannot be given an event
    /// template.
    /// </summary>
    private static void BuildTab<TPost, TCard>(GolferPostsScreen<TPost, TCard> screen, string kind, TCard template,
        (string title, string body) open, (string title, string body) responded, (string title, string body) ignored)
        where TPost : Records.ClubPost
        where TCard : GolferPostCard<TPost>
    {
        var t = Theme.current;
        float pad = t.padding;
        var root = screen.screenObject!;

        // The toggles come back in the order of the captions, and the indexes 0, 1 and 2 below
        // rely on it: reordering the captions alone would show the wrong group under a switch.
        var toggles = Kit.TopSegments(root, "Groups", "GroupSwitch", pad * 0.75f, SwitchHeight, "Open", "Responded", "Ignored");
        screen.openToggle = toggles[0];

        // Gap above the switch, the switch, then one spacing: with a padding of 16 and a spacing
        // of 8 this is 12 + 44 + 8 = 64.
        float listTop = pad * 0.75f + SwitchHeight + t.spacing;
        screen.openCardsParent = Group(root, "OpenGroup", listTop, toggles[0], open, out screen.openEmpty);
        // Goes under the open group's empty words, so it can be built only after the call above
        // has set openEmpty. The other two groups get no such button.
        var actionRow = new UiObject("NotificationSettingsRow", screen.openEmpty!);
        actionRow.AddComponent<LayoutElement>().preferredHeight = Kit.TextButtonHeight;
        var settings = Kit.Button(actionRow, "NotificationSettingsButton", "Notification settings", ButtonKind.Text, glyph: "bell");
        settings.gameObject.Place(new Vector2(0.5f, 0.5f), new Vector2(240, Kit.TextButtonHeight));
        settings.onClick.AddListener(screen.OpenNotificationSettings);
        screen.respondedCardsParent = Group(root, "RespondedGroup", listTop, toggles[1], responded, out screen.respondedEmpty);
        screen.ignoredCardsParent = Group(root, "IgnoredGroup", listTop, toggles[2], ignored, out screen.ignoredEmpty);

        // Starts at the same height as the lists, in the place where cards would otherwise begin.
        screen.loadingObject = Kit.LoadingLine(root, listTop, "Loading " + kind + "…");

        // The template sits in the tab itself and would show there as a blank card if left active.
        // A card's InitIn switches its buttons but not the card, so whoever makes a card from this
        // must activate it.
        template.gameObject.SetActive(false);
        screen.cardTemplate = template;
    }

    // One group: a scrolling stack of cards shown while its switch is on, with its words for no cards.
    private static UiObject Group(UiObject root, string name, float top, Toggle toggle, (string title, string body) words, out UiObject? empty)
    {
        var cards = Kit.SwitchedCards(root, name, top, toggle, words.title, words.body, out var none);
        empty = none;
        return cards;
    }

    /// <summary>The deal card: title, club, category, value, days, description and the respond and ignore buttons.</summary>
    public static GolferDealCard DealCardTemplate(UiObject parent) =>
        CardTemplate<Records.Deal, GolferDealCard>(parent, "DealCard",
            (card, c) => c.categoryText = Kit.MarkLine(card, "Category", "tag"),
            (buttons, c) =>
            {
                // Two buttons ask for 92 + 116 = 208 plus one gap.
                c.ignoreObject = RowButton(buttons, "IgnoreButton", "Ignore", ButtonKind.Text, 92);
                c.openObject = RowButton(buttons, "RespondButton", "Respond", ButtonKind.Primary, 116);
            });

    /// <summary>The event card: as a deal's, with the venue and handicap instead of the category, and "Add to calendar".</summary>
    public static GolferEventCard EventCardTemplate(UiObject parent) =>
        CardTemplate<Records.Event, GolferEventCard>(parent, "EventCard",
            (card, c) =>
            {
                c.venueText = Kit.MarkLine(card, "Venue", "map-pin");
                c.handicapText = Kit.MarkLine(card, "Handicap", "golf");
            },
            (buttons, c) =>
            {
                // Three buttons ask for 76 + 150 + 104 = 330 plus two gaps, which is why ignore
                // and respond are narrower here than on a deal card. Check the sum against the
                // card's width before lengthening a caption.
                c.ignoreObject = RowButton(buttons, "IgnoreButton", "Ignore", ButtonKind.Text, 76);
                c.calendarObject = RowButton(buttons, "CalendarButton", "Add to calendar", ButtonKind.Secondary, 150);
                c.contactObject = RowButton(buttons, "RespondButton", "Respond", ButtonKind.Primary, 104);
            });

    // A card of either kind: title and club, the kind's own lines, value, days and description, then the kind's
    // buttons in a row at the foot.
    private static TCard CardTemplate<TPost, TCard>(UiObject parent, string name, Action<UiObject, TCard> details, Action<UiObject, TCard> buttons)
        where TPost : Records.ClubPost where TCard : GolferPostCard<TPost>, new()
    {
        var t = Theme.current;
        // Created before it is attached, so that the callbacks can fill its fields while the card
        // is being built.
        var c = new TCard();
        var card = Kit.Card(parent, name);
        card.GetComponent<VerticalLayoutGroup>()!.spacing = 4;
        c.titleText = Kit.Paragraph(card, "Title", "", t.fontSizeBody + 2, bold: true, t.text);
        // The name is shown as typed, with any markup in it left as plain characters.
        c.titleText.richText = false;
        c.clubNameText = Kit.MarkLine(card, "ClubName", "building", t.textSecondary);
        // Takes the label's parent, the whole line, so that hiding it until the club's name
        // arrives hides the icon too. This depends on MarkLine placing the label directly inside
        // its line.
        c.clubNameObject = c.clubNameText.gameObject.parent!;
        // Called at this point so that the kind's own lines come between the club and the value.
        details(card, c);
        c.valueText = Kit.MarkLine(card, "Value", "discount", t.primary, bold: true);
        var days = Kit.MarkRow(card, "DaysRow", "calendar-event");
        // A column beside the icon, so that the first and last day share one icon as two close
        // lines.
        var text = new UiObject("Days", days);
        text.AddComponent<LayoutElement>().flexibleWidth = 1;
        text.AddComponent<VerticalLayoutGroup>().spacing = 0;
        c.startText = Kit.Paragraph(text, "Start", "", t.fontSizeBody - 1, bold: false, t.text);
        c.endText = Kit.Paragraph(text, "End", "", t.fontSizeBody - 1, bold: false, t.textSecondary);
        c.descriptionText = Kit.Paragraph(card, "Description", "", t.fontSizeBody - 1, bold: false, t.text);
        c.descriptionText.richText = false;
        buttons(ButtonRow(card), c);
        // Attached last: the card's Awake finds its buttons through the fields set above and
        // silently skips a null one, which would leave that button without its click handler.
        return card.AddComponent(c);
    }

    private static UiObject ButtonRow(UiObject card)
    {
        var t = Theme.current;
        var buttons = new UiObject("Buttons", card);
        buttons.AddComponent<LayoutElement>().preferredHeight = Kit.TextButtonHeight + 10;
        var row = buttons.AddComponent<HorizontalLayoutGroup>();
        row.spacing = t.spacing;
        row.padding = new Padding(0, 0, 6, 0);
        row.childAlignment = Alignment.Right;
        // The row takes button widths from the preferred widths set in RowButton. As it does not
        // force them to expand, spare room stays empty to the left of the right-aligned buttons.
        row.childControlWidth = true;
        row.childControlHeight = true;
        row.childForceExpandWidth = false;
        return buttons;
    }

    private static UiObject RowButton(UiObject row, string name, string text, ButtonKind kind, float width)
    {
        var button = Kit.Button(row, name, text, kind, height: Kit.TextButtonHeight);
        button.GetComponent<LayoutElement>()!.preferredWidth = width;
        // Returns the object, not the button, because the card shows and hides it with SetActive
        // and looks up the button on it in Awake.
        return button.gameObject;
    }

    /// <summary>The deal's respond pop-up: the deal in full and the e-mail button.</summary>
    public static ContactDealScreen BuildContactDealScreen(PopUpFrame frame)
    {
        var t = Theme.current;
        var screen = PopUpLayout.AddScrollingPopUp<ContactDealScreen>(frame, "ContactDeal", out var content);
        var card = Kit.Card(content, "Deal");
        screen.titleField = Kit.Paragraph(card, "Title", "", t.fontSizeTitle, bold: true, t.text);
        screen.titleField.richText = false;
        // Stays empty under its caption until the club's name arrives, and also when that request
        // fails.
        screen.clubField = Detail(card, "Club", "Club");
        screen.categoryField = Detail(card, "Category", "Category");
        screen.valueField = Detail(card, "Value", "Offer");
        (screen.startField, screen.endField) = Days(card);
        screen.descriptionField = Detail(card, "Description", "Details");

        var answer = Kit.Card(content, "Answer");
        Kit.SectionTitle(answer, "Respond to the club", "Opens a prepared e-mail to the club; the deal then moves to your answered deals.");
        // Connected here, unlike the card buttons, which connect themselves in Awake. A press
        // while no post is shown does nothing, since Respond returns early.
        Kit.Button(answer, "EmailButton", "Respond by e-mail", glyph: "mail").onClick.AddListener(screen.ContactEmail);
        return screen;
    }

    /// <summary>The event's respond pop-up: the event in full, the e-mail button and "Add to calendar".</summary>
    public static ContactEventScreen BuildContactEventScreen(PopUpFrame frame)
    {
        var t = Theme.current;
        var screen = PopUpLayout.AddScrollingPopUp<ContactEventScreen>(frame, "ContactEvent", out var content);
        var card = Kit.Card(content, "Event");
        screen.titleField = Kit.Paragraph(card, "Title", "", t.fontSizeTitle, bold: true, t.text);
        screen.titleField.richText = false;
        // Has no caption, so when an event has no gender text, ShowDetails can hide this label
        // without leaving a caption behind.
        screen.genderField = Kit.Paragraph(card, "Gender", "", t.fontSizeBody, bold: true, t.primary);
        screen.clubField = Detail(card, "Club", "Club");
        screen.venueField = Detail(card, "Venue", "Venue");
        screen.valueField = Detail(card, "Value", "Entry");
        (screen.startField, screen.endField) = Days(card);
        screen.handicapField = Detail(card, "Handicap", "Handicap");
        screen.descriptionField = Detail(card, "Description", "Details");

        var answer = Kit.Card(content, "Answer");
        Kit.SectionTitle(answer, "Enter the event", "Opens a prepared entry request to the club; the event then moves to your answered events.");
        Kit.Button(answer, "EmailButton", "Respond by e-mail", glyph: "mail").onClick.AddListener(screen.ContactEmail);
        // Saves and opens the calendar file only; the event stays in its group, as no response is
        // recorded.
        Kit.Button(answer, "CalendarButton", "Add to calendar", ButtonKind.Secondary, glyph: "calendar")
            .onClick.AddListener(screen.AddToCalendar);
        return screen;
    }

    // The first and last day side by side.
    private static (Label start, Label end) Days(UiObject card)
    {
        var row = new UiObject("Days", card);
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = Theme.current.padding;
        layout.childControlWidth = true;
        layout.childControlHeight = true;
        layout.childForceExpandWidth = true;
        // Builds one captioned column in the row and returns its value label. The start column
        // must be made first to stand before the end column.
        Label Column(string name, string caption)
        {
            var column = new UiObject(name + "Column", row);
            column.AddComponent<VerticalLayoutGroup>().spacing = Theme.current.spacing;
            return Detail(column, name, caption);
        }
        return (Column("Start", "From"), Column("End", "To"));
    }

    /// <summary>
    /// Returns only the value label, so the caption remains when the screen is cleared or refilled.
    /// Markup is off, as the values include text entered by clubs.
    /// </summary>
    private static Label Detail(UiObject card, string name, string caption)
    {
        var t = Theme.current;
        Kit.Caption(card, name + "Caption", caption, gap: 0);
        var label = Kit.Paragraph(card, name, "", t.fontSizeBody, bold: false, t.text);
        label.richText = false;
        return label;
    }
}
