/*
 * Drives whole user journeys through the built scene: a user is put in place, the app is
 * refreshed, and the tests then press buttons and tabs and read back controllers, labels,
 * rectangles and drawn text. LogIn and Click run a frame after acting, so assertions see the state
 * after that frame. Two things shape most tests: a stored FirstLogin key decides whether a golfer
 * meets the welcome or the golfer area, and the membership card opens over that area, so tests
 * that need the tabs beneath close it first. The static TandrelController.currentlyOpen and
 * PopUpScreen.currentlyOpen tell what is in front.
 */
using Tandrel.App.Accounts;
using Tandrel.App.Layout;
using Tandrel.App.Records;
using Tandrel.App.Spine;
using Tandrel.App.Spine.PopUps;
using Tandrel.App.Tests.Spine;
using Tandrel.Toolkit;

namespace Tandrel.App.Tests.Areas;

/// <summary>The golfer, club and welcome controllers in the app's scene, driven through their buttons and tabs.</summary>
public sealed class AreaControllerTests : SceneHost
{

    public AreaControllerTests()
    {
        // xUnit creates the class anew for each test, so a tab chosen or a card moved in one test
        // does not carry over through this scene.
        scene = BuildScene();
        ui.RunFrame();
    }

    /// <summary>
    /// The id goes into the last name, so Golfer(42) appears as "Golfer 42" in the header and on
    /// the card, and two golfers can be told apart by text alone.
    /// </summary>
    private static UserData Golfer(int id) => new(id, $"golfer{id}@example.org")
    {
        hasData = true, isGolfer = true, golferFirstName = "Golfer", golferLastName = id.ToString(),
    };

    private static UserData Club(int id) => new(id, $"club{id}@example.org") { hasData = true, isGolfer = false, clubName = "Club " + id };

    /// <summary>
    /// Sets the user directly instead of filling in the login form; Refresh then picks the
    /// controller for that user. The frame that follows lets the layout and the drawn texts catch
    /// up before a test reads them.
    /// </summary>
    private void LogIn(UserData user)
    {
        TandrelApp.currentUser = user;
        scene.app.Refresh();
        ui.RunFrame();
    }

    /// <summary>
    /// Finds the object by name anywhere below the given parent. The check that it is active keeps
    /// a test from passing by pressing a button the user could not see.
    /// </summary>
    private void Click(string name, UiObject under)
    {
        var o = under.FindDeep(name) ?? throw new InvalidOperationException("no " + name);
        Assert.True(o.activeInHierarchy, name + " is not shown");
        ui.Click(o);
        ui.RunFrame();
    }

    /// <summary>
    /// Single throws unless exactly one tab has the title, so a renamed or doubled tab fails here
    /// and not in a later assertion.
    /// </summary>
    private TandrelScreen Tab(AreaView area, string title) => area.screens.Single(s => s.titleLabel == title);

    [Fact]
    public void TheWelcomeShowsOncePerUserAndDeviceAndSkipLeadsToTheGolferArea()
    {
        LogIn(Golfer(42));
        Assert.Same(scene.firstLoginController, TandrelController.currentlyOpen);
        Assert.Equal("FirstLogin.42", scene.firstLoginController.userKey);
        // The flag is already set while the welcome is still showing, before any button is
        // pressed, so opening the welcome is what uses it up, not leaving it.
        Assert.True(scene.firstLoginController.userHasLoggedIn);
        Assert.False(scene.firstLoginController.showFirstTime);
        Assert.Contains("Welcome to Tandrel", ui.DrawnTexts());

        Click("SkipButton", scene.firstLoginView.canvas);
        Assert.Same(scene.golferController, TandrelController.currentlyOpen);

        // Out and in again on this device: straight to the golfer area.
        scene.app.LogOut();
        // This is a new UserData object with the same id, so it is the key stored for that id that
        // suppresses the welcome, not the object.
        LogIn(Golfer(42));
        Assert.Same(scene.golferController, TandrelController.currentlyOpen);

        // A second user on the same device is welcomed too, once.
        scene.app.LogOut();
        LogIn(Golfer(43));
        Assert.Same(scene.firstLoginController, TandrelController.currentlyOpen);
        scene.firstLoginController.Skip();
        scene.app.LogOut();
        LogIn(Golfer(43));
        Assert.Same(scene.golferController, TandrelController.currentlyOpen);
    }

