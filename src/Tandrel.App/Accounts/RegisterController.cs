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
