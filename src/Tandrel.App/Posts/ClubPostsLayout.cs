/*
 * Creates the objects of a posts tab and stores them in the public fields of its screen, which
 * does the loading, showing and deleting itself. The two public methods choose only the types,
 * words and callbacks; BuildTab does the shared work, calling View once per list, Card for the
 * template and DeleteDialog for the confirmation. The class holds no state of its own, and the
 * theme is read during building, so sizes and colours are those of the moment the tab is built.
 */
using System.Numerics;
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
    /// <summary>
    /// Height of the switch without its padding. The strip and the top inset of both lists use this
    /// value plus twice the padding, so the sums must stay equal or the cards would slide under the
    /// switch or leave a gap.
    /// </summary>
    public const float SwitchHeight = 44;
    private static float ButtonHeight => Kit.ButtonHeight;

    /// <summary>
    /// The last callback receives the one label that differs between the kinds: here it becomes the
    /// card's categoryText, for events its venueText.
    /// </summary>
    public static ClubDealsScreen BuildDealsTab(AreaView area, UiObject dialogsLayer) =>
        BuildTab<ClubDealsScreen, Records.Deal, ClubDealCard>(area, dialogsLayer, "Deals", "tag", "deal", "New Deal",
            s => s.CreateDeal(), (card, o) => card.categoryText = o);

    public static ClubEventsScreen BuildEventsTab(AreaView area, UiObject dialogsLayer) =>
        BuildTab<ClubEventsScreen, Records.Event, ClubEventCard>(area, dialogsLayer, "Events", "calendar-event", "event", "New Event",
            s => s.CreateEvent(), (card, o) => card.venueText = o);

    /// <summary>
    /// The word must be a non-empty lower-case singular whose plural only adds "s", because names
    /// and texts are formed from it: "deal" gives "NewDealButton", "No current deals" and "Deals
    /// whose last day has passed".
    /// </summary>
    private static TScreen BuildTab<TScreen, TPost, TCard>(AreaView area, UiObject dialogsLayer, string tabLabel, string icon,
        string word, string newText, Action<TScreen> create, Action<TCard, Label> setDetail)
        where TScreen : ClubPostsScreen<TPost, TCard>, new() where TPost : Records.ClubPost where TCard : ClubPostCard<TPost>, new()
    {
        var t = Theme.current;
        // The screen's Awake hooks the toggles through null checks, so a toggle still unassigned
        // at that point would get no listener and raise no error. Assign the fields in this
        // callback, not after AddScreen returns.
        var screen = area.AddScreen<TScreen>(tabLabel, icon, s =>
        {
            var content = s.screenObject!;
            var segments = ScenePieces.TopStrip(content, "Views", SwitchHeight + 2 * t.padding);
            segments.AddComponent<VerticalLayoutGroup>().padding = Padding.All(t.padding);
            // The order of the labels matters: index 0 becomes the toggle for current posts and
            // index 1 the one for past posts.
            var views = Kit.Segments(segments, "Segments", "Current", "Past");
            (s.currentToggle, s.pastToggle) = (views[0], views[1]);

            var bottom = ScenePieces.BottomStrip(content, "NewPost", ButtonHeight + 2 * t.padding);
            bottom.AddComponent<VerticalLayoutGroup>().padding = Padding.All(t.padding);
            var newButton = Kit.Button(bottom, "New" + char.ToUpperInvariant(word[0]) + word[1..] + "Button", newText, glyph: "plus");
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

            // The template hangs under the content, not in a list, and never enters the screen's
            // cards, so Clear, which destroys those, leaves it usable for the next refresh.
            var template = Card<TPost, TCard>(content, word, setDetail);
            s.cardTemplate = template;

            (s.deleteDialog, s.deleteText) = DeleteDialog(dialogsLayer, tabLabel + "DeleteDialog", s.CancelDelete, s.ConfirmDelete);
        });
        return screen;
    }

    // One view: a scrolling stack of cards between the switch and the new-post button, with its empty state.
    private static (UiObject view, UiObject parent, UiObject empty) View(UiObject content, string name, float top, float bottom, string title, string body)
    {
        var t = Theme.current;
        // The bottom and top insets keep the list clear of the new-post strip and the switch
        // strip.
        var view = ScenePieces.Panel(content, name, 0, bottom, 0, top);
        var scroll = view.AddComponent<ScrollList>();
        var stack = ScenePieces.TopStack(view, "Cards", t.spacing + 4);
        scroll.content = stack;
        var empty = Kit.EmptyState(view, "Empty", title, body, t.padding / 2);
        // Cards must be parented to the stack, not the view: the screen compares each card's
        // parent with this object to decide whether the list is empty. The empty state sits beside
        // the stack, so it hides with its view.
        return (view, stack, empty);
    }

    // The card template: title, dates, category or venue, value, description and the action buttons.
    private static TCard Card<TPost, TCard>(UiObject parent, string word, Action<TCard, Label> setDetail)
        where TPost : Records.ClubPost where TCard : ClubPostCard<TPost>, new()
    {
        var t = Theme.current;
        var card = Kit.Card(parent, "CardTemplate");
        var c = new TCard();
        c.titleText = Kit.Paragraph(card, "Title", "", t.fontSizeBody + 2, bold: true, t.text);
        // Post texts are shown literally; markup in a title stays visible as typed instead of
        // styling the card.
        c.titleText.richText = false;
        // the days on one line, each as wide as its text: "Tue, 5 Mar 2024 – Thu, 7 Mar 2024"
        var dates = new UiObject("Dates", card);
        dates.AddComponent<LayoutElement>().preferredHeight = 20;
        var dateRow = dates.AddComponent<HorizontalLayoutGroup>();
        dateRow.spacing = 6;
        dateRow.childControlWidth = true;
        dateRow.childControlHeight = true;
        dateRow.childForceExpandWidth = false;
        dateRow.childForceExpandHeight = true;
        var calendar = ScenePieces.Glyph(dates, "Calendar", "calendar-event", 16, t.textSecondary);
        calendar.gameObject.AddComponent<LayoutElement>().preferredWidth = 18;
        c.startText = ScenePieces.Text(dates, "Start", "", t.fontSizeCaption + 1, color: t.textSecondary);
        ScenePieces.Text(dates, "To", "–", t.fontSizeCaption + 1, color: t.textSecondary);
        c.endText = ScenePieces.Text(dates, "End", "", t.fontSizeCaption + 1, color: t.textSecondary);
        // The word chooses only the object's name here; setDetail decides which field of the card
        // gets the label.
        var detail = Kit.Paragraph(card, word == "deal" ? "Category" : "Venue", "", t.fontSizeCaption + 1, bold: true, t.primary);
        detail.richText = false;
        setDetail(c, detail);
        c.valueText = Kit.Paragraph(card, "Value", "", t.fontSizeBody, bold: true, t.text);
        c.valueText.richText = false;
        c.descriptionText = Kit.Paragraph(card, "Description", "", t.fontSizeBody, bold: false, t.textSecondary);
        c.descriptionText.richText = false;

        var actions = new UiObject("Actions", card);
        actions.AddComponent<LayoutElement>().preferredHeight = 36;
        var row = actions.AddComponent<HorizontalLayoutGroup>();
        row.spacing = t.spacing;
        row.childControlWidth = true;
        row.childControlHeight = true;
        row.childForceExpandWidth = false;
        row.childForceExpandHeight = true;
        // All four buttons are made, and the card's Init methods choose among them: Edit and
        // Delete before the start, Edit and NoDelete once begun, Copy alone for a past post.
        c.editObject = ActionButton(actions, "Edit", "pencil", "Edit");
        c.copyObject = ActionButton(actions, "Copy", "copy", "Copy");
        c.deleteObject = ActionButton(actions, "Delete", "trash", "Delete");
        c.noDeleteObject = ActionButton(actions, "NoDelete", "lock", "Delete");
        // the post has begun: the same place, greyed, says why it cannot go
        foreach (var label in c.noDeleteObject.GetComponentsInChildren<Label>(true)) label.color = t.placeholder;
        foreach (var icon in c.noDeleteObject.GetComponentsInChildren<Icon>(true)) icon.color = t.placeholder;
        // Attached only after its fields are filled, since the card's Awake wires the click
        // handlers from the button fields and skips null ones.
        card.AddComponent(c);
        // The template stays hidden; the screen activates each copy it makes.
        card.SetActive(false);
        return c;
    }

    // A quiet text button with a glyph, as wide as a short word needs.
    private static UiObject ActionButton(UiObject row, string name, string glyph, string text)
    {
        var button = Kit.Button(row, name + "Button", text, ButtonKind.Text, glyph: glyph);
        // Relies on Kit.Button having added a LayoutElement; without one this line throws.
        button.gameObject.GetComponent<LayoutElement>()!.preferredWidth = 124;
        return button.gameObject;
    }

    // The confirmation over the whole window: a dimmer that takes every click, a card with the question and two buttons.
    private static (UiObject dialog, Label question) DeleteDialog(UiObject dialogsLayer, string name, Action cancel, Action confirm)
    {
        var t = Theme.current;
        var (dialog, card) = Kit.Dialog(dialogsLayer, name, "Delete", cancel, maxWidth: 380, spacing: t.spacing + 4);
        var question = Kit.Paragraph(card, "Question", "", t.fontSizeBody, bold: false, t.text);
        // The question contains the post's name, so it is shown without markup too.
        question.richText = false;
        var (no, yes) = Kit.DialogButtons(card, "Cancel", "Delete");
        no.onClick.AddListener(cancel);
        // The button does not hide the dialog itself: with a deletion under way it stays open
        // until OnDelete closes it after the reply.
        yes.onClick.AddListener(confirm);
        dialog.SetActive(false);
        return (dialog, question);
    }
}
