/*
 * Runs the app's data layer against a real server to check deals, events, notification settings
 * and club levels from the side of the club, the golfer and the operator. One server and its
 * folder serve the whole class, so accounts and posts left by one test are still there for the
 * next; tests make clubs of their own and filter a golfer's lists by club number. A typical test
 * creates accounts with NewClub and NewGolfer, stores posts built by NewDeal and NewEvent, and
 * reads them back through DealsOf, EventsOf, DealsFor and EventsFor. The transport holds one
 * bearer token at a time and these helpers leave it switched, so the order of calls decides whose
 * request is sent next.
 */
using Microsoft.Extensions.Logging;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.EndToEnd.Tests.Areas;
using Tandrel.Server;

namespace Tandrel.EndToEnd.Tests.Posts;

/// <summary>A real server without the demo world, and the clubs of the reach table, made once for the class.</summary>
public sealed class PostServerFixture : IAsyncLifetime
{
    /// <summary>
    /// The folder is chosen when the fixture is constructed, so the path exists before
    /// InitializeAsync builds the server options from it.
    /// </summary>
    public string Folder { get; } = TestServer.NewFolder();
    /// <summary>
    /// Null until InitializeAsync has finished. xUnit awaits that before it constructs the test
    /// class, whose constructor reads the host's API address.
    /// </summary>
    public TandrelServerHost Host { get; private set; } = null!;

    /// <summary>The operator account, granted its role before it first used the server.</summary>
    public TestUser? Operator { get; set; }

    /// <summary>Clubs by distance class from the reach table's golfers, with their posts; made by the first test that needs them.</summary>
    public Dictionary<int, PostOperationsTests.ClubAccount>? ReachClubs { get; set; }

    public async Task InitializeAsync()
    {
        var options = TestServer.OptionsFor(Folder);
        // This has to be set before StartAsync receives the options.
        options.DemoWorld.Enabled = false;
        // ClearProviders removes the logging providers registered so far, which keeps the server's
        // log out of the test output.
        Host = await TandrelServerHost.StartAsync(options, l => l.ClearProviders());
    }

    public async Task DisposeAsync()
    {
        // The host goes first, because deleting the folder under a running server could hit files
        // still in use.
        await Host.DisposeAsync();
        TestServer.DeleteFolder(Folder);
    }
}

/// <summary>The app's event, deal, notification settings and club level operations against the real server.</summary>
public sealed class PostOperationsTests : AppTest, IClassFixture<PostServerFixture>
{
    // Areas of the fixture data: Auckland and Waikato (New Zealand), Fife (United Kingdom), Victoria (Australia).
    private const int Auckland = 1, Waikato = 2, Fife = 3, Victoria = 4;

    /// <summary>
    /// Pairs a login, which gives the token to act with, with the profile the server returned when
    /// the club was saved.
    /// </summary>
    public sealed record ClubAccount(TestUser User, UserData Profile)
    {
        /// <summary>
        /// The club id comes from the saved profile, so it exists only after Save. Posts carry it,
        /// and tests use it to pick their own posts out of a golfer's list.
        /// </summary>
        public int Number => Profile.clubId;
    }

    private readonly PostServerFixture server;

    /// <summary>
    /// xUnit builds a new instance for each test case but passes in the same fixture, so whatever
    /// must outlast one case, such as the operator or the reach clubs, is kept on the fixture and
    /// not here.
    /// </summary>
    public PostOperationsTests(PostServerFixture server) : base(server.Host.ApiAddress) => this.server = server;

    /// <summary>
    /// The local date without a time part. Posts are placed relative to it, so the date window
    /// cases hold on whatever day the tests run.
    /// </summary>
    private static DateTime Today => DateTime.Today;

    // ---- accounts ----

    private void ActAs(TestUser user) => transport.bearerToken = user.Token;

    /// <summary>
    /// Switches to the user before saving, and leaves that user as the active account. An error
    /// fails the test here, so callers can rely on a profile coming back.
    /// </summary>
    private UserData Save(TestUser user, List<KeyValuePair<string, string>> form)
    {
        ActAs(user);
        var (error, profile) = Await<(string?, UserData?)>(done => data.UpdateUserData(user.Id, user.Email, form, (e, u) => done((e, u))));
        Assert.Null(error);
        return profile!;
    }

