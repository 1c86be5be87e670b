/*
 * Holds the profile forms' messages and date format as public constants, which the compiler copies
 * into their callers, so other assemblies must be rebuilt to pick up a changed text.
 */
namespace Tandrel.App.Accounts.Forms;

/// <summary>The fixed texts of the profile forms.</summary>
public static class ProfileTexts
{
    public const string EditTitle = "Edit Profile";

    /// <summary>
    /// ProfileSave.Submit shows a validation text unchanged and stops the save; null lets it go on.
    /// </summary>
    public const string FillName = "Please fill in your Name";
    public const string FillPhone = "Please fill in your Phone Number";
    public const string FillLocation = "Please fill in your Location";
    public const string FillClubNumber = "Please fill in your Club Number";
    public const string FillClubName = "Please fill in your Club Name";

    public const string FillClubLocation = "Please fill in the Location of the Club/Organization";
    public const string FillClubAddress = "Please fill in the Address of the Club/Organization";
    public const string FillClubOrganizationName = "Please Fill In The Name Of The Club Or Organization";
    public const string FillContact = "Please Fill The Name of the Contact Person at the Club Or Organization";
    public const string FillClubId = "Please Fill In The ID Number of The Club or Organization";
    public const string ClubIdNotANumber = "Club ID Must Be A Valid Number";

    /// <summary>
    /// Ends in a space so that the number can follow directly: 1234 gives "No Club Found with ID
    /// 1234".
    /// </summary>
    public const string NoClubFoundPrefix = "No Club Found with ID ";

    /// <summary>The display form of a membership expiry (5 March 2024).</summary>
    public const string ExpiryFormat = "d MMMMM yyyy";
}
