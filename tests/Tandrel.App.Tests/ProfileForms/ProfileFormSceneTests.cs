/*
 * Drives the golfer and club profile forms, both on registration and in the edit pop-ups, and
 * checks what they show and what they send. The constructor scripts the local server, builds the
 * scene, signs in user 7 and waits until the first requests are answered, so a test starts from an
 * idle transport. A test then opens a form, fills it mostly through Click and Type, saves, and
 * reads the outcome from the recorded requests or the message box. Answers arrive while frames
 * run, so PumpUntil must come between a step that sends something and the checks on its result.
 * Tests that need another answer wrap server.Reply and pass other requests on to the earlier one.
 */
using System.Text.Json;
using Tandrel.App.Accounts;
using Tandrel.App.Accounts.Forms;
using Tandrel.App.Controls.Locations;
using Tandrel.App.Controls.Pickers;
using Tandrel.App.Layout;
using Tandrel.App.Records;
using Tandrel.App.Spine;
using Tandrel.App.Spine.PopUps;
using Tandrel.App.Tests.Pickers;
using Tandrel.App.Tests.ServerAccess;
using Tandrel.Toolkit;

namespace Tandrel.App.Tests.ProfileForms;

/// <summary>
/// The profile forms in the app's scene, with the real transport talking to a local server that answers like
/// the application server and records what the forms send.
/// </summary>
public sealed class ProfileFormSceneTests : SceneHost
{
    /// <summary>
    /// The ids matter: a form that is given only the names of an area must send the id listed here,
    /// 1 for Auckland and 2 for Waikato.
    /// </summary>
    private const string Areas = """
        [{"id":1,"continent":"Oceania","country":"New Zealand","region":"Auckland","defaultLatitude":-36.8485,"defaultLongitude":174.7633,"defaultRadius":50},
         {"id":2,"continent":"Oceania","country":"New Zealand","region":"Waikato","defaultLatitude":-37.787,"defaultLongitude":175.2793,"defaultRadius":60}]
        """;

    /// <summary>
    /// Serves both as a stored profile to edit and as the server's answer to a save, whatever was
    /// sent. That is why the tests read a saved profile from the request and not from the user
    /// afterwards. Club 23 is unknown to the canned look-up, so the name shown for it is the
    /// placeholder.
    /// </summary>
    private const string SavedGolfer = """
        {"userId":7,"userType":0,"phoneCountryId":151,"phoneCountryName":"New Zealand","phoneCountryPrefix":"64","phoneCountryCode":"NZ",
         "phoneNumber":"211234567","primaryLocationId":2,"continent":"Oceania","country":"New Zealand","region":"Waikato",
         "defaultLatitude":-37.787,"defaultLongitude":175.2793,"defaultRadius":60,"golferFirstName":"Kiri","golferLastName":"Ngata",
         "golferGender":"F","golferClubId":23,"golferPlaceholderClubName":"Omaha Beach","golferMembershipId":310,
         "golferMembershipExpiry":"31/12/2026","golferHandicap":20.1,"locations":[]}
        """;


    public ProfileFormSceneTests() : base(HostOptions.ReplyServer)
    {
        // Set before the scene is built and the user signed in, so the first requests already meet
        // these answers. The club look-up finds nothing by default, which is what unlocks the club
        // name field for typing.
        server.Reply = r => Member(r, "category") switch
        {
            "getLocations" => CannedReply.Json(Areas),
            "getCountryCodes" => CannedReply.Json("""[{"id":151,"countryName":"New Zealand","countryCode":"NZ","phonePrefix":"64"}]"""),
            "setUserData" or "getUserData" => CannedReply.Json(SavedGolfer),
            "getClubInfo" => CannedReply.Json("""{"noData":true}"""),
            _ => CannedReply.Empty(),
        };
        scene = BuildScene();
        // This user has an id and an address but no profile. Registration tests use it as it is;
        // edit tests first load SavedGolfer or SavedClub into it with SetData and call Refresh
        // again.
        TandrelApp.currentUser = new UserData(7, "kiri@example.org");
        scene.app.Refresh();
        PumpUntil(() => transport.pendingRequests == 0, "the country list");
    }

    private RegisterController register => scene.accounts.registerController;

    private GolferForm OpenGolferRegistration()
    {
        ui.Click(register.canvasObject!.FindDeep("SelectGolfer")!.GetComponent<Button>()!);
        // Waits for the area list as well as for the transport, so a test can set a location at
        // once. The club switch is still off in the form returned, and tests that need the club
        // fields turn it on.
        PumpUntil(() => LocationPicker.locationsReady && transport.pendingRequests == 0, "the areas");
        return register.registerGolferScreen!.form;
    }

    /// <summary>Scrolls the form to the control and taps it, as a user does.</summary>
    private void Click(Component c)
    {
        ui.RunFrame();
        // The frame before brings the layout up to date and the one after applies the scroll, so
        // that the tap lands where the control really is. The search for a list starts at the
        // parent, and a control outside any list is tapped where it stands.
        c.gameObject.parent?.GetComponentInParent<ScrollList>()?.ScrollIntoView(c.gameObject);
        ui.RunFrame();
        ui.Click(c);
        ui.RunFrame();
    }

