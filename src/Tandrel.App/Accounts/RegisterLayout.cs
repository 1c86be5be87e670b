/*
 * Builds the pages where a new account picks its kind and fills in its profile, and wires them to
 * one RegisterController. Build puts three sibling panels in the same content area: the choice,
 * left showing, and the golfer and club forms, hidden once built. All three are made up front, so
 * choosing a card shows a panel instead of building one. The controller has to exist before the
 * pages, because their buttons take its methods as listeners; it gets the finished form screens at
 * the end.
 */
using System.Numerics;
using Tandrel.App.Accounts.Forms;
using Tandrel.App.Layout;
using Tandrel.App.Spine;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Accounts;

/// <summary>
/// The registration controller's display: the choice between golfer and club, and the two profile forms, each
/// scrolling under the green header with a back button above its cards and the save button below them.
/// </summary>
public static class RegisterLayout
{
    public const string Title = "Create Profile";

    /// <summary>
    /// Meant to run once per scene, since each call adds another controller to the app object.
    /// </summary>
    public static (ControllerView view, RegisterController controller) Build(AppScene scene)
    {
        var view = scene.BuildControllerView("RegisterCanvas", Title);
        var controller = new RegisterController { canvasObject = view.canvas };

        controller.mainScreen = BuildChoice(view.content, controller);

        var golferTarget = ScenePieces.Panel(view.content, "RegisterGolfer");
        var golferStack = ProfileFormLayout.ScrollingStack(golferTarget, out _);
        // The panel both carries the screen component and is its target, the object that Open and
        // Close switch on and off.
        var golfer = golferTarget.AddComponent(new RegisterGolferScreen { target = golferTarget, app = scene.app });
        BackRow(golferStack, controller);
        // The cards are built for the form object the screen already owns, the same one the save
        // button validates and sends.
        ProfileFormLayout.BuildGolferForm(golferStack, golfer.form, "About you", "Golfers and clubs near you will see your name and picture.");
        Kit.Button(golferStack, "SaveButton", "Save Profile").onClick.AddListener(golfer.OnRegisterClicked);
        golferTarget.SetActive(false);

        var clubTarget = ScenePieces.Panel(view.content, "RegisterClub");
        var clubStack = ProfileFormLayout.ScrollingStack(clubTarget, out _);
        var club = clubTarget.AddComponent(new RegisterClubScreen { target = clubTarget, app = scene.app });
        BackRow(clubStack, controller);
        ProfileFormLayout.BuildClubForm(clubStack, club.form, "Your club or organisation",
            "Golfers see these details with your events and deals.", "Location");
        Kit.Button(clubStack, "SaveButton", "Save Profile").onClick.AddListener(club.OnRegisterClicked);
        clubTarget.SetActive(false);

        // The controller's handlers skip null screens without an error, so a form left unassigned
        // here would make its card hide the choice and show nothing.
        controller.registerGolferScreen = golfer;
        controller.registerClubScreen = club;
        scene.appObject.AddComponent(controller);
        return (view, controller);
    }

    /// <summary>
    /// Called before the form's cards are built, so that the row comes first in the stack. One
    /// listener serves both forms, because OnCloseRegisterScreen closes both and shows the choice.
    /// </summary>
    private static void BackRow(UiObject stack, RegisterController controller)
    {
        // The row takes the stack's sizing, which leaves the button inside free to keep its own
        // width.
        var row = new UiObject("BackRow", stack);
        row.AddComponent<LayoutElement>().preferredHeight = 40;
        var back = Kit.Button(row, "BackButton", "Back", ButtonKind.Text, glyph: "arrow-left");
        // Pinned to the row's left edge over its full height: 104 wide, with no extra height of
        // its own.
        back.gameObject.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        back.gameObject.pivot = new Vector2(0, 0.5f);
        back.gameObject.sizeDelta = new Vector2(104, 0);
        back.gameObject.anchoredPosition = Vector2.Zero;
        // the label starts just after the arrow, not centred in the space left of it
        var label = back.GetComponentInChildren<Label>(true)!;
        label.alignment = Alignment.Left;
        label.gameObject.Stretch(46, 0, 8, 0);
        // the arrow sits on the text's middle, which lies a little above the line's (no descenders in "Back")
        back.gameObject.FindDeep("Icon")!.anchoredPosition = new Vector2(16, 2);
        back.onClick.AddListener(controller.OnCloseRegisterScreen);
    }

    // The first page: who is this account for?
    private static UiObject BuildChoice(UiObject content, RegisterController controller)
    {
        var t = Theme.current;
        var page = ScenePieces.Panel(content, "MainScreen");
        var stack = ProfileFormLayout.ScrollingStack(page, out _);

        var intro = Kit.Card(stack, "Intro");
        intro.GetComponent<VerticalLayoutGroup>()!.childAlignment = Alignment.Top;
        var badgeRow = new UiObject("Badge", intro);
        // The 68 disc is centred in 76, which leaves 4 above and below it.
        badgeRow.AddComponent<LayoutElement>().preferredHeight = 76;
        Kit.GlyphDisc(badgeRow, "Disc", 68, t.primary, "golf", 36, t.onPrimary, new Vector2(0.5f, 0.5f), glyphName: "Mark");
        Kit.Paragraph(intro, "Title", "Welcome to Tandrel", t.fontSizeTitle + 2, bold: true, t.text, Alignment.Center);
        Kit.Paragraph(intro, "Body", "Your account is ready. Tell us who will use it, then fill in your profile.",
            t.fontSizeBody, bold: false, t.textSecondary, Alignment.Center);

        Kit.ChoiceCard(stack, "SelectGolfer", "golf", "I'm a golfer", "Find playing partners, and deals and events near you.")
            .onClick.AddListener(controller.OnSelectGolferClicked);
        Kit.ChoiceCard(stack, "SelectClub", "building", "We're a club or organisation", "Reach golfers in your region with events and deals.")
            .onClick.AddListener(controller.OnSelectClubClicked);

        // The choice has no back row, so logging out is the way to leave it without picking a
        // form.
        Kit.Button(stack, "LogOutButton", "Log out", ButtonKind.Text).onClick.AddListener(controller.OnLogOutClicked);
        return page;
    }
}
