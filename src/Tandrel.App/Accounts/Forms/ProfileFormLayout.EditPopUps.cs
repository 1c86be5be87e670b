using System.Numerics;
using Tandrel.App.Accounts;
using Tandrel.App.Accounts.Forms;
using Tandrel.App.Layout;
using Tandrel.App.Spine.PopUps;
using Tandrel.App.Spine;
using Tandrel.App.Records;
using Tandrel.Toolkit;

namespace Tandrel.App.Accounts.Forms;

// The two "Edit Profile" pop-ups in the shared frame, and the button that opens them from an account screen.
public static partial class ProfileFormLayout
{
    public static (EditGolferScreen golfer, EditClubScreen club) BuildEditPopUps(PopUpFrame frame, TandrelApp app)
    {
        var golfer = PopUpLayout.AddScrollingPopUp<EditGolferScreen>(frame, "EditGolfer", out var golferStack);
        golfer.app = app;
        BuildGolferForm(golferStack, golfer.form, "About you", "");
        PrimaryButton(golferStack, "SaveButton", "Save Changes").onClick.AddListener(golfer.OnRegisterClicked);

        var club = PopUpLayout.AddScrollingPopUp<EditClubScreen>(frame, "EditClub", out var clubStack);
        club.app = app;
        BuildClubForm(clubStack, club.form, "Your club or organisation", "", "Address");
        PrimaryButton(clubStack, "SaveButton", "Save Changes").onClick.AddListener(club.OnRegisterClicked);
        return (golfer, club);
    }

    /// <summary>
    /// An "Edit Profile" row at the top of the account placeholder's menu card (above Settings and Log Out) that
    /// opens the pop-up for the logged-in user; the account screen is refreshed after a save.
    /// </summary>
    public static Button AddEditProfileRow(AccountPlaceholderScreen accountScreen)
    {
        var t = Theme.current;
        var menu = accountScreen.rootMenu?.FindDeep("Menu") ?? accountScreen.screenObject!;
        var o = new UiObject("EditProfileRow", menu);
        o.siblingIndex = 0;
        o.AddComponent<LayoutElement>().preferredHeight = AccountPlaceholderLayout.RowHeight;
        var glow = o.AddComponent<Image>();
        glow.color = Color.White;
        glow.cornerRadius = t.controlCornerRadius;
        var button = o.AddComponent<Button>();
        button.targetGraphic = glow;
        button.colors = new ColorBlock(t.primary.WithAlpha(0), t.primary.WithAlpha(16), t.primary.WithAlpha(36), t.primary.WithAlpha(0));
        ScenePieces.Glyph(o, "Icon", "pencil", 22, t.primary).gameObject.Place(new Vector2(0, 0.5f), new Vector2(24, 24), new Vector2(4, 0));
        var label = ScenePieces.Text(o, "Label", ProfileTexts.EditTitle, t.fontSizeBody);
        label.gameObject.Stretch(40, 0, 8, 0);
        button.onClick.AddListener(() => OpenEditProfile(accountScreen));
        return button;
    }

    /// <summary>Opens the edit pop-up that fits the logged-in user.</summary>
    public static void OpenEditProfile(TandrelScreen? accountScreen)
    {
        if (TandrelApp.currentUser is not { hasData: true } user) return;
        if (user.isGolfer)
        {
            if (EditGolferScreen.instance is { } g) g.accountScreen = accountScreen;
            EditGolferScreen.Open(user);
        }
        else
        {
            if (EditClubScreen.instance is { } c) c.accountScreen = accountScreen;
            EditClubScreen.Open(user);
        }
    }
}
