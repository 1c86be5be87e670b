/*
 * Checks which of the five controllers is open for each kind of user. A test sets the static
 * current user, calls Refresh on the app and reads the static currently open controller; setting
 * the user alone is not relied on to switch anything. For golfers the route also depends on a
 * preferences key holding the user's id, which Refresh writes when it shows the welcome. As this
 * state is class-wide, the last test checks that a new runtime starts without it.
 */
using Tandrel.App.Layout;
using Tandrel.App.Records;
using Tandrel.App.Spine;
using Tandrel.Toolkit;

namespace Tandrel.App.Tests.Spine;

public sealed class RoutingTests : SceneHost
{
    public enum UserKind { None, NoProfile, Club, Golfer }

    /// <summary>
    /// NoProfile is flagged as a golfer on purpose: the missing profile has to win over the area
    /// flag and lead to registration. The default id 42 matches the "FirstLogin.42" key used in the
    /// tests.
    /// </summary>
    private static UserData? MakeUser(UserKind kind, int id = 42) => kind switch
    {
        UserKind.None => null,
        UserKind.NoProfile => new UserData(id, "new@example.com") { hasData = false, isGolfer = true },
        UserKind.Club => new UserData(id, "club@example.com") { hasData = true, isGolfer = false, clubName = "Hillside" },
        _ => new UserData(id, "golfer@example.com") { hasData = true, isGolfer = true, golferFirstName = "Ana" },
    };

    /// <summary>
    /// Inline test data cannot hold scene objects, so the cases name a controller and this resolves
    /// it in the scene just built. An unknown name throws, so a typing error cannot pass as a
    /// route.
    /// </summary>
    private static TandrelController ControllerNamed(AppScene scene, string name) => name switch
    {
        "login" => scene.accounts.loginController,
        "register" => scene.accounts.registerController,
        "firstTime" => scene.firstLoginController,
        "golfer" => scene.golferController,
        "club" => scene.clubController,
        _ => throw new ArgumentException(name),
    };

    private static IEnumerable<TandrelController> All(AppScene s) =>
        [s.accounts.loginController, s.accounts.registerController, s.firstLoginController, s.golferController, s.clubController];

    [Fact]
    public void StartUpRoutesToLoginBeforeTheFirstFrame()
    {
        var scene = BuildScene();

        // Routing happens during the build: no frame has been rendered, yet login is already open
        // and its canvas active.
        Assert.Equal(0, ui.framesRendered);
        Assert.Same(scene.app, TandrelApp.instance);
        Assert.Null(TandrelApp.currentUser);
        Assert.False(scene.app.loggedIn);
        Assert.Same(scene.accounts.loginController, TandrelController.currentlyOpen);
        Assert.True(scene.accounts.loginView.canvas.activeInHierarchy);
        // Being the open controller is not enough; the canvases of the other four must be off, or
        // two areas would show at once.
        Assert.All(All(scene).Where(c => c != scene.accounts.loginController), c => Assert.False(c.canvasObject!.activeInHierarchy));
    }

    [Theory]
    [InlineData(UserKind.None, false, "login")]
    [InlineData(UserKind.None, true, "login")]
    [InlineData(UserKind.NoProfile, false, "register")]
    [InlineData(UserKind.NoProfile, true, "register")]
    [InlineData(UserKind.Club, false, "club")]
    [InlineData(UserKind.Club, true, "club")]
    [InlineData(UserKind.Golfer, true, "golfer")]
    [InlineData(UserKind.Golfer, false, "firstTime")]
    public void RefreshOpensTheControllerOfTheRoutingState(UserKind kind, bool firstLoginKeyStored, string expected)
    {
        var scene = BuildScene();
        // The key is spelled out instead of built with FirstLoginKey, so a changed format, which
        // would forget stored welcomes, is noticed. Only the golfer's route differs by it.
        if (firstLoginKeyStored) preferences.SetInt("FirstLogin.42", 1);
        TandrelApp.currentUser = MakeUser(kind);

        scene.app.Refresh();

        var chosen = ControllerNamed(scene, expected);
        Assert.Same(chosen, TandrelController.currentlyOpen);
        // A user without a profile still counts as logged in, though the route is registration.
        Assert.Equal(kind != UserKind.None, scene.app.loggedIn);
        foreach (var c in All(scene))
            Assert.Equal(c == chosen, c.canvasObject!.activeInHierarchy);
    }