    [Theory]
    [InlineData(420)]
    [InlineData(1200)]
    public void TheWelcomesCardAndButtonsKeepAPhonesWidthCentredInAWideWindow(float width)
    {
        // The size is set before the login so that the welcome is laid out for the tested width
        // from its first frame.
        ui.SetScreen(width, 860);
        LogIn(Golfer(42));
        ui.RunFrames(2);

        var canvas = scene.firstLoginView.canvas;
        var about = canvas.FindDeep("About")!.worldRect;
        var settings = canvas.FindDeep("SettingsButton")!.worldRect;
        var skip = canvas.FindDeep("SkipButton")!.worldRect;
        // The card takes the smaller of the window less padding on both sides and the fixed
        // maximum, so it follows a narrow window and stops growing in a wide one.
        var expected = Math.Min(width - 2 * Theme.current.padding, WelcomeLayout.MaxWidth);
        Assert.Equal(expected, about.Width, 1);
        Assert.Equal(width / 2, about.Center.X, 1);
        // Matching outer edges and equal widths tie both buttons to the card without fixing the
        // gap between them.
        Assert.Equal(about.X, settings.X, 1);
        Assert.Equal(about.XMax, skip.XMax, 1);
        Assert.Equal(settings.Width, skip.Width, 1);
    }

    /// <summary>
    /// Gives the part of an object left after clipping to the whole window. The callers treat a
    /// height of zero as wholly clipped away, which counts as covering nothing.
    /// </summary>
    private Rect Visible(UiObject o) => Clipping.VisibleRect(o, new Rect(0, 0, ui.Screen.Width, ui.Screen.Height));

    [Theory]
    [InlineData(420, 480)]
    [InlineData(1000, 600)]
    [InlineData(320, 480)]
    public void InAShortWindowTheWelcomeCardStaysAboveTheNoteAndScrollsToItsLastLine(float width, float height)
    {
        ui.SetScreen(width, height);
        LogIn(Golfer(42));
        ui.RunFrames(2);

        var canvas = scene.firstLoginView.canvas;
        var note = canvas.FindDeep("SettingsNote")!;
        var buttons = canvas.FindDeep("Buttons")!;
        var card = canvas.FindDeep("About")!;
        var last = card.FindDeep("Yourmembershipcard")!;
        var noteSeen = Visible(note);
        // Y grows upwards here, so the note's lower edge must be at or above the buttons' upper
        // edge. Half a unit is allowed for rounding, and a note scrolled out of sight passes.
        Assert.True(noteSeen.Height == 0 || noteSeen.Y >= buttons.worldRect.YMax - 0.5f, $"note {noteSeen} over the buttons");
        // A local function because the rule must hold both before and after scrolling; it reads
        // the rectangles afresh on each call.
        void NothingOfTheCardCoversTheNote()
        {
            foreach (var line in card.children)
            {
                var seen = Visible(line);
                Assert.True(seen.Height == 0 || seen.Y >= note.worldRect.YMax - 0.5f, $"{line.name} is drawn over the note at {seen}");
            }
        }
        NothingOfTheCardCoversTheNote();

        // the wheel over the card brings its last line into view, above the note and the buttons
        for (int i = 0; i < 20 && Visible(last).Height < last.worldRect.Height - 0.5f; i++)
        {
            // The pointer takes its X from the card's first line but its Y from the middle of the
            // visible part, since the first line itself may have scrolled out of reach. The limit
            // of 20 turns makes a card that does not scroll fail at the assertion below instead of
            // looping forever.
            ui.Wheel(-1, ui.CentreOf(card.children[0]) with { Y = Visible(card).Center.Y });
            ui.RunFrames(3);
        }
        Assert.Equal(last.worldRect.Height, Visible(last).Height, 1);
        NothingOfTheCardCoversTheNote();
        Assert.Contains("Your membership card", ui.DrawnTexts());

        // the buttons still work
        Click("SkipButton", canvas);
        Assert.Same(scene.golferController, TandrelController.currentlyOpen);
    }

