using System.Numerics;
using Tandrel.App.Accounts.Forms;
using Tandrel.App.Controls.Images;
using Tandrel.App.Controls.Pickers;
using Tandrel.App.Layout;
using Tandrel.App.Spine;
using Tandrel.Toolkit;

namespace Tandrel.App.Accounts;

/// <summary>
/// Builds the account tabs of both areas: a profile card (icon, name, address) and a menu card on the root menu,
/// and the sub-menus lying over it, each a scrolling stack of cards whose first holds the Back row.
/// </summary>
public static class AccountLayout
{
    public const float LocationRowHeight = 52;

    /// <summary>Adds the golfer's account tab to <paramref name="area"/>.</summary>
    public static AccountScreen AddGolfer(AreaView area, AppScene scene)
    {
        var screen = area.AddScreen<AccountScreen>("Account", "user");
        var content = screen.screenObject!;
        Common(screen, scene, content, root =>
        {
            Kit.MenuRow(root, "SettingsRow", "settings", "Settings", screen.OpenSettings);
            Kit.MenuRow(root, "LocationsRow", "map-pin", "My Regions", screen.OpenLocationSettings);
        });

        var (settings, settingsStack) = SubMenu(content, "SettingsMenu", screen);
        var settingsRows = Rows(settingsStack, "Settings");
        Kit.MenuRow(settingsRows, "NotificationSettingsRow", "bell", "Notification Settings", screen.OpenNotificationSettings);
        Kit.MenuRow(settingsRows, "DeviceSettingsRow", "settings", "Device Settings", screen.DeviceSettings);
        screen.settingsMenu = settings;

        var (notifications, notificationsStack) = SubMenu(content, "NotificationsMenu", screen);
        Kit.EmptyState(notificationsStack, "Empty", "Notification Settings", AccountTexts.NoNotificationSettings + ".");
        screen.notificationsMenu = notifications;

        screen.locationsMenu = BuildLocationsMenu(screen, content);
        screen.infoMenu = InfoMenu(screen, content);
        return screen;
    }

    /// <summary>Adds the club's account tab to <paramref name="area"/>.</summary>
    public static ClubAccountScreen AddClub(AreaView area, AppScene scene)
    {
        var screen = area.AddScreen<ClubAccountScreen>("Account", "building");
        var content = screen.screenObject!;
        Common(screen, scene, content, root => Kit.MenuRow(root, "SettingsRow", "settings", "Settings", screen.OpenSettings));

        var (settings, settingsStack) = SubMenu(content, "SettingsMenu", screen);
        var settingsRows = Rows(settingsStack, "Settings");
        Kit.MenuRow(settingsRows, "ClubLevelsRow", "world", "Club Levels", screen.OpenClubLevels);
        Kit.MenuRow(settingsRows, "DeviceSettingsRow", "settings", "Device Settings", screen.DeviceSettings);
        screen.settingsMenu = settings;

        var (levels, levelsStack) = SubMenu(content, "ClubLevelMenu", screen);
        Kit.EmptyState(levelsStack, "Empty", "Club Levels", "The club levels are not available in this version.");
        screen.clubLevelMenu = levels;

        screen.infoMenu = InfoMenu(screen, content);
        return screen;
    }

    // The root menu (profile card and menu card with the area's own rows first), the pop-ups and the settings.
    private static void Common(AccountTabScreen screen, AppScene scene, UiObject content, Action<UiObject> ownRows)
    {
        var t = Theme.current;
        screen.app = scene.app;
        screen.helpPopup = scene.helpPopup;
        screen.termsAndConditionsPopup = scene.termsAndConditionsPopup;
        screen.aboutUsScreen = scene.aboutUsScreen;
        screen.contactLink = scene.settings.ContactAddress;

        var root = ScenePieces.Panel(content, "RootMenu");
        var rootStack = ProfileFormLayout.ScrollingStack(root, out _);
        var profile = Kit.PinnedCard(rootStack, "Profile");
        // room for the icon's round trim, which reaches past its row
        Kit.Gap(profile, "IconRoom", t.spacing);
        screen.iconPicker = ShowOnlyIcon(ImagePickerLayout.BuildIconPicker(profile, "Icon", 88));
        screen.nameField = ScenePieces.Text(profile, "Name", "", t.fontSizeTitle, bold: true, alignment: Alignment.Center);
        screen.nameField.richText = false;
        screen.addressField = ScenePieces.Text(profile, "Address", "", t.fontSizeBody, color: t.textSecondary, alignment: Alignment.Center);
        screen.addressField.richText = false;

        var menu = Rows(rootStack, "Menu");
        Kit.MenuRow(menu, "EditProfileRow", "pencil", ProfileTexts.EditTitle, screen.EditProfile);
        ownRows(menu);
        Kit.MenuRow(menu, "InfoRow", "info-circle", "Information", screen.OpenInfo);
        Kit.MenuRow(menu, "LogOutRow", "logout", "Log Out", screen.LogOut);
        screen.rootMenu = root;
    }

