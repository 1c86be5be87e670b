using Tandrel.App.Accounts.Forms;
using Tandrel.App.Records;
using Tandrel.Toolkit;

namespace Tandrel.App.Accounts;

/// <summary>The golfer's profile in a pop-up: the registration form's fields, filled from the stored profile.</summary>
public sealed class EditGolferScreen : EditProfileScreen<EditGolferScreen>
{
    public GolferForm form = new(editing: true);

    /// <summary>Whether the membership card is open, and how to close it at once; wired by the golfer area.</summary>
    public Func<bool>? membershipCardOpen;
    public Action? forceCloseMembershipCard;

    public DateTime? membershipExpiry
    {
        get => form.membershipExpiry;
        set => form.membershipExpiry = value;
    }

    /// <summary>The stored placeholder club name.</summary>
    public string placeholder => form.placeholder;

    protected override void Update()
    {
        if (currentlyOpen == this && membershipCardOpen?.Invoke() == true) forceCloseMembershipCard?.Invoke();
    }

    public void MembershipExpiryClicked() => form.MembershipExpiryClicked();

    public void ClubIdChanged() => form.ClubIdChanged();

    public override string? ValidateInput() => form.ValidateInput();

    protected override void WhenReadyToSave(Action save) => form.WhenClubLookedUp(save);

    protected override void ClearForm() => form.Clear(clubSectionOn: true);

    protected override void FillForm(UserData data) => form.Fill(data);

    protected override OrderedDictionary<string, string> BuildProfile(string emailAddress) => form.BuildProfile(emailAddress);

    protected override Texture? icon => form.iconPicker?.value;
}
