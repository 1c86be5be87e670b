/*
 * Puts one app screen at a time in the window with sample data and lets the user step through
 * screens and theme values. Show does the building: it drops the old runtime, makes a new one,
 * applies a theme choice to a fresh copy of the settings, builds the scene, runs the entry's
 * delegate and adds the bar. The bar's controls and the function keys only store a pick in
 * pending, which RunFrame hands to Show once the runtime's frame is over. Run repeats that until
 * the window closes or the frame count is reached. The order of Entries and Themes gives the
 * indices that Find, Wrap and the bar's lists work with.
 */
using System.Numerics;
using System.Text.Json;
using Tandrel.App;
using Tandrel.App.Accounts;
using Tandrel.App.Controls.Images;
using Tandrel.App.Controls.Phone;
using Tandrel.App.Controls.Pickers;
using Tandrel.App.Layout;
using Tandrel.App.Posts;
using Tandrel.App.Records;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Links;
using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Raylib;

namespace Tandrel.Desktop.Gallery;

/// <summary>A screen of the gallery: its name and how to bring it up in a freshly built scene.</summary>
public sealed record GalleryEntry(string name, Action<AppScene> show);

/// <summary>A set of theme values to try, applied to a copy of the settings before the scene is built.</summary>
public sealed record ThemeChoice(string name, Action<AppSettings> apply);

/// <summary>
/// The scene gallery (<c>--gallery</c>): any screen builder with sample data in the real window, without a server.
/// A bar along the bottom picks the screen (a list, or F2 and F3 for the one before and after) and the theme values
/// (F4 for the next set); the window resizes as usual. Every pick builds the scene afresh, as the app does at start.
/// </summary>
public sealed class SceneGallery : IDisposable
{
    public const string Layer = "gallery";
    /// <summary>
    /// Serves both as the height of the bar and as the extra bottom padding Show gives the app, so
    /// the two stay equal. It is a whole number, so the cast to int in Show loses nothing.
    /// </summary>
    public const float BarHeight = 44;

    private readonly IUiBackend backend;
    /// <summary>
    /// The settings as JSON text, taken once in the constructor. Theme choices change the settings
    /// they get, some by adding to a value, so each Show must start from a new copy or the changes
    /// would pile up from pick to pick.
    /// </summary>
    private readonly string baseSettings;
    private readonly Action<UiRuntime>? prepare;
    /// <summary>
    /// The pick waiting for the end of the frame, null when there is none. Show disposes the
    /// runtime whose controls raise the picks, so their listeners must not call it themselves. The
    /// indices may lie one step outside the lists, since Show wraps them.
    /// </summary>
    private (int entry, int theme)? pending;

    /// <summary>
    /// A gallery on <paramref name="backend"/> showing the screen <paramref name="entry"/> with the theme values
    /// <paramref name="theme"/>; <paramref name="prepare"/> sets up each new runtime before its scene is built (the
    /// map's tiles, as the program does).
    /// </summary>
    public SceneGallery(IUiBackend backend, AppSettings settings, int entry = 0, int theme = 0, Action<UiRuntime>? prepare = null)
    {
        this.backend = backend;
        this.prepare = prepare;
        baseSettings = JsonSerializer.Serialize(settings);
        // Comes last because Show needs backend, prepare and baseSettings. It also fills runtime
        // and scene, which is why they can be declared non-null.
        Show(entry, theme);
    }

    /// <summary>
    /// Replaced by each Show, which disposes the one before, so read it afresh after RunFrame
    /// rather than keeping a reference.
    /// </summary>
    public UiRuntime runtime { get; private set; } = null!;
    public AppScene scene { get; private set; } = null!;
    public int entry { get; private set; }
    public int theme { get; private set; }

