using Tandrel.App.Accounts.Forms;
using Tandrel.App.Spine;
using Tandrel.Toolkit;

namespace Tandrel.App.Accounts;

/// <summary>The golfer's registration form inside the registration controller.</summary>
public sealed class RegisterGolferScreen : Component
{
    /// <summary>The form's controls and rules.</summary>
    public GolferForm form = new(editing: false);

    /// <summary>The form's root display object.</summary>
    public UiObject? target;

    public TandrelApp? app;

    public DateTime? membershipExpiry
    {
        get => form.membershipExpiry;
        set => form.membershipExpiry = value;
    }

    public bool usePlaceholder => form.usePlaceholder;

    /// <summary>Shows the form, emptied.</summary>
    public void Open()
    {
        target?.SetActive(true);
        form.Clear(clubSectionOn: false);
        if (target?.GetComponent<ScrollList>() is { } scroll) scroll.ScrollToStart();
        if (target != null) FocusManager.FocusFirstEmptyField(target);
    }

    public void Close() => target?.SetActive(false);

    public void MembershipExpiryClicked() => form.MembershipExpiryClicked();

    public void ClubIdChanged() => form.ClubIdChanged();

    public string? ValidateInput() => form.ValidateInput();

    /// <summary>
    /// The save button: validate, then send; the app's routing moves on from here. While a club look-up runs,
    /// this waits for its answer, which decides the club name sent.
    /// </summary>
    public void OnRegisterClicked() => form.WhenClubLookedUp(() =>
        ProfileSave.Submit(app, form.ValidateInput(), form.BuildProfile, form.iconPicker?.value, _ => { }));
}
