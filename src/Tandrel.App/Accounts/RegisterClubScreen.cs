/*
 * Opens the club form emptied, scrolled to its start and focused, and hands its input to
 * ProfileSave on registering.
 */
using Tandrel.App.Accounts.Forms;
using Tandrel.App.Spine;
using Tandrel.Toolkit;

namespace Tandrel.App.Accounts;

/// <summary>The club's registration form inside the registration controller.</summary>
public sealed class RegisterClubScreen : Component
{
    public ClubForm form = new(editing: false);

    /// <summary>The form's root display object.</summary>
    public UiObject? target;

    public TandrelApp? app;

    public void Open()
    {
        target?.SetActive(true);
        // Clearing comes before the focus search below, which would otherwise skip fields still
        // holding earlier input.
        form.Clear();
        if (target?.GetComponent<ScrollList>() is { } scroll) scroll.ScrollToStart();
        if (target != null) FocusManager.FocusFirstEmptyField(target);
    }

    public void Close() => target?.SetActive(false);

    public string? ValidateInput() => form.ValidateInput();

    /// <summary>
    /// A validation message does not stop the call here; it goes to Submit along with the form's
    /// data.
    /// </summary>
    public void OnRegisterClicked() =>
        ProfileSave.Submit(app, form.ValidateInput(), form.BuildProfile, form.iconPicker?.value, _ => { });
}