    /// <summary>Builds the scene afresh with the theme values of <paramref name="themeIndex"/> and brings up the screen of <paramref name="entryIndex"/>.</summary>
    public void Show(int entryIndex, int themeIndex)
    {
        // Stepping past either end comes round to the other: entry -1 becomes the last screen, and
        // with five theme choices index 5 becomes 0.
        entry = Wrap(entryIndex, Entries.Count);
        theme = Wrap(themeIndex, Themes.Count);
        // The old runtime goes before the new one takes over the same backend. In the
        // constructor's call there is none yet, hence the null check.
        runtime?.Dispose();
        // The gallery's layer is added after the default ones, and BuildBar looks it up by name.
        runtime = new UiRuntime(backend, [.. UiRoot.DefaultLayers, Layer]);
        // the program's map tiles, or else the shipped offline map
        if (prepare != null) prepare(runtime);
        else runtime.mapBaseLayerFactory = () => new Tandrel.Toolkit.Map.TileLayer();
        var settings = JsonSerializer.Deserialize<AppSettings>(baseSettings) ?? new AppSettings();
        Themes[theme].apply(settings);
        // the bar lies in a strip of its own below the app's safe area
        settings.SafeAreaPadding.Bottom += (int)BarHeight;
        // The settings must be complete by now, because the build makes the theme from them. The
        // entry's delegate and BuildBar come after it: the first needs the scene, the second reads
        // Theme.current.
        scene = AppScene.Build(runtime, settings);
        Entries[entry].show(scene);
        BuildBar();
    }

    /// <summary>One frame; a pick made during it takes effect after it.</summary>
    public void RunFrame()
    {
        runtime.RunFrame();
        // The keys are read after the runtime's frame, so a key replaces a pick made on the bar in
        // the same frame. If several are pressed at once, F2 goes before F3 and F3 before F4.
        if (Input.GetKeyDown(Key.F2)) pending = (entry - 1, theme);
        else if (Input.GetKeyDown(Key.F3)) pending = (entry + 1, theme);
        else if (Input.GetKeyDown(Key.F4)) pending = (entry, theme + 1);
        if (pending is { } next)
        {
            // Cleared before Show, so that a pick stored while the new scene is being built would
            // be kept for the next frame.
            pending = null;
            Show(next.entry, next.theme);
        }
    }

    /// <summary>Runs the gallery in the window until it closes, or for <paramref name="frames"/> frames with an optional screenshot after the last.</summary>
    public static int Run(RaylibBackend backend, AppSettings settings, string? screen, int? frames, string? screenshot,
        Action<UiRuntime>? prepare = null)
    {
        using var gallery = new SceneGallery(backend, settings, Find(screen), prepare: prepare);
        // Counts from 1, so with a limit of 10 the last frame is i == 10. Without a limit only the
        // close request ends the loop.
        for (int i = 1; !backend.CloseRequested && (frames == null || i <= frames); i++)
        {
            // Asked for before the last frame runs. With frames null the comparison is never true,
            // so a screenshot needs a frame count, and a window closed early ends the loop before
            // it is requested.
            if (i == frames && screenshot != null) backend.RequestScreenshot(screenshot);
            gallery.RunFrame();
            // Left open, it sleeps while nothing changes, as the app does.
            if (frames == null) gallery.runtime.SleepUntilNeeded();
        }
        return 0;
    }

    /// <summary>
    /// Only the current runtime is left to dispose, as Show has disposed each earlier one. The
    /// backend stays with the caller.
    /// </summary>
    public void Dispose() => runtime?.Dispose();

    /// <summary>The entry named <paramref name="screen"/> (any case) or numbered so from 1; the first when none matches.</summary>
    public static int Find(string? screen)
    {
        if (string.IsNullOrWhiteSpace(screen)) return 0;
        // "3" gives index 2. A number outside the list, such as "0", is not refused here but goes
        // on to the search by name.
        if (int.TryParse(screen, out var number) && number >= 1 && number <= Entries.Count) return number - 1;
        var i = Entries.ToList().FindIndex(e => e.name.Equals(screen.Trim(), StringComparison.OrdinalIgnoreCase));
        // FindIndex gives -1 when no name matches, which becomes 0, the first screen.
        return Math.Max(i, 0);
    }

    /// <summary>
    /// The remainder keeps the sign of i in C#, so count is added and the remainder taken again:
    /// for a count of 5, -1 gives -1, then 4, while 5 gives 0, then 5, then 0. The count must be
    /// above zero.
    /// </summary>
    private static int Wrap(int i, int count) => ((i % count) + count) % count;

