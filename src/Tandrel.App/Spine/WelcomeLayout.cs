using System.Numerics;
using Tandrel.App.Layout;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Spine;

/// <summary>
/// The first-time welcome: a green greeting with the app's mark, a card of a few lines on what the app does,
/// and two buttons at the bottom — Settings (to the account settings) and Skip (to the golfer area).
/// </summary>
public static class WelcomeLayout
{
    public const float HeroHeight = 212;
    public const float ButtonHeight = 50;
    /// <summary>The greatest width of the card and of the button row; wider windows centre them.</summary>
    public const float MaxWidth = 520;
    private const float NoteHeight = 40;

    private static readonly (string icon, string title, string body)[] Lines =
    [
        ("users", "Find playing partners", "Post a request for a round near you, or answer golfers looking for a game."),
        ("discount", "Deals and events", "Green fees, coaching, competitions and more from clubs in your regions."),
        ("bell", "Never miss a thing", "Tandrel lets you know when clubs post something new for you."),
        ("id-badge", "Your membership card", "Your club card is always one swipe away."),
    ];

    /// <summary>Builds the welcome in the controller's view and binds its buttons to the controller.</summary>
    public static void Build(ControllerView view, FirstLoginController controller)
    {
        var t = Theme.current;
        view.titleLabel.text = "Welcome";
        // The greeting replaces the plain title bar.
        view.titleLabel.gameObject.parent?.SetActive(false);
        view.content.Stretch();
        var content = view.content;

        // Greeting, card and note scroll above the buttons when the window is too short for them.
        var fit = ScrollingPage.Add(content, t.padding + ButtonHeight + 6);
        var page = fit.gameObject;

        var hero = ScenePieces.TopStrip(page, "Hero", HeroHeight);
        var fill = hero.AddComponent<Image>();
        fill.color = t.primary;
        fill.raycastTarget = false;
        Kit.GlyphDisc(hero, "Badge", 68, t.surface, "golf", 36, t.primary, new Vector2(0.5f, 1), new Vector2(0, -30), t.cardShadow, "Mark");
        var hello = ScenePieces.Text(hero, "Greeting", "Welcome to Tandrel", 24, bold: true, color: t.onPrimary, alignment: Alignment.Center);
        ScenePieces.TopRow(hello.gameObject, top: 110, height: 34);
        var line = ScenePieces.Text(hero, "Tagline", "Good to have you on the tee.", t.fontSizeBody,
            color: t.onPrimary.WithAlpha(210), alignment: Alignment.Center);
        ScenePieces.TopRow(line.gameObject, top: 146, height: 24);

        var card = Kit.PinnedCard(page, "About", HeroHeight - 32);
        KeepPhoneWidth(card, t);
        var stack = card.GetComponent<VerticalLayoutGroup>()!;
        stack.padding = new Padding(18, 18, 18, 18);
        stack.spacing = 14;
        foreach (var (icon, title, body) in Lines) Item(card, icon, title, body, t);

        var note = ScenePieces.Text(page, "SettingsNote", "Choose what Tandrel tells you about in Settings.\nYou can change it any time from the Account tab.",
            t.fontSizeCaption + 1, color: t.textSecondary, alignment: Alignment.Center, wrap: true);
        note.overflow = TextOverflow.Overflow;
        note.gameObject.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        note.gameObject.pivot = new Vector2(0.5f, 0);
        note.gameObject.offsetMin = new Vector2(t.padding + 8, 8);
        note.gameObject.offsetMax = new Vector2(-t.padding - 8, 8 + NoteHeight);
        fit.cards = [card];
        fit.cardTop = HeroHeight - 32;
        fit.below = 8 + NoteHeight + 8;

        var buttons = ScenePieces.BottomStrip(content, "Buttons", ButtonHeight);
        buttons.offsetMin = new Vector2(t.padding, t.padding);
        buttons.offsetMax = new Vector2(-t.padding, t.padding + ButtonHeight);
        KeepPhoneWidth(buttons, t);
        var row = buttons.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 12;
        row.childForceExpandWidth = true;
        row.childForceExpandHeight = true;
        row.childControlWidth = true;
        row.childControlHeight = true;
        Kit.Button(buttons, "SettingsButton", "Settings", ButtonKind.Secondary, ButtonHeight, "settings").onClick.AddListener(controller.GoToSettings);
        Kit.Button(buttons, "SkipButton", "Skip", ButtonKind.Primary, ButtonHeight, "arrow-right").onClick.AddListener(controller.Skip);
    }

    // In a wide window the card and the buttons keep a phone's width, centred under the greeting.
    private static void KeepPhoneWidth(UiObject o, Theme t)
    {
        var width = o.AddComponent<CentredMaxWidth>();
        width.maxWidth = MaxWidth;
        width.minInset = t.padding;
    }

    // One line of the card: a green icon on a pale disc, a bold title and a line of text.
    private static void Item(UiObject card, string icon, string title, string body, Theme t)
    {
        var item = new UiObject(title.Replace(" ", ""), card);
        item.AddComponent<LayoutElement>().preferredHeight = 62;
        Kit.GlyphDisc(item, "IconDisc", 40, t.primary.WithAlpha(0x20), icon, 22, t.primary, new Vector2(0, 1), new Vector2(0, -2));

        var heading = ScenePieces.Text(item, "Title", title, t.fontSizeBody, bold: true);
        heading.gameObject.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        heading.gameObject.pivot = new Vector2(0.5f, 1);
        heading.gameObject.offsetMin = new Vector2(54, 0);
        heading.gameObject.offsetMax = new Vector2(0, 0);
        heading.gameObject.sizeDelta = new Vector2(heading.gameObject.sizeDelta.X, 22);
        var text = ScenePieces.Text(item, "Body", body, t.fontSizeCaption + 1, color: t.textSecondary, wrap: true);
        text.overflow = TextOverflow.Overflow;
        text.gameObject.Stretch(54, 0, 0, 22);
    }
}