    /// <summary>
    /// Replaces the whole content by selecting it first and going through the keyboard, so the
    /// field's own limits on typing apply, unlike a direct write to text. The focus stays in the
    /// field: a club look-up starts only once editing ends, which is why callers press Tab after a
    /// club number.
    /// </summary>
    private void Type(InputField field, string text)
    {
        Click(field);
        ui.KeyPress(Key.A, KeyModifiers.Control);
        // typing nothing over a selection keeps it: an empty text is a deletion
        if (text.Length == 0) ui.KeyPress(Key.Backspace);
        else ui.TypeText(text);
        ui.RunFrame();
    }

    private void FillOwnDetails(GolferForm form)
    {
        Type(form.firstNameField!, "Kiri");
        Type(form.lastNameField!, "Ngata");
        Type(form.phonePicker!.numberField!, "211234567");
        // The id 0 is deliberate test data: the form has to find the area by its names, and the
        // save is expected to carry Waikato's id 2.
        form.locationPicker!.location = new Location(0, "Oceania", "New Zealand", "Waikato", new GeoPoint(0, 0), 0);
    }

    /// <summary>The key and value pairs of the last profile the app sent.</summary>
    private List<(string Key, string Value)> SentProfile()
    {
        // Last throws when no profile was sent, so callers first wait for a setUserData request.
        // The result stays a list because the order of the keys is part of what is checked.
        var request = server.Requests.Last(r => Member(r, "category") == "setUserData");
        using var doc = JsonDocument.Parse(request.Body);
        Assert.Equal(7, doc.RootElement.GetProperty("userId").GetInt32());
        return doc.RootElement.GetProperty("data").EnumerateArray()
            .Select(e => (e.GetProperty("key").GetString()!, e.GetProperty("value").GetString()!)).ToList();
    }

    /// <summary>
    /// Compared as an exact sequence, so a key that is added, dropped or moved in the form must be
    /// changed here too. The three club keys at the end are sent by a golfer as well, with empty
    /// values.
    /// </summary>
    private static readonly string[] GolferKeys =
    [
        "userType", "emailAddress", "phoneCountry", "phoneNumber", "primaryLocationId", "golferFirstName", "golferLastName",
        "golferGender", "golferClubId", "golferPlaceholderClubName", "golferMembershipId", "golferMembershipExpiry",
        "golferHandicap", "clubName", "clubContactName", "clubId",
    ];

    [Theory]
    // registration: the membership texts go whatever the club switch says
    [InlineData(false, false, "0", "", "310", "5/3/2027", "20.1")]
    [InlineData(false, true, "17", "Muriwai Links", "310", "5/3/2027", "20.1")]
    // editing: the club switch off empties them
    [InlineData(true, false, "0", "", "", "", "")]
    [InlineData(true, true, "17", "Muriwai Links", "310", "5/3/2027", "20.1")]
    public void The_golfer_forms_send_every_key_in_order_with_the_membership_rule_of_each_form(
        bool editing, bool clubOn, string clubId, string placeholder, string member, string expiry, string handicap)
    {
        GolferForm form;
        UiObject root;
        if (editing)
        {
            TandrelApp.currentUser!.SetData(Toolkit.Json.JsonReader.Parse(SavedGolfer));
            scene.app.Refresh();
            EditGolferScreen.Open(TandrelApp.currentUser);
            PumpUntil(() => LocationPicker.locationsReady && transport.pendingRequests == 0, "the profile's club and icon");
            form = scene.accounts.editGolferScreen.form;
            root = scene.accounts.editGolferScreen.screenObject!;
            // Proves that the form was filled from the profile; the fields are then emptied so
            // that the values sent can only come from the typing below.
            Assert.Equal("Omaha Beach", form.clubNameField!.text);
            form.clubNumberField!.text = "";
            form.clubNameField.text = "";
            form.memberNumberField!.text = "";
            form.handicapField!.text = "";
        }
        else
        {
            form = OpenGolferRegistration();
            root = register.registerGolferScreen!.target!;
            FillOwnDetails(form);
            Click(form.hasClubToggle!);
        }
        Type(form.clubNumberField!, "17");
        ui.KeyPress(Key.Tab);
        // The name is locked until the look-up has failed. Typing it before the answer is in would
        // leave the field unchanged.
        PumpUntil(() => !form.lookingUpClub, "the club look-up");
        Type(form.clubNameField!, "Muriwai Links");
        Type(form.memberNumberField!, "310");
        Type(form.handicapField!, "20.1");
        form.membershipExpiry = new DateTime(2027, 3, 5);
        // The switch goes off only after the fields are filled, so the rows with clubOn false show
        // what saving does with values that were entered. Both forms then send club "0" and no
        // placeholder; only the edit form also drops the member number, expiry and handicap.
        if (!clubOn) Click(form.hasClubToggle!);
        Assert.Equal(clubOn, form.hasClubToggle!.isOn);

        Click(root.FindDeep("SaveButton")!.GetComponent<Button>()!);
        Assert.DoesNotContain(scene.messageBox.waiting, m => m.StartsWith("Please", StringComparison.Ordinal));
        // Both halves are needed: the request shows that the save went out, and the idle transport
        // that its answer has been dealt with.
        PumpUntil(() => server.Requests.Any(r => Member(r, "category") == "setUserData") && transport.pendingRequests == 0, "the save");

        var sent = SentProfile();
        Assert.Equal(GolferKeys, sent.Select(p => p.Key));
        var values = sent.ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal(("0", "kiri@example.org", "151", "211234567", "2"),
            (values["userType"], values["emailAddress"], values["phoneCountry"], values["phoneNumber"], values["primaryLocationId"]));
        // Nobody touches the gender here: "M" is what a new registration starts with, and "F"
        // comes from SavedGolfer.
        Assert.Equal(editing ? "F" : "M", values["golferGender"]);
        // The expiry goes out as day, month and year without leading zeros: 5 March 2027 is
        // "5/3/2027".
        Assert.Equal((clubId, placeholder, member, expiry, handicap),
            (values["golferClubId"], values["golferPlaceholderClubName"], values["golferMembershipId"], values["golferMembershipExpiry"], values["golferHandicap"]));
        Assert.Equal(("", "", ""), (values["clubName"], values["clubContactName"], values["clubId"]));
        if (editing) Assert.Null(PopUpScreen.currentlyOpen);
    }

