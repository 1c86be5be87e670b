using System.Globalization;
using Tandrel.App.Controls.Images;
using Tandrel.App.Controls.Locations;
using Tandrel.App.Controls.Phone;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;

namespace Tandrel.App.Accounts.Forms;

/// <summary>The controls and rules shared by the club's registration form and edit pop-up.</summary>
public sealed class ClubForm
{
    private int generation;

    public ClubForm(bool editing) => this.editing = editing;

    /// <summary>True for the edit pop-up, false for the registration form.</summary>
    public bool editing { get; }

    public IconPicker? iconPicker;
    public InputField? clubNumberField, clubNameField, clubContactNameField;
    public PhonePicker? phonePicker;
    public LocationPicker? locationPicker;

    /// <summary>Empties every control.</summary>
    public void Clear()
    {
        generation++;
        if (iconPicker != null) iconPicker.value = null;
        ProfileFields.ClearPhone(phonePicker);
        if (locationPicker != null) locationPicker.location = null;
        ProfileFields.Set(clubNumberField, "");
        ProfileFields.Set(clubNameField, "");
        ProfileFields.Set(clubContactNameField, "");
    }

    /// <summary>Fills the edit pop-up from the stored profile, then asks for the icon.</summary>
    public void Fill(UserData data)
    {
        ProfileFields.FillPhone(phonePicker, data);
        if (locationPicker != null) locationPicker.location = data.primaryLocation;
        ProfileFields.Set(clubNumberField, data.clubId.ToString(CultureInfo.InvariantCulture));
        ProfileFields.Set(clubNameField, data.clubName);
        ProfileFields.Set(clubContactNameField, data.clubContactName);

        int expected = generation;
        DataManager.instance?.GetUserIcon(data.userId, (error, picture) =>
        {
            if (expected != generation) return;
            if (!string.IsNullOrEmpty(error))
            {
                MessageBox.DisplayMessage(error);
                return;
            }
            if (iconPicker != null && !iconPicker.destroyed) iconPicker.value = picture;
        });
    }

    /// <summary>The text of the first rule the form breaks, or null when it may be sent.</summary>
    public string? ValidateInput()
    {
        if (ProfileFields.PhoneMissing(phonePicker)) return ProfileTexts.FillPhone;
        if (locationPicker?.location == null) return editing ? ProfileTexts.FillClubAddress : ProfileTexts.FillClubLocation;
        if (ProfileFields.Empty(clubNameField)) return ProfileTexts.FillClubOrganizationName;
        if (ProfileFields.Empty(clubContactNameField)) return ProfileTexts.FillContact;
        if (ProfileFields.Empty(clubNumberField)) return ProfileTexts.FillClubId;
        if (!int.TryParse(ProfileFields.Text(clubNumberField), NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            return ProfileTexts.ClubIdNotANumber;
        return null;
    }

    /// <summary>The profile map, in the order it is sent. Call only after <see cref="ValidateInput"/> passed.</summary>
    public OrderedDictionary<string, string> BuildProfile(string emailAddress)
    {
        var data = ProfileFields.StartProfile("1", emailAddress, phonePicker, locationPicker);
        data["golferFirstName"] = "";
        data["golferLastName"] = "";
        data["golferGender"] = "";
        data["golferClubId"] = "";
        data["golferMembershipId"] = "";
        data["golferHandicap"] = "";
        data["clubName"] = ProfileFields.Text(clubNameField);
        data["clubContactName"] = ProfileFields.Text(clubContactNameField);
        data["clubId"] = ProfileFields.Text(clubNumberField);
        return data;
    }
}
