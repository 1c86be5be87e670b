using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Accounts;

/// <summary>
/// The club area's account tab: name, address and logo, and the sub-menus settings (device settings, club
/// levels) and information.
/// </summary>
public class ClubAccountScreen : AccountTabScreen
{
    public UiObject? clubLevelMenu;

    /// <summary>The club levels panel; it asks the server for the levels each time it opens.</summary>
    public PopUpScreen? clubLevelsManager;

    protected override bool clearsIconOnRefresh => false;

    protected override IEnumerable<UiObject?> menus => [rootMenu, settingsMenu, clubLevelMenu, infoMenu];

    /// <summary>Opens the club levels panel, refreshed; without it the club-levels menu says it is missing.</summary>
    public void OpenClubLevels()
    {
        if (clubLevelsManager != null)
        {
            clubLevelsManager.OpenScreen();
            return;
        }
        ShowMenu(clubLevelMenu);
    }
}
