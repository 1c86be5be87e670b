/*
 * Builds the object trees of the Requests tab and the accept pop-up from code, and stores the
 * controls that need later access in fields of the screen or card that owns them. BuildTab sets
 * the fixed rows at the top, works out where the lists begin and has Section make one scrolling
 * list per switch position. CardTemplate makes one hidden, fully wired card, which the My Requests
 * tab takes from here too, so a change to it shows in both tabs. BuildAcceptScreen divides its
 * pop-up between a map area and scrolling details above two answer buttons. Texts start empty here
 * and are filled later, outside these methods.
 */
using System.Numerics;
using Tandrel.App.Controls.Images;
using Tandrel.App.Layout;
using Tandrel.App.Spine;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Requests;

/// <summary>
/// Builds the Requests tab (the regions line, the section switch, three scrolling sections with their words for
/// an empty section, the busy line and the card template) and the accept pop-up with its map area.
/// </summary>
public static class NearbyRequestsLayout
{
    /// <summary>
    /// Both heights also enter listTop in BuildTab, so changing one moves the lists and the loading
    /// line along with the rows.
    /// </summary>
    private const float TopHeight = 40, SwitchHeight = 44;

    /// <summary>
    /// Needs screen.screenObject to exist already, since everything is built under it. The screen's
    /// OnOpen, ShowState and fill methods then work through the fields set here.
    /// </summary>
    public static void BuildTab(NearbyRequestsScreen screen, TandrelScreen? accountScreen, Action newRequest)
    {
        var t = Theme.current;
        float pad = t.padding;
        var root = screen.screenObject!;
        // May be null; EditRegions then does nothing when its button is pressed.
        screen.accountScreen = accountScreen;

        var top = new UiObject("RegionsRow", root);
        top.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        top.pivot = new Vector2(0.5f, 1);
        // The row is anchored to both side edges, so the negative width is an inset: pad is left
        // free on each side.
        top.sizeDelta = new Vector2(-2 * pad, TopHeight);
        top.anchoredPosition = new Vector2(0, -pad / 2);
        screen.locationCountLabel = ScenePieces.Text(top, "LocationCount", "", t.fontSizeCaption + 1, color: t.textSecondary);
        // The 140 kept free on the right is the width of the edit button placed there, so a long
        // text does not run under it.
        screen.locationCountLabel.gameObject.Stretch(0, 0, 140, 0);
        var edit = Kit.Button(top, "EditRegionsButton", "Edit regions", ButtonKind.Text, glyph: "pencil");
        edit.gameObject.Place(new Vector2(1, 0.5f), new Vector2(140, Kit.TextButtonHeight));
        edit.onClick.AddListener(screen.EditRegions);

        var toggles = Kit.TopSegments(root, "Sections", "SectionSwitch", pad / 2 + TopHeight + 4, SwitchHeight, "Open", "Responded", "Declined");
        // OnOpen turns this one on, so the tab starts on the Open section each time it opens.
        screen.unreadToggle = toggles[0];

        // Sums the rows above: half a pad, the regions row, a gap of 4, the switch, then the
        // theme's spacing. With a padding of 16 and a spacing of 8 that is 8 + 40 + 4 + 44 + 8 =
        // 104. The first three terms repeat the switch's own top, so the two must change together.
        float listTop = pad / 2 + TopHeight + 4 + SwitchHeight + t.spacing;
        // The toggle indexes follow the caption order given to TopSegments; reordering the
        // captions means reordering these.
        screen.openCardsParent = Section(root, "OpenSection", listTop, toggles[0], screen,
            "No open requests in your regions yet", "Requests that golfers post in your regions show here. Add regions to see more.", out screen.openEmpty);
        screen.respondedCardsParent = Section(root, "RespondedSection", listTop, toggles[1], screen,
            "No answered requests", "Requests you answer by text message or e-mail move here.", out screen.respondedEmpty);
        // What the golfer reads as declined is held in the code as ignored: this section receives
        // the requests with RequestStatus.Ignored.
        screen.ignoredCardsParent = Section(root, "DeclinedSection", listTop, toggles[2], screen,
            "No declined requests", "Requests you decline move here; you can still open and answer them.", out screen.ignoredEmpty);

        // Shares its top with the sections' words; ShowState passes the loading flag on to
        // ShowEmpty for each section along with switching this line.
        screen.loadingObject = Kit.LoadingLine(root, listTop, "Loading requests…");

        screen.requestCardTemplate = CardTemplate(root);

        // a new request of the golfer's own, over the lists' lower right corner
        var add = Kit.Button(root, "NewRequestButton", "New Request", glyph: "plus");
        add.gameObject.Place(new Vector2(1, 0), new Vector2(180, Kit.ButtonHeight), new Vector2(-pad, pad));
        add.onClick.AddListener(newRequest);
    }