    [Fact]
    public void TheFirstLoginKeyIsOnlyLookedUpForTheCurrentUser()
    {
        var scene = BuildScene();
        preferences.SetInt("FirstLogin.7", 1);
        // "FirstLogin.7" is a prefix of "FirstLogin.70", so a lookup by partial match would
        // wrongly skip the welcome for user 70.
        TandrelApp.currentUser = MakeUser(UserKind.Golfer, id: 70);

        scene.app.Refresh();

        Assert.Same(scene.firstLoginController, TandrelController.currentlyOpen);
    }

    [Fact]
    public void TheWelcomeIsShownOncePerUserAndDevice()
    {
        var scene = BuildScene();
        TandrelApp.currentUser = MakeUser(UserKind.Golfer, id: 42);

        scene.app.Refresh();
        Assert.Same(scene.firstLoginController, TandrelController.currentlyOpen);
        // The key is stored as soon as the welcome opens, before Skip, so leaving at this point
        // does not bring it back.
        Assert.True(preferences.HasKey(TandrelApp.FirstLoginKey(42)));
        Assert.Equal(1, preferences.GetInt("FirstLogin.42"));

        scene.firstLoginController.Skip();
        Assert.Same(scene.golferController, TandrelController.currentlyOpen);

        // Logged out and in again: straight to the golfer area.
        TandrelApp.currentUser = null;
        scene.app.Refresh();
        TandrelApp.currentUser = MakeUser(UserKind.Golfer, id: 42);
        scene.app.Refresh();
        Assert.Same(scene.golferController, TandrelController.currentlyOpen);

        // Another user on the same device sees the welcome again.
        TandrelApp.currentUser = MakeUser(UserKind.Golfer, id: 43);
        scene.app.Refresh();
        Assert.Same(scene.firstLoginController, TandrelController.currentlyOpen);
    }

    [Theory]
    [InlineData(0, "FirstLogin.0")]
    [InlineData(42, "FirstLogin.42")]
    [InlineData(1234567, "FirstLogin.1234567")]
    public void FirstLoginKeyIsThePrefixAndTheDecimalId(int userId, string expected)
    {
        Assert.Equal(expected, TandrelApp.FirstLoginKey(userId));
    }

    [Fact]
    public void TheOpenOperationsSwitchToTheirControllerAndRefitTheSafeArea()
    {
        var scene = BuildScene();
        int announcements = 0;
        SafeAreaTrimmerAddCounter(() => announcements++);
        // Counting starts from zero here, so a call made while the listener is being added would
        // not upset the total.
        announcements = 0;

        // The order makes each of the first five steps a real switch, starting from the login
        // opened by the build. The sixth repeats login, so six announcements prove that the refit
        // does not depend on a switch.
        var steps = new (Action open, TandrelController expected)[]
        {
            (scene.app.OpenClub, scene.clubController),
            (scene.app.OpenRegister, scene.accounts.registerController),
            (scene.app.OpenFirstTime, scene.firstLoginController),
            (scene.app.OpenGolfer, scene.golferController),
            (scene.app.OpenLogin, scene.accounts.loginController),
            (scene.app.OpenLogin, scene.accounts.loginController), // no switch, still a forced refit
        };
        foreach (var (open, expected) in steps) { open(); Assert.Same(expected, TandrelController.currentlyOpen); }

        Assert.Equal(steps.Length, announcements);
    }

    [Fact]
    public void ANewSceneStartsWithNoUserAndFreshInstances()
    {
        var first = BuildScene();
        TandrelApp.currentUser = MakeUser(UserKind.Club);
        first.app.Refresh();
        Assert.Same(first.clubController, TandrelController.currentlyOpen);

        // The first runtime goes before the second is created, since both would use the same
        // static instances. The null checks come before Build, which sets them again.
        runtime.Dispose();
        var (_, second) = HeadlessBackend.CreateRuntime();
        try
        {
            Assert.Null(TandrelApp.instance);
            Assert.Null(TandrelApp.currentUser);
            Assert.Null(TandrelController.currentlyOpen);
            var scene = AppScene.Build(second);
            Assert.Same(scene.app, TandrelApp.instance);
            Assert.Same(scene.accounts.loginController, TandrelController.currentlyOpen);
        }
        finally { second.Dispose(); }
    }

    /// <summary>
    /// Drops the listener's two arguments, as the caller only counts calls.
    /// </summary>
    private static void SafeAreaTrimmerAddCounter(Action onUpdate) =>
        Tandrel.App.Controls.SafeAreaTrimmer.AddListener((_, _) => onUpdate());
}