    /// <summary>
    /// The default level 3 is Global, so a test may post at any reach without being refused. Level
    /// 0 skips the operator call and leaves the club with the levels the server gives a new one.
    /// </summary>
    private ClubAccount NewClub(string name, int area, int level = 3)
    {
        var user = LogIn(server.Host.AccountAddress, Profiles.NewEmail(name));
        var form = Profiles.Club(user.Email, name, Profiles.NewClubNumber());
        // The form is a list of pairs, so the entry is replaced in place rather than added a
        // second time. The key must already be in the form: FindIndex would otherwise return -1
        // and the indexer would throw.
        form[form.FindIndex(p => p.Key == "primaryLocationId")] = new("primaryLocationId", area.ToString());
        var club = new ClubAccount(user, Save(user, form));
        if (level > 0) SetLevels(club, level);
        // SetLevels leaves the operator's token on the transport; without this switch the caller's
        // next post would be sent as the operator.
        ActAs(user);
        return club;
    }

    /// <summary>A golfer in Auckland, member of <paramref name="ownClub"/>; settings stored only when given.</summary>
    private (TestUser User, UserData Profile) NewGolfer(string name, int ownClub = 0, string gender = "F", string handicap = "12",
        NotificationSettings? settings = null)
    {
        var user = LogIn(server.Host.AccountAddress, Profiles.NewEmail(name));
        var form = Profiles.Golfer(user.Email, name, "Golfer", ownClub, "", 0, "", handicap);
        form[form.FindIndex(p => p.Key == "golferGender")] = new("golferGender", gender);
        var profile = Save(user, form);
        // Leaving the call out matters: the golfer then has no stored settings, which is how the
        // reach table's null row and the settings test get to see the server's defaults.
        if (settings != null)
        {
            var (error, _) = Await<(string?, NotificationSettings?)>(done => data.SetNotificationSettings(profile, settings, (e, s) => done((e, s))));
            Assert.Null(error);
        }
        // The transport still carries this golfer's token from Save, and several tests depend on
        // that to send their next request as the new golfer.
        return (user, profile);
    }

    /// <summary>Sets the club's level in every category, as the operator's club levels tool does.</summary>
    private void SetLevels(ClubAccount club, int level)
    {
        // The operator is made on first need and kept on the fixture for later tests. It is stored
        // only after the role was granted, so a failed grant is not reused.
        if (server.Operator == null)
        {
            var op = LogIn(server.Host.AccountAddress, Profiles.NewEmail("operator"));
            Assert.Equal(0, ServerCommands.SetOperator(server.Host.Options, op.Email, true));
            server.Operator = op;
        }
        // The operator's token stays in force when this method returns, so a caller must use ActAs
        // before it goes on as a club.
        ActAs(server.Operator);
        var pairs = new RequestArray();
        // Each category key gets the same value, so level 2 sends one pair of key and 2 per
        // category.
        foreach (var key in ClubLevels.Keys)
            pairs.Add(new RequestObject().Add("key", key).Add("value", level));
        // This request is built by hand and sent through APIInterface, not through the data layer.
        // Success is turned into null and failure into its error text, so one Assert.Null covers
        // both.
        var request = ServerOperations.SetClubLevels.CreateRequest().Add("clubId", club.Number).Add("data", pairs);
        Assert.Null(Await<string?>(done => APIInterface.MakeAPIRequest(request, _ => done(null), e => done(e))));
    }

    /// <summary>
    /// The twelve arguments are six pairs of local switch and outside reach, one pair per category.
    /// AllCategories(true, 3) therefore stores on and 3 six times.
    /// </summary>
    private static NotificationSettings AllCategories(bool local, int outside) =>
        new(local, outside, local, outside, local, outside, local, outside, local, outside, local, outside);

    // ---- posts ----

    private static Deal NewDeal(ClubAccount club, string name, DealCategory category = DealCategory.Coaching,
        ClubLevelRange reach = ClubLevelRange.Members, DateTime? start = null, DateTime? end = null, bool published = true, int id = -1) =>
        new(id, club.Number, name, "$25", start ?? Today.AddDays(2), end, "Book at the pro shop", category,
            category == DealCategory.Other ? "Lessons" : "", "pro@club.example.org", reach, published);

    /// <summary>
    /// The defaults give a published, open-ended event two days ahead, which lies inside the
    /// golfers' date window. The id stays -1 for a new post and takes the stored id for an edit. An
    /// edit sends the whole post, so whatever the call leaves at its default replaces the stored
    /// value; NewDeal works the same way.
    /// </summary>
    private static Event NewEvent(ClubAccount club, string name, ClubLevelRange reach = ClubLevelRange.Members,
        EventGender gender = EventGender.Mixed, HandicapType type = HandicapType.None, float min = 0, float max = 0,
        DateTime? start = null, DateTime? end = null, bool published = true, int id = -1) =>
        new(id, club.Number, name, "Free", start ?? Today.AddDays(2), end, gender, type, min, max, "Stableford",
            "North course", "pro@club.example.org", reach, published);

