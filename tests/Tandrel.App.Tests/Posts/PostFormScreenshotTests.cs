/*
 * Fills in a club's event and deal forms, then opens its deals tab, events tab, delete dialog and
 * club levels, saving a PNG at each stage. The test hands Render to ScreenshotWindow.Run, and
 * Render starts a local reply server, points the transport at it, builds the scene and signs in a
 * club user before it visits the screens. Settle stands between a change and its picture, running
 * frames until the change is finished and drawn. The posts shown come from Deals and Events, whose
 * dates are counted from today. Only the title colour and one file are asserted; the pictures are
 * for the eye.
 */
using Tandrel.App.Spine;
using Tandrel.App.Posts;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Tests.ServerAccess;
using Tandrel.Tests.Shared;
using Tandrel.Toolkit;

namespace Tandrel.App.Tests.Posts;

/// <summary>
/// Renders the event and deal forms, filled in, over the club area in the real window and writes PNGs to the
/// folder named by TANDREL_SCREENSHOTS (e.g. docs/screenshots/posts). Runs only when that variable and a display are set.
/// </summary>
public sealed class PostFormScreenshotTests
{
    /// <summary>
    /// SkippableFact lets the test be reported as skipped at run time. FolderOrSkip is evaluated
    /// before Run is entered, so a skip happens before anything is rendered.
    /// </summary>
    [SkippableFact]
    public void Event_and_deal_forms_in_the_window()
    {
        ScreenshotWindow.Run(ScreenshotWindow.FolderOrSkip(), Render);
    }

    private static void Render(ScreenshotWindow window)
    {
        var runtime = window.runtime;
        // Requests are told apart by a substring of the body and the first match wins; an
        // unmatched request gets an empty reply.
        using var server = new ReplyServer(r =>
            r.Body.Contains("getClubLevels") ? CannedReply.Json("""{"greenFees":1,"coaching":1,"membership":2,"equipmentAndClothing":0,"golfTravel":3,"other":1,"events":2}""")
            : r.Body.Contains("getDealsByClub") ? CannedReply.Json(Deals)
            : r.Body.Contains("getEventsByClub") ? CannedReply.Json(Events)
            : CannedReply.Empty());
        // The address exists only once the server has been created. Using declarations are
        // disposed in reverse order, so the transport goes before the server it talks to.
        using var transport = new APIInterface(new ServerAccessSettings { Address = server.Address });
        _ = new DataManager();
        var scene = AppScene.Build(runtime);
        // Club 42 is the clubId carried by the canned deals and events.
        TandrelApp.currentUser = new UserData(31, "pro@pinevalley.example") { hasData = true, isGolfer = false, clubName = "Pine Valley Golf Club", clubId = 42 };
        scene.app.OpenClub();

        void Settle(Func<bool> done)
        {
            // Gives up after 2000 frames, at least four seconds with the 2 ms sleeps, and does so
            // without failing: the picture is then taken of whatever is there. The sleep leaves
            // time for replies to arrive.
            for (int i = 0; i < 2000 && !done(); i++) { runtime.RunFrame(); Thread.Sleep(2); }
            // These four frames run even when done() is true at once, so Settle(() => true) means
            // "draw what was just set".
            for (int i = 0; i < 4; i++) runtime.RunFrame();
        }

        var ev = CreateEventScreen.instance!;
        CreateEventScreen.Open(TandrelApp.currentUser);
        Settle(() => !ev.refreshingRange);
        ev.name = "Club Championship";
        ev.value = "$40 including lunch";
        ev.description = "Stroke play over 36 holes, two rounds on Saturday and Sunday.";
        ev.gender = EventGender.Mixed;
        ev.handicapType = HandicapType.Range;
        ev.handicapMin = 5;
        ev.handicapMax = 24.5f;
        ev.start = new DateTime(2027, 3, 6);
        ev.end = new DateTime(2027, 3, 7);
        ev.notificationRange = ClubLevelRange.Region;
        ev.published = true;
        Settle(() => true);
        window.Shot("event-form.png");
        // Samples one pixel near the left edge, level with the title, to prove that the bar is
        // painted in the theme's primary colour.
        Assert.Equal(Theme.current.primary, window.At(20, scene.popUpFrame.titleLabel.gameObject.worldRect.Center.Y));
        var scroll = ev.screenObject!.GetComponent<ScrollList>()!;
        scroll.ScrollIntoView(ev.screenObject.FindDeep("SubmitButton")!);
        Settle(() => true);
        window.Shot("event-form-end.png");

        var deal = CreateDealScreen.instance!;
        CreateDealScreen.Open(TandrelApp.currentUser);
        Settle(() => !deal.refreshingRange);
        deal.name = "Twilight golf";
        deal.value = "2 for 1 after 4 pm";
        deal.description = "Bring a friend and play nine holes as the sun goes down.";
        deal.categoryDropdown!.value = (int)DealCategory.Other;
        // Choosing a category is followed by a second wait on refreshingRange before the remaining
        // fields are filled.
        Settle(() => !deal.refreshingRange);
        deal.otherCategory = "Twilight";
        deal.start = new DateTime(2027, 1, 31);
        deal.end = new DateTime(2027, 2, 28);
        deal.published = true;
        Settle(() => true);
        window.Shot("deal-form.png");
        deal.screenObject!.GetComponent<ScrollList>()!.ScrollIntoView(deal.screenObject.FindDeep("SubmitButton")!);
        Settle(() => true);
        window.Shot("deal-form-end.png");
        Assert.True(File.Exists(Path.Combine(window.folder, "deal-form-end.png")));
        App.Spine.PopUps.PopUpScreen.currentlyOpen = null;

        var dealsTab = ClubDealsScreen.instance!;
        dealsTab.Open();
        // Waiting for a card as well as for loading to end keeps an empty list out of the picture.
        Settle(() => !dealsTab.isLoading && dealsTab.dealCards.Count > 0);
        window.Shot("club-deals.png");
        dealsTab.pastToggle!.isOn = true;
        Settle(() => true);
        window.Shot("club-deals-past.png");

        var eventsTab = ClubEventsScreen.instance!;
        eventsTab.Open();
        Settle(() => !eventsTab.isLoading && eventsTab.eventCards.Count > 0);
        window.Shot("club-events.png");
        // The first card is the target; had none arrived before Settle gave up, the index would
        // throw and fail the test.
        eventsTab.OpenDeleteDialog(eventsTab.eventCards[0].ev!);
        Settle(() => true);
        window.Shot("club-event-delete.png");
        eventsTab.CancelDelete();

        var levels = scene.popUpFrame.contentParent.FindDeep("ClubLevels")!.GetComponent<ClubLevelsScreen>()!;
        levels.OpenScreen();
        Settle(() => !levels.manager!.refreshing);
        window.Shot("club-levels.png");
    }

