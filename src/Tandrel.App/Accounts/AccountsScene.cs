/*
 * Puts the account part of an AppScene together in a single call to Build. Each layout class
 * creates its screens, and Build stores them on the app and the area controllers that use them.
 * The returned object holds references to those same screens. The scene's areas, controllers,
 * pop-up frame and settings must exist beforehand, since Build reads them and writes into them.
 */
using Tandrel.App.Accounts.Forms;
using Tandrel.App.Spine;

namespace Tandrel.App.Accounts;

/// <summary>
/// The account screens in the scene: the login and registration controllers with their canvases, the
/// membership card over the golfer area, the account tab of each area, and the two
/// profile pop-ups in the shared frame.
/// </summary>
public sealed class AccountsScene
{
    /// <summary>
    /// The null! defaults only quiet the compiler: the setters are private, and Build's initializer
    /// gives these properties their values.
    /// </summary>
    public ControllerView loginView { get; private init; } = null!;
    public LoginController loginController { get; private init; } = null!;
    public ControllerView registerView { get; private init; } = null!;
    public RegisterController registerController { get; private init; } = null!;
    public MembershipScreen membershipScreen { get; private init; } = null!;
    public AccountScreen golferAccountScreen { get; private init; } = null!;
    public ClubAccountScreen clubAccountScreen { get; private init; } = null!;
    public EditGolferScreen editGolferScreen { get; private init; } = null!;
    public EditClubScreen editClubScreen { get; private init; } = null!;

    public static AccountsScene Build(AppScene scene)
    {
        var app = scene.app;
        var (loginView, loginController) = LoginLayout.Build(scene, scene.login, scene.settings.ForgotPasswordAddress);
        app.loginController = loginController;
        var (registerView, registerController) = RegisterLayout.Build(scene);
        app.registerController = registerController;

        var golferAccount = AccountLayout.AddGolfer(scene.golferArea, scene);
        // Both golfer controllers get the same instance, so either one acts on the tab that is on
        // screen.
        scene.golferController.accountScreen = scene.firstLoginController.accountScreen = golferAccount;
        var clubAccount = AccountLayout.AddClub(scene.clubArea, scene);
        scene.clubController.clubAccountScreen = clubAccount;

        var membership = MembershipLayout.Build(scene.golferArea, scene.swipeManager, scene.settings.MembershipChangeRate);
        scene.golferController.membershipScreen = scene.firstLoginController.membershipScreen = membership;

        var (editGolfer, editClub) = ProfileFormLayout.BuildEditPopUps(scene.popUpFrame, app);
        // EditGolferScreen.Update asks this while its pop-up is the open one, and on true calls
        // the delegate below; with either unset, the card stays open.
        editGolfer.membershipCardOpen = () => MembershipScreen.open;
        editGolfer.forceCloseMembershipCard = () => membership.Close(true);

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
}