    /// <summary>
    /// The operations report through an error handler that receives null on success, so the
    /// assertion shows the server's error text when one fails.
    /// </summary>
    private void Succeeds(Action<ErrorHandler> operation) => Assert.Null(Await<string?>(done => operation(e => done(e))));

    /// <summary>
    /// Returns the error text, or null when the operation went through, so comparing it with an
    /// expected message also fails on an unexpected success.
    /// </summary>
    private string? Fails(Action<ErrorHandler> operation) => Await<string?>(done => operation(e => done(e)));

    /// <summary>
    /// Reads the club's own list, which includes drafts and ended posts, and leaves the club as the
    /// active account. Tests use that to edit or delete straight afterwards.
    /// </summary>
    private List<Deal> DealsOf(ClubAccount club)
    {
        ActAs(club.User);
        var (error, deals) = Await<(string?, List<Deal>?)>(done => data.GetDealsByClub(club.Number, (e, l) => done((e, l))));
        Assert.Null(error);
        return deals!;
    }

    private List<Event> EventsOf(ClubAccount club)
    {
        ActAs(club.User);
        var (error, events) = Await<(string?, List<Event>?)>(done => data.GetEventsByClub(club.Number, (e, l) => done((e, l))));
        Assert.Null(error);
        return events!;
    }

    /// <summary>
    /// Reads what the server lets this golfer see, each deal mapped to the golfer's own response to
    /// it. The dictionary keeps its order, so tests can check the sorting through Keys. The golfer
    /// is the active account afterwards.
    /// </summary>
    private OrderedDictionary<Deal, DealResponse> DealsFor((TestUser User, UserData Profile) golfer)
    {
        ActAs(golfer.User);
        var (error, deals) = Await<(string?, OrderedDictionary<Deal, DealResponse>?)>(done =>
            data.GetDealsForGolfer(golfer.Profile, (e, l) => done((e, l))));
        Assert.Null(error);
        return deals!;
    }

    private OrderedDictionary<Event, EventResponse> EventsFor((TestUser User, UserData Profile) golfer)
    {
        ActAs(golfer.User);
        var (error, events) = Await<(string?, OrderedDictionary<Event, EventResponse>?)>(done =>
            data.GetEventsForGolfer(golfer.Profile, (e, l) => done((e, l))));
        Assert.Null(error);
        return events!;
    }

    // ---- a club's own posts ----

    [Fact]
    public void A_club_creates_edits_lists_and_deletes_its_posts()
    {
        var club = NewClub("Titirangi", Auckland);
        // The quotes and the slash in the name check that such characters survive the trip to the
        // server and back.
        Succeeds(done => data.NewDeal(NewDeal(club, "Twilight \"special\" / 9 holes", DealCategory.Other, ClubLevelRange.Country,
            end: Today.AddDays(9)), done));
        Succeeds(done => data.NewDeal(NewDeal(club, "Last year's sale", start: Today.AddYears(-1), published: false), done));
        Succeeds(done => data.NewEvent(NewEvent(club, "Ladies Day", ClubLevelRange.Region, EventGender.Female, HandicapType.Range,
            5.4f, 18f, end: Today.AddDays(3)), done));

        var deals = DealsOf(club);
        // The list is sorted by start and not by creation: the sale began a year ago, so it comes
        // before the deal that was stored first but starts in two days. The index 1 below depends
        // on this.
        Assert.Equal(["Last year's sale", "Twilight \"special\" / 9 holes"], deals.Select(d => d.name));
        var twilight = deals[1];
        Assert.True(twilight.id > 0);
        Assert.Equal((club.Number, "$25", "Book at the pro shop", "pro@club.example.org"),
            (twilight.clubId, twilight.value, twilight.description, twilight.contactEmail));
        Assert.Equal((Today.AddDays(2), (DateTime?)Today.AddDays(9)), (twilight.start, twilight.end));
        Assert.Equal((DealCategory.Other, "Lessons", ClubLevelRange.Country, true),
            (twilight.category, twilight.otherCategory, twilight.notificationRange, twilight.published));
        Assert.False(deals[0].published);
        // The sale has no end date, so it is its start, a year back, that makes it count as ended.
        Assert.True(deals[0].hasEnded);

        var ladies = Assert.Single(EventsOf(club));
        Assert.Equal((EventGender.Female, HandicapType.Range, 5.4f, 18f), (ladies.gender, ladies.handicapType, ladies.handicapMin, ladies.handicapMax));
        // The text formats numbers in the current culture, so 5.4 may show a decimal comma; the
        // expected string is built the same way to pass on any machine.
        Assert.Equal("Handicap Range: " + 5.4f.ToString(System.Globalization.CultureInfo.CurrentCulture) + " to 18", ladies.GetHandicapText());
        Assert.Equal(("North course", ClubLevelRange.Region, (DateTime?)Today.AddDays(3)), (ladies.venue, ladies.notificationRange, ladies.end));

        // No end is given and the category is no longer Other, so the edit must clear both the end
        // date and the "Lessons" text, as the assertion below checks.
        Succeeds(done => data.EditDeal(NewDeal(club, "Twilight", DealCategory.GreenFees, ClubLevelRange.Members,
            start: Today.AddDays(-3), published: false, id: twilight.id), done));
        Succeeds(done => data.EditEvent(NewEvent(club, "Ladies Day", ClubLevelRange.Global, start: Today.AddDays(5), id: ladies.id), done));
        var edited = DealsOf(club).Single(d => d.id == twilight.id);
        Assert.Equal(("Twilight", DealCategory.GreenFees, "", (DateTime?)null, false),
            (edited.name, edited.category, edited.otherCategory, edited.end, edited.published));
        var movedEvent = Assert.Single(EventsOf(club));
        Assert.Equal((ladies.id, Today.AddDays(5), HandicapType.None, ClubLevelRange.Global),
            (movedEvent.id, movedEvent.start, movedEvent.handicapType, movedEvent.notificationRange));

        // EventsOf above left the club as the active account, so both deletions are sent as the
        // owner.
        Succeeds(done => data.DeleteDeal(twilight.id, done));
        Succeeds(done => data.DeleteEvent(ladies.id, done));
        Assert.Equal(["Last year's sale"], DealsOf(club).Select(d => d.name));
        Assert.Empty(EventsOf(club));
    }