    [Theory]
    [InlineData(320, 480)]
    [InlineData(420, 860)]
    public void InAShortWindowTheWelcomeScrollsAboveTheButtonsWithNothingOverAnything(float width, float height)
    {
        ui.SetScreen(width, height);
        LogIn(Golfer(42));
        ui.RunFrames(3);

        var canvas = scene.firstLoginView.canvas;
        var about = canvas.FindDeep("About")!.worldRect;
        var note = canvas.FindDeep("SettingsNote")!.worldRect;
        var buttons = canvas.FindDeep("SettingsButton")!.worldRect;
        var view = canvas.FindDeep("Body")!;
        // Inside the scrolling part the card sits above the note, and the whole scrolling part
        // sits above the buttons, so neither pair can overlap in a short window.
        Assert.True(note.YMax <= about.Y, $"note {note} under card {about}");
        Assert.True(buttons.YMax <= view.worldRect.Y, $"buttons {buttons} under the scrolling part {view.worldRect}");
        // scrolled to the end, the note is there to read above the buttons
        view.GetComponent<ScrollList>()!.verticalNormalizedPosition = 0;
        ui.RunFrames(2);
        // The rectangle is read again because the one in note was taken before the scroll to the
        // end.
        var shown = canvas.FindDeep("SettingsNote")!.worldRect;
        Assert.InRange(shown.Y, view.worldRect.Y - 0.5f, view.worldRect.YMax);
    }

    [Fact]
    public void WritingUserHasLoggedInStoresOrDeletesTheKeyOfTheCurrentUserOnly()
    {
        var welcome = scene.firstLoginController;
        Assert.Equal("", welcome.userKey);
        welcome.userHasLoggedIn = true;                 // nobody logged in: nothing to store
        // Id 0 is what a missing user could easily turn into; a key stored under it would belong
        // to nobody.
        Assert.False(preferences.HasKey("FirstLogin.0"));

        // The user is set without a refresh, so the welcome does not open and cannot write the key
        // itself; the writes below are the only ones.
        TandrelApp.currentUser = Golfer(7);
        Assert.True(welcome.showFirstTime);
        welcome.userHasLoggedIn = true;
        Assert.Equal(1, preferences.GetInt("FirstLogin.7"));
        welcome.userHasLoggedIn = false;
        // Writing false removes the key instead of storing 0, and showFirstTime follows from the
        // missing key.
        Assert.False(preferences.HasKey("FirstLogin.7"));
        Assert.True(welcome.showFirstTime);
    }

    [Fact]
    public void SettingsOnTheWelcomeOpensTheAccountSettingsAndSlidesTheCardAway()
    {
        LogIn(Golfer(42));
        Click("SettingsButton", scene.firstLoginView.canvas);

        var account = (AccountTabScreen)scene.golferController.accountScreen!;
        Assert.Same(scene.golferController, TandrelController.currentlyOpen);
        Assert.True(account.screenOpen);
        Assert.True(account.screenSelectToggle!.isOn);
        // On the account tab the header shows the user's name, not the word on the tab.
        Assert.Equal("Golfer 42", scene.golferArea.view.titleLabel.text);
        Assert.True(account.settingsMenu!.activeInHierarchy);
        // The card opened with the area and now slides out to the left.
        var card = scene.accounts.membershipScreen;
        // open turns false the moment the slide starts, while state still has to travel to target.
        // After the single frame run by Click the card is therefore closed but still partly on
        // screen.
        Assert.False(MembershipScreen.open);
        Assert.Equal(-1f, card.target);
        Assert.True(card.state > -1f);
        ui.RunSeconds(1);
        Assert.Equal(-1f, card.state);
        Assert.Contains("Notification Settings", ui.DrawnTexts());
        Assert.Contains("Device Settings", ui.DrawnTexts());
    }

