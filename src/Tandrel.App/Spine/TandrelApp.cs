using System.Globalization;
using Tandrel.App.Accounts;
using Tandrel.App.Controls;
using Tandrel.App.Records;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Preferences;

namespace Tandrel.App.Spine;

/// <summary>
/// The root of the app's interface: holds the logged-in user and decides which full-screen controller is shown.
/// The controllers and the preferences store are wired by the scene; the app object never creates them.
/// </summary>
public sealed partial class TandrelApp : Component
{
    static TandrelApp() => SceneStatics.Register(() =>
    {
        instance = null;
        currentUser = null;
    });

    /// <summary>The single app object; set when it is created.</summary>
    public static TandrelApp? instance { get; private set; }

    /// <summary>The logged-in user; null while nobody is logged in.</summary>
    public static UserData? currentUser { get; set; }

    /// <summary>True exactly when <see cref="currentUser"/> is set.</summary>
    public bool loggedIn => currentUser != null;

    public LoginController? loginController;
    public RegisterController? registerController;
    public FirstLoginController? firstLoginController;
    public GolferController? golferController;
    public ClubController? clubController;
    /// <summary>The operator tools' area; when set (the operator build), every logged-in account is routed to it.</summary>
    public TandrelController? operatorController;

    /// <summary>The device's preferences store (first-login keys and the like).</summary>
    public PreferencesStore? preferences;

    protected override void Awake()
    {
        // The desktop window is never full screen, so the system bars stay visible without further work.
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The preferences key that marks a user's first login on this device: "FirstLogin." + user id.</summary>
    public static string FirstLoginKey(int userId) => "FirstLogin." + userId.ToString(CultureInfo.InvariantCulture);

    /// <summary>Applies the routing rule and shows the chosen controller.</summary>
    public void Refresh()
    {
        var user = currentUser;
        if (user == null) OpenLogin();
        else if (operatorController != null) Show(operatorController);
        else if (!user.hasData) OpenRegister();
        else if (!user.isGolfer) OpenClub();
        else if (preferences != null && preferences.HasKey(FirstLoginKey(user.userId))) OpenGolfer();
        else OpenFirstTime();
    }

    public void OpenLogin() => Show(loginController);
    public void OpenRegister() => Show(registerController);
    public void OpenFirstTime() => Show(firstLoginController);
    public void OpenGolfer() => Show(golferController);
    public void OpenClub() => Show(clubController);

    /// <summary>Called when the welcome is done with.</summary>
    public void FirstTimeClosed() => Refresh();

    private static void Show(TandrelController? controller)
    {
        if (controller == null) Log.Warning("[TandrelApp] The chosen controller is not wired");
        TandrelController.currentlyOpen = controller;
        SafeAreaTrimmer.RefreshSafeArea(true);
    }
}
