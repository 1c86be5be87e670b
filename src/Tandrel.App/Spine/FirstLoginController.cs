using Tandrel.App.Accounts;

namespace Tandrel.App.Spine;

/// <summary>
/// The first-time welcome, shown once per user and device before the golfer area. Opening it stores the
/// user's first-login key, so the next routing goes straight to the golfer area.
/// </summary>
public class FirstLoginController : TandrelController
{
    /// <summary>The golfer area's account screen.</summary>
    public AccountScreen? accountScreen;
    public MembershipScreen? membershipScreen;

    /// <summary>The current user's first-login key; empty when nobody is logged in.</summary>
    public string userKey => TandrelApp.currentUser is { } user ? TandrelApp.FirstLoginKey(user.userId) : "";

    /// <summary>True when the current user's key is absent (the welcome is due).</summary>
    public bool showFirstTime => !userHasLoggedIn;

    /// <summary>Read: the key is present. Write true: store it with value 1; write false: delete it.</summary>
    public bool userHasLoggedIn
    {
        get
        {
            var store = TandrelApp.instance?.preferences;
            var key = userKey;
            return store != null && key.Length > 0 && store.HasKey(key);
        }
        set
        {
            var store = TandrelApp.instance?.preferences;
            var key = userKey;
            if (store == null || key.Length == 0) return;
            if (value) store.SetInt(key, 1);
            else store.DeleteKey(key);
        }
    }

    public override void OnOpen() => userHasLoggedIn = true;

    /// <summary>Leaves the welcome for the golfer area.</summary>
    public void Skip() => TandrelApp.instance?.Refresh();

    /// <summary>
    /// Leaves the welcome for the golfer area's account settings: routes on, opens the account tab and its
    /// settings menu, then slides the membership card away so the settings are what the user sees.
    /// </summary>
    public void GoToSettings()
    {
        TandrelApp.instance?.Refresh();
        if (accountScreen != null)
        {
            accountScreen.screenOpen = true;
            accountScreen.OpenSettings();
        }
        membershipScreen?.Close();
    }
}
