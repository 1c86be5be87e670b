using System.Numerics;
using Tandrel.App.Accounts;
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
    public const float RowHeight = 52;

    /// <summary>Adds the account tab to <paramref name="area"/>.</summary>
    public static AccountPlaceholderScreen Add(AreaView area, string icon, string about)
    {
        var t = Theme.current;
        var screen = area.AddScreen<AccountPlaceholderScreen>("Account", icon);
        var content = screen.screenObject!;

        var root = ScenePieces.Panel(content, "RootMenu");
        var rootStack = Stack(root);
        var profile = ScenePieces.Card(rootStack, "Profile");
        screen.nameField = ScenePieces.Text(profile, "Name", "", t.fontSizeTitle, bold: true);
        screen.nameField.richText = false;
        screen.addressField = ScenePieces.Text(profile, "Address", "", t.fontSizeBody, color: t.textSecondary);
        screen.addressField.richText = false;
        var menu = ScenePieces.Card(rootStack, "Menu");
        menu.GetComponent<VerticalLayoutGroup>()!.spacing = 0;
        MenuRow(menu, "SettingsRow", "settings", "Settings", screen.OpenSettings);
        MenuRow(menu, "InfoRow", "info-circle", "Information", screen.OpenInfo);
        MenuRow(menu, "LogOutRow", "logout", "Log Out", screen.LogOut);
        // under the menu in the same stack, so a short window or a taller menu never puts one over the other
        ScenePieces.Text(rootStack, "About", about, t.fontSizeCaption, color: t.placeholder, alignment: Alignment.Center, wrap: true);

        var (settings, settingsStack) = SubMenu(content, "SettingsMenu", screen);
        ScenePieces.TitledCard(settingsStack, "Settings", "Settings", "Device and notification settings for this account.");

        var (info, infoStack) = SubMenu(content, "InfoMenu", screen);
        var infoRows = ScenePieces.Card(infoStack, "Rows");
        infoRows.GetComponent<VerticalLayoutGroup>()!.spacing = 0;
        MenuRow(infoRows, "AboutRow", "golf", "About Us", screen.AboutUs);
        MenuRow(infoRows, "HelpRow", "info-circle", "Help", screen.Help);
        MenuRow(infoRows, "TermsRow", "list", "Terms and Conditions", screen.TermsAndConditions);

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
        var back = ScenePieces.Card(stack, "Back");
        back.GetComponent<VerticalLayoutGroup>()!.spacing = 0;
        MenuRow(back, "BackRow", "chevron-left", "Back", screen.OpenRoot);
        panel.SetActive(false);
        return (panel, stack);
    }

    // Cards one under the other from the top, with the house padding around and between them.
    private static UiObject Stack(UiObject panel) =>
        ScenePieces.TopStack(panel, "Stack", Theme.current.padding);

    private static void MenuRow(UiObject card, string name, string icon, string text, Action onClick)
    {
        var t = Theme.current;
        var o = new UiObject(name, card);
        o.AddComponent<LayoutElement>().preferredHeight = RowHeight;
        var glow = o.AddComponent<Image>();
        glow.color = Color.White;
        glow.cornerRadius = t.controlCornerRadius;
        var button = o.AddComponent<Button>();
        button.targetGraphic = glow;
        var tint = t.primary;
        button.colors = new ColorBlock(tint.WithAlpha(0), tint.WithAlpha(16), tint.WithAlpha(36), tint.WithAlpha(0));
        button.onClick.AddListener(onClick);
        ScenePieces.Glyph(o, "Icon", icon, 22, t.primary).gameObject.Place(new Vector2(0, 0.5f), new Vector2(24, 24), new Vector2(4, 0));
        var label = ScenePieces.Text(o, "Label", text, t.fontSizeBody);
        label.gameObject.Stretch(40, 0, 8, 0);
    }
}