    [Fact]
    public void An_unchanged_edit_of_a_golfer_with_only_a_placeholder_club_keeps_the_club_details()
    {
        // club number 0 with a typed club name, as registration accepts it
        TandrelApp.currentUser!.SetData(Toolkit.Json.JsonReader.Parse(SavedGolfer.Replace("\"golferClubId\":23", "\"golferClubId\":0")));
        scene.app.Refresh();
        EditGolferScreen.Open(TandrelApp.currentUser);
        PumpUntil(() => LocationPicker.locationsReady && transport.pendingRequests == 0, "the profile's icon");
        var form = scene.accounts.editGolferScreen.form;
        Assert.True(form.hasClubToggle!.isOn);
        Assert.True(form.clubSection!.activeSelf);
        // Club number 0 is shown as an empty field, not as "0", and the switch is on although
        // there is no real number. Were the switch off, a save from the edit form would empty the
        // membership details.
        Assert.Equal(("", "Omaha Beach", "310", "20.1"),
            (form.clubNumberField!.text, form.clubNameField!.text, form.memberNumberField!.text, form.handicapField!.text));
        Assert.True(form.clubNameField.interactable);
        Assert.Equal(new DateTime(2026, 12, 31), form.membershipExpiry);

        Click(scene.accounts.editGolferScreen.screenObject!.FindDeep("SaveButton")!.GetComponent<Button>()!);
        PumpUntil(() => server.Requests.Any(r => Member(r, "category") == "setUserData") && transport.pendingRequests == 0, "the save");

        var values = SentProfile().ToDictionary(p => p.Key, p => p.Value);
        // The empty number field turns back into "0", and the expiry 31/12/2026 comes through
        // reading and writing unchanged.
        Assert.Equal(("0", "Omaha Beach", "310", "31/12/2026", "20.1"),
            (values["golferClubId"], values["golferPlaceholderClubName"], values["golferMembershipId"],
             values["golferMembershipExpiry"], values["golferHandicap"]));
        Assert.DoesNotContain(Shown(), m => m.StartsWith(ProfileTexts.NoClubFoundPrefix, StringComparison.Ordinal));
    }

    [Fact]
    public void The_edit_form_opens_a_typed_club_number_quietly_and_says_no_club_found_only_for_a_number_the_golfer_changes()
    {
        // club 23 matches no club: the golfer typed it with the name "Omaha Beach"
        TandrelApp.currentUser!.SetData(Toolkit.Json.JsonReader.Parse(SavedGolfer));
        scene.app.Refresh();
        // The second round repeats the checks after a close, since reopening must be as quiet as
        // the first opening. The form stays open after it for the steps below.
        for (int open = 0; open < 2; open++)
        {
            EditGolferScreen.Open(TandrelApp.currentUser);
            PumpUntil(() => LocationPicker.locationsReady && transport.pendingRequests == 0 && !scene.accounts.editGolferScreen.form.lookingUpClub, "the profile's club and icon");
            var opened = scene.accounts.editGolferScreen.form;
            Assert.Equal(("23", "Omaha Beach"), (opened.clubNumberField!.text, opened.clubNameField!.text));
            Assert.True(opened.clubNameField.interactable);
            Assert.True(opened.usePlaceholder);
            Assert.DoesNotContain(Shown(), m => m.StartsWith(ProfileTexts.NoClubFoundPrefix, StringComparison.Ordinal));
            if (open == 0) scene.accounts.editGolferScreen.Close();
            ui.RunFrames(60); // the slide
        }
        var form = scene.accounts.editGolferScreen.form;
        // Opening may itself have asked for club 23, so what follows is compared with this count
        // and not with zero.
        int lookUps = server.Requests.Count(r => Member(r, "category") == "getClubInfo");

        // the number field left without a change: nothing is looked up, nothing said
        form.clubNumberField!.onEndEdit.Invoke(form.clubNumberField.text);
        // A few frames pass so that a look-up started by mistake has a chance to show in the
        // count.
        ui.RunFrames(3);
        Assert.Equal(lookUps, server.Requests.Count(r => Member(r, "category") == "getClubInfo"));
        Assert.True(form.clubNameField!.interactable);
        Assert.Equal("Omaha Beach", form.clubNameField.text);
        Assert.DoesNotContain(Shown(), m => m.StartsWith(ProfileTexts.NoClubFoundPrefix, StringComparison.Ordinal));

        // another number that no club has: now it is said
        form.clubNumberField.text = "24";
        // The text was written from code, so the end of editing is raised by hand. The look-up
        // begins inside this call: lookingUpClub is already true before another frame runs.
        form.clubNumberField.onEndEdit.Invoke("24");
        Assert.True(form.lookingUpClub);
        PumpUntil(() => !form.lookingUpClub, "the club look-up");
        Assert.Contains("No Club Found with ID 24", Shown());
        Assert.True(form.clubNameField.interactable);
    }

