using System.Numerics;
using Tandrel.App.Accounts.Forms;
using Tandrel.App.Accounts;
using Tandrel.App.Layout;
using Tandrel.App.Spine.PopUps;
using Tandrel.App.Spine;
using Tandrel.Toolkit;

namespace Tandrel.App.Accounts;

/// <summary>
/// The registration controller's display: the choice between golfer and club, and the two profile forms, each
/// scrolling under the green header with a back button above its cards and the save button below them.
/// </summary>
public static class RegisterLayout
{
    public const string Title = "Create Profile";

    public static (ControllerView view, RegisterController controller) Build(AppScene scene)
    {
        var view = scene.BuildControllerView("RegisterCanvas", Title);
        var controller = new RegisterController { canvasObject = view.canvas };

        controller.mainScreen = BuildChoice(view.content, controller);

        var golferTarget = ScenePieces.Panel(view.content, "RegisterGolfer");
        var golferStack = ProfileFormLayout.ScrollingStack(golferTarget, out _);
        var golfer = golferTarget.AddComponent(new RegisterGolferScreen { target = golferTarget });
        BackRow(golferStack, controller);
        ProfileFormLayout.BuildGolferForm(golferStack, golfer.form, "About you", "Golfers and clubs near you will see your name and picture.");
        ProfileFormLayout.PrimaryButton(golferStack, "SaveButton", "Save Profile").onClick.AddListener(golfer.OnRegisterClicked);
        golferTarget.SetActive(false);

        var clubTarget = ScenePieces.Panel(view.content, "RegisterClub");
        var clubStack = ProfileFormLayout.ScrollingStack(clubTarget, out _);
        var club = clubTarget.AddComponent(new RegisterClubScreen { target = clubTarget });
        BackRow(clubStack, controller);
        ProfileFormLayout.BuildClubForm(clubStack, club.form, "Your club or organisation",
            "Golfers see these details with your events and deals.", "Location");
        ProfileFormLayout.PrimaryButton(clubStack, "SaveButton", "Save Profile").onClick.AddListener(club.OnRegisterClicked);
        clubTarget.SetActive(false);

        controller.registerGolferScreen = golfer;
        controller.registerClubScreen = club;
        scene.appObject.AddComponent(controller);
        return (view, controller);
    }

    private static void BackRow(UiObject stack, RegisterController controller)
    {
        var row = new UiObject("BackRow", stack);
        row.AddComponent<LayoutElement>().preferredHeight = 40;
        var back = ProfileFormLayout.TextButton(row, "BackButton", "Back", "arrow-left");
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

        var intro = ProfileFormLayout.Card(stack, "Intro");
        intro.GetComponent<VerticalLayoutGroup>()!.childAlignment = Alignment.Top;
        var badgeRow = new UiObject("Badge", intro);
        badgeRow.AddComponent<LayoutElement>().preferredHeight = 76;
        var badge = new UiObject("Disc", badgeRow);
        badge.Place(new Vector2(0.5f, 0.5f), new Vector2(68, 68));
        var disc = badge.AddComponent<Image>();
        disc.color = t.primary;
        disc.cornerRadius = 34;
        disc.raycastTarget = false;
        ScenePieces.Glyph(badge, "Mark", "golf", 36, t.onPrimary).gameObject.Stretch();
        PopUpLayout.Text(intro, "Title", "Welcome to Tandrel", t.fontSizeTitle + 2, bold: true, t.text, Alignment.Center);
        PopUpLayout.Text(intro, "Body", "Your account is ready. Tell us who will use it, then fill in your profile.",
            t.fontSizeBody, bold: false, t.textSecondary, Alignment.Center);

        Choice(stack, "SelectGolfer", "golf", "I'm a golfer", "Find playing partners, and deals and events near you.")
            .onClick.AddListener(controller.OnSelectGolferClicked);
        Choice(stack, "SelectClub", "building", "We're a club or organisation", "Reach golfers in your region with events and deals.")
            .onClick.AddListener(controller.OnSelectClubClicked);

        ProfileFormLayout.TextButton(stack, "LogOutButton", "Log out").onClick.AddListener(controller.OnLogOutClicked);
        return page;
    }

    private static Button Choice(UiObject stack, string name, string glyph, string title, string body)
    {
        var t = Theme.current;
        var o = new UiObject(name, stack);
        o.AddComponent<LayoutElement>().preferredHeight = 92;
        var image = o.AddComponent<Image>().AsCard();
        var button = o.AddComponent<Button>();
        button.targetGraphic = image;
        button.colors = new ColorBlock(Color.White, new Color(244, 248, 245), new Color(226, 236, 229), new Color(255, 255, 255, 140));

        var disc = new UiObject("IconDisc", o);
        disc.Place(new Vector2(0, 0.5f), new Vector2(52, 52), new Vector2(t.padding, 0));
        var discImage = disc.AddComponent<Image>();
        discImage.color = t.primary.WithAlpha(28);
        discImage.cornerRadius = 26;
        discImage.raycastTarget = false;
        ScenePieces.Glyph(disc, "Icon", glyph, 26, t.primary).gameObject.Stretch();

        var titleLabel = ScenePieces.Text(o, "Title", title, t.fontSizeBody + 1, bold: true);
        titleLabel.gameObject.Stretch(t.padding + 68, 46, 40, 14);
        var bodyLabel = ScenePieces.Text(o, "Body", body, t.fontSizeCaption, color: t.textSecondary, wrap: true);
        bodyLabel.gameObject.Stretch(t.padding + 68, 10, 40, 46);
        bodyLabel.alignment = Alignment.TopLeft;
        var chevron = ScenePieces.Glyph(o, "Chevron", "chevron-right", 22, t.textSecondary);
        chevron.gameObject.Place(new Vector2(1, 0.5f), new Vector2(24, 24), new Vector2(-22, 0));
        return button;
    }
}
