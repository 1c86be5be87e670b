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

        var toggles = Kit.TopSegments(root, "Sections", "SectionSwitch", pad / 2, SwitchHeight, "Current", "Past");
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

        screen.loadingObject = Kit.LoadingLine(root, listTop, "Loading your requests…");

        screen.requestCardTemplate = NearbyRequestsLayout.CardTemplate(root);

        var add = Kit.Button(root, "NewRequestButton", "New Request", glyph: "plus");
        add.gameObject.Place(new Vector2(1, 0), new Vector2(180, Kit.ButtonHeight), new Vector2(-pad, pad));
        add.onClick.AddListener(newRequest);
    }

    // One section: a scrolling stack of cards shown while its switch is on, with room below for the new-request button.
    private static UiObject Section(UiObject root, string name, float top, Toggle toggle, string emptyTitle, string emptyBody, out UiObject? empty)
    {
        var cards = Kit.SwitchedCards(root, name, top, toggle, emptyTitle, emptyBody, out var words, Kit.ButtonHeight + Theme.current.padding);
        empty = words;
        return cards;
    }
}