    [Fact]
    public void Tab_walks_the_golfer_form_in_order_skipping_the_locked_club_name_and_scrolls_to_the_focused_control()
    {
        var form = OpenGolferRegistration();
        // Opens the club section, so that its fields join the Tab order. No number has been looked
        // up yet, so the club name is still locked and has to be passed over.
        Click(form.hasClubToggle!);
        form.firstNameField!.Select();
        var seen = new List<Selectable>();
        // Ends when the focus is back on the first name, or after 40 steps if it never returns.
        // The test on seen.Count lets the first round through, when the focus is still on its
        // starting point.
        for (int i = 0; i < 40 && (seen.Count == 0 || FocusManager.selected != form.firstNameField); i++)
        {
            seen.Add(FocusManager.selected!);
            ui.KeyPress(Key.Tab);
            ui.RunFrame();
        }
        var expected = new Selectable[]
        {
            form.firstNameField, form.lastNameField!, form.phonePicker!.numberField!, form.maleToggle!, form.femaleToggle!,
            form.locationPicker!.continentDropdown!, form.hasClubToggle!, form.clubNumberField!, form.memberNumberField!, form.handicapField!,
        };
        // Only the listed controls are compared, so Tab may stop at others in between; the listed
        // ones must come in this order and once each.
        Assert.Equal(expected, seen.Where(expected.Contains));
        Assert.DoesNotContain(form.clubNameField!, seen);
        Assert.Contains(form.clubNumberField!.contentType, new[] { ContentType.IntegerNumber });
        Assert.Equal((ContentType.IntegerNumber, ContentType.DecimalNumber), (form.memberNumberField!.contentType, form.handicapField!.contentType));

        // the last control of the form lies below the window; reaching it with Tab brings it into view
        var save = register.registerGolferScreen!.target!.FindDeep("SaveButton")!.GetComponent<Button>()!;
        var view = register.registerGolferScreen.target.worldRect;
        // Y grows upwards, so a smaller Y means below the window's lower edge. Without this check
        // the final one could pass with no scrolling at all.
        Assert.True(save.gameObject.worldRect.Y < view.Y, "the form is taller than the window");
        while (FocusManager.selected != save) { ui.KeyPress(Key.Tab); ui.RunFrame(); }
        // One more frame lets the scroll started by the last change of focus take effect before
        // the position is read.
        ui.RunFrame();
        Assert.InRange(save.gameObject.worldRect.Y, view.Y, view.YMax);
    }

    [Fact]
    public void The_expiry_button_opens_the_date_dialog_at_the_current_expiry_and_shows_the_picked_date()
    {
        var form = OpenGolferRegistration();
        Click(form.hasClubToggle!);
        form.membershipExpiry = new DateTime(2024, 3, 5);
        Assert.Equal("5 March 2024", form.expiryLabel!.text);
        var button = register.registerGolferScreen!.target!.FindDeep("ExpiryButton")!.GetComponent<Button>()!;
        Click(button);
        var dialog = CalendarDialog.instance!;
        Assert.True(dialog.isOpen);
        Assert.Equal(new DateTime(2024, 3, 5), dialog.selectedDate);
        // Seven days on from 5 March is 12 March. The form takes the new date only through
        // Confirm.
        dialog.MoveDays(7);
        dialog.Confirm();
        ui.RunFrame();

        Assert.Equal(new DateTime(2024, 3, 12), form.membershipExpiry);
        Assert.Equal("12 March 2024", form.expiryLabel.text);
        Assert.False(form.expiryPlaceholder!.activeSelf);

        // reopening the form empties it again
        register.OnCloseRegisterScreen();
        register.OnSelectGolferClicked();
        // Closing and choosing the golfer card again uses the same form object, so values from the
        // earlier visit would still be there if opening did not reset them.
        Assert.Null(form.membershipExpiry);
        Assert.True(form.expiryPlaceholder.activeSelf);
        Assert.Equal("", form.expiryLabel.text);
        Assert.False(form.hasClubToggle!.isOn);
        Assert.False(form.clubSection!.activeSelf);
        Assert.Equal(("", ""), (form.firstNameField!.text, form.phonePicker!.number));
        // The number is emptied but a phone country stays chosen: 151, the only one in the canned
        // list.
        Assert.Equal(151, form.phonePicker.countryCode!.id);
    }

