using System.Globalization;
using Tandrel.App.Controls.Images;
using Tandrel.App.Controls.Locations;
using Tandrel.App.Controls.Phone;
using Tandrel.App.Controls.Pickers;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;

namespace Tandrel.App.Accounts.Forms;

/// <summary>
/// The controls and the rules shared by the golfer's registration form and edit pop-up: clearing, the
/// membership expiry, the club look-up, validation and the profile map that is sent.
/// </summary>
public sealed class GolferForm
{
    private DateTime? _membershipExpiry;
    // Bumped whenever the form is cleared, so that a club look-up answered afterwards is dropped.
    private int generation;

    public GolferForm(bool editing) => this.editing = editing;

    /// <summary>True for the edit pop-up, false for the registration form.</summary>
    public bool editing { get; }

    public IconPicker? iconPicker;
    public InputField? firstNameField, lastNameField;
    public PhonePicker? phonePicker;
    public Toggle? maleToggle, femaleToggle;
    public LocationPicker? locationPicker;
    public Toggle? hasClubToggle;
    /// <summary>The club's details below the club toggle; shown while the toggle is on.</summary>
    public UiObject? clubSection;
    public InputField? clubNumberField, clubNameField, memberNumberField, handicapField;
    public Label? expiryLabel;
    public UiObject? expiryPlaceholder;
    /// <summary>The button that opens the date dialog; the keyboard focus comes back to it afterwards.</summary>
    public Button? expiryButton;

    /// <summary>True when the typed club name is sent as the placeholder club name (no club has the number).</summary>
    public bool usePlaceholder = true;

    /// <summary>The stored placeholder club name (edit pop-up only).</summary>
    public string placeholder = "";

    /// <summary>True while a club look-up is on its way.</summary>
    public bool lookingUpClub { get; private set; }

    // A save asked for while a look-up runs: it needs the look-up's answer (found or placeholder name).
    private Action? afterLookUp;

    // The club number whose look-up the form shows (or is waiting for); leaving the number field without changing
    // it looks nothing up again.
    private int? lookedUpNumber;

    /// <summary>
    /// Runs <paramref name="action"/> now, or, while a club look-up is on its way, once its answer has been
    /// applied (clicking the save button straight from the club number field starts a look-up first). A later
    /// request replaces one still waiting; clearing the form drops it.
    /// </summary>
    public void WhenClubLookedUp(Action action)
    {
        if (lookingUpClub) afterLookUp = action;
        else action();
    }

    /// <summary>Wires the controls' own events; called once by the layout.</summary>
    public void Bind()
    {
        hasClubToggle?.onValueChanged.AddListener(on => clubSection?.SetActive(on));
        clubNumberField?.onEndEdit.AddListener(_ => ClubIdChanged());
    }

    /// <summary>The chosen membership expiry, or none; writing shows it (5 March 2024) or the placeholder.</summary>
    public DateTime? membershipExpiry
    {
        get => _membershipExpiry;
        set
        {
            _membershipExpiry = value;
            if (expiryLabel != null)
            {
                expiryLabel.richText = false;
                expiryLabel.text = value?.ToString(ProfileTexts.ExpiryFormat, CultureInfo.InvariantCulture) ?? "";
            }
            expiryPlaceholder?.SetActive(value == null);
        }
    }

    /// <summary>Empties every control; the club section starts on for the edit pop-up, off for registration.</summary>
    public void Clear(bool clubSectionOn)
    {
        generation++;
        lookingUpClub = false;
        lookedUpNumber = null;
        afterLookUp = null;
        if (iconPicker != null) iconPicker.value = null;
        ProfileFields.Set(firstNameField, "");
        ProfileFields.Set(lastNameField, "");
        ProfileFields.ClearPhone(phonePicker);
        maleToggle?.SetIsOnWithoutNotify(true);
        femaleToggle?.SetIsOnWithoutNotify(false);
        if (locationPicker != null) locationPicker.location = null;
        ProfileFields.Set(clubNumberField, "");
        ProfileFields.Set(clubNameField, "");
        ProfileFields.Set(memberNumberField, "");
        ProfileFields.Set(handicapField, "");
        membershipExpiry = null;
        SetClubSection(clubSectionOn);
        usePlaceholder = true;
        if (clubNumberField != null) clubNumberField.interactable = true;
        if (clubNameField != null) clubNameField.interactable = false;
        if (editing) placeholder = "";
    }

