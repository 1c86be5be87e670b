using System.Numerics;
using Tandrel.App.Accounts;
using Tandrel.App.App;
using Tandrel.App.Records;
using Tandrel.Toolkit;

namespace Tandrel.App.Layout;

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
    /// An "Edit Profile" button on an account screen's content that opens the pop-up for the logged-in user,
    /// golfer or club. The account screen is refreshed after a save.
    /// </summary>
    public static Button AddEditProfileButton(TandrelScreen accountScreen)
    {
        var content = accountScreen.screenObject!;
        var row = new UiObject("EditProfile", content);
        row.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        row.pivot = new Vector2(0.5f, 0);
        var t = Theme.current;
        row.offsetMin = new Vector2(t.padding, t.padding);
        row.offsetMax = new Vector2(-t.padding, t.padding + FieldHeight + 2);
        var button = PrimaryButton(row, "EditProfileButton", "Edit Profile");
        button.gameObject.Stretch();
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
