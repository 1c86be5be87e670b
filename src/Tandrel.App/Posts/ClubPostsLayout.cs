using System.Numerics;
using Tandrel.App.Accounts.Forms;
using Tandrel.App.Layout;
using Tandrel.App.Spine;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Posts;

/// <summary>
/// Builds the club's Deals and Events tabs: the Current / Past switch, a scrolling list of cards per view with
/// its empty state, a busy indicator while the list loads, the new-post button under the list, the card
/// template and the delete dialog on the dialogs layer; and the club-levels panel with one row per category.
/// </summary>
public static class ClubPostsLayout
{
    public const float ButtonHeight = 44;
    public const float SwitchHeight = 44;

    public static ClubDealsScreen BuildDealsTab(AreaView area, UiObject dialogsLayer) =>
        BuildTab<ClubDealsScreen, Records.Deal, ClubDealCard>(area, dialogsLayer, "Deals", "tag", "deal", "New Deal",
            s => s.CreateDeal(), (card, o) => card.categoryText = o);

    public static ClubEventsScreen BuildEventsTab(AreaView area, UiObject dialogsLayer) =>
        BuildTab<ClubEventsScreen, Records.Event, ClubEventCard>(area, dialogsLayer, "Events", "calendar-event", "event", "New Event",
            s => s.CreateEvent(), (card, o) => card.venueText = o);

    private static TScreen BuildTab<TScreen, TPost, TCard>(AreaView area, UiObject dialogsLayer, string tabLabel, string icon,
        string word, string newText, Action<TScreen> create, Action<TCard, Label> setDetail)
        where TScreen : ClubPostsScreen<TPost, TCard>, new() where TPost : Records.ClubPost where TCard : ClubPostCard<TPost>, new()
    {
        var t = Theme.current;
        TScreen? built = null;
        var screen = area.AddScreen<TScreen>(tabLabel, icon, s =>
        {
            built = s;
            var content = s.screenObject!;
            var segments = ScenePieces.TopStrip(content, "Views", SwitchHeight + 2 * t.padding);
            (s.currentToggle, s.pastToggle) = Segments(segments, "Current", "Past");

            var bottom = ScenePieces.BottomStrip(content, "NewPost", ButtonHeight + 2 * t.padding);
            var newButton = ScenePieces.PrimaryButton(bottom, "New" + word.ToUpperInvariant()[0] + word[1..] + "Button", newText, ButtonHeight);
            newButton.gameObject.Stretch(t.padding, t.padding, t.padding, t.padding);
            newButton.onClick.AddListener(() => create(s));

            (s.currentView, s.currentParent, s.currentEmpty) = View(content, "CurrentList", SwitchHeight + 2 * t.padding, ButtonHeight + 2 * t.padding,
                $"No current {word}s", $"Your {word}s that have not ended show here. Tap {newText} to post one.");
            (s.pastView, s.pastParent, s.pastEmpty) = View(content, "PastList", SwitchHeight + 2 * t.padding, ButtonHeight + 2 * t.padding,
                $"No past {word}s", $"{char.ToUpperInvariant(word[0])}{word[1..]}s whose last day has passed show here, ready to copy.");

            var loading = new UiObject("Loading", content);
            loading.Place(new Vector2(0.5f, 0.5f), new Vector2(48, 48));
            var spinner = loading.AddComponent<Spinner>();
            spinner.radius = 16;
            spinner.thickness = 4;
            spinner.color = t.primary;
            s.loadingObject = loading;

            var template = Card<TPost, TCard>(content, word, setDetail);
            s.cardTemplate = template;

            (s.deleteDialog, s.deleteText) = DeleteDialog(dialogsLayer, tabLabel + "DeleteDialog", s.CancelDelete, s.ConfirmDelete);
        });
        return built ?? screen;
    }

    // One view: a scrolling stack of cards between the switch and the new-post button, with its empty state.
    private static (UiObject view, UiObject parent, UiObject empty) View(UiObject content, string name, float top, float bottom, string title, string body)
    {
        var t = Theme.current;
        var view = ScenePieces.Panel(content, name, 0, bottom, 0, top);
        var scroll = view.AddComponent<ScrollList>();
        var stack = ScenePieces.TopStack(view, "Cards", t.spacing + 4);
        scroll.content = stack;
        var empty = ScenePieces.TitledCard(view, "Empty", title, body, t.padding / 2);
        return (view, stack, empty);
    }

