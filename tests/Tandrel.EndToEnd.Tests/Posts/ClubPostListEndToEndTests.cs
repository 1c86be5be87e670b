/*
 * Drives the club's deals and events tabs and the club-levels pop-up in a complete app scene, with
 * the requests answered by a running server. A test first calls NewClub, which stores a profile
 * and makes it the app's current user; Deal, Event and Store depend on that profile's clubId.
 * Posts are stored through the data layer, then OpenDeals or OpenEvents loads the tab and pumps
 * until it is idle, and the cards are checked. The server comes from a shared class fixture, so a
 * test keeps apart from the others by working with a club of its own.
 */
using Tandrel.App.Posts;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Messages;
using Tandrel.EndToEnd.Tests.Areas;
using Tandrel.Server;
using Tandrel.Toolkit;

namespace Tandrel.EndToEnd.Tests.Posts;

/// <summary>The club's Deals and Events tabs and the club-levels panel of the whole app scene against the real server.</summary>
public sealed class ClubPostListEndToEndTests : AppTest, IClassFixture<PostFormServerFixture>
{
    private readonly PostFormServerFixture server;
    private readonly AppScene scene;
    private TestUser club = null!;
    private UserData profile = null!;

    public ClubPostListEndToEndTests(PostFormServerFixture server) : base(server.Host.ApiAddress)
    {
        this.server = server;
        scene = AppScene.Build(runtime);
    }

    /// <summary>
    /// Leaves a fresh club logged in. The account comes first because its id and e-mail are needed
    /// to save the profile, and the profile handed to the callback becomes both the field and the
    /// app's current user. Must run before the Deal and Event helpers, which read profile.clubId.
    /// </summary>
    private void NewClub(string name)
    {
        club = LogIn(server.Host.AccountAddress, Profiles.NewEmail("club"));
        var (error, saved) = Await<(string?, UserData?)>(done =>
            data.UpdateUserData(club.Id, club.Email, Profiles.Club(club.Email, name, Profiles.NewClubNumber()), (e, u) => done((e, u))));
        Assert.Null(error);
        profile = saved!;
        TandrelApp.currentUser = profile;
    }

    private static DateTime Day(int days) => DateTime.Today.AddDays(days);

    private void Store(Deal deal) => Assert.Null(Await<string?>(done => data.NewDeal(deal, e => done(e))));

    private void Store(Event ev) => Assert.Null(Await<string?>(done => data.NewEvent(ev, e => done(e))));

    /// <summary>
    /// start and end are day offsets from today: (-9, -2) gives a deal that ran from nine days ago
    /// until two days ago, and a null end stays null, which leaves the post without a last day.
    /// </summary>
    private Deal Deal(string name, int start, int? end) =>
        new(-1, profile.clubId, name, "$10", Day(start), end is { } e ? Day(e) : null, "Details", DealCategory.Coaching, "",
            club.Email, ClubLevelRange.Members, true);

    private Event Event(string name, int start, int? end) =>
        new(-1, profile.clubId, name, "$10", Day(start), end is { } e ? Day(e) : null, EventGender.Mixed, HandicapType.None, 0, 0,
            "Details", "North course", club.Email, ClubLevelRange.Members, true);

    private static (bool edit, bool copy, bool delete, bool noDelete) Buttons<T>(ClubPostCard<T> card) where T : ClubPost =>
        (card.editObject!.activeSelf, card.copyObject!.activeSelf, card.deleteObject!.activeSelf, card.noDeleteObject!.activeSelf);

    private ClubDealsScreen OpenDeals()
    {
        scene.app.OpenClub();
        var tab = ClubDealsScreen.instance!;
        tab.Open();
        // Both conditions matter: the cards are read right after this, so neither the tab's own
        // load nor a request still on its way may be left.
        PumpUntil(() => !tab.isLoading && transport.pendingRequests == 0, "the deals");
        return tab;
    }

    private ClubEventsScreen OpenEvents()
    {
        scene.app.OpenClub();
        var tab = ClubEventsScreen.instance!;
        tab.Open();
        PumpUntil(() => !tab.isLoading && transport.pendingRequests == 0, "the events");
        return tab;
    }