    // The bar: the screen's list between the arrows, and the theme values' list.
    private void BuildBar()
    {
        var t = Theme.current;
        var bar = ScenePieces.BottomStrip(runtime.root[Layer], "GalleryBar", BarHeight);
        Kit.Surface(bar, t.text.WithAlpha(235), shadow: t.bottomBarShadow);
        var previous = Kit.HeaderIconButton(bar, "Previous", "chevron-left", t.onPrimary, new Vector2(0, 0.5f), new Vector2(2, 0), 40);
        previous.onClick.AddListener(() => pending = (entry - 1, theme));
        // The margins leave room for the neighbours: 44 on the left covers the arrow's offset of 2
        // and its size of 40, and 156 on the right covers the other arrow and the theme list,
        // which begins 110 from the right edge.
        var screens = List(bar, "Screens", Entries.Select(e => e.name), entry, 44, 156);
        screens.onValueChanged.AddListener(i => pending = (i, theme));
        var next = Kit.HeaderIconButton(bar, "Next", "chevron-right", t.onPrimary, new Vector2(1, 0.5f), new Vector2(-114, 0), 40);
        next.onClick.AddListener(() => pending = (entry + 1, theme));
        var themes = List(bar, "Themes", Themes.Select(c => c.name), theme, 0, 4);
        // Replaces the placement List gave. Both anchors sit on the right edge, so the offsets of
        // -110 and -4 make the list 106 wide whatever the window's width, while it still stretches
        // with the bar's height, less 6 at each end.
        themes.gameObject.SetAnchors(new Vector2(1, 0), new Vector2(1, 1));
        themes.gameObject.pivot = new Vector2(1, 0.5f);
        themes.gameObject.offsetMin = new Vector2(-110, 6);
        themes.gameObject.offsetMax = new Vector2(-4, -6);
        themes.onValueChanged.AddListener(i => pending = (entry, i));
    }

    private static Dropdown List(UiObject bar, string name, IEnumerable<string> options, int value, float left, float right)
    {
        var o = ScenePieces.Panel(bar, name, left, 6, right, 6);
        var list = o.AddComponent<Dropdown>();
        list.fontSize = Theme.current.fontSizeCaption + 1;
        list.AddOptions(options);
        // Set after the options, since it is an index into them, and without notifying, so showing
        // the current choice does not count as a pick.
        list.SetValueWithoutNotify(value);
        return list;
    }

    // ---- sample data ----

    private static UserData Golfer() => new(7, "kiri.ngata@example.org")
    {
        hasData = true,
        isGolfer = true,
        golferFirstName = "Kiri",
        golferLastName = "Ngata",
        golferGender = "Female",
        phoneNumber = "211234567",
        golferClubId = 4521,
        golferPlaceholderClubName = "Muriwai Links",
        golferMembershipId = 30718,
        golferMembershipExpiry = new DateTime(DateTime.Today.Year + 1, 3, 31),
        golferHandicap = 12.4f,
    };

    /// <summary>
    /// Its id and clubId of 9 and its address recur in the sample deals and events, so those posts
    /// belong with this club.
    /// </summary>
    private static UserData Club() => new(9, "pro@muriwai.example.org")
    {
        hasData = true,
        isGolfer = false,
        clubName = "Muriwai Links Golf Club",
        clubId = 9,
    };

    /// <summary>
    /// Pairs each post with the response that standing returns for it, keeping the order of the
    /// posts. The posts must differ from one another, because Add throws on a key that is already
    /// there.
    /// </summary>
    private static OrderedDictionary<TPost, TResponse> Standings<TPost, TResponse>(IEnumerable<TPost> posts, Func<TPost, TResponse> standing)
        where TPost : notnull
    {
        var map = new OrderedDictionary<TPost, TResponse>();
        foreach (var post in posts) map.Add(post, standing(post));
        return map;
    }

