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
    private const float SwitchHeight = 44;

    public static void BuildDealsTab(DealsScreen screen) =>
        BuildTab(screen, "deals", DealCardTemplate(screen.screenObject!),
            ("No deals reach you yet — widen your reach in Notification settings",
                "Clubs' offers for your regions show here from a week before they start."),
            ("No deals answered yet", "Deals you respond to by e-mail move here."),
            ("No ignored deals", "Deals you ignore move here; you can still respond to them."));

    public static void BuildEventsTab(EventsScreen screen) =>
        BuildTab(screen, "events", EventCardTemplate(screen.screenObject!),
            ("No events reach you yet — widen your reach in Notification settings",
                "Competitions and events that clubs post for your regions show here until their last day."),
            ("No events answered yet", "Events you ask to enter by e-mail move here."),
            ("No ignored events", "Events you ignore move here; you can still respond to them."));

    private static void BuildTab<TPost, TCard>(GolferPostsScreen<TPost, TCard> screen, string kind, TCard template,
        (string title, string body) open, (string title, string body) responded, (string title, string body) ignored)
        where TPost : Records.ClubPost
        where TCard : GolferPostCard<TPost>
    {
        var t = Theme.current;
        float pad = t.padding;
        var root = screen.screenObject!;

        var switchRow = new UiObject("Groups", root);
        switchRow.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        switchRow.pivot = new Vector2(0.5f, 1);
        switchRow.sizeDelta = new Vector2(-2 * pad, SwitchHeight);
        switchRow.anchoredPosition = new Vector2(0, -pad * 0.75f);
        switchRow.AddComponent<VerticalLayoutGroup>();
        var toggles = Kit.Segments(switchRow, "GroupSwitch", "Open", "Responded", "Ignored");
        screen.openToggle = toggles[0];

        float listTop = pad * 0.75f + SwitchHeight + t.spacing;
        screen.openCardsParent = Group(root, "OpenGroup", listTop, toggles[0], open, out screen.openEmpty);
        var actionRow = new UiObject("NotificationSettingsRow", screen.openEmpty!);
        actionRow.AddComponent<LayoutElement>().preferredHeight = Kit.TextButtonHeight;
        var settings = Kit.Button(actionRow, "NotificationSettingsButton", "Notification settings", ButtonKind.Text, glyph: "bell");
        settings.gameObject.Place(new Vector2(0.5f, 0.5f), new Vector2(240, Kit.TextButtonHeight));
        settings.onClick.AddListener(screen.OpenNotificationSettings);
        screen.respondedCardsParent = Group(root, "RespondedGroup", listTop, toggles[1], responded, out screen.respondedEmpty);
        screen.ignoredCardsParent = Group(root, "IgnoredGroup", listTop, toggles[2], ignored, out screen.ignoredEmpty);

        var loading = new UiObject("Loading", root);
        loading.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        loading.pivot = new Vector2(0.5f, 1);
        loading.sizeDelta = new Vector2(-2 * pad, 48);
        loading.anchoredPosition = new Vector2(0, -listTop);
        var spinnerObject = new UiObject("Spinner", loading);
        spinnerObject.Place(new Vector2(0, 0.5f), new Vector2(28, 28), new Vector2(26, 0));
        var spinner = spinnerObject.AddComponent<Spinner>();
        spinner.radius = 11;
        spinner.thickness = 3;
        spinner.color = t.primary;
        ScenePieces.Text(loading, "Text", "Loading " + kind + "…", color: t.textSecondary).gameObject.Stretch(50, 0, 0, 0);
        loading.SetActive(false);
        screen.loadingObject = loading;

        template.gameObject.SetActive(false);
        screen.cardTemplate = template;
    }

    // One group: a scrolling stack of cards shown while its switch is on, with its words for no cards.
    private static UiObject Group(UiObject root, string name, float top, Toggle toggle, (string title, string body) words, out UiObject? empty)
    {
        var group = ScenePieces.Panel(root, name, 0, 0, 0, top);
        var scroll = group.AddComponent<ScrollList>();
        var stack = PopUpLayout.StackedContent(group);
        scroll.content = stack;
        var card = Kit.Card(stack, "Empty");
        Kit.SectionTitle(card, words.title, words.body);
        card.SetActive(false);
        empty = card;
        var cards = new UiObject("Cards", stack);
        cards.AddComponent<VerticalLayoutGroup>().spacing = Theme.current.padding - 4;
        toggle.onValueChanged.AddListener(group.SetActive);
        group.SetActive(toggle.isOn);
        return cards;
    }

    /// <summary>The deal card: title, club, category, value, days, description and the respond and ignore buttons.</summary>
    public static GolferDealCard DealCardTemplate(UiObject parent)
    {
        var card = CardBody(parent, "DealCard", out var title, out var clubLine, out var club);
        var category = Kit.MarkLine(card, "Category", "tag");
        var (value, start, end, description) = Common(card);
        var buttons = ButtonRow(card);
        var ignore = RowButton(buttons, "IgnoreButton", "Ignore", ButtonKind.Text, 92);
        var open = RowButton(buttons, "RespondButton", "Respond", ButtonKind.Primary, 116);
        return card.AddComponent(new GolferDealCard
        {
            titleText = title,
            clubNameObject = clubLine,
            clubNameText = club,
            categoryText = category,
            valueText = value,
            startText = start,
            endText = end,
            descriptionText = description,
            ignoreObject = ignore,
            openObject = open,
        });
    }

    /// <summary>The event card: as a deal's, with the venue and handicap instead of the category, and "Add to calendar".</summary>
    public static GolferEventCard EventCardTemplate(UiObject parent)
    {
        var card = CardBody(parent, "EventCard", out var title, out var clubLine, out var club);
        var venue = Kit.MarkLine(card, "Venue", "map-pin");
        var handicap = Kit.MarkLine(card, "Handicap", "golf");
        var (value, start, end, description) = Common(card);
        var buttons = ButtonRow(card);
        var ignore = RowButton(buttons, "IgnoreButton", "Ignore", ButtonKind.Text, 76);
        var calendar = RowButton(buttons, "CalendarButton", "Add to calendar", ButtonKind.Secondary, 150);
        var contact = RowButton(buttons, "RespondButton", "Respond", ButtonKind.Primary, 104);
        return card.AddComponent(new GolferEventCard
        {
            titleText = title,
            clubNameObject = clubLine,
            clubNameText = club,
            venueText = venue,
            handicapText = handicap,
            valueText = value,
            startText = start,
            endText = end,
            descriptionText = description,
            ignoreObject = ignore,
            contactObject = contact,
            calendarObject = calendar,
        });
    }

    private static UiObject CardBody(UiObject parent, string name, out Label title, out UiObject clubLine, out Label club)
    {
        var t = Theme.current;
        var card = Kit.Card(parent, name);
        card.GetComponent<VerticalLayoutGroup>()!.spacing = 4;
        title = Kit.Paragraph(card, "Title", "", t.fontSizeBody + 2, bold: true, t.text);
        title.richText = false;
        club = Kit.MarkLine(card, "ClubName", "building", t.textSecondary);
        clubLine = club.gameObject.parent!;
        return card;
    }

    private static (Label value, Label start, Label end, Label description) Common(UiObject card)
    {
        var t = Theme.current;
        var value = Kit.MarkLine(card, "Value", "discount", t.primary, bold: true);
        var days = Kit.MarkRow(card, "DaysRow", "calendar-event");
        var text = new UiObject("Days", days);
        text.AddComponent<LayoutElement>().flexibleWidth = 1;
        var stack = text.AddComponent<VerticalLayoutGroup>();
        stack.spacing = 0;
        var start = Kit.Paragraph(text, "Start", "", t.fontSizeBody - 1, bold: false, t.text);
        var end = Kit.Paragraph(text, "End", "", t.fontSizeBody - 1, bold: false, t.textSecondary);
        var description = Kit.Paragraph(card, "Description", "", t.fontSizeBody - 1, bold: false, t.text);
        description.richText = false;
        return (value, start, end, description);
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
        row.childControlWidth = true;
        row.childControlHeight = true;
        row.childForceExpandWidth = false;
        return buttons;
    }

    private static UiObject RowButton(UiObject row, string name, string text, ButtonKind kind, float width)
    {
        var button = Kit.Button(row, name, text, kind, height: Kit.TextButtonHeight);
        button.GetComponent<LayoutElement>()!.preferredWidth = width;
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
        screen.clubField = Detail(card, "Club", "Club");
        screen.categoryField = Detail(card, "Category", "Category");
        screen.valueField = Detail(card, "Value", "Offer");
        (screen.startField, screen.endField) = Days(card);
        screen.descriptionField = Detail(card, "Description", "Details");

        var answer = Kit.Card(content, "Answer");
        Kit.SectionTitle(answer, "Respond to the club", "Opens a prepared e-mail to the club; the deal then moves to your answered deals.");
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
        Label Column(string name, string caption)
        {
            var column = new UiObject(name + "Column", row);
            column.AddComponent<VerticalLayoutGroup>().spacing = Theme.current.spacing;
            return Detail(column, name, caption);
        }
        return (Column("Start", "From"), Column("End", "To"));
    }

    private static Label Detail(UiObject card, string name, string caption)
    {
        var t = Theme.current;
        Kit.Caption(card, name + "Caption", caption, gap: 0);
        var label = Kit.Paragraph(card, name, "", t.fontSizeBody, bold: false, t.text);
        label.richText = false;
        return label;
    }
}