    // The card template: title, dates, category or venue, value, description and the action buttons.
    private static TCard Card<TPost, TCard>(UiObject parent, string word, Action<TCard, Label> setDetail)
        where TPost : Records.ClubPost where TCard : ClubPostCard<TPost>, new()
    {
        var t = Theme.current;
        var card = PopUpLayout.Card(parent, "CardTemplate", Alignment.TopLeft);
        var c = new TCard();
        c.titleText = PopUpLayout.Text(card, "Title", "", t.fontSizeBody + 2, bold: true, t.text);
        c.titleText.richText = false;
        var dates = new UiObject("Dates", card);
        dates.AddComponent<LayoutElement>().preferredHeight = 20;
        ScenePieces.Glyph(dates, "Calendar", "calendar-event", 16, t.textSecondary).gameObject.Place(new Vector2(0, 0.5f), new Vector2(18, 18), new Vector2(0, 0));
        c.startText = ScenePieces.Text(dates, "Start", "", t.fontSizeCaption + 1, color: t.textSecondary);
        c.startText.gameObject.SetAnchors(new Vector2(0, 0), new Vector2(0.5f, 1));
        c.startText.gameObject.offsetMin = new Vector2(24, 0);
        c.startText.gameObject.offsetMax = new Vector2(-10, 0);
        ScenePieces.Text(dates, "To", "–", t.fontSizeCaption + 1, color: t.textSecondary, alignment: Alignment.Center).gameObject.Place(new Vector2(0.5f, 0.5f), new Vector2(20, 20));
        c.endText = ScenePieces.Text(dates, "End", "", t.fontSizeCaption + 1, color: t.textSecondary);
        c.endText.gameObject.SetAnchors(new Vector2(0.5f, 0), new Vector2(1, 1));
        c.endText.gameObject.offsetMin = new Vector2(14, 0);
        c.endText.gameObject.offsetMax = Vector2.Zero;
        var detail = PopUpLayout.Text(card, word == "deal" ? "Category" : "Venue", "", t.fontSizeCaption + 1, bold: true, t.primary);
        detail.richText = false;
        setDetail(c, detail);
        c.valueText = PopUpLayout.Text(card, "Value", "", t.fontSizeBody, bold: true, t.text);
        c.valueText.richText = false;
        c.descriptionText = PopUpLayout.Text(card, "Description", "", t.fontSizeBody, bold: false, t.textSecondary);
        c.descriptionText.richText = false;

        var actions = new UiObject("Actions", card);
        actions.AddComponent<LayoutElement>().preferredHeight = 36;
        var row = actions.AddComponent<HorizontalLayoutGroup>();
        row.spacing = t.spacing;
        row.childControlWidth = true;
        row.childControlHeight = true;
        row.childForceExpandWidth = false;
        row.childForceExpandHeight = true;
        c.editObject = ActionButton(actions, "Edit", "pencil", "Edit", t.primary);
        c.copyObject = ActionButton(actions, "Copy", "copy", "Copy", t.primary);
        c.deleteObject = ActionButton(actions, "Delete", "trash", "Delete", t.text);
        c.noDeleteObject = ActionButton(actions, "NoDelete", "lock", "Delete", t.placeholder);
        card.AddComponent(c);
        card.SetActive(false);
        return c;
    }

    private static UiObject ActionButton(UiObject row, string name, string glyph, string text, Color color)
    {
        var t = Theme.current;
        var o = new UiObject(name + "Button", row);
        o.AddComponent<LayoutElement>().preferredWidth = 96;
        var glow = o.AddComponent<Image>();
        glow.color = Color.White;
        glow.cornerRadius = 18;
        var button = o.AddComponent<Button>();
        button.targetGraphic = glow;
        button.colors = new ColorBlock(color.WithAlpha(0), color.WithAlpha(18), color.WithAlpha(40), color.WithAlpha(0));
        ScenePieces.Glyph(o, "Icon", glyph, 18, color).gameObject.Place(new Vector2(0, 0.5f), new Vector2(20, 20), new Vector2(12, 0));
        ScenePieces.Text(o, "Label", text, t.fontSizeBody, bold: true, color: color).gameObject.Stretch(36, 0, 6, 0);
        return o;
    }