    [Fact]
    public void A_club_cannot_touch_another_clubs_posts_and_gets_the_HTTP_error_text()
    {
        var owner = NewClub("Owner", Auckland);
        Succeeds(done => data.NewDeal(NewDeal(owner, "Owner's deal"), done));
        Succeeds(done => data.NewEvent(NewEvent(owner, "Owner's event"), done));
        var deal = Assert.Single(DealsOf(owner));
        var ev = Assert.Single(EventsOf(owner));

        // From here the requests carry the other club's token while the posts still name the
        // owner's club number.
        var other = NewClub("Other", Auckland);
        Assert.Equal($"HTTP/1.1 404 Not Found: There is no deal with id {deal.id}",
            Fails(done => data.EditDeal(NewDeal(owner, "Hijacked", id: deal.id), done)));
        // A foreign post is answered exactly like a missing one, with 404, even though the edit
        // above also names the owner's club number.
        Assert.Equal($"HTTP/1.1 404 Not Found: There is no deal with id {deal.id}", Fails(done => data.DeleteDeal(deal.id, done)));
        Assert.Equal($"HTTP/1.1 404 Not Found: There is no event with id {ev.id}",
            Fails(done => data.EditEvent(NewEvent(owner, "Hijacked", id: ev.id), done)));
        Assert.Equal($"HTTP/1.1 404 Not Found: There is no event with id {ev.id}", Fails(done => data.DeleteEvent(ev.id, done)));
        // Creating a post, listing deals and reading levels depend on a club number and not on a
        // post id, and these are refused with 403.
        const string notYours = "HTTP/1.1 403 Forbidden: You can only use your own club's posts and levels";
        Assert.Equal(notYours, Fails(done => data.NewDeal(NewDeal(owner, "In their name"), done)));
        var (listError, list) = Await<(string?, List<Deal>?)>(done => data.GetDealsByClub(owner.Number, (e, l) => done((e, l))));
        Assert.Equal((notYours, null), (listError, list));
        var (levelsError, _) = Await<(string?, ClubLevels?)>(done => data.GetClubLevels(owner.Profile, (e, l) => done((e, l))));
        Assert.Equal(notYours, levelsError);

        // The golfer is a member of the owner's club, which shows that membership gives no right
        // to manage its posts.
        var golfer = NewGolfer("Mallory", owner.Number);
        Assert.Equal("HTTP/1.1 403 Forbidden: Only a club can do this; save the club profile first", Fails(done => data.DeleteDeal(deal.id, done)));
        Assert.Equal(notYours, Fails(done => data.NewEvent(NewEvent(owner, "Golfer's event"), done)));

        // Reading back as the owner proves that none of the refused requests changed, removed or
        // added a post.
        Assert.Equal(["Owner's deal"], DealsOf(owner).Select(d => d.name));
        Assert.Equal(["Owner's event"], EventsOf(owner).Select(e => e.name));
        Assert.NotNull(golfer.Profile);
    }