    [Fact]
    public void The_expiry_dialog_offers_Clear_which_removes_the_expiry_while_other_date_dialogs_do_not()
    {
        var form = OpenGolferRegistration();
        Click(form.hasClubToggle!);
        form.membershipExpiry = new DateTime(2024, 3, 5);
        Click(register.registerGolferScreen!.target!.FindDeep("ExpiryButton")!.GetComponent<Button>()!);
        var dialog = CalendarDialog.instance!;
        Assert.True(dialog.isOpen);
        var clear = dialog.dialogObject!.FindDeep("Clear")!.GetComponent<Button>()!;
        Assert.True(clear.gameObject.activeInHierarchy);

        ui.Click(clear);
        ui.RunFrame();

        Assert.False(dialog.isOpen);
        // Clear needs no Confirm: one tap closes the dialog and sets the expiry to null, and the
        // label gives way to the placeholder.
        Assert.Null(form.membershipExpiry);
        Assert.Equal("", form.expiryLabel!.text);
        Assert.True(form.expiryPlaceholder!.activeSelf);

        // a date that must be given keeps its dialog without the button
        DateAndTimePicker.PickDate(new DateTime(2024, 3, 5), (_, _) => { });
        ui.RunFrame();
        Assert.True(dialog.isOpen);
        // The dialog is one shared object, so the button found on the first opening is the one
        // looked at here. Its visibility has to be set anew each time, or the Clear of the expiry
        // would linger for a date that must be given.
        Assert.False(clear.gameObject.activeInHierarchy);
        dialog.Cancel();
    }

    [Fact]
    public void A_failed_club_look_up_counts_as_no_club_found()
    {
        var form = OpenGolferRegistration();
        var answer = server.Reply;
        // the failure is held back until the form has been seen waiting for it
        using var release = new ManualResetEventSlim();
        // Only the club look-up is changed; the lambda hands other requests to the reply kept in
        // answer. The wait is limited to ten seconds, so a test that fails before release.Set()
        // does not block the server for good.
        server.Reply = r =>
        {
            if (Member(r, "category") != "getClubInfo") return answer(r);
            release.Wait(TimeSpan.FromSeconds(10));
            return CannedReply.Text(500, "Internal server error");
        };
        Click(form.hasClubToggle!);
        Type(form.clubNumberField!, "17");
        ui.KeyPress(Key.Tab);
        ui.RunFrame();
        // The number is locked while its look-up is under way. This can be checked reliably only
        // because the answer is still held back; a quick reply could have unlocked it within the
        // frame.
        Assert.False(form.clubNumberField!.interactable);
        release.Set();
        PumpUntil(() => !form.lookingUpClub, "the club look-up");

        // A server error ends in the same state as an answer without data: the same message, an
        // open name field and the typed name used as placeholder.
        Assert.Equal("No Club Found with ID 17", scene.messageBox.currentMessage);
        Assert.True(form.clubNameField!.interactable);
        // the grey hint no longer promises a name from the number
        ui.RunFrame();
        Assert.Equal(ClubNameHint.Open, form.clubNameField.placeholder);
        Assert.True(form.clubNumberField.interactable);
        Assert.True(form.usePlaceholder);
    }

    [Fact]
    public void The_golfer_form_opens_in_its_first_field_and_Esc_goes_back_to_the_choice()
    {
        var form = OpenGolferRegistration();
        // Nothing was tapped inside the form, so the focus must have been set by opening it; the
        // typing that follows relies on that.
        Assert.Same(form.firstNameField, FocusManager.selected);
        ui.TypeText("Hemi");
        Assert.Equal("Hemi", form.firstNameField!.text);

        // the first Esc ends the typing, the next one goes back, as the form's Back button does
        ui.KeyPress(Key.Escape);
        ui.RunFrame();
        Assert.True(register.registerGolferScreen!.target!.activeSelf);
        ui.KeyPress(Key.Escape);
        ui.RunFrame();
        Assert.False(register.registerGolferScreen.target.activeSelf);
        Assert.True(register.mainScreen!.activeSelf);
    }

    [Fact]
    public void Tab_from_a_club_number_that_is_not_found_reaches_the_club_name_it_unlocks()
    {
        var form = OpenGolferRegistration();
        Click(form.hasClubToggle!);
        Type(form.clubNumberField!, "987654");
        ui.KeyPress(Key.Tab);
        ui.RunFrame();
        // Tab was pressed while the club name was still locked. The focus can settle on it only
        // after the answer has unlocked it, so the check comes after the look-up and one more
        // frame.
        PumpUntil(() => !form.lookingUpClub, "the club look-up");
        ui.RunFrame();
        Assert.StartsWith(ProfileTexts.NoClubFoundPrefix, scene.messageBox.currentMessage);
        Assert.Same(form.clubNameField, FocusManager.selected);
        ui.TypeText("Omaha Beach");
        Assert.Equal("Omaha Beach", form.clubNameField!.text);
        ui.KeyPress(Key.Tab);
        ui.RunFrame();
        Assert.Same(form.memberNumberField, FocusManager.selected);
        // Shift+Tab from the member number shows that the unlocked name has taken its place in the
        // order in both directions.
        ui.KeyPress(Key.Tab, KeyModifiers.Shift);
        ui.RunFrame();
        Assert.Same(form.clubNameField, FocusManager.selected);
    }