    // Two exclusive toggles drawn as a segmented control filling the strip; the first starts on.
    private static (Toggle first, Toggle second) Segments(UiObject strip, string first, string second)
    {
        var t = Theme.current;
        var row = new UiObject("Segments", strip);
        row.Stretch(t.padding, t.padding, t.padding, t.padding);
        var rowImage = row.AddComponent<Image>();
        rowImage.color = t.surface;
        rowImage.cornerRadius = SwitchHeight / 2;
        rowImage.outlineColor = t.border;
        rowImage.raycastTarget = false;
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.padding = Padding.All(3);
        layout.spacing = 4;
        layout.childForceExpandWidth = true;
        layout.childForceExpandHeight = true;
        layout.childControlWidth = true;
        layout.childControlHeight = true;
        var group = row.AddComponent<ToggleGroup>();
        group.allowSwitchOff = false;
        var a = Segment(row, first, group);
        var b = Segment(row, second, group);
        a.isOn = true;
        return (a, b);
    }

    private static Toggle Segment(UiObject row, string text, ToggleGroup group)
    {
        var t = Theme.current;
        var o = new UiObject(text, row);
        var hit = o.AddComponent<Image>();
        hit.color = Color.White.WithAlpha(0);
        hit.cornerRadius = SwitchHeight / 2 - 3;
        var on = new UiObject("On", o);
        on.Stretch();
        var onImage = on.AddComponent<Image>();
        onImage.color = t.primary;
        onImage.cornerRadius = SwitchHeight / 2 - 3;
        onImage.raycastTarget = false;
        var label = ScenePieces.Text(o, "Label", text, t.fontSizeBody, bold: true, color: t.textSecondary, alignment: Alignment.Center);
        label.gameObject.Stretch();
        var toggle = o.AddComponent<Toggle>();
        toggle.targetGraphic = hit;
        toggle.graphic = onImage;
        toggle.group = group;
        o.AddComponent(new SegmentLabel { toggle = toggle, label = label, on = t.onPrimary, off = t.textSecondary });
        return toggle;
    }

    // The confirmation over the whole window: a dimmer that takes every click, a card with the question and two buttons.
    private static (UiObject dialog, Label question) DeleteDialog(UiObject dialogsLayer, string name, Action cancel, Action confirm)
    {
        var t = Theme.current;
        var dialog = new UiObject(name, dialogsLayer);
        dialog.Stretch();
        dialog.AddComponent<FocusScope>();
        var dim = ScenePieces.Fill(dialog, "Dimmer", new Color(0, 0, 0, 110));
        dim.gameObject.AddComponent<Button>().onClick.AddListener(cancel);
        var card = new UiObject("Card", dialog);
        card.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        card.pivot = new Vector2(0.5f, 0.5f);
        card.offsetMin = new Vector2(t.padding * 2, 0);
        card.offsetMax = new Vector2(-t.padding * 2, 0);
        card.AddComponent<CentredMaxWidth>().maxWidth = 380;
        var image = card.AddComponent<Image>();
        image.color = t.surface;
        image.cornerRadius = t.cardCornerRadius;
        image.shadowColor = t.shadow;
        image.shadowBlur = 16;
        var stack = card.AddComponent<VerticalLayoutGroup>();
        stack.padding = Padding.All(t.padding + 4);
        stack.spacing = t.spacing + 4;
        card.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        PopUpLayout.Text(card, "Heading", "Delete", t.fontSizeBody + 3, bold: true, t.text);
        var question = PopUpLayout.Text(card, "Question", "", t.fontSizeBody, bold: false, t.text);
        question.richText = false;
        var buttons = new UiObject("Buttons", card);
        buttons.AddComponent<LayoutElement>().preferredHeight = ButtonHeight;
        var row = buttons.AddComponent<HorizontalLayoutGroup>();
        row.spacing = t.spacing;
        row.childControlWidth = true;
        row.childControlHeight = true;
        row.childForceExpandWidth = true;
        row.childForceExpandHeight = true;
        var no = ActionButton(buttons, "Cancel", "x", "Cancel", t.textSecondary);
        no.GetComponent<Button>()!.onClick.AddListener(cancel);
        var yes = ScenePieces.PrimaryButton(buttons, "ConfirmButton", "Delete", ButtonHeight);
        yes.onClick.AddListener(confirm);
        dialog.SetActive(false);
        return (dialog, question);
    }
}
