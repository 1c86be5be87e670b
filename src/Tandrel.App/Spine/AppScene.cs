using Tandrel.App.Accounts;
using Tandrel.App.Controls;
using Tandrel.App.Layout;
using Tandrel.App.Spine.Links;
using Tandrel.App.Spine.Messages;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Preferences;

namespace Tandrel.App.Spine;

/// <summary>
/// Builds and wires the app's interface on a runtime. The spine builds its own part here (the layers, the
/// safe-area trimmer, the swipes, the app object, the welcome, the golfer and club areas with their tab bars, the
/// pop-up frame with the information pop-ups, the link sheet, the message box and the lock screen); then each
/// subsystem adds its screens through its one build method, called here in one line; then the first routing
/// runs before any frame is drawn. Objects are wired as they are made.
/// </summary>
public sealed class AppScene
{
    private AppScene(UiRuntime runtime, AppSettings settings, Theme theme, PreferencesStore? preferences, WPLogin? login)
    {
        this.preferences = preferences;
        this.login = login;
        this.runtime = runtime;
        this.settings = settings;
        this.theme = theme;
        var root = runtime.root;
        controllersLayer = root["controllers"];
        popupsLayer = root["popups"];
        mapLayer = root["map"];
        dialogsLayer = root["dialogs"];
        messagesLayer = root["messages"];
        lockLayer = root["lock"];
    }

    public UiRuntime runtime { get; }
    /// <summary>The device's preferences store; none in tests that do not need one.</summary>
    public PreferencesStore? preferences { get; }
    /// <summary>The login adapter; without one the login panel shows at once.</summary>
    public WPLogin? login { get; }
    public AppSettings settings { get; }
    public Theme theme { get; }

    /// <summary>The layers, bottom to top: controllers, shared pop-up frame, map view, in-window dialogs, message box, lock screen.</summary>
    public UiObject controllersLayer { get; }
    public UiObject popupsLayer { get; }
    public UiObject mapLayer { get; }
    public UiObject dialogsLayer { get; }
    public UiObject messagesLayer { get; }
    public UiObject lockLayer { get; }

    /// <summary>Holds the app-wide components: the app object, the trimmer, the swipe manager and the controllers.</summary>
    public UiObject appObject { get; private set; } = null!;

    /// <summary>The panel over the safe area in which the controllers' canvases lie.</summary>
    public UiObject controllersPanel { get; private set; } = null!;

    public TandrelApp app { get; private set; } = null!;
    public SafeAreaTrimmer safeAreaTrimmer { get; private set; } = null!;
    public SwipeManager swipeManager { get; private set; } = null!;

    public FirstLoginController firstLoginController { get; private set; } = null!;
    public GolferController golferController { get; private set; } = null!;
    public ClubController clubController { get; private set; } = null!;

    public ControllerView firstLoginView { get; private set; } = null!;
    public AreaView golferArea { get; private set; } = null!;
    public AreaView clubArea { get; private set; } = null!;

    /// <summary>The scene being run (the last one built).</summary>
    public static AppScene? current { get; private set; }

    static AppScene() => SceneStatics.Register(() => current = null);

    /// <summary>
    /// Builds the whole interface on <paramref name="runtime"/> (which must be fresh) and routes to the first
    /// controller. <paramref name="preferences"/> is the device's preferences store; none in tests that do not
    /// need one. <paramref name="login"/> is the login adapter; without one the login panel shows at once.
    /// <paramref name="theme"/> is the theme already made from <paramref name="settings"/>, if the caller has
    /// one; otherwise it is made here.
    /// </summary>
    public static AppScene Build(UiRuntime runtime, AppSettings? settings = null, PreferencesStore? preferences = null, WPLogin? login = null,
        Theme? theme = null)
    {
        settings ??= new AppSettings();
        theme ??= new Theme(settings);
        Theme.current = theme;
        theme.ApplyToToolkit(Style.current);

        var scene = new AppScene(runtime, settings, theme, preferences, login);
        current = scene;
        scene.BuildSpine();
        scene.controls = ControlsScene.Build(scene);
        scene.accounts = AccountsScene.Build(scene);
        scene.posts = Posts.PostsScene.Build(scene);
        Requests.RequestsScene.Build(scene);
        Posts.Golfer.GolferPostsScene.Build(scene);
        scene.notifications = Notifications.NotificationsScene.Build(scene);

        // Start-up: every object exists; route before the first frame is drawn.
        scene.app.Refresh();
        return scene;
    }