    [Fact]
    public void Current_begun_and_past_posts_of_both_kinds_get_their_cards_and_buttons()
    {
        NewClub("Pine Valley");
        Store(Deal("Ended deal", -9, -2));
        Store(Deal("Future deal", 3, 5));
        Store(Deal("Begun deal", -1, 4));
        Store(Event("Ended event", -4, -1));
        // Starts today without an end. It still gets the delete button below, so an event that
        // starts today does not count as begun.
        Store(Event("Today's event", 0, null));
        Store(Event("Begun event", -2, 2));

        var deals = OpenDeals();
        var byName = deals.dealCards.ToDictionary(c => c.deal!.name);
        Assert.Equal(3, byName.Count);
        Assert.Equal((true, false, true, false), Buttons(byName["Future deal"]));
        Assert.Equal((true, false, false, true), Buttons(byName["Begun deal"]));
        Assert.Equal((false, true, false, false), Buttons(byName["Ended deal"]));
        Assert.Same(deals.pastParent, byName["Ended deal"].gameObject.parent);

        // Remembers the log's length, so that the check after the click looks at new lines and
        // cannot be met by an earlier message.
        var log0 = log.Lines.Count;
        ui.Click(byName["Begun deal"].noDeleteObject!.GetComponent<Button>()!);
        Assert.Contains(log.Lines.Skip(log0), l => l.Message == "[Message] " + ClubDealCard.NoDeleteText);

        var events = OpenEvents();
        var eventCards = events.eventCards.ToDictionary(c => c.ev!.name);
        Assert.Equal((true, false, true, false), Buttons(eventCards["Today's event"]));
        Assert.Equal((true, false, false, true), Buttons(eventCards["Begun event"]));
        Assert.Equal((false, true, false, false), Buttons(eventCards["Ended event"]));
        // With no stored end the card shows the start day as its end too.
        Assert.Equal(eventCards["Today's event"].startText!.text, eventCards["Today's event"].endText!.text);
        Assert.Equal("North course", eventCards["Today's event"].venueText!.text);
        log0 = log.Lines.Count;
        ui.Click(eventCards["Begun event"].noDeleteObject!.GetComponent<Button>()!);
        Assert.Contains(log.Lines.Skip(log0), l => l.Message == "[Message] " + ClubEventCard.NoDeleteText);
    }

    [Fact]
    public void Deleting_removes_the_post_from_the_server_and_the_list()
    {
        NewClub("Pine Valley");
        Store(Deal("Keep me", 2, null));
        Store(Deal("Delete me", 3, null));
        var tab = OpenDeals();
        var doomed = tab.dealCards.Single(c => c.deal!.name == "Delete me");
        ui.Click(doomed.deleteObject!.GetComponent<Button>()!);
        Assert.True(tab.deleteDialog!.activeSelf);
        ui.Click(tab.deleteDialog.FindDeep("ConfirmButton")!.GetComponent<Button>()!);
        Assert.Contains("DeleteDeal", LockScreen.locks);
        PumpUntil(() => !LockScreen.locked && !tab.isLoading && transport.pendingRequests == 0, "the deletion");
        Assert.Equal(["Keep me"], tab.dealCards.Select(c => c.deal!.name));
        // Asks the server itself, since a card missing from the tab would not prove that the deal
        // is gone there.
        var (error, stored) = Await<(string?, List<Deal>?)>(done => data.GetDealsByClub(profile.clubId, (e, l) => done((e, l))));
        Assert.Null(error);
        Assert.Equal(["Keep me"], stored!.Select(d => d.name));
    }

    [Fact]
    public void The_levels_panel_shows_the_level_the_operator_granted_and_Members_after_a_failure()
    {
        NewClub("Pine Valley");
        var op = LogIn(server.Host.AccountAddress, Profiles.NewEmail("operator"));
        Assert.Equal(0, ServerCommands.SetOperator(server.Host.Options, op.Email, true));
        var pairs = new RequestArray();
        // The request carries a value for each key: golfTravel gets 2, which the panel shows as
        // Country, and the others 0, which is Members.
        foreach (var key in ClubLevels.Keys)
            pairs.Add(new RequestObject().Add("key", key).Add("value", key == "golfTravel" ? 2 : 0));
        var request = ServerOperations.SetClubLevels.CreateRequest().Add("clubId", profile.clubId).Add("data", pairs);
        Assert.Null(Await<string?>(done => APIInterface.MakeAPIRequest(request, _ => done(null), e => done(e))));
        // The panel has to load as the club, not as the operator who granted the levels.
        transport.bearerToken = club.Token;

        var popUp = scene.popUpFrame.contentParent.FindDeep("ClubLevels")!.GetComponent<ClubLevelsScreen>()!;
        popUp.OpenScreen();
        PumpUntil(() => !popUp.manager!.refreshing, "the levels");
        var travel = popUp.manager!.golfTravelDisplay!;
        Assert.Equal(ClubLevelRange.Country, travel.currentLevel);
        // The checkmarks are cumulative: level Country ticks Members and Region as well, while
        // Global above it stays unticked and takes the unavailable colour.
        Assert.Equal((true, true, true, false),
            (travel.membersCheckmark!.activeSelf, travel.regionCheckmark!.activeSelf, travel.countryCheckmark!.activeSelf, travel.globalCheckmark!.activeSelf));
        Assert.Equal(travel.unavailableColor, travel.globalImage!.color);
        Assert.Equal(ClubLevelRange.Members, popUp.manager.coachingDisplay!.currentLevel);

        // a session the server no longer knows
        transport.bearerToken = "not-a-session";
        popUp.manager.Refresh();
        PumpUntil(() => !popUp.manager.refreshing, "the failed levels");
        // The display was at Country before, so Members here shows that a failed refresh drops the
        // old level instead of keeping it. The controls must also be usable again afterwards.
        Assert.Equal(ClubLevelRange.Members, travel.currentLevel);
        Assert.False(travel.regionCheckmark.activeSelf);
        Assert.True(popUp.manager.allControlsGroup!.interactable);
    }
}