    /// <summary>
    /// D(-3) is three days ago and D(20) twenty days ahead, so the posts keep their place in time
    /// whatever day the test runs.
    /// </summary>
    private static string D(int days) => WireDate.Format(DateTime.Today.AddDays(days));

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and only double braces insert a value.
    /// The three deals are one running now, one that starts in six days with no end, and one that
    /// ended thirty days ago.
    /// </summary>
    private static string Deals => $$"""
        [{"id":1,"clubId":42,"name":"Twilight golf","value":"2 for 1 after 4 pm","start":"{{D(-3)}}","end":"{{D(20)}}","description":"Nine holes as the sun goes down.","category":0,"otherCategory":"","contactEmail":"pro@pinevalley.example","notificationRange":1,"published":1},
         {"id":2,"clubId":42,"name":"Junior coaching","value":"$15 a lesson","start":"{{D(6)}}","end":"","description":"Group lessons for under-16s on Saturday mornings.","category":1,"otherCategory":"","contactEmail":"pro@pinevalley.example","notificationRange":0,"published":1},
         {"id":3,"clubId":42,"name":"Winter membership","value":"$450","start":"{{D(-60)}}","end":"{{D(-30)}}","description":"Three months of golf.","category":2,"otherCategory":"","contactEmail":"pro@pinevalley.example","notificationRange":2,"published":1}]
        """;

    /// <summary>
    /// One event lies twelve days ahead with a handicap range of 5 to 24.5; the other runs from
    /// yesterday to tomorrow.
    /// </summary>
    private static string Events => $$"""
        [{"id":5,"clubId":42,"name":"Club Championship","value":"$40 including lunch","start":"{{D(12)}}","end":"{{D(13)}}","gender":0,"handicapType":3,"handicapMin":5,"handicapMax":24.5,"description":"Stroke play over 36 holes.","venue":"Pine Valley Golf Club","contactEmail":"pro@pinevalley.example","notificationRange":1,"published":1},
         {"id":6,"clubId":42,"name":"Ladies' Ambrose","value":"$25","start":"{{D(-1)}}","end":"{{D(1)}}","gender":2,"handicapType":0,"handicapMin":0,"handicapMax":0,"description":"Teams of four.","venue":"Pine Valley Golf Club","contactEmail":"pro@pinevalley.example","notificationRange":0,"published":1}]
        """;
}