    /// <summary>The account screens: login, registration, membership card, account tabs and profile pop-ups.</summary>
    public AccountsScene accounts { get; private set; } = null!;

    /// <summary>The notifier, the Notifications tab, the banner and the notification settings.</summary>
    public Notifications.NotificationsScene notifications { get; private set; } = null!;

    /// <summary>The club's posts: the Deals and Events tabs, the event and deal forms, the club-levels pop-up.</summary>
    public Posts.PostsScene posts { get; private set; } = null!;

    /// <summary>The shared dialogs of the form controls: country codes, picture chooser, date and time.</summary>
    public ControlsScene controls { get; private set; } = null!;

    private void BuildSpine()
    {
        BuildFrame();
        BuildControllers();
        BuildPopUpsMessagesAndLinks();
    }

    private void BuildFrame()
    {
        // What lies outside the safe area (the padding strip) shows the dark green of a status bar.
        ScenePieces.Fill(controllersLayer, "Backdrop", theme.primaryDark).raycastTarget = false;
        controllersPanel = ScenePieces.Panel(controllersLayer, "SafeArea");

        appObject = ScenePieces.Panel(controllersLayer, "App");
        safeAreaTrimmer = appObject.AddComponent(new SafeAreaTrimmer
        {
            m_paddingAndroid = settings.SafeAreaPaddingAndroid.ToRectOffset(),
            m_paddingIOS = settings.SafeAreaPadding.ToRectOffset(),
            m_targets = { controllersPanel },
        });
        swipeManager = appObject.AddComponent(new SwipeManager
        {
            swipeDistanceThreshold = settings.SwipeDistanceThreshold,
        });
        app = appObject.AddComponent(new TandrelApp { preferences = preferences, login = login });
    }

    // The spine's controllers: the welcome and the two areas; the account tabs and the membership card are the
    // account screens' own.
    private void BuildControllers()
    {
        firstLoginView = BuildControllerView("FirstLoginCanvas", "Welcome");
        firstLoginController = app.firstLoginController = appObject.AddComponent(new FirstLoginController { canvasObject = firstLoginView.canvas });
        WelcomeLayout.Build(firstLoginView, firstLoginController);

        golferArea = BuildArea("GolferCanvas");
        golferController = app.golferController = appObject.AddComponent(new GolferController { canvasObject = golferArea.view.canvas });
        BuildGolferTabs(golferController, golferArea);

        clubArea = BuildArea("ClubCanvas");
        clubController = app.clubController = appObject.AddComponent(new ClubController { canvasObject = clubArea.view.canvas });
        clubController.clubDealsScreen = AddPlaceholderScreen(clubArea, "Deals", "tag", "Deals", "The deals your club offers.");
        clubController.clubEventsScreen = AddPlaceholderScreen(clubArea, "Events", "calendar-event", "Events", "The events your club runs.");
    }

    public PopUpFrame popUpFrame { get; private set; } = null!;
    public PopUps.HelpPopup helpPopup { get; private set; } = null!;
    public PopUps.TermsAndConditionsPopup termsAndConditionsPopup { get; private set; } = null!;
    public PopUps.AboutUsScreen aboutUsScreen { get; private set; } = null!;
    public Links.LinkSheet linkSheet { get; private set; } = null!;
    public Messages.MessageBox messageBox { get; private set; } = null!;
    public Messages.LockScreen lockScreen { get; private set; } = null!;

    // The shared pop-up frame with the information pop-ups, the link sheet, the message box and the lock screen.
    private void BuildPopUpsMessagesAndLinks()
    {
        (popUpFrame, helpPopup, termsAndConditionsPopup, aboutUsScreen) = PopUpLayout.Build(popupsLayer);
        linkSheet = LinkSheetLayout.Build(dialogsLayer);
        Links.ExternalLinks.opener = new Platform.DesktopLinkOpener(
            string.IsNullOrWhiteSpace(settings.LinkOpener) ? null : settings.LinkOpener, settings.LinkOpenerSettleSeconds);
        (messageBox, lockScreen) = MessagesLayout.Build(runtime.root, settings.MessageDisplayTime, settings.MessageFillRate);
    }

