using Tandrel.App.Accounts.Forms;
using Tandrel.App.Controls.Images;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Links;
using Tandrel.App.Spine.Messages;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Accounts;

/// <summary>
/// What the golfer's and the club's account tabs share: the user's name, address and icon, the root, settings
/// and information menus, the information pop-ups, the contact link, editing the profile and logging out.
/// Titled with the current user's name.
/// </summary>
public abstract class AccountTabScreen : TandrelScreen
{
    public UiObject? rootMenu, settingsMenu, infoMenu;
    public IconPicker? iconPicker;
    public Label? nameField, addressField;
    public PopUpScreen? termsAndConditionsPopup, helpPopup, aboutUsScreen;

    /// <summary>Web page or mailto: link of the contact page; empty when the build names none.</summary>
    public string contactLink = "";

    /// <summary>Opens the device's settings page for the app; null until the notification door is in the scene.</summary>
    public Action? systemSettings;

    public TandrelApp? app;

    private int iconRequest;

    public override string titleLabel => TandrelApp.currentUser?.name is { Length: > 0 } name ? name : "Account";

    public override void OnOpen() => Refresh();

    public override void OnClose() { }

    /// <summary>Shows the root menu (an open sub-menu stays open over it), writes name and address and loads the icon.</summary>
    public virtual void Refresh()
    {
        rootMenu?.SetActive(true);
        var user = TandrelApp.currentUser;
        if (nameField != null) nameField.text = user?.name ?? "";
        if (addressField != null) addressField.text = user?.address ?? "";
        if (clearsIconOnRefresh && iconPicker != null) iconPicker.value = null;
        LoadIcon(user?.userId ?? 0);
    }

    /// <summary>Whether <see cref="Refresh"/> empties the icon before asking for it again.</summary>
    protected abstract bool clearsIconOnRefresh { get; }

    // Only the answer to the latest request is shown; a failed load shows nothing and says nothing.
    private void LoadIcon(int userId)
    {
        int request = ++iconRequest;
        if (userId == 0 || DataManager.instance is not { } data) return;
        data.GetUserIcon(userId, (error, texture) =>
        {
            if (destroyed || request != iconRequest || iconPicker == null) return;
            if (string.IsNullOrEmpty(error)) iconPicker.value = texture;
            else iconPicker.value = null;
        });
    }

    /// <summary>The sub-menus of this tab, the root first.</summary>
    protected abstract IEnumerable<UiObject?> menus { get; }

    /// <summary>Shows <paramref name="menu"/> and hides the other sub-menus.</summary>
    protected void ShowMenu(UiObject? menu)
    {
        foreach (var m in menus) m?.SetActive(m == menu);
    }

    public void OpenRoot() => ShowMenu(rootMenu);

    public void OpenSettings() => ShowMenu(settingsMenu);

    public void OpenInfo() => ShowMenu(infoMenu);

    /// <summary>Opens the edit pop-up of the logged-in user's kind; the tab is refreshed after a save.</summary>
    public void EditProfile() => ProfileFormLayout.OpenEditProfile(this);

    public void LogOut() => app?.LogOut();

    public void DeviceSettings()
    {
        if (systemSettings == null)
        {
            MessageBox.DisplayMessage(AccountTexts.NoDeviceSettings);
            return;
        }
        try { systemSettings(); }
        catch (Exception e) { Log.Exception(e, "[Account] The device settings could not be opened"); }
    }

    public void AboutUs() => aboutUsScreen?.OpenScreen();

    public void Help() => helpPopup?.OpenScreen();

    public void TermsAndConditions() => termsAndConditionsPopup?.OpenScreen();

    /// <summary>Opens the contact page in the browser or a new mail; the link sheet shows it when the desktop cannot.</summary>
    public void ContactUs()
    {
        if (string.IsNullOrWhiteSpace(contactLink))
        {
            MessageBox.DisplayMessage(AccountTexts.NoContactLink);
            return;
        }
        ExternalLinks.OpenURL(contactLink.Trim());
    }
}

/// <summary>The account tabs' own texts.</summary>
public static class AccountTexts
{
    public const string NoDeviceSettings = "Device settings are not available on this computer";
    public const string NoContactLink = "No contact address is set for this app";
    public const string NoNotificationSettings = "Notification settings are not available in this version";

    /// <summary>Refusal of an area the golfer already has, as home region or further region.</summary>
    public static string AlreadyHas(Records.Location location) => location + " is already one of your regions";
}