    /// <summary>
    /// Dates are counted from today, so the samples do not age: one deal is running, one starts in
    /// six days with no end date, and one ended 30 days ago. Each call makes new objects.
    /// </summary>
    private static List<Deal> SampleDeals() =>
    [
        new(1, 9, "Twilight golf", "2 for 1 after 4 pm", DateTime.Today.AddDays(-3), DateTime.Today.AddDays(20),
            "Nine holes as the sun goes down.", DealCategory.GreenFees, "", "pro@muriwai.example.org", ClubLevelRange.Region, true),
        new(2, 9, "Junior coaching", "$15 a lesson", DateTime.Today.AddDays(6), null, "Group lessons on Saturday mornings.",
            DealCategory.Coaching, "", "pro@muriwai.example.org", ClubLevelRange.Members, true),
        new(3, 9, "Winter membership", "$450", DateTime.Today.AddDays(-60), DateTime.Today.AddDays(-30), "Three months of golf.",
            DealCategory.Membership, "", "pro@muriwai.example.org", ClubLevelRange.Country, true),
    ];

    /// <summary>
    /// One event lies ahead, one runs from yesterday to tomorrow, and one was 40 days ago with no
    /// end date. The first also serves the entries that edit or answer an event.
    /// </summary>
    private static List<Event> SampleEvents() =>
    [
        new(5, 9, "Club Championship", "$40 including lunch", DateTime.Today.AddDays(12), DateTime.Today.AddDays(13), EventGender.Mixed,
            HandicapType.Range, 5, 24.5f, "Stroke play over 36 holes.", "Muriwai Links", "pro@muriwai.example.org", ClubLevelRange.Region, true),
        new(6, 9, "Ladies' Ambrose", "$25", DateTime.Today.AddDays(-1), DateTime.Today.AddDays(1), EventGender.Female, HandicapType.None,
            0, 0, "Teams of four.", "Muriwai Links", "pro@muriwai.example.org", ClubLevelRange.Members, true),
        new(7, 9, "Spring Open", "$30", DateTime.Today.AddDays(-40), null, EventGender.Mixed, HandicapType.Max, 0, 36,
            "Stableford.", "Muriwai Links", "pro@muriwai.example.org", ClubLevelRange.Members, true),
    ];

    private static GolferRequest Request() => new(31, 12, null,
        new Location(151, "Oceania", "New Zealand", "Auckland", new GeoPoint(-36.85, 174.76), 40),
        DateTime.Today.AddDays(9), DateTime.Today.AddDays(10), 25, new TimeOfDay(8, 30), new TimeOfDay(12, 0),
        "Muriwai Links", 4, "A relaxed round, walking; all handicaps welcome.");

    // A request over three days with a long course name: its lines wrap on the card.
    private static GolferRequest LongRequest() => new(32, 12, null,
        new Location(151, "Oceania", "New Zealand", "Waikato", new GeoPoint(-37.79, 175.28), 60),
        DateTime.Today.AddDays(16), DateTime.Today.AddDays(18), 15, null, null,
        "Any nine-hole course within an hour of Hamilton, ideally with a café", 2, "");

    /// <summary>
    /// Leaves unset what Golfer and Club fill in, hasData included, so entries can start from an
    /// account without a profile.
    /// </summary>
    private static UserData NewAccount() => new(11, "new.golfer@example.org");

    private static void LogIn(AppScene scene, UserData user)
    {
        // The user is set before Refresh, so that the app refreshes for this account.
        TandrelApp.currentUser = user;
        scene.app.Refresh();
    }

    /// <summary>
    /// Opens the area directly rather than through LogIn, which the Welcome entry uses with the
    /// same golfer. The membership screen is then closed so it does not cover the area; the
    /// Membership card entry opens it again.
    /// </summary>
    private static void GolferArea(AppScene scene)
    {
        TandrelApp.currentUser = Golfer();
        scene.app.OpenGolfer();
        scene.accounts.membershipScreen.ForceClose();
    }

    /// <summary>
    /// Takes the date dialog's result and drops it, as the gallery has no use for the chosen date.
    /// </summary>
    private static void Nothing(string? error, DateTime? date) { }