    // The account tab shows the icon; it is changed in the edit pop-up, so here it takes no clicks or drops.
    private static IconPicker ShowOnlyIcon(IconPicker picker)
    {
        picker.acceptsDrops = false;
        var frame = picker.gameObject.FindDeep("Frame");
        if (frame?.GetComponent<Button>() is { } button) button.interactable = false;
        frame?.FindDeep("Badge")?.SetActive(false);
        return picker;
    }

    private static UiObject InfoMenu(AccountTabScreen screen, UiObject content)
    {
        var (info, infoStack) = SubMenu(content, "InfoMenu", screen);
        var rows = Rows(infoStack, "Rows");
        Kit.MenuRow(rows, "AboutRow", "golf", "About Us", screen.AboutUs);
        Kit.MenuRow(rows, "HelpRow", "info-circle", "Help", screen.Help);
        Kit.MenuRow(rows, "TermsRow", "list", "Terms and Conditions", screen.TermsAndConditions);
        Kit.MenuRow(rows, "ContactRow", "mail", "Contact Us", screen.ContactUs);
        return info;
    }

    // The golfer's further regions: the list with a remove button per row, the add button, and the add window.
    private static UiObject BuildLocationsMenu(AccountScreen screen, UiObject content)
    {
        var (menu, stack) = SubMenu(content, "LocationsMenu", screen);
        var card = Kit.Card(stack, "Regions");
        Kit.SectionTitle(card, "My Regions",
            "Requests from your home region and from these regions show on your Requests tab.");
        var list = new UiObject("List", card);
        list.AddComponent<VerticalLayoutGroup>().spacing = 0;
        screen.locationParent = list;
        screen.locationTemplate = parent => LocationRow(parent);
        screen.emptyLocations = Kit.Hint(card, "NoRegions", "No further regions yet: only your home region feeds your Requests tab.").gameObject;
        var add = Kit.Button(card, "AddRegionButton", "Add a Region", ButtonKind.Secondary, glyph: "plus");
        add.onClick.AddListener(screen.OpenAddLocation);

        var window = Kit.Card(stack, "AddRegion");
        Kit.SectionTitle(window, "Add a region", "Choose the continent, the country and the region.");
        screen.locationPicker = PickerLayout.BuildLocationPicker(window);
        screen.addButton = Kit.Button(window, "AddButton", "Add", glyph: "plus");
        screen.addButton.onClick.AddListener(screen.AddLocation);
        var cancel = Kit.Button(window, "CancelButton", "Cancel", ButtonKind.Text);
        cancel.onClick.AddListener(screen.CancelAddLocation);
        window.SetActive(false);
        screen.locationPickerWindow = window;
        return menu;
    }

    /// <summary>One row of the region list: the background, the area's name and a remove button at the right.</summary>
    public static UserLocationTab LocationRow(UiObject parent)
    {
        var t = Theme.current;
        var o = new UiObject("Region", parent);
        o.AddComponent<LayoutElement>().preferredHeight = LocationRowHeight;
        var background = Kit.Paint(o.AddComponent<Image>(), Color.White, t.controlCornerRadius);
        ScenePieces.Glyph(o, "Pin", "map-pin", 20, t.primary).gameObject.Place(new Vector2(0, 0.5f), new Vector2(24, 24), new Vector2(10, 0));
        var label = ScenePieces.Text(o, "Label", "", t.fontSizeBody);
        label.richText = false;
        label.gameObject.Stretch(42, 0, 52, 0);
        var removeObject = new UiObject("RemoveButton", o);
        removeObject.Place(new Vector2(1, 0.5f), new Vector2(40, 40), new Vector2(-26, 0));
        var remove = Kit.GlowButton(removeObject);
        ScenePieces.Glyph(removeObject, "Icon", "trash", 20, t.textSecondary).gameObject.Stretch();
        var tab = o.AddComponent(new UserLocationTab { background = background, label = label });
        remove.onClick.AddListener(tab.Remove);
        return tab;
    }

    // A card of menu rows without gaps between them.
    private static UiObject Rows(UiObject stack, string name)
    {
        var card = Kit.PinnedCard(stack, name);
        card.GetComponent<VerticalLayoutGroup>()!.spacing = 0;
        return card;
    }

    // A sub-menu over the root menu, hidden at first: a scrolling stack of cards whose first holds the Back row.
    private static (UiObject panel, UiObject stack) SubMenu(UiObject content, string name, AccountTabScreen screen)
    {
        var panel = ScenePieces.Panel(content, name);
        panel.AddComponent<Image>().color = Theme.current.background;
        var stack = ProfileFormLayout.ScrollingStack(panel, out _);
        var back = Rows(stack, "Back");
        Kit.MenuRow(back, "BackRow", "chevron-left", "Back", screen.OpenRoot);
        panel.SetActive(false);
        return (panel, stack);
    }
}
