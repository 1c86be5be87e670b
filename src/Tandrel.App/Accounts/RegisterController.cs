using Tandrel.App.Spine;
using Tandrel.Toolkit;

namespace Tandrel.App.Accounts;

/// <summary>
/// The registration controller, opened for a logged-in account without a profile: the choice between golfer
/// and club, then the matching profile form. Saving the form routes the app onwards.
/// </summary>
public class RegisterController : TandrelController
{
    /// <summary>The choice between golfer and club.</summary>
    public UiObject? mainScreen;
    public RegisterGolferScreen? registerGolferScreen;
    public RegisterClubScreen? registerClubScreen;

    public override void OnOpen() => OnCloseRegisterScreen();

    protected override void Awake()
    {
        base.Awake();
        UiRuntime.Current?.frameStarted.AddListener(NoteDialog);
        FocusManager.EscapePressed.AddListener(OnEscape);
    }

    // whether a dialog was open is read when the frame starts, before a listener has closed it with the same Esc
    private bool dialogWasOpen;

    private void NoteDialog() => dialogWasOpen = Spine.PopUps.PopUpLayout.DialogShown();

    protected override void OnDestroy()
    {
        UiRuntime.Current?.frameStarted.RemoveListener(NoteDialog);
        FocusManager.EscapePressed.RemoveListener(OnEscape);
        base.OnDestroy();
    }

    // Esc on a form goes back to the choice, as its back button does, unless something lies above the form.
    private void OnEscape()
    {
        if (currentlyOpen != this || !(registerGolferScreen?.target?.activeSelf == true || registerClubScreen?.target?.activeSelf == true)) return;
        if (Spine.PopUps.PopUpScreen.currentlyOpen != null || Spine.Messages.LockScreen.locked || dialogWasOpen || Spine.PopUps.PopUpLayout.DialogShown()) return;
        OnCloseRegisterScreen();
    }

    public void OnSelectGolferClicked()
    {
        mainScreen?.SetActive(false);
        registerGolferScreen?.Open();
        registerClubScreen?.Close();
    }

    public void OnSelectClubClicked()
    {
        mainScreen?.SetActive(false);
        registerGolferScreen?.Close();
        registerClubScreen?.Open();
    }

    /// <summary>Back to the choice (the forms' back button).</summary>
    public void OnCloseRegisterScreen()
    {
        mainScreen?.SetActive(true);
        registerGolferScreen?.Close();
        registerClubScreen?.Close();
    }

    /// <summary>Logs out from the choice, for a user who meant to use another account.</summary>
    public void OnLogOutClicked() => TandrelApp.instance?.LogOut();
}