    /// <summary>The screens, in the order of the list.</summary>
    public static readonly IReadOnlyList<GalleryEntry> Entries =
    [
        new("Log in", s => s.app.Refresh()),
        new("Create an account", s => s.accounts.loginController.Open(false)),
        new("Choose a profile", s => LogIn(s, NewAccount())),
        new("Golfer form", s => { LogIn(s, NewAccount()); s.accounts.registerController.OnSelectGolferClicked(); }),
        new("Club form", s => { LogIn(s, NewAccount()); s.accounts.registerController.OnSelectClubClicked(); }),
        new("Welcome", s => LogIn(s, Golfer())),
        new("Membership card", s => { GolferArea(s); s.accounts.membershipScreen.ForceOpen(); }),
        new("Golfer area", GolferArea),
        new("Account tab", s => { GolferArea(s); s.accounts.golferAccountScreen.Open(); }),
        new("Club area", s => LogIn(s, Club())),
        new("New request", s => { GolferArea(s); s.createGolferRequestScreen.Open(); }),
        new("My requests", s =>
        {
            GolferArea(s);
            s.golferController.myRequestsScreen!.Open();
            var mine = (Tandrel.App.Requests.MyRequestsScreen)s.golferController.myRequestsScreen;
            // Filled by hand after opening, since there is no server to supply the list. The cast
            // above is needed to reach this method.
            mine.FillMyCurrentRequests([Request(), LongRequest()]);
        }),
        new("Edit request", s => { GolferArea(s); Tandrel.App.Requests.EditGolferRequestScreen.Open(Request()); }),
        new("Answer a request", s => { GolferArea(s); Tandrel.App.Requests.AcceptGolferRequestScreen.Open(Request()); }),
        new("Edit golfer profile", s => { GolferArea(s); EditGolferScreen.Open(TandrelApp.currentUser!); }),
        new("Edit club profile", s => { LogIn(s, Club()); EditClubScreen.Open(TandrelApp.currentUser!); }),
        new("Help", s => { GolferArea(s); s.helpPopup.Open(); }),
        new("Terms and conditions", s => { GolferArea(s); s.termsAndConditionsPopup.Open(); }),
        new("About us", s => { GolferArea(s); s.aboutUsScreen.Open(); }),
        new("New event", s => { LogIn(s, Club()); CreateEventScreen.Open(TandrelApp.currentUser!); }),
        new("New deal", s => { LogIn(s, Club()); CreateDealScreen.Open(TandrelApp.currentUser!); }),
        new("Edit event", s => { LogIn(s, Club()); EditEventScreen.Open(SampleEvents()[0]); }),
        new("Club deals", s =>
        {
            LogIn(s, Club());
            s.posts.dealsScreen.Open();
            // The two filters are opposites, so each sample deal lands in exactly one of the
            // lists.
            s.posts.dealsScreen.FillCurrentDeals(SampleDeals().Where(d => !d.hasEnded));
            s.posts.dealsScreen.FillPastDeals(SampleDeals().Where(d => d.hasEnded));
        }),
        new("Club events", s =>
        {
            LogIn(s, Club());
            s.posts.eventsScreen.Open();
            s.posts.eventsScreen.FillCurrentEvents(SampleEvents().Where(e => !e.hasEnded));
            s.posts.eventsScreen.FillPastEvents(SampleEvents().Where(e => e.hasEnded));
        }),
        new("Club levels", s =>
        {
            LogIn(s, Club());
            s.posts.clubLevelsScreen.OpenScreen();
            // Hands the levels straight to the manager's refresh handler, in place of a server's
            // answer. The screen is opened first.
            s.posts.clubLevelsScreen.manager!.OnRefresh(null, new ClubLevels(ClubLevelRange.Region, ClubLevelRange.Region,
                ClubLevelRange.Country, ClubLevelRange.Members, ClubLevelRange.Global, ClubLevelRange.Region, ClubLevelRange.Country));
        }),
        new("Golfer deals", s =>
        {
            // The status below comes from id % 3, so the sample ids 1, 2 and 3 give 1, 2 and 0,
            // and each card shows a different one.
            GolferArea(s);
            s.golferController.dealsScreen!.Open();
            ((Tandrel.App.Posts.Golfer.DealsScreen)s.golferController.dealsScreen).FillDeals(Standings(SampleDeals(), d => new DealResponse((DealStatus)(d.id % 3), "")));
        }),
        new("Golfer events", s =>
        {
            GolferArea(s);
            s.golferController.eventsScreen!.Open();
            ((Tandrel.App.Posts.Golfer.EventsScreen)s.golferController.eventsScreen).FillEvents(Standings(SampleEvents(), e => new EventResponse(EventStatus.Open, "")));
        }),
        new("Golfer deals, none", s =>
        {
            // An empty map brings up the screen as it looks with no deals to list.
            GolferArea(s);
            s.golferController.dealsScreen!.Open();
            ((Tandrel.App.Posts.Golfer.DealsScreen)s.golferController.dealsScreen).FillDeals(new OrderedDictionary<Deal, DealResponse>());
        }),
        new("Respond to deal", s => { GolferArea(s); Tandrel.App.Posts.Golfer.ContactDealScreen.Open(SampleDeals()[0]); }),
        new("Respond to event", s => { GolferArea(s); Tandrel.App.Posts.Golfer.ContactEventScreen.Open(SampleEvents()[0]); }),
        new("Link sheet", s =>
        {
            GolferArea(s);
            // The escapes %20 and %3F stand for a space and a question mark, so this link tries a
            // subject and a body that both need decoding.
            s.linkSheet.Show(LinkMessage.Parse("mailto:pro@muriwai.example.org?subject=Tee%20time&body=Is%20there%20room%20on%20Saturday%3F"));
        }),
        new("Message", s => { GolferArea(s); MessageBox.DisplayMessage("Your profile was saved."); }),
        new("Busy", s => { GolferArea(s); LockScreen.AddLock("Gallery"); }),
        new("Date dialog", s => { GolferArea(s); DateAndTimePicker.PickDate(DateTime.Today, Nothing); }),
        new("Time dialog", s => { GolferArea(s); DateAndTimePicker.PickTime(new TimeOfDay(9, 30), (_, _) => { }); }),
        new("Country codes", s => { LogIn(s, NewAccount()); CountryCodePicker.OpenCountryPicker(_ => { }); }),
        new("Picture chooser", s => { LogIn(s, NewAccount()); PictureChooser.instance?.Open(_ => { }); }),
        new("Club account tab", s => { LogIn(s, Club()); s.accounts.clubAccountScreen.Open(); }),
        new("Account regions", s =>
        {
            GolferArea(s);
            // Changes the user GolferArea has just set, before the account screen opens. Golfer
            // makes a new object at each call, so these regions do not carry over to other
            // entries.
            TandrelApp.currentUser!.UpdateLocations(
            [
                new Location(2, "Oceania", "New Zealand", "Waikato", new GeoPoint(-37.79, 175.28), 60),
                new Location(3, "Europe", "United Kingdom", "Fife", new GeoPoint(56.34, -2.8), 40),
                new Location(4, "Oceania", "Australia", "Victoria", new GeoPoint(-37.81, 144.96), 100),
            ]);
            s.accounts.golferAccountScreen.Open();
            s.accounts.golferAccountScreen.OpenLocationSettings();
        }),
    ];

