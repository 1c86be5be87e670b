/*
 * Drives the app's registration forms and edit pop-ups by simulated typing and clicking, then asks
 * the server over plain HTTP what it stored. A test starts from NewAccountInRegistration, directly
 * or through GolferInEditPopUp; it logs a new account in and fills the rig field that Type, Click,
 * Choose and Save work on, so those can't be called earlier. Stored and StoredIcon use the
 * account's token outside the app's transport, so they show the server's state and not the app's
 * memory. The tests share one server, hence the new e-mail addresses and random club numbers,
 * while the device folder and log capture belong to a single test.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Tandrel.App.Accounts;
using Tandrel.App.Accounts.Forms;
using Tandrel.App.Controls.Locations;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.App.Spine.PopUps;
using Tandrel.EndToEnd.Tests.Accounts;
using Tandrel.Toolkit;

namespace Tandrel.EndToEnd.Tests.ProfileForms;

/// <summary>
/// The registration forms and the edit pop-ups of the whole app scene, filled in as a user does and saved to
/// the real server; what the server stored is read back from it.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class ProfileFormTests : IClassFixture<ServerFixture>, IDisposable
{
    private readonly ServerFixture server;
    /// <summary>
    /// xUnit builds the class anew for each test case, so each case gets its own device folder and
    /// counts as a first login on that device.
    /// </summary>
    private readonly string device = TestServer.NewFolder();
    private readonly LogCapture log;
    /// <summary>
    /// Null until NewAccountInRegistration has run; the helpers below use it with ! and fail if
    /// they are called first.
    /// </summary>
    private LoginRig? rig;

    public ProfileFormTests(ServerFixture server)
    {
        this.server = server;
        Log.SetStandardErrorEnabled(false);
        log = Log.Capture();
    }

    /// <summary>
    /// The rig goes first because it was built on the device folder, which can only be deleted once
    /// nothing works in it. The rig may still be null when a test fails before its login.
    /// </summary>
    public void Dispose()
    {
        rig?.Dispose();
        log.Dispose();
        TestServer.DeleteFolder(device);
    }

    /// <summary>
    /// Ten hex digits of a new GUID keep the accounts of different tests apart on the shared
    /// server.
    /// </summary>
    private static string NewEmail() => "form-" + Guid.NewGuid().ToString("N")[..10] + "@example.org";

    /// <summary>A new account, logged in through the login form: the registration controller is current.</summary>
    private (LoginRig app, TestUser user) NewAccountInRegistration()
    {
        var email = NewEmail();
        // The account is made straight on the server and has no profile yet, so the login below
        // leads to registration and not to the golfer or club area.
        var user = TestServer.NewUser(server.Host.AccountAddress, email);
        rig = new LoginRig(device, server.Host.AccountAddress, server.Host.ApiAddress);
        rig.Settle();
        rig.Type(rig.controller.loginEmailField!, email);
        rig.Type(rig.controller.loginPasswordField!, TestServer.Password);
        rig.Click(rig.ButtonNamed("LogInButton"));
        rig.Settle();
        // Choose relies on this state: the golfer and club buttons it clicks are on the
        // registration's first page.
        Assert.Same(rig.scene.accounts.registerController, TandrelController.currentlyOpen);
        Assert.True(rig.scene.accounts.registerController.mainScreen!.activeSelf);
        return (rig, user);
    }

    /// <summary>Scrolls the form until <paramref name="c"/> is in view, as a user does before tapping it.</summary>
    private void Reveal(Component c)
    {
        // lay the form out first: what was just filled in may have changed its height
        rig!.ui.RunFrame();
        // The search starts at the parent, so a control that is itself a scroll list is moved
        // within the list around it. A control with no list above it stays where it is.
        c.gameObject.parent?.GetComponentInParent<ScrollList>()?.ScrollIntoView(c.gameObject);
        // These frames run after the scrolling so that the click or typing that follows meets the
        // control at its new position.
        rig.ui.RunFrame();
        rig.ui.RunFrame();
    }

    /// <summary>
    /// The text replaces what the field held: a club number field with 17 in it that is given 83012
    /// ends up as 83012, not 1783012. Tests that change a number rely on this.
    /// </summary>
    private void Type(InputField field, string text)
    {
        Reveal(field);
        rig!.Type(field, text);
    }

    /// <summary>
    /// Use this for controls inside a form; the rig's own Click does no scrolling.
    /// </summary>
    private void Click(Component c)
    {
        Reveal(c);
        rig!.Click(c);
    }

    /// <summary>Picks golfer or club on the first page; the form's region list loads under a lock meanwhile.</summary>
    private void Choose(string button)
    {
        rig!.Click(Named(rig.scene.accounts.registerView.canvas, button));
        // Settle waits for that load to end, so the chosen form accepts input when this returns.
        rig.Settle();
    }

    /// <summary>
    /// A missing object and an object without a Button both end in an exception that names the
    /// button, which is easier to trace than a null further on.
    /// </summary>
    private static Button Named(UiObject under, string name) =>
        under.FindDeep(name)?.GetComponent<Button>() ?? throw new InvalidOperationException("No button " + name);

    /// <summary>A club account with a saved club profile, made straight through the server.</summary>
    private TestUser NewClub(int number, string name)
    {
        var email = NewEmail();
        var user = TestServer.NewUser(server.Host.AccountAddress, email);
        // The doubled dollar sign makes single braces plain JSON and double braces the inserted
        // values. The values go in unescaped, so a name passed here must not hold quotes or
        // backslashes. A userType of 1 makes this a club, and clubId is the number golfers look it
        // up by.
        var body = $$"""
            {"type":"userData","category":"setUserData","userId":{{user.Id}},"data":[
            {"key":"userType","value":"1"},{"key":"emailAddress","value":"{{email}}"},{"key":"phoneCountry","value":"151"},
            {"key":"phoneNumber","value":"98765432"},{"key":"primaryLocationId","value":"1"},{"key":"clubName","value":"{{name}}"},
            {"key":"clubContactName","value":"Aroha Tane"},{"key":"clubId","value":"{{number}}"}]}
            """;
        // The server refuses a club number that is already held, so an unlucky random number stops
        // the test here and not in a puzzling later assertion.
        Assert.Equal(HttpStatusCode.OK, Post(user.Token, body).Status);
        return user;
    }

    /// <summary>
    /// Task.Run moves the request to the thread pool, so blocking on the result can't deadlock with
    /// a synchronization context of the test thread. The status is returned and not checked, which
    /// each caller must do. The body stays as bytes because it may be JSON or an image.
    /// </summary>
    private (HttpStatusCode Status, byte[] Body) Post(string token, string body) => Task.Run(async () =>
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Host.ApiAddress)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsByteArrayAsync());
    }).GetAwaiter().GetResult();

    /// <summary>The profile the server holds for <paramref name="user"/>, read as the app reads it.</summary>
    private UserData Stored(TestUser user)
    {
        // An account without a profile is still answered with OK; the parsed profile then has
        // hasData false, which the tests use to show that a form sent nothing.
        var (status, body) = Post(user.Token, $"{{\"type\":\"userData\",\"category\":\"getUserData\",\"userId\":{user.Id}}}");
        Assert.Equal(HttpStatusCode.OK, status);
        var profile = new UserData(user.Id, user.Email);
        profile.SetData(Toolkit.Json.JsonReader.Parse(Encoding.UTF8.GetString(body)));
        return profile;
    }

    /// <summary>
    /// An account without an icon is answered with OK and an empty body, which becomes null here.
    /// </summary>
    private Texture? StoredIcon(TestUser user)
    {
        var (status, body) = Post(user.Token, $"{{\"type\":\"userIcons\",\"category\":\"getUserIcon\",\"userId\":{user.Id}}}");
        Assert.Equal(HttpStatusCode.OK, status);
        return body.Length == 0 ? null : ImageCoding.Decode(body);
    }

    private static (int R, int G, int B) Middle(Texture t)
    {
        var px = t.Pixels;
        // Four bytes a pixel, rows one after another: for 256 by 256 this is (128 * 256 + 128) * 4
        // = 131584. The height must be halved before it is multiplied by the width, or an odd
        // height would point into the middle of a row.
        int i = ((t.Height / 2) * t.Width + t.Width / 2) * 4;
        return (px[i], px[i + 1], px[i + 2]);
    }

    private void ChooseRegion(LocationPicker picker, string region)
    {
        // The picker can only match a region once the list of areas has arrived, so setting the
        // location earlier would find nothing.
        rig!.PumpUntil(() => LocationPicker.locationsReady, "the areas");
        // The id 0 and the point 0, 0 are only fillers: the picker finds its own entry by the
        // names. The tests later read back id 2 for Waikato and id 1 for Auckland, and hasValue
        // shows that a match was found.
        picker.location = new Location(0, "Oceania", "New Zealand", region, new GeoPoint(0, 0), 0);
        Assert.True(picker.hasValue);
    }

    /// <summary>Fills the golfer's own details as a user does: names, phone number, gender, region.</summary>
    private void FillGolfer(GolferForm form, bool female = false)
    {
        var app = rig!;
        // The phone country, and the gender unless female is asked for, stay as the form starts
        // out; the tests read them back as 151 and M.
        Type(form.firstNameField!, "Kiri");
        Type(form.lastNameField!, "Ngata");
        Type(form.phonePicker!.numberField!, "211234567");
        if (female) Click(form.femaleToggle!);
        ChooseRegion(form.locationPicker!, "Waikato");
    }

    /// <summary>Types a club number and leaves the field with Tab, which looks the club up.</summary>
    private void TypeClubNumber(GolferForm form, string number)
    {
        Type(form.clubNumberField!, number);
        // Leaving the field is what starts the look-up; typing alone does not.
        rig!.ui.KeyPress(Key.Tab);
        // One frame lets the loss of focus take effect, so that Settle has a look-up to wait for.
        rig.ui.RunFrame();
        rig.Settle();
        // The look-up is over and the number field unlocked again whether or not a club was found,
        // so callers can go on with either result.
        Assert.False(form.lookingUpClub);
        Assert.True(form.clubNumberField!.interactable);
    }

    /// <summary>
    /// Returns when the app has settled, without judging the outcome, so it serves for accepted and
    /// refused saves alike. The caller checks the server, the messages or the open screen.
    /// </summary>
    private void Save(UiObject formRoot)
    {
        Click(Named(formRoot, "SaveButton"));
        rig!.Settle();
    }

    [Fact]
    public void A_golfer_whose_club_number_matches_a_club_gets_its_name_locked_and_saves_without_a_placeholder()
    {
        // Each test draws its clubs from a thousand of its own (here 81000 to 81999), so clubs
        // that other tests left on the shared server can't take the number.
        int number = 81_000 + Random.Shared.Next(1000);
        // The club has to exist before the golfer types its number, since the look-up asks the
        // server.
        NewClub(number, "Titirangi Golf Club");
        var (app, user) = NewAccountInRegistration();
        Choose("SelectGolfer");
        var screen = app.scene.accounts.registerController.registerGolferScreen!;
        Assert.True(screen.target!.activeInHierarchy);
        Assert.False(app.scene.accounts.registerController.mainScreen!.activeSelf);
        var form = screen.form;
        FillGolfer(form);
        Click(form.hasClubToggle!);
        Assert.True(form.clubSection!.activeInHierarchy);

        // This match fills and locks the name. The typed name is then not used, which is why the
        // stored placeholder is empty further down.
        TypeClubNumber(form, number.ToString());

        Assert.Equal("Titirangi Golf Club", form.clubNameField!.text);
        Assert.False(form.clubNameField.interactable);
        Assert.False(form.usePlaceholder);
        Assert.DoesNotContain(app.shownMessages, m => m.StartsWith(ProfileTexts.NoClubFoundPrefix, StringComparison.Ordinal));
        Type(form.memberNumberField!, "4521");
        Type(form.handicapField!, "12.5");

        Save(screen.target);

        var stored = Stored(user);
        Assert.True(stored.hasData);
        Assert.True(stored.isGolfer);
        Assert.Equal(("Kiri", "Ngata", "M"), (stored.golferFirstName, stored.golferLastName, stored.golferGender));
        Assert.Equal((151, "211234567"), (stored.phoneCountryCode!.id, stored.phoneNumber));
        Assert.Equal(2, stored.primaryLocation!.id);
        Assert.Equal(number, stored.golferClubId);
        Assert.Equal("", stored.golferPlaceholderClubName);
        Assert.Equal(4521, stored.golferMembershipId);
        Assert.Equal(12.5f, stored.golferHandicap);
        // No expiry date was chosen in the form, and it must come back as null and not as some
        // default date.
        Assert.Null(stored.golferMembershipExpiry);
        // the first login of this golfer on this device: the welcome
        Assert.Same(app.scene.firstLoginController, TandrelController.currentlyOpen);
        Assert.False(screen.target.activeInHierarchy);
    }

    /// <summary>
    /// Follows the failed look-up through two saves. The first is stopped in the form because the
    /// name is missing, the second stores the number together with the typed name.
    /// </summary>
    [Fact]
    public void A_club_number_that_matches_no_club_says_so_unlocks_the_name_and_saves_it_as_the_placeholder()
    {
        var (app, user) = NewAccountInRegistration();
        Choose("SelectGolfer");
        var screen = app.scene.accounts.registerController.registerGolferScreen!;
        var form = screen.form;
        FillGolfer(form, female: true);
        Click(form.hasClubToggle!);
        // With the section just opened the name can't be typed; only a look-up that finds no club
        // unlocks it.
        Assert.False(form.clubNameField!.interactable);

        // 17 lies far below the ranges from which these tests register their clubs, so none of
        // them can make it match.
        TypeClubNumber(form, "17");

        Assert.Contains("No Club Found with ID 17", app.shownMessages);
        Assert.True(form.clubNameField.interactable);
        Assert.Equal("", form.clubNameField.text);
        Assert.True(form.usePlaceholder);

        // the typed name is still missing: the form says so and sends nothing
        Save(screen.target!);
        Assert.Contains(ProfileTexts.FillClubName, app.PendingMessages());
        // The check has to go to the server: the form keeps its texts after a refusal, so its
        // fields would not tell whether something was sent.
        Assert.False(Stored(user).hasData);

        Type(form.clubNameField, "Muriwai Links");
        // The date is set on the form directly and not through a date picker; the label and the
        // placeholder must follow the property by themselves.
        form.membershipExpiry = new DateTime(2027, 3, 5);
        Assert.Equal("5 March 2027", form.expiryLabel!.text);
        Assert.False(form.expiryPlaceholder!.activeSelf);
        Save(screen.target!);

        var stored = Stored(user);
        // The number is kept although no club has it, next to the name the golfer typed.
        Assert.Equal(17, stored.golferClubId);
        Assert.Equal("Muriwai Links", stored.golferPlaceholderClubName);
        Assert.Equal("F", stored.golferGender);
        Assert.Equal(new DateTime(2027, 3, 5), stored.golferMembershipExpiry);
    }

    /// <summary>
    /// True goes from 17 with a name typed by hand to a registered club, false from the registered
    /// club to 17. When save is clicked the form still shows the name belonging to the old number,
    /// so a save that did not wait for the look-up would store a number with the wrong name.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_club_number_changed_and_saved_at_once_is_saved_with_what_its_look_up_found(bool toRealClub)
    {
        int number = 83_000 + Random.Shared.Next(1000);
        NewClub(number, "Omaha Beach Golf Club");
        var (app, user) = NewAccountInRegistration();
        Choose("SelectGolfer");
        var screen = app.scene.accounts.registerController.registerGolferScreen!;
        var form = screen.form;
        FillGolfer(form);
        Click(form.hasClubToggle!);
        TypeClubNumber(form, toRealClub ? "17" : number.ToString());
        // Only the unknown number leaves the name open for typing; for the registered club the
        // look-up has already filled and locked it.
        if (toRealClub) Type(form.clubNameField!, "Muriwai Links");

        // The new number goes in and the save button is clicked straight away: leaving the field starts the look-up.
        Type(form.clubNumberField!, toRealClub ? number.ToString() : "17");
        Save(screen.target!);

        var stored = Stored(user);
        if (toRealClub)
        {
            Assert.True(stored.hasData);
            Assert.Equal(number, stored.golferClubId);
            Assert.Equal("", stored.golferPlaceholderClubName);
            // The look-up has also replaced the typed Muriwai Links on the form.
            Assert.Equal("Omaha Beach Golf Club", form.clubNameField!.text);
        }
        else
        {
            // No club has 17: the golfer is asked for the club's name instead of saving a number without one.
            Assert.False(stored.hasData);
            Assert.Contains("No Club Found with ID 17", app.shownMessages);
            // The request for the name counts whether it has already been shown or is still
            // waiting its turn.
            Assert.Contains(ProfileTexts.FillClubName, app.shownMessages.Concat(app.PendingMessages()));
            Assert.True(form.clubNameField!.interactable);
        }
    }

    /// <summary>
    /// No row picks a region, so the location rule is broken in all four, and the rows show the
    /// order of the checks: name, then phone, then location. The third row breaks both phone and
    /// location, yet only the phone text is expected. 021 is enough to pass the phone rule.
    /// </summary>
    [Theory]
    [InlineData("", "Ngata", "021", ProfileTexts.FillName)]
    [InlineData("Kiri", "", "021", ProfileTexts.FillName)]
    [InlineData("Kiri", "Ngata", "", ProfileTexts.FillPhone)]
    [InlineData("Kiri", "Ngata", "021", ProfileTexts.FillLocation)]
    public void The_golfer_form_shows_the_first_broken_rule_and_sends_nothing(string first, string last, string phone, string expected)
    {
        var (app, user) = NewAccountInRegistration();
        Choose("SelectGolfer");
        var screen = app.scene.accounts.registerController.registerGolferScreen!;
        var form = screen.form;
        Type(form.firstNameField!, first);
        Type(form.lastNameField!, last);
        Type(form.phonePicker!.numberField!, phone);

        Save(screen.target!);

        // The whole list is compared, so a second message for a later broken rule would fail the
        // test too.
        Assert.Equal([expected], app.shownMessages);
        Assert.False(Stored(user).hasData);
        Assert.Same(app.scene.accounts.registerController, TandrelController.currentlyOpen);
    }

    /// <summary>
    /// Hiding the section does not empty its fields, and registration sends them as they are. The
    /// edit pop-up differs: switching the club off there stores 0 for the membership number and the
    /// handicap, so a change to code used by both forms has to keep the two cases apart.
    /// </summary>
    [Fact]
    public void The_registration_form_with_the_club_section_off_still_sends_the_membership_texts()
    {
        var (app, user) = NewAccountInRegistration();
        Choose("SelectGolfer");
        var screen = app.scene.accounts.registerController.registerGolferScreen!;
        var form = screen.form;
        FillGolfer(form);
        // filled while the section was on, then switched off
        Click(form.hasClubToggle!);
        Type(form.memberNumberField!, "77");
        Type(form.handicapField!, "8.2");
        Click(form.hasClubToggle!);
        Assert.False(form.clubSection!.activeInHierarchy);

        Save(screen.target!);

        var stored = Stored(user);
        // No club number was typed, so this 0 comes from the empty field; the membership number
        // and handicap below were typed and are kept.
        Assert.Equal(0, stored.golferClubId);
        Assert.Equal(77, stored.golferMembershipId);
        Assert.Equal(8.2f, stored.golferHandicap);
    }

    /// <summary>
    /// Makes three attempts with one filled form: a text that is not a number is stopped in the
    /// form, a number held by another club is refused by the server, and a free one is saved. The
    /// form must keep its contents between them, as only the number is typed again.
    /// </summary>
    [Fact]
    public void Registering_a_club_saves_it_and_opens_the_club_area_and_a_club_number_of_12a_is_refused()
    {
        var (app, user) = NewAccountInRegistration();
        Choose("SelectClub");
        var screen = app.scene.accounts.registerController.registerClubScreen!;
        Assert.True(screen.target!.activeInHierarchy);
        var form = screen.form;
        Type(form.phonePicker!.numberField!, "93334444");
        ChooseRegion(form.locationPicker!, "Auckland");
        Type(form.clubNameField!, "Waitemata Golf Club");
        Type(form.clubContactNameField!, "Hemi Walker");
        // typing keeps only the digits; a pasted-in or stored text can still hold letters
        Type(form.clubNumberField!, "12a");
        Assert.Equal("12", form.clubNumberField!.text);
        form.clubNumberField.text = "12a";

        Save(screen.target);
        // This exact comparison works only for the first attempt, because the messages of the
        // later ones are added to the same list.
        Assert.Equal([ProfileTexts.ClubIdNotANumber], app.shownMessages);
        Assert.False(Stored(user).hasData);

        // a number that another club holds: the server refuses, the form stays as it was
        int taken = 95_000 + Random.Shared.Next(1000);
        NewClub(taken, "Chamberlain Park");
        Type(form.clubNumberField, taken.ToString());
        Save(screen.target);
        // The refusal comes from the server, so its message may arrive after Save has returned.
        // 409 is the HTTP status for a conflict; matching on it leaves the wording free to change.
        app.PumpUntil(() => app.PendingMessages().Any(m => m.Contains("409", StringComparison.Ordinal)), "the refusal");
        Assert.False(Stored(user).hasData);
        Assert.Same(app.scene.accounts.registerController, TandrelController.currentlyOpen);
        Assert.True(screen.target.activeInHierarchy);
        Assert.Equal("Waitemata Golf Club", form.clubNameField!.text);

        // Drawn from another thousand than the taken number, so the two can never be equal.
        int number = 91_000 + Random.Shared.Next(1000);
        Type(form.clubNumberField, number.ToString());
        Save(screen.target);

        var stored = Stored(user);
        Assert.False(stored.isGolfer);
        Assert.Equal(("Waitemata Golf Club", "Hemi Walker", number), (stored.clubName, stored.clubContactName, stored.clubId));
        Assert.Equal(1, stored.primaryLocation!.id);
        Assert.Same(app.scene.clubController, TandrelController.currentlyOpen);
    }

    /// <summary>Registers a golfer with a club number and a picture, then opens the edit pop-up from the account tab.</summary>
    private (LoginRig app, TestUser user, EditGolferScreen edit) GolferInEditPopUp(Texture icon)
    {
        // The profile is made through the registration form and not by a direct request, so the
        // pop-up is tested on data the app itself has saved.
        var (app, user) = NewAccountInRegistration();
        Choose("SelectGolfer");
        var form = app.scene.accounts.registerController.registerGolferScreen!.form;
        FillGolfer(form);
        form.iconPicker!.value = icon;
        Click(form.hasClubToggle!);
        // No club has 23, which unlocks the name and lets the profile hold a placeholder; the
        // callers expect the pop-up to offer Omaha Beach for editing.
        TypeClubNumber(form, "23");
        Type(form.clubNameField!, "Omaha Beach");
        Type(form.memberNumberField!, "310");
        Type(form.handicapField!, "20.1");
        form.membershipExpiry = new DateTime(2026, 12, 31);
        Save(app.scene.accounts.registerController.registerGolferScreen!.target!);
        Assert.Same(app.scene.firstLoginController, TandrelController.currentlyOpen);
        // The save ended at the welcome of the first login. This goes on to the golfer area, where
        // the account tab is.
        app.scene.app.OpenGolfer();
        app.Settle();

        var account = app.scene.golferArea.screens.OfType<AccountTabScreen>().Single();
        // the golfer area opens with the membership card over it; it slides away to show the account tab
        app.scene.accounts.membershipScreen.Close(true);
        account.Open();
        Click(Named(account.screenObject!, "EditProfileRow"));
        var edit = app.scene.accounts.editGolferScreen;
        Assert.Same(edit, PopUpScreen.currentlyOpen);
        // Waits until the pop-up has finished loading, including the icon it fetches from the
        // server, since the callers look at the picker straight away.
        app.Settle();
        // a card opened while the pop-up is open is closed at once
        app.scene.accounts.membershipScreen.Open(true);
        app.ui.RunFrame();
        Assert.False(MembershipScreen.open);
        return (app, user, edit);
    }

    [Fact]
    public void The_edit_pop_up_is_filled_from_the_profile_and_turning_the_club_off_clears_the_membership()
    {
        var (app, user, edit) = GolferInEditPopUp(Texture.Solid(64, 64, new Color(200, 30, 30)));
        var form = edit.form;
        Assert.Equal(("Kiri", "Ngata", "211234567"), (form.firstNameField!.text, form.lastNameField!.text, form.phonePicker!.number));
        Assert.True(form.hasClubToggle!.isOn);
        Assert.Equal(("23", "310", "20.1"), (form.clubNumberField!.text, form.memberNumberField!.text, form.handicapField!.text));
        // no club has number 23: the stored placeholder name is offered for editing
        Assert.Equal("Omaha Beach", form.clubNameField!.text);
        Assert.True(form.clubNameField.interactable);
        Assert.Equal("31 December 2026", form.expiryLabel!.text);
        Assert.Equal("Waikato", form.locationPicker!.currentRegion);
        Assert.NotNull(form.iconPicker!.value);

        // The pop-up opens with the section on because the profile has a club number, so one click
        // switches it off.
        Click(form.hasClubToggle);
        Assert.False(form.clubSection!.activeInHierarchy);
        Save(edit.screenObject!);

        var stored = Stored(user);
        // The club, the placeholder, the membership number, the expiry and the handicap are all
        // reset together, while the golfer's own details such as the first name stay.
        Assert.Equal(0, stored.golferClubId);
        Assert.Equal("", stored.golferPlaceholderClubName);
        Assert.Equal(0, stored.golferMembershipId);
        Assert.Null(stored.golferMembershipExpiry);
        Assert.Equal(0f, stored.golferHandicap);
        Assert.Equal("Kiri", stored.golferFirstName);
        Assert.Null(PopUpScreen.currentlyOpen);
        Assert.Same(app.scene.golferController, TandrelController.currentlyOpen);
        Assert.False(TandrelApp.currentUser!.hasClub);

        // the card brought back shows the saved profile: no club any more
        var card = app.scene.accounts.membershipScreen;
        card.Open();
        // Open only starts the card's movement; its state and texts are read when busy has
        // cleared.
        app.PumpUntil(() => !MembershipScreen.busy, "the card to come in");
        Assert.Equal((true, 0f), (MembershipScreen.open, card.state));
        Assert.False(card.membershipDetails!.activeSelf);
        // The handicap was stored as 0, but without a club the card leaves it blank and does not
        // show the zero.
        Assert.Equal(("Kiri Ngata", ""), (card.nameField!.text, card.handicapField!.text));
    }

    /// <summary>
    /// Tests the same haste as in the registration form, but from a stored profile: the pop-up
    /// opens with 23 and Omaha Beach. Without waiting for the look-up, the save would send the new
    /// number together with the old placeholder.
    /// </summary>
    [Fact]
    public void The_edit_pop_up_saved_straight_from_a_new_club_number_sends_the_found_club_without_the_old_placeholder()
    {
        int number = 84_000 + Random.Shared.Next(1000);
        NewClub(number, "Waitangi Golf Club");
        var (app, user, edit) = GolferInEditPopUp(Texture.Solid(64, 64, new Color(30, 160, 60)));
        var form = edit.form;
        Assert.Equal("Omaha Beach", form.clubNameField!.text);

        Type(form.clubNumberField!, number.ToString());
        Save(edit.screenObject!);

        var stored = Stored(user);
        Assert.Equal(number, stored.golferClubId);
        Assert.Equal("", stored.golferPlaceholderClubName);
        Assert.Null(PopUpScreen.currentlyOpen);
    }

    /// <summary>
    /// The name is followed from the server to the current user, the account tab and the title of
    /// the golfer area, none of which is reopened or refreshed by the test after the save.
    /// </summary>
    [Fact]
    public void A_saved_edit_shows_on_the_account_tab_and_the_next_opening_of_the_pop_up_is_filled_from_it()
    {
        var (app, user, edit) = GolferInEditPopUp(Texture.Solid(64, 64, new Color(30, 160, 60)));
        var account = app.scene.golferArea.screens.OfType<AccountTabScreen>().Single();
        Type(edit.form.firstNameField!, "Aroha");
        Save(edit.screenObject!);

        Assert.Null(PopUpScreen.currentlyOpen);
        Assert.Equal("Aroha", Stored(user).golferFirstName);
        Assert.Equal("Aroha Ngata", TandrelApp.currentUser!.name);
        Assert.Equal("Aroha Ngata", account.nameField!.text);
        Assert.Equal("Aroha Ngata", app.scene.golferArea.view.titleLabel.text);

        // The pop-up is one object used for each opening, as the Same check below shows.
        Click(Named(account.screenObject!, "EditProfileRow"));
        app.Settle();
        Assert.Same(edit, PopUpScreen.currentlyOpen);
        Assert.Equal("Aroha", edit.form.firstNameField!.text);
    }

    /// <summary>
    /// The pop-up sends the picture it holds even when the user has not touched it, so the last
    /// save wins over a picture stored in between.
    /// </summary>
    [Fact]
    public void Saving_the_edit_pop_up_uploads_the_icon_it_loaded_again()
    {
        var (app, user, edit) = GolferInEditPopUp(Texture.Solid(64, 64, new Color(200, 30, 30)));
        Assert.NotNull(edit.form.iconPicker!.value);
        // meanwhile another picture reaches the server; the pop-up holds the red one
        var blue = Convert.ToBase64String(ImageCoding.EncodeJpeg(Texture.Solid(256, 256, new Color(20, 40, 210)), 75));
        Assert.Equal(HttpStatusCode.OK, Post(user.Token,
            $"{{\"type\":\"userIcons\",\"category\":\"setUserIcon\",\"userId\":{user.Id},\"image\":\"{blue}\"}}").Status);
        // Proves that the blue picture really replaced the red one. Without this the final check
        // could pass although the pop-up had uploaded nothing.
        Assert.True(Middle(StoredIcon(user)!).B > 150);

        Save(edit.screenObject!);

        var (r, g, b) = Middle(StoredIcon(user)!);
        // JPEG changes the colours slightly, so limits are used and not exact values. They tell
        // the two pictures apart clearly: red was drawn as (200, 30, 30) and blue as (20, 40,
        // 210).
        Assert.True(r > 150 && b < 100, $"the stored icon is ({r}, {g}, {b})");
        Assert.Null(PopUpScreen.currentlyOpen);
    }

    /// <summary>
    /// Registers a club without an icon and takes its pop-up through one refused and one accepted
    /// save.
    /// </summary>
    [Fact]
    public void The_club_edit_pop_up_is_filled_from_the_profile_says_there_is_no_icon_and_asks_for_the_address()
    {
        var (app, user) = NewAccountInRegistration();
        Choose("SelectClub");
        var register = app.scene.accounts.registerController.registerClubScreen!;
        int number = 93_000 + Random.Shared.Next(1000);
        Type(register.form.phonePicker!.numberField!, "93334444");
        ChooseRegion(register.form.locationPicker!, "Auckland");
        Type(register.form.clubNameField!, "Waitemata Golf Club");
        Type(register.form.clubContactNameField!, "Hemi Walker");
        Type(register.form.clubNumberField!, number.ToString());
        Save(register.target!);
        Assert.Same(app.scene.clubController, TandrelController.currentlyOpen);

        var account = app.scene.clubArea.screens.OfType<AccountTabScreen>().Single();
        account.Open();
        Click(Named(account.screenObject!, "EditProfileRow"));
        var edit = app.scene.accounts.editClubScreen;
        Assert.Same(edit, PopUpScreen.currentlyOpen);
        app.Settle();
        var form = edit.form;
        Assert.Equal((number.ToString(), "Waitemata Golf Club", "Hemi Walker", "93334444"),
            (form.clubNumberField!.text, form.clubNameField!.text, form.clubContactNameField!.text, form.phonePicker!.number));
        Assert.Equal(1, form.locationPicker!.location!.id);
        // The pop-up asks for the icon when it opens; as none was chosen at registration, the
        // missing one is reported as a message and the form is still filled.
        Assert.Contains("No Icon Found", app.shownMessages);

        // The region is cleared directly on the picker. Everything else is still valid, so the
        // address text can only come from this.
        form.locationPicker.location = null;
        Save(edit.screenObject!);
        Assert.Contains(ProfileTexts.FillClubAddress, app.PendingMessages());
        Assert.Same(edit, PopUpScreen.currentlyOpen);

        ChooseRegion(form.locationPicker, "Waikato");
        Type(form.clubContactNameField, "Mere Walker");
        Save(edit.screenObject!);

        var stored = Stored(user);
        // The club number was sent again unchanged: the refusal of a number in use does not apply
        // to the club that holds it.
        Assert.Equal(("Mere Walker", 2, number), (stored.clubContactName, stored.primaryLocation!.id, stored.clubId));
        Assert.Null(PopUpScreen.currentlyOpen);
        Assert.Equal("Waitemata Golf Club", account.nameField!.text);
        Assert.Equal("Waikato, New Zealand", account.addressField!.text);
    }
}