    [Fact]
    public void A_reach_above_the_clubs_level_is_refused_with_the_level_named()
    {
        // Level 0 skips SetLevels, so the zeros read below are what the server gives a club whose
        // levels nobody has set.
        var club = NewClub("Modest", Auckland, level: 0);
        var (error, levels) = Await<(string?, ClubLevels?)>(done => data.GetClubLevels(club.Profile, (e, l) => done((e, l))));
        Assert.Null(error);
        Assert.All(levels!.GetValues().Values, v => Assert.Equal(0, v));

        Assert.Equal("HTTP/1.1 400 Bad Request: This club's level for Coaching is Members Only: a post cannot reach Region",
            Fails(done => data.NewDeal(NewDeal(club, "Too far", reach: ClubLevelRange.Region), done)));
        Assert.Equal("HTTP/1.1 400 Bad Request: This club's level for Events is Members Only: a post cannot reach Global",
            Fails(done => data.NewEvent(NewEvent(club, "Too far", ClubLevelRange.Global), done)));
        // A reach equal to the level is allowed: Members is 0 and so is this club's level. Only a
        // reach above it is refused.
        Succeeds(done => data.NewDeal(NewDeal(club, "Members only"), done));

        SetLevels(club, 2);
        // SetLevels made the operator the active account, so the club has to be chosen again
        // before it reads its levels.
        ActAs(club.User);
        (error, levels) = Await<(string?, ClubLevels?)>(done => data.GetClubLevels(club.Profile, (e, l) => done((e, l))));
        Assert.Equal(ClubLevelRange.Country, levels![DealCategory.Events]);
        var stored = Assert.Single(DealsOf(club));
        Succeeds(done => data.EditDeal(NewDeal(club, "Now further", reach: ClubLevelRange.Country, id: stored.id), done));
        // The limit holds for edits too: Global is 3 and the level is 2. The last assertion checks
        // that the refused edit left the stored reach at Country.
        Assert.Equal("HTTP/1.1 400 Bad Request: This club's level for Coaching is Country: a post cannot reach Global",
            Fails(done => data.EditDeal(NewDeal(club, "Too far", reach: ClubLevelRange.Global, id: stored.id), done)));
        Assert.Equal(ClubLevelRange.Country, Assert.Single(DealsOf(club)).notificationRange);
    }

    // ---- the reach rule ----

    /// <summary>Clubs at distance class 0 (the golfer's own, in Victoria), 1 (Auckland), 2 (Waikato) and 3 (Fife), each with a
    /// Coaching and an Other deal and an event at every reach, named "class/category/reach".</summary>
    private Dictionary<int, ClubAccount> ReachClubs()
    {
        // The rows of the theory share one set of clubs. Building it stores 48 posts: 4 clubs, 4
        // reaches and 3 posts at each.
        if (server.ReachClubs != null) return server.ReachClubs;
        // The golfers live in Auckland, so the keys are distances from there, except 0, which
        // stands for membership. Placing the own club in Australia shows that membership counts
        // and not the area.
        var clubs = new Dictionary<int, ClubAccount>
        {
            [0] = NewClub("Own", Victoria), [1] = NewClub("Regional", Auckland), [2] = NewClub("National", Waikato), [3] = NewClub("Abroad", Fife),
        };
        foreach (var (distance, club) in clubs)
        {
            // Creating the four clubs left the last one active, so each club must be chosen before
            // it posts.
            ActAs(club.User);
            for (int reach = 0; reach <= 3; reach++)
            {
                foreach (var category in new[] { DealCategory.Coaching, DealCategory.Other })
                    Succeeds(done => data.NewDeal(NewDeal(club, $"{distance}/{category}/{reach}", category, (ClubLevelRange)reach), done));
                Succeeds(done => data.NewEvent(NewEvent(club, $"{distance}/Events/{reach}", (ClubLevelRange)reach), done));
            }
        }
        // The set is stored only once all posts are in, so a setup that failed halfway is not
        // taken for a complete one by the next row.
        return server.ReachClubs = clubs;
    }

    /// <summary>
    /// The rule: the own club's posts reach when the category's local switch is on; a club at distance class d ≥ 1
    /// reaches when the post's reach and the golfer's outside reach are both at least d. Other goes by the post alone.
    /// </summary>
    private static bool Expected(int distance, string category, int reach, bool local, int outside) =>
        category == "Other" ? distance == 0 || reach >= distance
        : distance == 0 ? local
        : reach >= distance && outside >= distance;

