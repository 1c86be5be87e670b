using System.Numerics;
using Tandrel.App.Layout;
using Tandrel.App.Spine;
using Tandrel.Toolkit;

namespace Tandrel.App.Accounts;

/// <summary>
/// The account tab of an area until the full account screen is built: a card with the user's name and
/// address, a menu (Settings, Information, Log Out) and a note under it; the settings and information menus lie
/// over it with a Back row each.
/// </summary>
public static class AccountPlaceholderLayout
{
    public const float RowHeight = Kit.MenuRowHeight;

    /// <summary>Adds the account tab to <paramref name="area"/>.</summary>
    public static AccountPlaceholderScreen Add(AreaView area, string icon, string about)
    {
        var t = Theme.current;
        var screen = area.AddScreen<AccountPlaceholderScreen>("Account", icon);
        var content = screen.screenObject!;

        var root = ScenePieces.Panel(content, "RootMenu");
        var rootStack = Stack(root);
        var profile = Kit.PinnedCard(rootStack, "Profile");
        screen.nameField = ScenePieces.Text(profile, "Name", "", t.fontSizeTitle, bold: true);
        screen.nameField.richText = false;
        screen.addressField = ScenePieces.Text(profile, "Address", "", t.fontSizeBody, color: t.textSecondary);
        screen.addressField.richText = false;
        var menu = Kit.PinnedCard(rootStack, "Menu");
        menu.GetComponent<VerticalLayoutGroup>()!.spacing = 0;
        Kit.MenuRow(menu, "SettingsRow", "settings", "Settings", screen.OpenSettings);
        Kit.MenuRow(menu, "InfoRow", "info-circle", "Information", screen.OpenInfo);
        Kit.MenuRow(menu, "LogOutRow", "logout", "Log Out", screen.LogOut);
        // under the menu in the same stack, so a short window or a taller menu never puts one over the other
        ScenePieces.Text(rootStack, "About", about, t.fontSizeCaption, color: t.placeholder, alignment: Alignment.Center, wrap: true);

        var (settings, settingsStack) = SubMenu(content, "SettingsMenu", screen);
        Kit.EmptyState(settingsStack, "Settings", "Settings", "Device and notification settings for this account.");

        var (info, infoStack) = SubMenu(content, "InfoMenu", screen);
        var infoRows = Kit.PinnedCard(infoStack, "Rows");
        infoRows.GetComponent<VerticalLayoutGroup>()!.spacing = 0;
        Kit.MenuRow(infoRows, "AboutRow", "golf", "About Us", screen.AboutUs);
        Kit.MenuRow(infoRows, "HelpRow", "info-circle", "Help", screen.Help);
        Kit.MenuRow(infoRows, "TermsRow", "list", "Terms and Conditions", screen.TermsAndConditions);

        screen.rootMenu = root;
        screen.settingsMenu = settings;
        screen.infoMenu = info;
        return screen;
    }

    // A sub-menu over the root menu, hidden at first: a stack of cards whose first holds the Back row.
    private static (UiObject panel, UiObject stack) SubMenu(UiObject content, string name, AccountPlaceholderScreen screen)
    {
        var panel = ScenePieces.Panel(content, name);
        panel.AddComponent<Image>().color = Theme.current.background;
        var stack = Stack(panel);
        var back = Kit.PinnedCard(stack, "Back");
        back.GetComponent<VerticalLayoutGroup>()!.spacing = 0;
        Kit.MenuRow(back, "BackRow", "chevron-left", "Back", screen.OpenRoot);
        panel.SetActive(false);
        return (panel, stack);
    }

    // Cards one under the other from the top, with the house padding around and between them.
    private static UiObject Stack(UiObject panel) =>
        ScenePieces.TopStack(panel, "Stack", Theme.current.padding);
}