    // One section: a scrolling stack of cards shown while its switch is on, with its words for no cards.
    private static UiObject Section(UiObject root, string name, float top, Toggle toggle, NearbyRequestsScreen screen,
        string emptyTitle, string emptyBody, out UiObject? empty)
    {
        // room below the last card for the new-request button
        var cards = Kit.SwitchedCards(root, name, top, toggle, emptyTitle, emptyBody, out var words, Kit.ButtonHeight + Theme.current.padding);
        // The row is a child of the words, so the button appears and disappears with them. It
        // states its own height because the button inside is placed by hand.
        var actionRow = new UiObject("EditRegionsRow", words);
        actionRow.AddComponent<LayoutElement>().preferredHeight = Kit.TextButtonHeight;
        var action = Kit.Button(actionRow, "EditRegionsButton", "Edit regions", ButtonKind.Text, glyph: "pencil");
        action.gameObject.Place(new Vector2(0, 0.5f), new Vector2(150, Kit.TextButtonHeight), new Vector2(75, 0));
        action.onClick.AddListener(screen.EditRegions);
        // The caller gets two handles: the words, which ShowState passes to ShowEmpty, and the
        // returned parent, under which the cards are added.
        empty = words;
        return cards;
    }

    /// <summary>The request card: picture, name and region; players, reach, course, dates, times; its buttons.</summary>
    public static GolferRequestCard CardTemplate(UiObject parent)
    {
        var t = Theme.current;
        var card = Kit.Card(parent, "RequestCard");
        card.GetComponent<VerticalLayoutGroup>()!.spacing = 4;

        var head = new UiObject("Head", card);
        // The head's children are placed by hand, not by a layout group, so its height has to be
        // stated; 48 holds the 44 disc.
        head.AddComponent<LayoutElement>().preferredHeight = 48;
        var avatar = Kit.Disc(head, "Avatar", 44, t.background, new Vector2(0, 0.5f));
        ScenePieces.Glyph(avatar.gameObject, "Placeholder", "user", 22, t.placeholder).gameObject.Stretch();
        // Lies over the placeholder glyph in the same disc, and is the object the icon picker
        // works with.
        var picture = new UiObject("Picture", avatar.gameObject);
        picture.Stretch();
        var pictureImage = Kit.Pill(picture.AddComponent<Image>(), 44);
        pictureImage.preserveAspect = false;
        // The card only displays the picture, so dropping a file on it is turned off.
        var icon = avatar.gameObject.AddComponent(new IconPicker { iconObject = picture, iconImage = pictureImage, acceptsDrops = false });
        var name = ScenePieces.Text(head, "UserName", "", t.fontSizeBody + 1, bold: true);
        // The name is a golfer's own text, so markup characters in it must appear as typed and not
        // style the label. The same holds for the other labels with richText off.
        name.richText = false;
        // 56 is the 44 disc plus a gap of 12. Name and region share the 48 of the head: insets of
        // 22 and 24 leave them strips of 26 and 24.
        name.gameObject.Stretch(56, 22, 0, 0);
        var region = ScenePieces.Text(head, "Region", "", t.fontSizeCaption + 1, color: t.textSecondary);
        region.richText = false;
        region.gameObject.Stretch(56, 0, 0, 24);

        var players = Kit.MarkLine(card, "TotalPlayers", "users");
        var reach = Kit.MarkLine(card, "Reach", "map-pin");
        var course = Kit.MarkLine(card, "Course", "flag");
        var date = Kit.MarkLine(card, "Date", "calendar-event");
        var time = Kit.MarkLine(card, "Time", "clock");
        var answers = Kit.Paragraph(card, "Answers", "", t.fontSizeBody - 1, bold: true, t.primary);
        answers.richText = false;
        // Starts hidden, so a card without answers has no blank line.
        answers.gameObject.SetActive(false);

        var buttons = new UiObject("Buttons", card);
        buttons.AddComponent<LayoutElement>().preferredHeight = Kit.TextButtonHeight + 6;
        var row = buttons.AddComponent<HorizontalLayoutGroup>();
        row.spacing = t.spacing;
        row.childAlignment = Alignment.Right;
        row.childControlWidth = true;
        row.childControlHeight = true;
        // Without forced expansion the buttons keep the preferred widths set in RowButton and
        // gather at the right; with it they would spread over the whole row.
        row.childForceExpandWidth = false;
        var reject = RowButton(buttons, "DeclineButton", "Decline", ButtonKind.Text);
        var editButton = RowButton(buttons, "EditButton", "Edit", ButtonKind.Secondary);
        var copy = RowButton(buttons, "CopyButton", "Copy", ButtonKind.Secondary);
        var open = RowButton(buttons, "OpenButton", "Open", ButtonKind.Primary);

        // Hands the card its parts in one go. timeObject is the time label's parent, not the
        // label, so that the whole line can be hidden and not just its text.
        var component = card.AddComponent(new GolferRequestCard
        {
            regionText = region,
            totalPlayersText = players,
            locationText = reach,
            suggestedCourseText = course,
            dateText = date,
            timeText = time,
            userNameText = name,
            iconPicker = icon,
            timeObject = time.gameObject.parent,
            rejectButton = reject,
            editButton = editButton,
            copyButton = copy,
            openButton = open,
            answersText = answers,
        });
        // The template must not show up as a card of its own on the tab.
        card.SetActive(false);
        return component;
    }