    [Fact]
    public void A_club_look_up_answered_after_the_form_was_reopened_changes_nothing()
    {
        var form = OpenGolferRegistration();
        var answer = server.Reply;
        // The 400 ms delay keeps the answer on its way while the form is closed and opened again.
        // It names a real club, so if it were applied it would show at once in the name field.
        server.Reply = r => Member(r, "category") == "getClubInfo"
            ? CannedReply.Json("""{"clubName":"Titirangi Golf Club","phoneCountryId":151}""", delayMs: 400)
            : answer(r);
        Click(form.hasClubToggle!);
        Type(form.clubNumberField!, "31");
        ui.KeyPress(Key.Tab);
        ui.RunFrame();
        Assert.True(form.lookingUpClub);

        register.OnCloseRegisterScreen();
        register.OnSelectGolferClicked();
        // Waits for the transport and not for lookingUpClub, because the late answer must have
        // come in before its lack of effect means anything.
        PumpUntil(() => transport.pendingRequests == 0, "the late answer");

        Assert.Equal("", form.clubNameField!.text);
        // The reopened form is in its starting state: name locked, number open and no message
        // about a look-up that belongs to the earlier visit.
        Assert.False(form.clubNameField.interactable);
        Assert.True(form.clubNumberField!.interactable);
        Assert.True(form.usePlaceholder);
        Assert.Null(scene.messageBox.currentMessage);
    }

    /// <summary>
    /// The club counterpart of SavedGolfer, for user 7 as well. Its phone number and area are the
    /// ones typed in the registration tests, so both ways in can share their expected values.
    /// </summary>
    private const string SavedClub = """
        {"userId":7,"userType":1,"phoneCountryId":151,"phoneCountryName":"New Zealand","phoneCountryPrefix":"64","phoneCountryCode":"NZ",
         "phoneNumber":"93334444","primaryLocationId":1,"continent":"Oceania","country":"New Zealand","region":"Auckland",
         "defaultLatitude":-36.8485,"defaultLongitude":174.7633,"defaultRadius":50,"clubName":"Waitemata Golf Club",
         "clubContactName":"Hemi Walker","clubId":91,"locations":[]}
        """;

    /// <summary>The message on display and those waiting, in order.</summary>
    private List<string> Shown()
    {
        var shown = new List<string>();
        if (scene.messageBox.currentMessage is { } m) shown.Add(m);
        shown.AddRange(scene.messageBox.waiting);
        return shown;
    }

    /// <summary>Taps the form's save button; the validation text it shows (null when none) and whether it sent the profile.</summary>
    private (string? Shown, bool Sent) Save(UiObject root)
    {
        // Earlier saves stay in the server's record, so a new one is recognised by the count going
        // up, not by a request being there.
        int sentBefore = server.Requests.Count(r => Member(r, "category") == "setUserData");
        var before = Shown();
        Click(root.FindDeep("SaveButton")!.GetComponent<Button>()!);
        // Read before the wait below, so a message caused by the server's answer is not taken for
        // a validation text.
        var after = Shown();
        // Messages queue behind the one on display, so the old ones must still stand at the front.
        // With "No Club Found with ID 17" already showing, a new validation text is second in the
        // list and after[^1] picks it. More than one new text fails the test.
        Assert.Equal(before, after.Take(before.Count));
        Assert.InRange(after.Count - before.Count, 0, 1);
        PumpUntil(() => transport.pendingRequests == 0, "the save");
        bool sent = server.Requests.Count(r => Member(r, "category") == "setUserData") > sentBefore;
        return (after.Count > before.Count ? after[^1] : null, sent);
    }

    /// <summary>
    /// Both forms check in the same order, and only rule 1 has a different text in each, location
    /// on registration and address when editing. Index 6 lies past the last rule, so nothing is
    /// broken.
    /// </summary>
    public static TheoryData<bool, int, string?> ClubRules => new()
    {
        // editing, index of the first rule broken (every later one is broken too), text shown (none: the profile is sent)
        { false, 0, ProfileTexts.FillPhone },
        { false, 1, ProfileTexts.FillClubLocation },
        { false, 2, ProfileTexts.FillClubOrganizationName },
        { false, 3, ProfileTexts.FillContact },
        { false, 4, ProfileTexts.FillClubId },
        { false, 5, ProfileTexts.ClubIdNotANumber },
        { false, 6, null },
        { true, 0, ProfileTexts.FillPhone },
        { true, 1, ProfileTexts.FillClubAddress },
        { true, 2, ProfileTexts.FillClubOrganizationName },
        { true, 3, ProfileTexts.FillContact },
        { true, 4, ProfileTexts.FillClubId },
        { true, 5, ProfileTexts.ClubIdNotANumber },
        { true, 6, null },
    };