    /// <summary>Fills the edit pop-up from the stored profile; the icon comes from the server afterwards.</summary>
    public void Fill(UserData data)
    {
        ProfileFields.Set(firstNameField, data.golferFirstName);
        ProfileFields.Set(lastNameField, data.golferLastName);
        ProfileFields.FillPhone(phonePicker, data);
        maleToggle?.SetIsOnWithoutNotify(data.golferIsMale);
        femaleToggle?.SetIsOnWithoutNotify(data.golferIsFemale);
        if (locationPicker != null) locationPicker.location = data.primaryLocation;

        // A club number or only a typed club name (number 0) both mean a club: an unchanged save keeps it.
        SetClubSection(data.hasClub);
        placeholder = data.golferPlaceholderClubName;
        if (clubOn)
        {
            ProfileFields.Set(memberNumberField, data.golferMembershipId.ToString(CultureInfo.InvariantCulture));
            ProfileFields.Set(handicapField, data.golferHandicap.ToString(CultureInfo.InvariantCulture));
            membershipExpiry = data.golferMembershipExpiry;
            if (data.golferClubId != 0)
            {
                ProfileFields.Set(clubNumberField, data.golferClubId.ToString(CultureInfo.InvariantCulture));
                // the stored number's look-up: a number the golfer typed by hand is known to match no club, so
                // its stored name comes back without a message
                LookUpClub(announce: false);
            }
            else
            {
                // no number to look up: the stored name is the placeholder, open for editing
                usePlaceholder = true;
                ProfileFields.Set(clubNameField, placeholder);
                if (clubNameField != null) clubNameField.interactable = true;
            }
        }

        int expected = generation;
        var manager = DataManager.instance;
        if (manager == null) return;
        manager.GetUserIcon(data.userId, (_, picture) =>
        {
            // no error is shown: a golfer without an icon simply has none
            if (expected != generation || iconPicker == null || iconPicker.destroyed) return;
            iconPicker.value = picture;
        });
    }

    private bool clubOn => hasClubToggle?.isOn ?? false;

    /// <summary>Opens the date dialog at the current expiry; the answer (or none, after "Clear") becomes the expiry.</summary>
    public void MembershipExpiryClicked()
    {
        int expected = generation;
        bool fromKeyboard = FocusManager.focusFromKeyboard && expiryButton != null && FocusManager.selected == expiryButton;
        // the expiry may be left out: the dialog offers "Clear"
        DateAndTimePicker.PickOptionalDate(membershipExpiry, (error, date) =>
        {
            if (fromKeyboard) FocusManager.Select(expiryButton, fromKeyboard: true);
            if (!string.IsNullOrEmpty(error))
            {
                MessageBox.DisplayMessage(error);
                return;
            }
            if (expected != generation) return;
            membershipExpiry = date;
        });
    }

    /// <summary>
    /// Looks the typed club number up (the number field's end of editing): a club that has it fills and locks
    /// the name; none (or a failed look-up) says so and lets the golfer type the name, which is then sent as the
    /// placeholder club name. A number left as it was is not looked up again.
    /// </summary>
    public void ClubIdChanged()
    {
        if (TypedNumber() is { } number && number == lookedUpNumber) return;
        LookUpClub(announce: true);
    }

