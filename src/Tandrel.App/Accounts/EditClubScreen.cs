/*
 * Hands each step of EditProfileScreen to one ClubForm, which holds the controls and rules; the
 * base class decides when to clear, fill and save.
 */
using Tandrel.App.Accounts.Forms;
using Tandrel.App.Records;
using Tandrel.Toolkit;

namespace Tandrel.App.Accounts;

/// <summary>The club's profile in a pop-up, filled from the stored profile.</summary>
public sealed class EditClubScreen : EditProfileScreen<EditClubScreen>
{
    /// <summary>
    /// With editing true, a missing location is reported with FillClubAddress instead of
    /// FillClubLocation.
    /// </summary>
    public ClubForm form = new(editing: true);

    public override string? ValidateInput() => form.ValidateInput();

    protected override void ClearForm() => form.Clear();

    protected override void FillForm(UserData data) => form.Fill(data);

    protected override OrderedDictionary<string, string> BuildProfile(string emailAddress) => form.BuildProfile(emailAddress);

    protected override Texture? icon => form.iconPicker?.value;
}