    [Theory]
    [MemberData(nameof(ClubRules))]
    public void The_club_forms_show_the_first_broken_rule_in_order_and_send_nothing(bool editing, int firstBroken, string? expected)
    {
        ClubForm form;
        UiObject root;
        if (editing)
        {
            TandrelApp.currentUser!.SetData(Toolkit.Json.JsonReader.Parse(SavedClub));
            scene.app.Refresh();
            EditClubScreen.Open(TandrelApp.currentUser);
            PumpUntil(() => LocationPicker.locationsReady && transport.pendingRequests == 0, "the profile's icon");
            form = scene.accounts.editClubScreen.form;
            root = scene.accounts.editClubScreen.screenObject!;
            Assert.Equal(("Waitemata Golf Club", "91"), (form.clubNameField!.text, form.clubNumberField!.text));
        }
        else
        {
            ui.Click(register.canvasObject!.FindDeep("SelectClub")!.GetComponent<Button>()!);
            PumpUntil(() => LocationPicker.locationsReady && transport.pendingRequests == 0, "the areas");
            form = register.registerClubScreen!.form;
            root = register.registerClubScreen.target!;
        }

        // A field is filled properly when firstBroken is greater than its own index. With 2, the
        // phone (0) and the location (1) are given while the name (2) and the fields after it are
        // empty, so the name's text must be shown although later rules are broken too.
        Type(form.phonePicker!.numberField!, firstBroken > 0 ? "93334444" : "");
        form.locationPicker!.location = firstBroken > 1 ? new Location(1, "Oceania", "New Zealand", "Auckland", new GeoPoint(0, 0), 0) : null;
        Type(form.clubNameField!, firstBroken > 2 ? "Waitemata Golf Club" : "");
        Type(form.clubContactNameField!, firstBroken > 3 ? "Hemi Walker" : "");
        // Rules 4 and 5 concern the same field: for 4 it stays empty, and for 5 it is left empty
        // here and given "12a" below.
        Type(form.clubNumberField!, firstBroken > 5 ? "91" : "");
        // typing takes digits only; a text with letters can still come from code
        if (firstBroken == 5) form.clubNumberField!.text = "12a";

        var (shown, sent) = Save(root);

        Assert.Equal(expected, shown);
        Assert.Equal(expected == null, sent);
    }

    /// <summary>
    /// The same order as GolferKeys, less golferPlaceholderClubName and golferMembershipExpiry.
    /// </summary>
    private static readonly string[] ClubKeys =
    [
        "userType", "emailAddress", "phoneCountry", "phoneNumber", "primaryLocationId", "golferFirstName", "golferLastName",
        "golferGender", "golferClubId", "golferMembershipId", "golferHandicap", "clubName", "clubContactName", "clubId",
    ];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_club_forms_send_every_key_in_order_with_the_golfer_keys_empty_and_without_the_placeholder_and_expiry(bool editing)
    {
        ClubForm form;
        UiObject root;
        if (editing)
        {
            TandrelApp.currentUser!.SetData(Toolkit.Json.JsonReader.Parse(SavedClub));
            scene.app.Refresh();
            EditClubScreen.Open(TandrelApp.currentUser);
            PumpUntil(() => LocationPicker.locationsReady && transport.pendingRequests == 0, "the profile's icon");
            form = scene.accounts.editClubScreen.form;
            root = scene.accounts.editClubScreen.screenObject!;
        }
        else
        {
            ui.Click(register.canvasObject!.FindDeep("SelectClub")!.GetComponent<Button>()!);
            PumpUntil(() => LocationPicker.locationsReady && transport.pendingRequests == 0, "the areas");
            form = register.registerClubScreen!.form;
            root = register.registerClubScreen.target!;
            // Only registration needs the phone and the area; when editing, the same values are
            // already there from SavedClub.
            Type(form.phonePicker!.numberField!, "93334444");
            form.locationPicker!.location = new Location(1, "Oceania", "New Zealand", "Auckland", new GeoPoint(0, 0), 0);
        }
        Type(form.clubNameField!, "Waitemata Golf Club");
        // Differs from the stored "Hemi Walker", so the edit case proves that the typed name is
        // sent and not the old one.
        Type(form.clubContactNameField!, "Mere Walker");
        Type(form.clubNumberField!, "91");

        var (shown, sent) = Save(root);

        Assert.Null(shown);
        Assert.True(sent);
        var profile = SentProfile();
        Assert.Equal(ClubKeys, profile.Select(p => p.Key));
        // Lines up with ClubKeys position by position: the six empty texts are the golfer keys.
        Assert.Equal(
            ["1", "kiri@example.org", "151", "93334444", "1", "", "", "", "", "", "", "Waitemata Golf Club", "Mere Walker", "91"],
            profile.Select(p => p.Value));
        if (editing) Assert.Null(PopUpScreen.currentlyOpen);
    }

    [Fact]
    public void The_edit_pop_up_closes_after_a_save_the_server_refuses_and_the_refusal_is_shown()
    {
        TandrelApp.currentUser!.SetData(Toolkit.Json.JsonReader.Parse(SavedGolfer));
        scene.app.Refresh();
        // Kept to show further down that a refused save leaves the very same user object in place,
        // not an equal copy.
        var before = TandrelApp.currentUser;
        EditGolferScreen.Open(TandrelApp.currentUser);
        PumpUntil(() => LocationPicker.locationsReady && transport.pendingRequests == 0, "the profile's club and icon");
        var edit = scene.accounts.editGolferScreen;
        Assert.Same(edit, PopUpScreen.currentlyOpen);
        var answer = server.Reply;
        server.Reply = r => Member(r, "category") == "setUserData" ? CannedReply.Text(409, "That club number belongs to another club") : answer(r);
        Type(edit.form.firstNameField!, "Aroha");

        Click(edit.screenObject!.FindDeep("SaveButton")!.GetComponent<Button>()!);
        PumpUntil(() => server.Requests.Any(r => Member(r, "category") == "setUserData") && transport.pendingRequests == 0, "the refusal");

        // The pop-up does not wait for a success: the refusal closes it too, and the server's own
        // text is passed on in the message box.
        Assert.Null(PopUpScreen.currentlyOpen);
        Assert.False(edit.screenObject!.activeInHierarchy);
        Assert.Contains(Shown(), m => m.Contains("That club number belongs to another club", StringComparison.Ordinal));
        Assert.Same(before, TandrelApp.currentUser);
        Assert.Equal("Kiri", TandrelApp.currentUser!.golferFirstName);
        // A lock left on after the refusal would keep the user from going on.
        Assert.False(Tandrel.App.Spine.Messages.LockScreen.locked);
        // the next opening is filled from the stored profile again, not from the refused edit
        EditGolferScreen.Open(TandrelApp.currentUser);
        PumpUntil(() => transport.pendingRequests == 0, "the profile's club and icon");
        Assert.Equal("Kiri", edit.form.firstNameField!.text);
    }