    /// <summary>
    /// Returns the object and not the Button, as the card keeps its buttons as objects.
    /// </summary>
    private static UiObject RowButton(UiObject row, string name, string text, ButtonKind kind)
    {
        var button = Kit.Button(row, name, text, kind, height: Kit.TextButtonHeight);
        // A text button gets 96 and a filled one 84, so Decline is 96 wide and Edit, Copy and Open
        // are 84 each. The row controls child widths and reads this value.
        button.GetComponent<LayoutElement>()!.preferredWidth = kind == ButtonKind.Text ? 96 : 84;
        return button.gameObject;
    }

    /// <summary>The accept pop-up: the map area on top, the request's details and the two ways to answer below.</summary>
    public static AcceptGolferRequestScreen BuildAcceptScreen(PopUpFrame frame, GolferMap map)
    {
        // The map is handed in, not created: the pop-up only reserves an area for it and passes
        // the same map to the screen and to GolferMapRect.
        var t = Theme.current;
        float pad = t.padding;
        var screen = PopUpLayout.AddPopUp<AcceptGolferRequestScreen>(frame, "AcceptGolferRequest");
        screen.golferMap = map;
        var root = screen.screenObject!;

        var area = new UiObject("MapRect", root);
        // The map takes the top 42 per cent of the pop-up. Details ends at the same 0.58, so both
        // anchors must move together.
        area.SetAnchors(new Vector2(0, 0.58f), new Vector2(1, 1));
        area.offsetMin = new Vector2(pad, 0);
        area.offsetMax = new Vector2(-pad, -pad);
        // The painted backdrop takes no pointer input, so it cannot catch drags and taps over the
        // map area.
        Kit.Paint(area.AddComponent<Image>(), t.border, t.controlCornerRadius).raycastTarget = false;
        area.AddComponent(new GolferMapRect { golferMap = map });
        screen.mapRect = area;

        // the two ways to answer, pinned to the bottom
        float answerHeight = Kit.ButtonHeight;
        var answer = new UiObject("Answer", root);
        answer.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        answer.pivot = new Vector2(0.5f, 0);
        answer.sizeDelta = new Vector2(-2 * pad, answerHeight);
        answer.anchoredPosition = new Vector2(0, pad);
        var row = answer.AddComponent<HorizontalLayoutGroup>();
        row.spacing = t.spacing;
        row.childControlWidth = true;
        row.childControlHeight = true;
        // Here expansion is wanted: the two buttons share the full width, unlike the card's button
        // row.
        row.childForceExpandWidth = true;
        row.childForceExpandHeight = true;
        screen.emailButton = Kit.Button(answer, "EmailButton", "E-mail", glyph: "mail");
        screen.emailButton.onClick.AddListener(screen.EmailGolfer);
        screen.callButton = Kit.Button(answer, "TextMessageButton", "Text message", ButtonKind.Secondary, glyph: "message");
        screen.callButton.onClick.AddListener(screen.CallGolfer);

        var below = new UiObject("Details", root);
        below.SetAnchors(Vector2.Zero, new Vector2(1, 0.58f));
        // Ends the details above the answer row: its bottom margin, its height and one spacing.
        // With a padding of 16, a button height of 48 and a spacing of 8 that is 72. If the row
        // moves or grows, this must follow.
        below.offsetMin = new Vector2(0, pad + answerHeight + t.spacing);
        below.offsetMax = new Vector2(0, -t.spacing);
        var scroll = below.AddComponent<ScrollList>();
        var stack = PopUpLayout.StackedContent(below);
        scroll.content = stack;
        // Clips the scrolled content to this area; without it, long details would draw over the
        // map and the answer buttons.
        below.AddComponent<RectMask>();

        var card = Kit.Card(stack, "Request");
        screen.userNameText = Kit.Paragraph(card, "UserName", "", t.fontSizeTitle, bold: true, t.text);
        screen.userNameText.richText = false;
        screen.locationText = Detail(card, "Location", "Where");
        screen.preferredClubText = Detail(card, "PreferredClub", "Suggested course");
        screen.numberOfPlayersText = Detail(card, "Players", "Players");
        screen.dateText = Detail(card, "Date", "Date");
        // Wraps the time's caption and value in one object, so that hiding timeObject removes
        // both. The other details sit directly in the card.
        var timeBlock = new UiObject("TimeBlock", card);
        timeBlock.AddComponent<VerticalLayoutGroup>().spacing = 2;
        screen.timeText = Detail(timeBlock, "Time", "Time");
        screen.timeObject = timeBlock;
        screen.descriptionText = Kit.Paragraph(card, "Description", "", t.fontSizeBody, bold: false, t.text);
        screen.descriptionText.richText = false;
        Kit.Hint(card, "AnswerHint", "E-mail or text message opens a prepared answer to the golfer; the request then moves to your answered requests.");
        return screen;
    }

    /// <summary>
    /// Adds two children to the parent, the caption and the value, but returns only the value
    /// label, as the caption text stays fixed.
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