    /// <summary>
    /// In the row (true, 1), "1/Coaching/1" arrives since both reaches are at least 1,
    /// "2/Coaching/3" does not since the outside reach 1 is below 2, and "2/Other/3" does since
    /// Other ignores the settings. With local off, "0/Coaching/3" is held back but "0/Other/0"
    /// still arrives. The null row stands for a golfer without stored settings.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(true, 1)]
    [InlineData(true, 2)]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    [InlineData(false, 1)]
    [InlineData(false, 2)]
    [InlineData(false, 3)]
    [InlineData(null, null)]
    public void The_reach_table_over_distance_post_reach_setting_and_category(bool? local, int? outside)
    {
        var clubs = ReachClubs();
        // A golfer who never stored settings is treated as local on, outside reach Region.
        var golfer = NewGolfer("Reach", clubs[0].Number,
            settings: local.HasValue ? AllCategories(local.Value, outside!.Value) : null);
        // Clubs made by other tests on this server may reach the same golfer, so only posts of
        // these four clubs are compared.
        var numbers = clubs.Values.Select(c => c.Number).ToHashSet();

        // Each name contains its distance, category and reach, so deals and events can share one
        // set without clashing.
        var received = DealsFor(golfer).Keys.Where(d => numbers.Contains(d.clubId)).Select(d => d.name)
            .Concat(EventsFor(golfer).Keys.Where(e => numbers.Contains(e.clubId)).Select(e => e.name)).ToHashSet();

        // Mismatches are collected rather than asserted one by one, so a failing row lists all the
        // wrong combinations at once.
        var mismatches = new List<string>();
        foreach (var distance in clubs.Keys)
            foreach (var category in new[] { "Coaching", "Other", "Events" })
                for (int reach = 0; reach <= 3; reach++)
                {
                    var name = $"{distance}/{category}/{reach}";
                    bool expected = Expected(distance, category, reach, local ?? true, outside ?? 1);
                    if (received.Contains(name) != expected) mismatches.Add($"{name}: expected {(expected ? "reached" : "not reached")}");
                }
        Assert.True(mismatches.Count == 0, string.Join("\n", mismatches));
    }

    [Fact]
    public void Unpublished_posts_never_reach_golfers_until_published()
    {
        var club = NewClub("Drafts", Auckland);
        Succeeds(done => data.NewDeal(NewDeal(club, "Draft deal", reach: ClubLevelRange.Global, published: false), done));
        Succeeds(done => data.NewEvent(NewEvent(club, "Draft event", ClubLevelRange.Global, published: false), done));
        // The golfer is a member with the widest settings and the posts have Global reach, so the
        // unpublished flag is the only thing left to hold them back.
        var golfer = NewGolfer("Keen", club.Number, settings: AllCategories(true, 3));

        Assert.DoesNotContain(DealsFor(golfer).Keys, d => d.clubId == club.Number);
        Assert.DoesNotContain(EventsFor(golfer).Keys, e => e.clubId == club.Number);

        var draft = Assert.Single(DealsOf(club));
        // NewDeal publishes by default, so this edit is what publishes the draft. DealsOf just
        // made the club the active account again. The event stays a draft and must remain hidden.
        Succeeds(done => data.EditDeal(NewDeal(club, "Draft deal", reach: ClubLevelRange.Global, id: draft.id), done));
        Assert.Equal(["Draft deal"], DealsFor(golfer).Keys.Where(d => d.clubId == club.Number).Select(d => d.name));
        Assert.DoesNotContain(EventsFor(golfer).Keys, e => e.clubId == club.Number);
    }