    /// <summary>
    /// The first two rules are listed for registration only. In the edit rows, index 3 already
    /// means that the profile is sent, since an empty club number is accepted there.
    /// </summary>
    public static TheoryData<bool, int, string?> GolferClubRules => new()
    {
        // editing, index of the first rule broken (every later one is broken too), text shown (none: the profile is sent)
        { false, 0, ProfileTexts.FillName },
        { false, 1, ProfileTexts.FillPhone },
        { false, 2, ProfileTexts.FillLocation },
        { false, 3, ProfileTexts.FillClubNumber },
        { false, 4, ProfileTexts.FillClubName },
        { false, 5, null },
        // the edit pop-up does not insist on the club's number or name
        { true, 2, ProfileTexts.FillLocation },
        { true, 3, null },
    };

    [Theory]
    [MemberData(nameof(GolferClubRules))]
    public void The_golfer_forms_show_the_first_broken_rule_in_order_and_the_club_rules_only_on_registration(bool editing, int firstBroken, string? expected)
    {
        GolferForm form;
        UiObject root;
        if (editing)
        {
            TandrelApp.currentUser!.SetData(Toolkit.Json.JsonReader.Parse(SavedGolfer));
            scene.app.Refresh();
            EditGolferScreen.Open(TandrelApp.currentUser);
            PumpUntil(() => LocationPicker.locationsReady && transport.pendingRequests == 0, "the profile's club and icon");
            form = scene.accounts.editGolferScreen.form;
            root = scene.accounts.editGolferScreen.screenObject!;
        }
        else
        {
            form = OpenGolferRegistration();
            root = register.registerGolferScreen!.target!;
            Click(form.hasClubToggle!);
        }
        // Both ways in arrive here with the club section open: the stored club turns the switch on
        // when editing, and registration needs the tap above.
        Assert.True(form.hasClubToggle!.isOn);

        // Counts as in the club test: a value is given when firstBroken exceeds its rule's index.
        // The last name is filled in throughout, so rule 0 is broken by the first name alone.
        Type(form.firstNameField!, firstBroken > 0 ? "Kiri" : "");
        Type(form.lastNameField!, "Ngata");
        Type(form.phonePicker!.numberField!, firstBroken > 1 ? "211234567" : "");
        form.locationPicker!.location = firstBroken > 2 ? new Location(2, "Oceania", "New Zealand", "Waikato", new GeoPoint(0, 0), 0) : null;
        if (firstBroken == 4)
        {
            // a number that matches no club unlocks the name, which stays empty
            Type(form.clubNumberField!, "17");
            // The look-up must have ended before the save, so that the name is open and empty and
            // not still locked. It also leaves a "no club" message in the box, and Save tells the
            // validation text from it.
            ui.KeyPress(Key.Tab);
            PumpUntil(() => !form.lookingUpClub, "the club look-up");
        }
        else
        {
            Type(form.clubNumberField!, firstBroken > 4 ? "17" : "");
        }
        // Needed for the row without a broken rule: the unknown number 17 opens the name, which
        // can then be typed.
        if (firstBroken > 4)
        {
            ui.KeyPress(Key.Tab);
            PumpUntil(() => !form.lookingUpClub, "the club look-up");
            Type(form.clubNameField!, "Muriwai Links");
        }
        var (shown, sent) = Save(root);

        Assert.Equal(expected, shown);
        Assert.Equal(expected == null, sent);
    }

    [Theory]
    [InlineData("SelectGolfer")]
    [InlineData("SelectClub")]
    public void The_choice_cards_keep_their_icon_clear_of_their_texts(string choice)
    {
        ui.RunFrame();
        var card = register.mainScreen!.FindDeep(choice)!;
        var disc = card.FindDeep("IconDisc")!.worldRect;
        // Tests one corner of the icon's rectangle, which is enough to show that the icon was not
        // placed off its card.
        Assert.True(card.worldRect.Contains(new System.Numerics.Vector2(disc.X, disc.Y)), "the icon lies on its card");
        // Title and body are compared with the icon separately, so a failure names the text that
        // runs under it.
        foreach (var text in new[] { "Title", "Body" })
            Assert.False(disc.Overlaps(card.FindDeep(text)!.worldRect), text + " runs under the icon");
    }
}