    [Fact]
    public void TheGolferAreaOpensNearbyRequestsOnceButTheCardOnEveryOpen()
    {
        LogIn(Golfer(42));
        scene.firstLoginController.Skip();
        ui.RunFrame();
        var card = scene.accounts.membershipScreen;
        Assert.Equal("Requests", scene.golferArea.view.titleLabel.text);
        Assert.True(Tab(scene.golferArea, "Requests").screenOpen);
        // The card is fully in place after the first frame, so opening the area puts it there at
        // once and does not slide it in.
        Assert.Equal((true, 0f), (MembershipScreen.open, card.state));
        Assert.Equal("Golfer 42", card.nameField!.text);

        // Put the card away and pick another tab.
        card.Close();
        ui.RunSeconds(1);
        ui.Click(Tab(scene.golferArea, "Events").screenSelectToggle!);
        ui.RunFrame();
        Assert.Equal("Events", scene.golferArea.view.titleLabel.text);

        // Another user of this run: the tab stays, the card is back at once with their name.
        scene.app.LogOut();
        // With the key stored beforehand, user 44 skips the welcome and lands in the golfer area,
        // which is the reopening this test is about.
        preferences.SetInt("FirstLogin.44", 1);
        LogIn(Golfer(44));
        Assert.Same(scene.golferController, TandrelController.currentlyOpen);
        Assert.Equal("Events", scene.golferArea.view.titleLabel.text);
        Assert.False(Tab(scene.golferArea, "Requests").screenOpen);
        // State and target both being 0 after one frame rules out a slide: the card put away by
        // the previous user is back in place immediately.
        Assert.Equal((true, 0f, 0f), (MembershipScreen.open, card.state, card.target));
        Assert.Equal("Golfer 44", card.nameField!.text);
    }

    /// <summary>
    /// The card is filled when the area opens, but a profile save does not reopen the area. This
    /// test holds the card to refilling itself on the data change as well.
    /// </summary>
    [Fact]
    public void AProfileSavedWhileTheGolferAreaIsShownIsWhatTheCardShowsWhenItComesBack()
    {
        preferences.SetInt("FirstLogin.42", 1);
        var before = Golfer(42);
        before.golferClubId = 7;
        before.golferMembershipId = 310;
        before.golferHandicap = 20.1f;
        LogIn(before);
        var card = scene.accounts.membershipScreen;
        Assert.Equal(("Golfer 42", "20.1"), (card.nameField!.text, card.handicapField!.text));
        card.Close();
        ui.RunSeconds(1);

        // the end of a profile save from the edit pop-up: the area stays, the user record is new
        var after = Golfer(42);
        after.golferFirstName = "Kiri";
        after.golferClubId = 7;
        after.golferMembershipId = 311;
        after.golferHandicap = 9.8f;
        after.golferMembershipExpiry = new DateTime(2027, 3, 5);
        // The first argument is the error and the second the new record: null with a record means
        // success, and a text with null, as used further down, means failure.
        scene.app.UserDataChanged(null, after);
        ui.RunFrame();
        Assert.Same(scene.golferController, TandrelController.currentlyOpen);

        ui.Click(scene.golferArea.view.canvas.FindDeep("MembershipButton")!);
        ui.RunSeconds(1);
        Assert.Equal((true, 0f), (MembershipScreen.open, card.state));
        // The last name stays "42" because Golfer made it from the id; the other three values come
        // from the replaced record, with the handicap to one decimal and the date spelled out.
        Assert.Equal(("Kiri 42", "311", "9.8", "5 Mar 2027"),
            (card.nameField.text, card.memberNumber!.text, card.handicapField.text, card.expiryDate!.text));

        // turning the club off hides the club section
        var noClub = Golfer(42);
        // This record leaves golferClubId at its default of 0, which hides the club section. The
        // handicap text must be emptied as well, or the former club's value would linger in a
        // hidden label.
        scene.app.UserDataChanged(null, noClub);
        ui.RunFrame();
        Assert.False(card.membershipDetails!.activeInHierarchy);
        Assert.Equal("", card.handicapField.text);

        // a failed save leaves the user, and the card, as they were
        scene.app.UserDataChanged("Server Error", null);
        ui.RunFrame();
        Assert.Equal("Golfer 42", card.nameField.text);
        Assert.False(card.membershipDetails.activeInHierarchy);
    }

