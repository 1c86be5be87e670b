using System.Numerics;
using Tandrel.App.Layout;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Requests;

/// <summary>Builds the My Requests tab: the Current/Past switch, two scrolling sections, their words when empty, the busy line and the new-request button.</summary>
public static class MyRequestsLayout
{
    private const float SwitchHeight = 44;

    public static void BuildTab(MyRequestsScreen screen, Action newRequest)
    {
        var t = Theme.current;
        float pad = t.padding;
        var root = screen.screenObject!;

        var switchRow = new UiObject("Sections", root);
        switchRow.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        switchRow.pivot = new Vector2(0.5f, 1);
        switchRow.sizeDelta = new Vector2(-2 * pad, SwitchHeight);
        switchRow.anchoredPosition = new Vector2(0, -pad / 2);
        switchRow.AddComponent<VerticalLayoutGroup>();
        var toggles = Kit.Segments(switchRow, "SectionSwitch", "Current", "Past");
        screen.currentToggle = toggles[0];

        float listTop = pad / 2 + SwitchHeight + t.spacing;
        screen.myCurrentCardsParent = Section(root, "CurrentSection", listTop, toggles[0],
            "No current requests", "Requests whose day has not passed show here, to edit.", out screen.currentEmpty);
        screen.myPastCardsParent = Section(root, "PastSection", listTop, toggles[1],
            "No past requests", "Requests whose last day has passed show here, to copy into a new one.", out screen.pastEmpty);

        // no requests at all: the words and the way to a first one
        var none = Kit.EmptyState(root, "NoRequests", "You have no requests yet",
            "Post a request and golfers in its region can answer it.", listTop);
        var noneAction = Kit.Button(none, "NewRequestEmptyButton", "New Request", ButtonKind.Text, glyph: "plus");
        noneAction.onClick.AddListener(newRequest);
        none.SetActive(false);
        screen.noRequestsObject = none;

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
        ScenePieces.Text(loading, "Text", "Loading your requests…", color: t.textSecondary).gameObject.Stretch(50, 0, 0, 0);
        loading.SetActive(false);
        screen.loadingObject = loading;

        screen.requestCardTemplate = NearbyRequestsLayout.CardTemplate(root);

        var add = Kit.Button(root, "NewRequestButton", "New Request", glyph: "plus");
        add.gameObject.Place(new Vector2(1, 0), new Vector2(180, Kit.ButtonHeight), new Vector2(-pad, pad));
        add.onClick.AddListener(newRequest);
    }

    private static UiObject Section(UiObject root, string name, float top, Toggle toggle, string emptyTitle, string emptyBody, out UiObject? empty)
    {
        var section = ScenePieces.Panel(root, name, 0, 0, 0, top);
        var scroll = section.AddComponent<ScrollList>();
        var stack = PopUpLayout.StackedContent(section);
        scroll.content = stack;
        var words = Kit.Card(stack, "Empty");
        stack.GetComponent<VerticalLayoutGroup>()!.padding.bottom += Kit.ButtonHeight + Theme.current.padding;
        Kit.SectionTitle(words, emptyTitle, emptyBody);
        words.SetActive(false);
        empty = words;
        var cards = new UiObject("Cards", stack);
        cards.AddComponent<VerticalLayoutGroup>().spacing = Theme.current.padding - 4;
        toggle.onValueChanged.AddListener(section.SetActive);
        section.SetActive(toggle.isOn);
        return cards;
    }
}
