using Tandrel.App.Spine;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Accounts;

/// <summary>
/// The account tab of an area until the full account screen takes it: the user's name and address, a root menu
/// (with log out), a settings menu and an information menu (about, help, terms). Titled with the current user's name.
/// </summary>
public class AccountPlaceholderScreen : TandrelScreen
{
    public UiObject? rootMenu, settingsMenu, infoMenu;
    public Label? nameField, addressField;
    public PopUpScreen? helpPopup, termsAndConditionsPopup, aboutUsScreen;

    public override string titleLabel => TandrelApp.currentUser?.name is { Length: > 0 } name ? name : "Account";

    public override void OnOpen() => Refresh();

    /// <summary>Shows the root menu (a sub-menu that is open stays open above it) and writes the user's name and address.</summary>
    public virtual void Refresh()
    {
        rootMenu?.SetActive(true);
        var user = TandrelApp.currentUser;
        if (nameField != null) nameField.text = user?.name ?? "";
        if (addressField != null) addressField.text = user?.address ?? "";
    }

    public void OpenRoot() => ShowMenu(rootMenu);

    public void OpenSettings() => ShowMenu(settingsMenu);

    public void OpenInfo() => ShowMenu(infoMenu);

    public void AboutUs() => aboutUsScreen?.OpenScreen();

    public void Help() => helpPopup?.OpenScreen();

    public void TermsAndConditions() => termsAndConditionsPopup?.OpenScreen();

    public void LogOut() => TandrelApp.instance?.LogOut();

    private void ShowMenu(UiObject? menu)
    {
        rootMenu?.SetActive(menu == rootMenu);
        settingsMenu?.SetActive(menu == settingsMenu);
        infoMenu?.SetActive(menu == infoMenu);
    }
}