    [Fact]
    public void AGolferLoggingInAfterAnotherLoggedOutFromTheAccountTabSeesTheirOwnNameThere()
    {
        preferences.SetInt("FirstLogin.42", 1);
        preferences.SetInt("FirstLogin.43", 1);
        var first = Golfer(42);
        first.golferFirstName = "Aroha";
        LogIn(first);
        // The card opens with the area and lies over the tabs, so it is closed at once before the
        // account tab is clicked.
        scene.accounts.membershipScreen.ForceClose();
        var account = (AccountTabScreen)scene.golferController.accountScreen!;
        ui.Click(account.screenSelectToggle!);
        ui.RunFrame();
        Assert.Equal("Aroha 42", scene.golferArea.view.titleLabel.text);
        // Logging out from this row leaves the account tab as the selected one, so the next golfer
        // arrives on a tab that was last filled with somebody else's name.
        Click("LogOutRow", account.rootMenu!);
        Assert.Same(scene.accounts.loginController, TandrelController.currentlyOpen);

        var second = Golfer(43);
        second.golferFirstName = "Wiremu";
        LogIn(second);
        scene.accounts.membershipScreen.ForceClose();
        ui.RunFrame();

        // the tab stays, but it shows the golfer now logged in, never the one before
        Assert.True(account.screenOpen);
        Assert.True(account.screenSelectToggle!.isOn);
        // The header and the account tab each hold their own copy of the name, so both are
        // checked, and then the whole drawn text for leftovers.
        Assert.Equal("Wiremu 43", scene.golferArea.view.titleLabel.text);
        Assert.Equal("Wiremu 43", account.nameField!.text);
        Assert.DoesNotContain("Aroha", ui.DrawnText());
    }

    [Fact]
    public void TheAreasHoldTheirTabsInOrderAndEveryTabSwitches()
    {
        Assert.Equal(["Requests", "My Requests", "Map", "Events", "Deals", "Notifications", "Account"],
            scene.golferArea.screens.Select(s => s.screenSelectToggle!.gameObject.FindDeep("Label")!.GetComponent<Label>()!.text));
        Assert.Equal(["Deals", "Events", "Account"],
            scene.clubArea.screens.Select(s => s.screenSelectToggle!.gameObject.FindDeep("Label")!.GetComponent<Label>()!.text));
        var g = scene.golferController;
        // The controller reaches its tabs through named fields and the area through a list; both
        // must point to the same objects in the same order.
        Assert.Equal(new TandrelScreen?[] { g.nearbyRequestsScreen, g.myRequestsScreen, g.seekAGolferScreen, g.eventsScreen, g.dealsScreen, g.notificationsScreen, g.accountScreen },
            scene.golferArea.screens);
        var c = scene.clubController;
        Assert.Equal(new TandrelScreen?[] { c.clubDealsScreen, c.clubEventsScreen, c.clubAccountScreen }, scene.clubArea.screens);

        LogIn(Club(9));
        Assert.Equal("Deals", scene.clubArea.view.titleLabel.text);
        // Reverse makes the loop begin with the account tab and end on Deals. Deals is open at the
        // start, so clicking it first would switch nothing.
        foreach (var (screen, title) in scene.clubArea.screens.Zip(new[] { "Deals", "Events", "Club 9" }).Reverse())
        {
            ui.Click(screen.screenSelectToggle!);
            ui.RunFrame();
            Assert.Equal(title, scene.clubArea.view.titleLabel.text);
            // Checks every tab on each pass: the clicked one is active and the others are not, so
            // no two tabs can be shown together.
            Assert.All(scene.clubArea.screens, s => Assert.Equal(s == screen, s.screenObject!.activeInHierarchy));
        }
    }