    /// <summary>
    /// The type decides which limit is read: with Min, the 0 passed as max is ignored, so handicap
    /// 24 passes a minimum of 20. The upper limit is inclusive, since 18 passes a range of 5 to 18
    /// while 20.5 does not. A golfer with an empty handicap is not held back by Min or Max.
    /// </summary>
    [Theory]
    [InlineData(EventGender.Female, "F", HandicapType.None, 0f, 0f, "12", true)]
    [InlineData(EventGender.Female, "M", HandicapType.None, 0f, 0f, "12", false)]
    [InlineData(EventGender.Male, "M", HandicapType.None, 0f, 0f, "12", true)]
    [InlineData(EventGender.Male, "F", HandicapType.None, 0f, 0f, "12", false)]
    [InlineData(EventGender.Mixed, "M", HandicapType.None, 0f, 0f, "12", true)]
    [InlineData(EventGender.Mixed, "F", HandicapType.Range, 5f, 18f, "12", true)]
    [InlineData(EventGender.Mixed, "F", HandicapType.Range, 5f, 18f, "18", true)]
    [InlineData(EventGender.Mixed, "F", HandicapType.Range, 5f, 18f, "20.5", false)]
    [InlineData(EventGender.Mixed, "F", HandicapType.Range, 5f, 18f, "3", false)]
    [InlineData(EventGender.Mixed, "F", HandicapType.Min, 20f, 0f, "12", false)]
    [InlineData(EventGender.Mixed, "F", HandicapType.Min, 20f, 0f, "24", true)]
    [InlineData(EventGender.Mixed, "F", HandicapType.Max, 0f, 10f, "12", false)]
    [InlineData(EventGender.Mixed, "F", HandicapType.Max, 0f, 10f, "9.5", true)]
    [InlineData(EventGender.Mixed, "F", HandicapType.Min, 20f, 0f, "", true)]
    [InlineData(EventGender.Mixed, "M", HandicapType.Max, 0f, 10f, "", true)]
    public void Events_keep_to_their_gender_and_handicap_limits(EventGender gender, string golferGender, HandicapType type,
        float min, float max, string handicap, bool reached)
    {
        // Club and golfer are both in Auckland, and the event's Region reach meets the default
        // settings, so only gender and handicap can decide the outcome.
        var club = NewClub("Entries", Auckland);
        Succeeds(done => data.NewEvent(NewEvent(club, "Limited", ClubLevelRange.Region, gender, type, min, max), done));
        var golfer = NewGolfer("Entrant", gender: golferGender, handicap: handicap);

        Assert.Equal(reached, EventsFor(golfer).Keys.Any(e => e.clubId == club.Number));
    }

    [Fact]
    public void Golfer_lists_keep_the_date_window_and_come_by_start_date_while_the_club_keeps_every_post()
    {
        var club = NewClub("Calendar", Auckland);
        Succeeds(done => data.NewDeal(NewDeal(club, "Ended", reach: ClubLevelRange.Region, start: Today.AddDays(-10), end: Today.AddDays(-3)), done));
        Succeeds(done => data.NewDeal(NewDeal(club, "Next week", reach: ClubLevelRange.Region, start: Today.AddDays(7)), done));
        // Deals appear up to seven days before they start, so day 7 is listed and day 8 is not.
        // Events have no such limit within this test: one a year ahead is still listed.
        Succeeds(done => data.NewDeal(NewDeal(club, "Too early", reach: ClubLevelRange.Region, start: Today.AddDays(8)), done));
        // A deal whose end is today is still running, so the end day itself counts.
        Succeeds(done => data.NewDeal(NewDeal(club, "Running", reach: ClubLevelRange.Region, start: Today.AddDays(-5), end: Today), done));
        Succeeds(done => data.NewEvent(NewEvent(club, "Next year", ClubLevelRange.Region, start: Today.AddYears(1)), done));
        Succeeds(done => data.NewEvent(NewEvent(club, "Yesterday", ClubLevelRange.Region, start: Today.AddDays(-1)), done));
        Succeeds(done => data.NewEvent(NewEvent(club, "Tomorrow", ClubLevelRange.Region, start: Today.AddDays(1)), done));
        var golfer = NewGolfer("Planner");

        // The order follows the start date and not creation: "Running" was stored last of the
        // deals but started five days ago, so it comes first.
        Assert.Equal(["Running", "Next week"], DealsFor(golfer).Keys.Where(d => d.clubId == club.Number).Select(d => d.name));
        Assert.Equal(["Tomorrow", "Next year"], EventsFor(golfer).Keys.Where(e => e.clubId == club.Number).Select(e => e.name));
        Assert.Equal(["Ended", "Running", "Next week", "Too early"], DealsOf(club).Select(d => d.name));
        Assert.Equal(["Yesterday", "Tomorrow", "Next year"], EventsOf(club).Select(e => e.name));
    }

    // ---- standing ----

