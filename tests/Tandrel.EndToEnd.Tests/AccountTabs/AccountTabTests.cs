/*
 * Clicks through the account tab as a golfer or a club and compares three things: the rows drawn,
 * the app's current user and the list the server stores. Each test builds one AccountSession,
 * which creates a fresh user, logs in on the test's device folder and leaves the tab open. xUnit
 * makes a new instance of the class per test, so folder, log capture and session are not carried
 * over, while the server fixture is shared. The current user, the open pop-up and the link opener
 * are static, so the order of steps within a test matters.
 */
using Tandrel.App.Accounts;
using Tandrel.App.Posts;
using Tandrel.App.Records;
using Tandrel.App.Requests;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Links;
using Tandrel.App.Spine.Messages;
using Tandrel.App.Spine.PopUps;
using Tandrel.EndToEnd.Tests.Requests;
using Tandrel.Toolkit;

namespace Tandrel.EndToEnd.Tests.AccountTabs;

/// <summary>
/// The account tabs of a golfer and of a club against a real server: the profile card, the menus of each area,
/// the golfer's further regions with adding and removing, failures, the contact link and logging out.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class AccountTabTests : IClassFixture<ServerFixture>, IDisposable
{
    private readonly ServerFixture server;
    private readonly string device = TestServer.NewFolder();
    private readonly LogCapture log;
    private readonly RecordingLinkOpener opener = new(handles: true);
    /// <summary>
    /// Stays null when building the session throws, which is why Dispose checks for it.
    /// </summary>
    private AccountSession? session;

    public AccountTabTests(ServerFixture server)
    {
        this.server = server;
        Log.SetStandardErrorEnabled(false);
        log = Log.Capture();
    }

    public void Dispose()
    {
        // The app goes first because it still uses the device folder, which is deleted last.
        session?.Dispose();
        log.Dispose();
        TestServer.DeleteFolder(device);
    }

    /// <summary>
    /// Keeps the session in the field so that Dispose closes it even when an assertion fails.
    /// </summary>
    private AccountSession Golfer() => session = new AccountSession(server, device, golfer: true);

    /// <summary>
    /// Joins messages already shown with those still waiting, so an assertion does not depend on
    /// whether a message box has had its turn.
    /// </summary>
    private static string[] Messages(AccountSession s) => [.. s.app.shownMessages, .. s.app.PendingMessages()];

    [Fact]
    public void Added_regions_reach_the_server_the_list_in_alternating_rows_and_the_requests_count()
    {
        var s = Golfer();
        var account = s.golfer;
        Assert.Equal(("Kiri Ngata", "Auckland, New Zealand"), (account.nameField!.text, account.addressField!.text));
        s.Click("LocationsRow");
        Assert.True(account.locationsMenu!.activeSelf);
        Assert.Empty(s.Rows());
        Assert.True(account.emptyLocations!.activeSelf);

        // the add button waits for a whole area
        s.Click("AddRegionButton");
        Assert.True(account.locationPickerWindow!.activeSelf);
        // The button's state is read after a frame has run; with nothing picked yet it must be
        // off.
        s.app.ui.RunFrame();
        Assert.False(account.addButton!.interactable);

        // Add clicks AddRegionButton again with the window already open, then fills the picker and
        // presses the window's own button.
        s.Add("Oceania", "New Zealand", "Waikato");
        // Waikato has id 2. The home region, Auckland with id 1, is not part of the stored list.
        Assert.Equal([2], s.Stored());
        // True stands for the alternate row colour, which falls on the rows at index 0, 2 and so
        // on.
        Assert.Equal([("Waikato, New Zealand", true)], s.Rows());
        Assert.False(account.locationPickerWindow.activeSelf);
        Assert.False(account.emptyLocations.activeSelf);

        s.Add("Europe", "United Kingdom", "Fife");
        s.Add("Oceania", "Australia", "Victoria");
        Assert.Equal([2, 3, 4], s.Stored());
        Assert.Equal([("Waikato, New Zealand", true), ("Fife, United Kingdom", false), ("Victoria, Australia", true)], s.Rows());
        // The home region comes last in allLocations, after the added ones in the order they were
        // added.
        Assert.Equal([2, 3, 4, 1], TandrelApp.currentUser!.allLocations!.Select(l => l.id));

        // the Requests tab counts the home region and the three, and its edit action comes back to this list
        var requests = (NearbyRequestsScreen)s.app.scene.golferController.nearbyRequestsScreen!;
        requests.Open();
        s.app.Settle();
        Assert.Equal("Showing Requests from 4 Regions", requests.locationCountLabel!.text);
        // Puts the tab back on its root menu first; otherwise the list left open above would
        // satisfy the checks below without the edit button doing anything.
        account.OpenRoot();
        // Clicked through the app rather than the session, whose Click searches only the account
        // tab.
        s.app.Click(requests.screenObject!.FindDeep("EditRegionsButton")!.GetComponent<Button>()!);
        s.app.Settle();
        Assert.True(account.screenOpen);
        Assert.True(account.locationsMenu.activeSelf);
        Assert.False(account.rootMenu!.activeSelf);
        Assert.Equal(3, s.Rows().Count);
    }

    /// <summary>
    /// The first case repeats the home region while the list of further regions is empty; the
    /// second repeats a region from that list. Both sources have to be checked for the refusal to
    /// appear.
    /// </summary>
    [Theory]
    [InlineData(false, "Auckland", "Auckland, New Zealand is already one of your regions")]
    [InlineData(true, "Waikato", "Waikato, New Zealand is already one of your regions")]
    public void A_region_the_golfer_already_has_is_refused_in_the_form(bool addWaikatoFirst, string region, string message)
    {
        var s = Golfer();
        s.Click("LocationsRow");
        if (addWaikatoFirst) s.Add("Oceania", "New Zealand", "Waikato");
        var before = s.Stored();

        // Add itself asserts that the picker has a value and that the button is enabled, so the
        // refusal can only come from pressing it.
        s.Add("Oceania", "New Zealand", region);

        Assert.Contains(message, Messages(s));
        Assert.Equal(before, s.Stored());
        Assert.Equal(before.Count, s.Rows().Count);
        // the window stays open for another pick
        Assert.True(s.golfer.locationPickerWindow!.activeSelf);
    }

    [Fact]
    public void Removing_the_second_of_two_identical_records_removes_only_the_first_match()
    {
        var s = Golfer();
        s.Click("LocationsRow");
        s.Add("Oceania", "New Zealand", "Waikato");
        s.Add("Europe", "United Kingdom", "Fife");
        // a record read when Waikato stood in it twice (the server no longer takes such a list)
        var user = TandrelApp.currentUser!;
        var waikato = user.golferLocations![0];
        // A separate object with the same values, so the record reads 2, 3, 2 and its first and
        // last entries differ only in position.
        var copy = new Location(waikato.id, waikato.continent, waikato.country, waikato.region, waikato.defaultLatLng, waikato.defaultRadius);
        // Changes the app's copy of the record only; the server still holds 2, 3 until the removal
        // is saved.
        user.UpdateLocations([waikato, user.golferLocations[1], copy]);
        s.golfer.Refresh();
        Assert.Equal([("Waikato, New Zealand", true), ("Fife, United Kingdom", false), ("Waikato, New Zealand", true)], s.Rows());

        // Removing this very row would leave 2, 3. Removing the first entry that matches its
        // values leaves 3, 2, which the assertions below expect.
        var third = s.golfer.tabs[2];
        s.app.Click(third.gameObject.FindDeep("RemoveButton")!.GetComponent<Button>()!);
        s.app.Settle();

        // the first Waikato went: Fife now leads, grey then white
        Assert.Equal([3, 2], s.Stored());
        Assert.Equal([("Fife, United Kingdom", true), ("Waikato, New Zealand", false)], s.Rows());
        // An accepted save leaves no message with text waiting.
        Assert.DoesNotContain(s.app.PendingMessages(), m => m.Length > 0);
    }

    [Fact]
    public void Removing_the_middle_of_three_leaves_grey_then_white()
    {
        var s = Golfer();
        s.Click("LocationsRow");
        s.Add("Oceania", "New Zealand", "Waikato");
        s.Add("Europe", "United Kingdom", "Fife");
        s.Add("Oceania", "Australia", "Victoria");

        // Index 1 is Fife. Victoria then moves from index 2 to index 1 and turns from grey to
        // white, so colours must follow the new positions rather than stay with the rows.
        s.app.Click(s.golfer.tabs[1].gameObject.FindDeep("RemoveButton")!.GetComponent<Button>()!);
        s.app.Settle();

        Assert.Equal([2, 4], s.Stored());
        Assert.Equal([("Waikato, New Zealand", true), ("Victoria, Australia", false)], s.Rows());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_save_shows_its_text_and_redraws_from_the_unchanged_record(bool adding)
    {
        var s = Golfer();
        s.Click("LocationsRow");
        s.Add("Oceania", "New Zealand", "Waikato");
        // the record holds an area the server's list no longer has, so any list sent with it is refused
        var user = TandrelApp.currentUser!;
        // Adding Fife to 2, 99 and removing Waikato from it both leave 99 in the list, so one
        // setup makes either save fail.
        user.UpdateLocations([.. user.golferLocations!, new Location(99, "Oceania", "New Zealand", "Chatham Islands", new GeoPoint(-44, -176.5), 30)]);
        s.golfer.Refresh();
        var tampered = s.golfer.tabs[0];
        // Marks the drawn row without touching the record. If the failure path left the rows
        // alone, this text would show up in the comparison of rows below.
        tampered.label!.text = "drawn over";

        if (adding) s.Add("Europe", "United Kingdom", "Fife");
        else
        {
            s.app.Click(s.golfer.tabs[0].gameObject.FindDeep("RemoveButton")!.GetComponent<Button>()!);
            s.app.Settle();
        }

        Assert.Contains(Messages(s), m => m.Contains("Unknown location id 99"));
        Assert.Equal([2], s.Stored());
        // The same user object still holds both entries, so the attempted change was not kept
        // after the refusal.
        Assert.Equal([2, 99], user.golferLocations!.Select(l => l.id));
        Assert.Equal([("Waikato, New Zealand", true), ("Chatham Islands, New Zealand", false)], s.Rows());
        // The old row object is gone, which shows that the list was rebuilt and not just
        // relabelled.
        Assert.True(tampered.destroyed);
        // Unlike a duplicate refused in the form, a save refused by the server leaves the window
        // closed.
        Assert.False(s.golfer.locationPickerWindow!.activeSelf);
        Assert.False(LockScreen.locked);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_area_shows_its_own_menus_and_each_sub_menu_hides_the_others(bool golfer)
    {
        var s = session = new AccountSession(server, device, golfer);
        // a club with a logo, a golfer without a picture
        if (!golfer)
        {
            // The icon goes directly to the server, so the tab shows it only after the refresh has
            // fetched it.
            s.UploadIcon(Texture.Solid(96, 96, new Color(20, 40, 210)));
            s.tab.Refresh();
            s.app.Settle();
        }
        var tab = s.tab;
        Assert.Equal(golfer ? "Kiri Ngata" : "Titirangi Golf Club", tab.nameField!.text);
        Assert.Equal("Auckland, New Zealand", tab.addressField!.text);
        // Covers both cases at once: the golfer's picker must be empty and the club's must hold
        // the uploaded logo.
        Assert.Equal(golfer, tab.iconPicker!.value == null);
        Assert.Equal(tab.nameField.text, (golfer ? s.app.scene.golferArea : s.app.scene.clubArea).view.titleLabel.text);

        var menus = golfer
            ? new[] { tab.rootMenu, tab.settingsMenu, s.golfer.locationsMenu, s.golfer.notificationsMenu, tab.infoMenu }
            : new[] { tab.rootMenu, tab.settingsMenu, s.app.scene.accounts.clubAccountScreen.clubLevelMenu, tab.infoMenu };
        // Checks every menu in the list, so it fails both when the expected one is closed and when
        // a second one is open.
        void Only(UiObject? shown) => Assert.All(menus, m => Assert.Equal(m == shown, m!.activeSelf));
        // Reads the labels in the order the buttons are found; a button without a label is dropped
        // by OfType.
        string[] Labels(UiObject menu) => menu.GetComponentsInChildren<Button>(includeInactive: true)
            .Select(b => b.gameObject.FindDeep("Label")?.GetComponent<Label>()?.plainText).OfType<string>().ToArray();

        Only(tab.rootMenu);
        Assert.Equal(golfer ? ["Edit Profile", "Settings", "My Regions", "Information", "Log Out"] : ["Edit Profile", "Settings", "Information", "Log Out"],
            Labels(tab.rootMenu!));
        s.Click("SettingsRow");
        Only(tab.settingsMenu);
        Assert.Equal(golfer ? ["Back", "Notification Settings", "Device Settings"] : ["Back", "Club Levels", "Device Settings"], Labels(tab.settingsMenu!));
        // the rig's notification door stands in for the device with the message box
        s.Click("DeviceSettingsRow");
        Assert.Contains(App.Notifications.EditorSettingsManager.DeviceSettingsOpenedText, Messages(s));
        if (golfer)
        {
            s.Click("NotificationSettingsRow");
            Assert.IsType<App.Notifications.NotificationSettingsScreen>(PopUpScreen.currentlyOpen);
            // Clearing the static closes the pop-up, so the menu underneath can be checked and
            // clicked again.
            PopUpScreen.currentlyOpen = null;
            s.app.Settle();
            Only(tab.settingsMenu);
            // The information menu has a Back entry too, so the row is looked up below the
            // settings menu instead of across the whole tab.
            s.app.Click(tab.settingsMenu!.FindDeep("BackRow")!.GetComponent<Button>()!);
            Only(tab.rootMenu);
            s.Click("LocationsRow");
            Only(s.golfer.locationsMenu);
        }
        else
        {
            s.Click("ClubLevelsRow");
            Assert.IsType<ClubLevelsScreen>(PopUpScreen.currentlyOpen);
            PopUpScreen.currentlyOpen = null;
            s.app.Settle();
        }
        // Called while a sub-menu is still open (the regions for a golfer, the settings for a
        // club), so it must close that one as well.
        tab.OpenInfo();
        Only(tab.infoMenu);
        Assert.Equal(["Back", "About Us", "Help", "Terms and Conditions", "Contact Us"], Labels(tab.infoMenu!));
        // the scene puts in the desktop's opener; this one records instead
        ExternalLinks.opener = opener;
        s.Click("ContactRow");
        // The link may be opened after the click has settled, so the test pumps until the opener
        // has recorded it.
        s.app.PumpUntil(() => opener.links.Count > 0, "the contact link");
        Assert.Equal([new App.AppSettings().ContactAddress], opener.links);
        s.Click("HelpRow");
        Assert.Same(s.app.scene.helpPopup, PopUpScreen.currentlyOpen);
        PopUpScreen.currentlyOpen = null;

        // coming back to the tab shows the root menu over the one left open
        tab.Close();
        tab.Open();
        Assert.True(tab.rootMenu!.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Log_out_returns_to_the_login_and_forgets_the_stored_login(bool golfer)
    {
        var s = session = new AccountSession(server, device, golfer);
        // Checked before logging out, since the null expected afterwards proves nothing unless a
        // login was stored.
        Assert.NotNull(s.app.Stored().Email);

        s.Click("LogOutRow");

        Assert.Same(s.app.controller, TandrelController.currentlyOpen);
        Assert.Null(TandrelApp.currentUser);
        Assert.Null(s.app.Stored().Email);
        Assert.False(s.tab.screenObject!.activeInHierarchy);
    }
}