    private int? TypedNumber()
    {
        var text = clubNumberField?.text ?? "";
        return text.Length > 0 && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number) ? number : null;
    }

    // announce: say "No Club Found with ID n" when no club has the number (the golfer has just typed it).
    private void LookUpClub(bool announce)
    {
        if (clubNameField != null) clubNameField.interactable = false;
        lookedUpNumber = null;
        if (TypedNumber() is not { } number) return;
        var manager = DataManager.instance;
        if (manager == null) return;

        // Tab from the number skips the club name, locked while the look-up runs (the number's edit ends as the
        // focus reaches the next field); when the name is unlocked the focus comes back to it, unless the golfer
        // has moved on (typed in the next field, or gone elsewhere).
        var next = memberNumberField;
        bool fromNumber = next != null && FocusManager.selected == next;
        var nextText = next?.text;
        if (clubNumberField != null) clubNumberField.interactable = false;
        lookingUpClub = true;
        lookedUpNumber = number;
        int expected = generation;
        manager.GetClubInfo(number, (_, club) =>
        {
            if (expected != generation) return;
            lookingUpClub = false;
            if (clubNumberField != null) clubNumberField.interactable = true;
            usePlaceholder = club == null;
            if (club != null)
            {
                ProfileFields.Set(clubNameField, club.clubName);
            }
            else
            {
                if (announce) MessageBox.DisplayMessage(ProfileTexts.NoClubFoundPrefix + number.ToString(CultureInfo.InvariantCulture));
                if (clubNameField != null) clubNameField.interactable = true;
                ProfileFields.Set(clubNameField, editing ? placeholder : "");
                if (fromNumber && clubNameField != null && next != null && FocusManager.selected == next && next.text == nextText)
                    FocusManager.Select(clubNameField, fromKeyboard: true);
            }
            var waiting = afterLookUp;
            afterLookUp = null;
            waiting?.Invoke();
        });
    }

    /// <summary>The text of the first rule the form breaks, or null when it may be sent.</summary>
    public string? ValidateInput()
    {
        if (ProfileFields.Empty(firstNameField) || ProfileFields.Empty(lastNameField)) return ProfileTexts.FillName;
        if (ProfileFields.PhoneMissing(phonePicker)) return ProfileTexts.FillPhone;
        if (locationPicker?.location == null) return ProfileTexts.FillLocation;
        if (!editing && clubOn)
        {
            if (ProfileFields.Empty(clubNumberField)) return ProfileTexts.FillClubNumber;
            if (usePlaceholder && ProfileFields.Empty(clubNameField)) return ProfileTexts.FillClubName;
        }
        return null;
    }

    /// <summary>The profile map, in the order it is sent. Call only after <see cref="ValidateInput"/> passed.</summary>
    public OrderedDictionary<string, string> BuildProfile(string emailAddress)
    {
        bool club = clubOn;
        // the registration form sends the membership details whatever the club switch says
        bool membership = !editing || club;
        var clubNumber = ProfileFields.Text(clubNumberField);
        var data = ProfileFields.StartProfile("0", emailAddress, phonePicker, locationPicker);
        data["golferFirstName"] = ProfileFields.Text(firstNameField);
        data["golferLastName"] = ProfileFields.Text(lastNameField);
        data["golferGender"] = maleToggle?.isOn == true ? "M" : "F";
        data["golferClubId"] = club && clubNumber.Length > 0 ? clubNumber : "0";
        data["golferPlaceholderClubName"] = club && usePlaceholder ? ProfileFields.Text(clubNameField) : "";
        data["golferMembershipId"] = membership ? ProfileFields.Text(memberNumberField) : "";
        data["golferMembershipExpiry"] = membership && membershipExpiry is { } expiry ? WireDate.Format(expiry) : "";
        data["golferHandicap"] = membership ? ProfileFields.Text(handicapField) : "";
        data["clubName"] = "";
        data["clubContactName"] = "";
        data["clubId"] = "";
        return data;
    }

    private void SetClubSection(bool on)
    {
        hasClubToggle?.SetIsOnWithoutNotify(on);
        clubSection?.SetActive(on);
    }
}