    [Fact]
    public void Responding_and_ignoring_move_a_posts_status_both_ways()
    {
        var club = NewClub("Standing", Auckland);
        Succeeds(done => data.NewDeal(NewDeal(club, "Deal", reach: ClubLevelRange.Region), done));
        Succeeds(done => data.NewEvent(NewEvent(club, "Event", ClubLevelRange.Region), done));
        var golfer = NewGolfer("Responder");
        var other = NewGolfer("Bystander");
        // Both status helpers fetch a fresh list from the server, which also makes the golfer they
        // are given the active account.
        DealStatus DealStatusOf((TestUser, UserData) who) => DealsFor(who).Single(p => p.Key.clubId == club.Number).Value.requestStatus;
        EventStatus EventStatusOf((TestUser, UserData) who) => EventsFor(who).Single(p => p.Key.clubId == club.Number).Value.requestStatus;
        var deal = DealsFor(golfer).Keys.Single(d => d.clubId == club.Number);
        var ev = EventsFor(golfer).Keys.Single(e => e.clubId == club.Number);
        Assert.Equal(DealStatus.Open, DealStatusOf(golfer));
        Assert.Equal(EventStatus.Open, EventStatusOf(golfer));

        // Three rounds take the deal from Open to Ignored, Responded and Ignored again, and the
        // event through the opposite sequence, so each kind of post is moved in both directions.
        foreach (var (dealStatus, eventStatus) in new[] { (DealStatus.Ignored, EventStatus.Responded), (DealStatus.Responded, EventStatus.Ignored),
                     (DealStatus.Ignored, EventStatus.Responded) })
        {
            ActAs(golfer.User);
            Succeeds(done => data.RespondToDeal(golfer.User.Id, deal.id, dealStatus, "", done));
            Succeeds(done => data.RespondToEvent(golfer.User.Id, ev.id, eventStatus, "", done));
            Assert.Equal(dealStatus, DealStatusOf(golfer));
            Assert.Equal(eventStatus, EventStatusOf(golfer));
        }
        // A status belongs to one golfer and one post, so the bystander still sees both as Open.
        Assert.Equal(DealStatus.Open, DealStatusOf(other));
        Assert.Equal(EventStatus.Open, EventStatusOf(other));

        ActAs(other.User);
        // The token is the bystander's while the user id is the responder's, and this difference
        // is what gets refused.
        Assert.Equal("HTTP/1.1 403 Forbidden: You can only use your own account's data",
            Fails(done => data.RespondToDeal(golfer.User.Id, deal.id, DealStatus.Responded, "", done)));
        // Adding 100000 gives an id far beyond those in use, so the server finds no such deal.
        Assert.Equal($"HTTP/1.1 404 Not Found: There is no deal with id {ev.id + 100000}",
            Fails(done => data.RespondToDeal(other.User.Id, ev.id + 100000, DealStatus.Responded, "", done)));
        // The club passes its own user id, so the refusal is about the kind of profile and not
        // about using another account.
        ActAs(club.User);
        Assert.Equal("HTTP/1.1 403 Forbidden: Only a golfer can do this; save the golfer profile first",
            Fails(done => data.RespondToDeal(club.User.Id, deal.id, DealStatus.Responded, "", done)));
    }

    // ---- settings ----

    [Fact]
    public void Notification_settings_round_trip_and_start_as_local_on_with_region_reach()
    {
        var golfer = NewGolfer("Settings");
        var (error, fresh) = Await<(string?, NotificationSettings?)>(done => data.GetNotificationSettings(golfer.Profile, (e, s) => done((e, s))));
        Assert.Null(error);
        // GetValues gives the switches as numbers too, so the twelve ones mean local on and
        // outside reach Region in all six categories.
        Assert.Equal([1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1], fresh!.GetValues().Values);

        // The pairs differ from their neighbours and from the defaults in places, so a field that
        // was swapped or not stored would show up in the comparison.
        var wanted = new NotificationSettings(false, 0, true, 2, false, 3, true, 1, false, 0, true, 3);
        var (setError, stored) = Await<(string?, NotificationSettings?)>(done =>
            data.SetNotificationSettings(golfer.Profile, wanted, (e, s) => done((e, s))));
        Assert.Null(setError);
        Assert.Equal(wanted.GetValues(), stored!.GetValues());
        // The reply to the save might only echo what was sent; a separate read shows that the
        // server kept the values.
        var (_, again) = Await<(string?, NotificationSettings?)>(done => data.GetNotificationSettings(golfer.Profile, (e, s) => done((e, s))));
        Assert.Equal(wanted.GetValues(), again!.GetValues());

        // Creating this golfer switches the token, so the next request asks for the first golfer's
        // settings from a foreign account.
        var other = NewGolfer("Nosy");
        var (foreign, none) = Await<(string?, NotificationSettings?)>(done => data.GetNotificationSettings(golfer.Profile, (e, s) => done((e, s))));
        Assert.Equal(("HTTP/1.1 403 Forbidden: You can only use your own account's data", null), (foreign, none));
        Assert.NotNull(other.Profile);
    }
}
