using Tandrel.App.Accounts.Forms;
using Tandrel.App.Spine;

namespace Tandrel.App.Accounts;

/// <summary>
/// The account screens in the scene: the login and registration controllers with their canvases, the
/// membership card over the golfer area, the account tab of each area with its "Edit Profile" row, and the two
/// profile pop-ups in the shared frame.
/// </summary>
public sealed class AccountsScene
{
    public ControllerView loginView { get; private init; } = null!;
    public LoginController loginController { get; private init; } = null!;
    public ControllerView registerView { get; private init; } = null!;
    public RegisterController registerController { get; private init; } = null!;
    public MembershipScreen membershipScreen { get; private init; } = null!;
    public AccountPlaceholderScreen golferAccountScreen { get; private init; } = null!;
    public AccountPlaceholderScreen clubAccountScreen { get; private init; } = null!;
    public EditGolferScreen editGolferScreen { get; private init; } = null!;
    public EditClubScreen editClubScreen { get; private init; } = null!;

    public static AccountsScene Build(AppScene scene)
    {
        var app = scene.app;
        var (loginView, loginController) = LoginLayout.Build(scene, scene.login, scene.settings.ForgotPasswordAddress);
        app.loginController = loginController;
        var (registerView, registerController) = RegisterLayout.Build(scene);
        app.registerController = registerController;

        var golferAccount = AccountTab(scene, scene.golferArea, "user", "Your regions and notification settings come here.");
        scene.golferController.accountScreen = scene.firstLoginController.accountScreen = golferAccount;
        var clubAccount = AccountTab(scene, scene.clubArea, "building", "Your club's profile and club levels come here.");
        scene.clubController.clubAccountScreen = clubAccount;

        var membership = MembershipLayout.Build(scene.golferArea, scene.swipeManager, scene.settings.MembershipChangeRate);
        scene.golferController.membershipScreen = scene.firstLoginController.membershipScreen = membership;

        var (editGolfer, editClub) = ProfileFormLayout.BuildEditPopUps(scene.popUpFrame, app);
        editGolfer.membershipCardOpen = () => MembershipScreen.open;
        editGolfer.forceCloseMembershipCard = () => membership.Close(true);
        // the "Edit Profile" rows open the pop-ups, so they come once the pop-ups exist
        ProfileFormLayout.AddEditProfileRow(golferAccount);
        ProfileFormLayout.AddEditProfileRow(clubAccount);

        return new AccountsScene
        {
            loginView = loginView,
            loginController = loginController,
            registerView = registerView,
            registerController = registerController,
            membershipScreen = membership,
            golferAccountScreen = golferAccount,
            clubAccountScreen = clubAccount,
            editGolferScreen = editGolfer,
            editClubScreen = editClub,
        };
    }

    // An area's account tab, until the full account screen comes: wired to the information pop-ups as it is made.
    private static AccountPlaceholderScreen AccountTab(AppScene scene, AreaView area, string icon, string about)
    {
        var screen = AccountPlaceholderLayout.Add(area, icon, about);
        screen.helpPopup = scene.helpPopup;
        screen.termsAndConditionsPopup = scene.termsAndConditionsPopup;
        screen.aboutUsScreen = scene.aboutUsScreen;
        return screen;
    }
}