    /// <summary>The theme values to try, in the order of their list.</summary>
    public static readonly IReadOnlyList<ThemeChoice> Themes =
    [
        new("As set", _ => { }),
        new("Ocean blue", s =>
        {
            // The theme also derives the tints of text buttons, the focus ring and the selection
            // from the primary colour, so they turn blue as well.
            s.Colors.Primary = s.Colors.TabSelected = "#1F5F8B";
            s.Colors.PrimaryDark = "#143F5E";
        }),
        new("Large type", s =>
        {
            // Added to the sizes as set, so a title of 20 becomes 24, and the pop-up title, which
            // is 2 smaller, becomes 22.
            s.Layout.FontSizeTitle += 4;
            s.Layout.FontSizeBody += 3;
            s.Layout.FontSizeCaption += 2;
        }),
        new("Roomy", s =>
        {
            s.Layout.OuterPadding = 24;
            // Also widens the blur of the list shadow, which the theme takes from the spacing.
            s.Layout.Spacing = 12;
            s.Layout.CardCornerRadius = 18;
        }),
        new("Square corners", s =>
        {
            // Reaches only cards and controls. Sheets, dialogs, toasts and thumbnails have fixed
            // radii in the theme and stay round.
            s.Layout.CardCornerRadius = 2;
            s.Layout.ControlCornerRadius = 2;
        }),
    ];
}