    [Fact]
    public void TheClubAreaReopensOnDealsEveryTime()
    {
        LogIn(Club(9));
        ui.Click(scene.clubController.clubEventsScreen!.screenSelectToggle!);
        ui.RunFrame();
        // Leaving on Events makes the next login telling: the club area goes back to Deals,
        // whereas the golfer area keeps the tab it was left on.
        Assert.Equal("Events", scene.clubArea.view.titleLabel.text);

        scene.app.LogOut();
        LogIn(Club(9));
        Assert.Equal("Deals", scene.clubArea.view.titleLabel.text);
        Assert.True(scene.clubController.clubDealsScreen!.screenOpen);
    }

    /// <summary>A pop-up that notes which controller was current when it closed.</summary>
    public sealed class ProbePopUp : PopUpScreen
    {
        public readonly List<TandrelController?> closedUnder = new();
        public override string title => "Probe";
        /// <summary>
        /// Noting the current controller during the close is what lets a test tell whether the
        /// pop-up closed before or after the switch to the login.
        /// </summary>
        protected override void OnClose() => closedUnder.Add(TandrelController.currentlyOpen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnAreaThatClosesGivesTheMapBackToItsDefaultArea(bool golfer)
    {
        preferences.SetInt("FirstLogin.42", 1);
        LogIn(golfer ? Golfer(42) : Club(42));
        var map = scene.golferMap;
        // The map becomes ready over several frames, so the test waits with a limit of 20 and
        // touches map.map only afterwards.
        Assert.True(ui.RunUntil(() => map.mapReady, 20), "the map did not become ready");
        var area = golfer ? scene.golferArea : scene.clubArea;
        // a screen of the area shows the map in a part of itself
        var part = new UiObject("MapPart", area.view.canvas);
        part.Stretch(0, 300, 0, 100);
        // Hands the map to a rectangle inside the area; one frame later the map object has taken
        // on that rectangle.
        map.SetMapRect(part);
        ui.RunFrame();
        Assert.Same(part, map.mapRect);
        Assert.Equal(part.worldRect, map.map!.gameObject.worldRect);

        scene.app.LogOut();
        ui.RunFrame();

        Assert.Same(scene.accounts.loginController, TandrelController.currentlyOpen);
        Assert.Same(map.defaultRect, map.mapRect);
        // Checks the map object's own rectangle as well as the reference, since otherwise the map
        // could still be placed in a part of an area that is no longer shown.
        Assert.Equal(map.defaultRect!.worldRect, map.map.gameObject.worldRect);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LoggingOutWithAPopUpOpenClosesItBeforeTheLoginShows(bool golfer)
    {
        var probe = PopUpLayout.AddPopUp<ProbePopUp>(scene.popUpFrame, "Probe");
        preferences.SetInt("FirstLogin.42", 1);
        LogIn(golfer ? Golfer(42) : Club(42));
        var area = golfer ? scene.golferArea : scene.clubArea;
        var account = (AccountTabScreen)(golfer ? scene.golferController.accountScreen! : scene.clubController.clubAccountScreen!);
        // Only the golfer area brings up the membership card, so the club case has nothing to
        // close.
        if (golfer) scene.accounts.membershipScreen.ForceClose();
        account.Open();
        probe.OpenScreen();
        ui.RunFrame();
        Assert.True(scene.popUpFrame.popUpObject.activeInHierarchy);

        account.LogOut();
        ui.RunFrame();

        Assert.Null(PopUpScreen.currentlyOpen);
        Assert.False(scene.popUpFrame.popUpObject.activeInHierarchy);
        Assert.False(probe.screenObject!.activeSelf);
        Assert.Same(scene.accounts.loginController, TandrelController.currentlyOpen);
        var controller = golfer ? (TandrelController)scene.golferController : scene.clubController;
        // Comparing with a list of exactly one controller proves two things: the pop-up closed
        // once, and the area was still current when it did.
        Assert.Equal([controller], probe.closedUnder);
        Assert.False(area.view.canvas.activeInHierarchy);
    }

    [Fact]
    public void TheLogOutRowOfTheAccountTabLogsOut()
    {
        preferences.SetInt("FirstLogin.42", 1);
        LogIn(Golfer(42));
        scene.accounts.membershipScreen.ForceClose();
        var account = (AccountTabScreen)scene.golferController.accountScreen!;
        ui.Click(account.screenSelectToggle!);
        ui.RunFrame();
        Assert.Contains("Golfer 42", ui.DrawnTexts());

        Click("LogOutRow", account.rootMenu!);
        Assert.Null(TandrelApp.currentUser);
        Assert.Same(scene.accounts.loginController, TandrelController.currentlyOpen);
    }

    [Fact]
    public void A_name_that_looks_like_mark_up_is_shown_as_written_in_the_header_and_on_the_account_tab()
    {
        preferences.SetInt("FirstLogin.42", 1);
        var user = Golfer(42);
        // The tags are left unclosed on purpose of the check: if a label read them as mark-up they
        // would vanish, and "Kiri Ngata" would be drawn, which the last assertion rules out.
        user.golferFirstName = "<b>Kiri";
        user.golferLastName = "<color=red>Ngata";
        LogIn(user);
        scene.accounts.membershipScreen.ForceClose();
        var account = (AccountTabScreen)scene.golferController.accountScreen!;
        ui.Click(account.screenSelectToggle!);
        ui.RunFrame();

        var drawn = ui.DrawnTexts();
        Assert.Equal(2, drawn.Count(t => t == "<b>Kiri <color=red>Ngata"));   // header title and the name card
        Assert.DoesNotContain("Kiri Ngata", drawn);
    }

    [Theory]
    [InlineData(true, "AboutRow", "about")]
    [InlineData(true, "HelpRow", "help")]
    [InlineData(false, "TermsRow", "terms")]
    public void The_information_menu_of_the_account_tab_opens_each_information_pop_up(bool golfer, string row, string which)
    {
        preferences.SetInt(golfer ? "FirstLogin.42" : "FirstLogin.9", 1);
        LogIn(golfer ? Golfer(42) : Club(9));
        if (golfer) scene.accounts.membershipScreen.ForceClose();
        var account = (AccountTabScreen)(golfer ? scene.golferController.accountScreen! : scene.clubController.clubAccountScreen!);
        ui.Click(account.screenSelectToggle!);
        ui.RunFrame();

        Click("InfoRow", account.rootMenu!);
        // The information menu replaces the root menu instead of lying over it, and the back row
        // at the end swaps them again.
        Assert.False(account.rootMenu!.activeSelf);
        Click(row, account.infoMenu!);
        PopUpScreen expected = which switch
        {
            "about" => scene.aboutUsScreen,
            "help" => scene.helpPopup,
            _ => scene.termsAndConditionsPopup,
        };
        Assert.Same(expected, PopUpScreen.currentlyOpen);

        // With the pop-up no longer current, the information menu must still be there, since Click
        // refuses a back row that is not shown.
        PopUpScreen.currentlyOpen = null;
        ui.RunFrame();
        Click("BackRow", account.infoMenu!);
        Assert.True(account.rootMenu.activeSelf);
        Assert.False(account.infoMenu!.activeSelf);
    }
}
