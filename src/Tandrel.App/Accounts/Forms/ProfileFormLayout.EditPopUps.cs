/*
 * Builds the golfer and club edit pop-ups and opens the one that fits the user. BuildEditPopUps
 * gives each screen the app object and lets the form builder fill that screen's own form with
 * controls. OpenEditProfile reaches the screens through their static instance, not the returned
 * pair, and chooses by TandrelApp.currentUser.
 */
using System.Numerics;
using Tandrel.App.Accounts;
using Tandrel.App.Layout;
using Tandrel.App.Records;
using Tandrel.App.Spine;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Accounts.Forms;

// The two "Edit Profile" pop-ups in the shared frame, and opening the one that fits the user.
public static partial class ProfileFormLayout
{
    public static (EditGolferScreen golfer, EditClubScreen club) BuildEditPopUps(PopUpFrame frame, TandrelApp app)
    {
        var golfer = PopUpLayout.AddScrollingPopUp<EditGolferScreen>(frame, "EditGolfer", out var golferStack);
        golfer.app = app;
        BuildGolferForm(golferStack, golfer.form, "About you", "");
        // Added after the form's cards, so it comes last in the stack and in the Tab order.
        PrimaryButton(golferStack, "SaveButton", "Save Changes").onClick.AddListener(golfer.OnRegisterClicked);

        var club = PopUpLayout.AddScrollingPopUp<EditClubScreen>(frame, "EditClub", out var clubStack);
        club.app = app;
        BuildClubForm(clubStack, club.form, "Your club or organisation", "", "Address");
        PrimaryButton(clubStack, "SaveButton", "Save Changes").onClick.AddListener(club.OnRegisterClicked);
        return (golfer, club);
    }

    /// <summary>Opens the edit pop-up that fits the logged-in user.</summary>
    public static void OpenEditProfile(TandrelScreen? accountScreen)
    {
        // With no user, or one whose hasData is false, nothing opens.
        if (TandrelApp.currentUser is not { hasData: true } user) return;
        if (user.isGolfer)
        {
            // Assigned before Open, so the screen already has it when opening; a null instance
            // skips only this assignment.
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