    /// <summary>The shared map and the request form pop-ups, set by the request screens' build.</summary>
    public Requests.GolferMap golferMap { get; internal set; } = null!;
    public Requests.CreateGolferRequestScreen createGolferRequestScreen { get; internal set; } = null!;
    public Requests.EditGolferRequestScreen editGolferRequestScreen { get; internal set; } = null!;
    public Requests.AcceptGolferRequestScreen acceptGolferRequestScreen { get; internal set; } = null!;
    public Requests.NearbyRequestsViewer? nearbyRequestsViewer { get; internal set; }

    // The golfer area's tabs, in tab-bar order. Screens still to be built show a titled placeholder.
    private static void BuildGolferTabs(GolferController c, AreaView area)
    {
        c.nearbyRequestsScreen = area.AddScreen<Requests.NearbyRequestsScreen>("Requests", "flag");
        c.myRequestsScreen = area.AddScreen<Requests.MyRequestsScreen>("My Requests", "list");
        c.seekAGolferScreen = area.AddScreen<Requests.SeekAGolferScreen>("Map", "map");
        c.eventsScreen = area.AddScreen<Posts.Golfer.EventsScreen>("Events", "calendar-event");
        c.dealsScreen = area.AddScreen<Posts.Golfer.DealsScreen>("Deals", "tag");
        c.notificationsScreen = area.AddScreen<Notifications.NotificationsScreen>("Notifications", "bell");
    }

    /// <summary>A tab of <paramref name="area"/> that shows a titled empty state until its screen is built.</summary>
    public static PlaceholderScreen AddPlaceholderScreen(AreaView area, string tabLabel, string icon, string title, string body)
    {
        var screen = area.AddScreen<PlaceholderScreen>(tabLabel, icon, s => s.title = title);
        screen.gameObject.name = "Placeholder" + tabLabel.Replace(" ", "") + "Screen";
        Kit.EmptyState(screen.screenObject!, "Placeholder", title, body, Theme.current.padding);
        return screen;
    }

    /// <summary>
    /// A controller's canvas in the controllers' safe-area panel: light grey background, green header with
    /// <paramref name="title"/>, content below it (and above a tab bar of <paramref name="tabBarHeight"/>).
    /// The canvas is hidden until its controller opens.
    /// </summary>
    public ControllerView BuildControllerView(string name, string title, float tabBarHeight = 0)
    {
        var canvas = ScenePieces.Panel(controllersPanel, name);
        canvas.AddComponent<Image>().color = theme.background;
        var content = ScenePieces.Panel(canvas, "Content", 0, tabBarHeight, 0, theme.headerHeight);
        var header = Kit.AreaHeader(canvas, title);
        canvas.SetActive(false);
        return new ControllerView(canvas, header, content);
    }

    /// <summary>A tabbed area: a controller view with a tab bar at its foot.</summary>
    internal AreaView BuildArea(string name)
    {
        var view = BuildControllerView(name, "", theme.tabBarHeight);
        var tabBar = ScenePieces.BottomStrip(view.canvas, "TabBar", theme.tabBarHeight);
        Kit.Surface(tabBar, theme.surface, shadow: theme.bottomBarShadow);
        var row = tabBar.AddComponent<HorizontalLayoutGroup>();
        row.childForceExpandWidth = true;
        row.childForceExpandHeight = true;
        row.childControlWidth = true;
        row.childControlHeight = true;
        var group = tabBar.AddComponent<ToggleGroup>();
        group.allowSwitchOff = false;
        view.canvas.AddComponent(new AreaWidthLayout { tabBar = tabBar, content = view.content, barRow = row, theme = theme });
        return new AreaView(view, tabBar, group, theme);
    }

    /// <summary>
    /// A panel under <paramref name="layer"/> that the safe-area trimmer keeps fitted to the safe area (minus
    /// the padding); for layers whose content must stay clear of the screen's edges, like the pop-up frame.
    /// </summary>
    public UiObject AddSafePanel(UiObject layer, string name)
    {
        var panel = ScenePieces.Panel(layer, name);
        SafeAreaTrimmer.AddTarget(panel);
        SafeAreaTrimmer.RefreshSafeArea(true);
        return panel;
    }
}
