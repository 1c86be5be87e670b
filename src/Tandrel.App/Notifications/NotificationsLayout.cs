/*
 * Builds the widget trees for notifications in code and hands references to them to the components
 * that run them later. Each public method takes a parent, screen or pop-up frame, creates objects
 * beneath it, styles them from Theme.current as it stands at that moment, and connects the
 * buttons. Nothing here loads or keeps data: cards are copied later from the template by
 * NotificationsScreen, and the two pop-ups fill themselves when opened. The settings pop-up and
 * the device sheet both call DeviceCard, so each has its own DeviceSwitches, working on the
 * SystemSettings it is given.
 */
using System.Numerics;
using Tandrel.App.Controls.Dropdowns;
using Tandrel.App.Controls.Pickers;
using Tandrel.App.Layout;
using Tandrel.App.Records;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Notifications;

/// <summary>
/// Builds the notification pieces: the Notifications tab (hide-all row, words for no cards, the deal and event
/// sections with their badges, the card template, the total badge on the tab), the in-window banner, the
/// notification settings pop-up and the device-settings sheet.
/// </summary>
public static class NotificationsLayout
{
    /// <summary>
    /// Sets the card's row height and also the date line's inset in CardTemplate, so changing it
    /// shifts the date band but not the description's fixed insets.
    /// </summary>
    public const float CardHeight = 88;
    private const float BadgeHeight = 20;

    /// <summary>
    /// The dropdowns receive the options in this order, so position 0 is "Off" both here and in
    /// GlobalOptions.
    /// </summary>
    public static readonly IReadOnlyList<string> LocalOptions = ["Off", "On"];
    /// <summary>
    /// Runs from the narrowest reach to the widest; keep the order when adding a step.
    /// </summary>
    public static readonly IReadOnlyList<string> GlobalOptions = ["Off", "Region", "Country", "Everywhere"];

    /// <summary>The categories of the server-side settings, with their list names' stem and their label.</summary>
    public static readonly IReadOnlyList<(string Stem, string Label)> SettingsCategories =
    [
        ("greenFees", "Green Fees"), ("coaching", "Coaching"), ("membership", "Membership"),
        ("equipmentAndClothing", "Equipment And Clothing"), ("golfTravel", "Golf Travel"), ("events", "Events"),
    ];

    /// <summary>The device switches, one per category.</summary>
    public static readonly IReadOnlyList<(DealCategory Category, string Label)> DeviceCategories =
    [
        (DealCategory.GreenFees, "Green Fees"), (DealCategory.Coaching, "Coaching"), (DealCategory.Membership, "Membership"),
        (DealCategory.EquipmentAndClothing, "Equipment And Clothing"), (DealCategory.GolfTravel, "Golf Travel"),
        (DealCategory.Other, "Other deals"), (DealCategory.Events, "Events"),
    ];

    /// <summary>
    /// Needs a screen whose screenObject and screenSelectToggle are already set, since both are
    /// used without a null check. The remaining fields of the screen that show cards and counts are
    /// filled in here.
    /// </summary>
    public static void BuildTab(NotificationsScreen screen, Action openSettings)
    {
        var t = Theme.current;
        var root = screen.screenObject!;
        var body = ScenePieces.Panel(root, "Body");
        var scroll = body.AddComponent<ScrollList>();
        var stack = PopUpLayout.StackedContent(body);
        scroll.content = stack;

        var hideAll = new UiObject("HideAllRow", stack);
        hideAll.AddComponent<LayoutElement>().preferredHeight = Kit.TextButtonHeight;
        // The right inset of 140 keeps the words 8 units clear of the 132 wide button. The
        // button's offset of -66 is half its width, so the three numbers have to change together.
        ScenePieces.Text(hideAll, "Intro", "New from clubs", t.fontSizeCaption + 1, bold: true, color: t.textSecondary).gameObject.Stretch(4, 0, 140, 0);
        var hideAllButton = Kit.Button(hideAll, "HideAllButton", "Hide All", ButtonKind.Text, glyph: "eye-off");
        hideAllButton.gameObject.Place(new Vector2(1, 0.5f), new Vector2(132, Kit.TextButtonHeight), new Vector2(-66, 0));
        hideAllButton.onClick.AddListener(screen.HideAllNotifications);
        screen.hideAllRow = hideAll;

        var empty = Kit.Card(stack, "Empty");
        Kit.SectionTitle(empty, "You are all caught up",
            "New deals and events from clubs in your regions show here as they are posted, and on your desktop.");
        // This row sits inside the empty card, so its settings button disappears with the card as
        // soon as there is a posting to show. The golfer's account tab has its own row for the
        // same pop-up.
        var settingsRow = new UiObject("SettingsRow", empty);
        settingsRow.AddComponent<LayoutElement>().preferredHeight = Kit.TextButtonHeight;
        var settings = Kit.Button(settingsRow, "SettingsButton", "Notification settings", ButtonKind.Text, glyph: "settings");
        settings.gameObject.Place(new Vector2(0, 0.5f), new Vector2(230, Kit.TextButtonHeight), new Vector2(115, 0));
        settings.onClick.AddListener(openSettings);
        screen.emptyObject = empty;

        (screen.dealsSection, screen.dealCardsParent, screen.dealNotificationObject, screen.dealCountLabel) = Section(stack, "Deals", "Deals");
        (screen.eventsSection, screen.eventCardParent, screen.eventNotificationObject, screen.eventCountLabel) = Section(stack, "Events", "Events");

        // The template hangs under the root, not in a card list, so the layout groups never place
        // it. NotificationsScreen.Clear leaves it alone too, because it destroys only the copies
        // held in its dictionaries.
        screen.cardTemplate = CardTemplate(root);
        (screen.totalNotificationObject, screen.totalCountLabel) = TabBadge(screen.screenSelectToggle!.gameObject);
        // An empty refresh sets the starting state: counters at 0, badges, sections and the
        // hide-all row hidden, the empty card shown. It has to come last, because the screen
        // silently skips references that are still null, and a piece assigned afterwards would
        // stay visible until the next refresh.
        screen.OnNotificationsRefresh([], []);
    }

    // A section: a heading with its counter badge, then the cards.
    private static (UiObject section, UiObject cards, UiObject badge, Label count) Section(UiObject stack, string name, string title)
    {
        var t = Theme.current;
        // Heading and cards share this one object, so hiding it for a count of 0 removes both. The
        // cards get an inner parent of their own, which keeps copies from mixing with the heading.
        var section = new UiObject(name + "Section", stack);
        var column = section.AddComponent<VerticalLayoutGroup>();
        column.spacing = t.spacing;
        var head = new UiObject("Heading", section);
        head.AddComponent<LayoutElement>().preferredHeight = 28;
        ScenePieces.Text(head, "Title", title, t.fontSizeBody + 2, bold: true).gameObject.Stretch(4, 0, 60, 0);
        // The title's width is estimated at 9.5 units a character, not measured. "Deals" gives 4 +
        // 47.5 + 8 = 59.5 and "Events" gives 4 + 57 + 8 = 69. Revisit the factor if the heading's
        // font size changes.
        var (badge, count) = Badge(head, new Vector2(0, 0.5f), new Vector2(4 + 9.5f * title.Length + 8, 0));
        var cards = new UiObject("Cards", section);
        cards.AddComponent<VerticalLayoutGroup>().spacing = t.spacing;
        return (section, cards, badge, count);
    }

    /// <summary>
    /// Returns the object and the label separately because the screen uses them separately: it
    /// writes the count into the label and switches the whole badge off at 0.
    /// </summary>
    private static (UiObject badge, Label count) Badge(UiObject parent, Vector2 anchor, Vector2 position)
    {
        var t = Theme.current;
        var badge = new UiObject("Badge", parent);
        badge.Place(anchor, new Vector2(28, BadgeHeight), position);
        // The pill takes no pointer hits, so on the tab a click on the badge still reaches the
        // toggle beneath it.
        Kit.Pill(Kit.Paint(badge.AddComponent<Image>(), t.primary), BadgeHeight).raycastTarget = false;
        var count = ScenePieces.Text(badge, "Count", "0", t.fontSizeCaption - 1, bold: true, color: t.onPrimary, alignment: Alignment.Center);
        count.gameObject.Stretch();
        return (badge, count);
    }

    // The total on the tab: a small badge at the top right of the bell.
    private static (UiObject badge, Label count) TabBadge(UiObject tab)
    {
        var (badge, count) = Badge(tab, new Vector2(0.5f, 1), new Vector2(20, -10));
        // Overrides the 28 by 20 that Badge has just set, so it must follow that call. The count
        // label is stretched over the badge and takes the new size with it.
        badge.sizeDelta = new Vector2(24, 18);
        return (badge, count);
    }

    /// <summary>The card: the kind's glyph on a disc, who posted what, the days, and the hide button.</summary>
    public static NotificationTab CardTemplate(UiObject parent)
    {
        var t = Theme.current;
        var card = new UiObject("NotificationCard", parent);
        card.AddComponent<LayoutElement>().preferredHeight = CardHeight;
        var image = Kit.CardSurface(card.AddComponent<Image>());
        var button = card.AddComponent<Button>();
        button.targetGraphic = image;
        Kit.Tint(button, t.cardButtonTint);
        // The bell is only a placeholder: NotificationTab.Init swaps the glyph for a tag or a
        // calendar once the card has a posting.
        var disc = Kit.GlyphDisc(card, "IconDisc", 44, t.primary.WithAlpha(28), "bell", 22, t.primary, new Vector2(0, 0.5f), new Vector2(t.padding, 0));
        // Rich text stays on here, unlike the date, because NotificationTab.descriptionFormat puts
        // names in bold, coloured tags. Names are escaped there before they are inserted.
        var description = ScenePieces.Text(card, "Description", "", t.fontSizeBody, wrap: true);
        description.alignment = Alignment.TopLeft;
        description.gameObject.Stretch(t.padding + 58, 32, 56, 12);
        var date = ScenePieces.Text(card, "Date", "", t.fontSizeCaption + 1, color: t.textSecondary);
        date.richText = false;
        // The date and the description meet without overlapping. Of the 88 units, the date takes
        // 88 - 10 - 56 = 22, covering 10 to 32 from one edge, and the description takes the next
        // 44, from 32 to 76.
        date.gameObject.Stretch(t.padding + 58, 10, 56, CardHeight - 32);
        var hideObject = new UiObject("HideButton", card);
        hideObject.Place(new Vector2(1, 0.5f), new Vector2(40, 40), new Vector2(-30, 0));
        var hide = Kit.GlowButton(hideObject);
        ScenePieces.Glyph(hideObject, "Icon", "x", 20, t.textSecondary).gameObject.Stretch();
        // The fields are set in the initializer, before the component is attached, because
        // NotificationTab.Awake adds its click listeners to the two buttons and skips a null one
        // without complaint.
        var tab = card.AddComponent(new NotificationTab
        {
            descriptionText = description,
            dateText = date,
            cardButton = button,
            hideButton = hide,
            kindIcon = disc.gameObject.GetComponentInChildren<Icon>(includeInactive: true),
        });
        // The template itself must not show. NotificationsScreen therefore activates each copy
        // explicitly before calling Init on it.
        card.SetActive(false);
        return tab;
    }

    /// <summary>The banner under the header, hidden above the window's top until a notification comes.</summary>
    public static NotificationBanner BuildBanner(UiObject panel, float headerHeight, float displaySeconds)
    {
        var t = Theme.current;
        const float height = 72;
        var banner = new UiObject("NotificationBanner", panel);
        banner.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        banner.pivot = new Vector2(0.5f, 1);
        // With the anchors spanning the panel's width, a negative width delta leaves one padding
        // free at either side. The pivot is on the top edge, so vertical positions refer to the
        // banner's top.
        banner.sizeDelta = new Vector2(-2 * t.padding, height);
        var image = Kit.Surface(banner, t.surface, t.cardCornerRadius, t.menuShadow);
        var button = banner.AddComponent<Button>();
        button.targetGraphic = image;
        Kit.Tint(button, t.cardButtonTint);
        Kit.GlyphDisc(banner, "IconDisc", 40, t.primary, "bell", 20, t.onPrimary, new Vector2(0, 0.5f), new Vector2(t.padding, 0));
        var title = ScenePieces.Text(banner, "Title", "", t.fontSizeBody, bold: true);
        // Tags in the title or message appear as plain characters, so callers need not escape
        // them.
        title.richText = false;
        title.gameObject.Stretch(t.padding + 52, height / 2, t.padding, 10);
        var message = ScenePieces.Text(banner, "Message", "", t.fontSizeCaption + 1, color: t.textSecondary);
        message.richText = false;
        message.gameObject.Stretch(t.padding + 52, 10, t.padding, height / 2);
        // The component lives on the panel and only refers to the banner object. The shown
        // position puts the banner's top one spacing below the header. The hidden one lifts it by
        // its height plus padding: with a padding of 16 that is 88, leaving the bottom edge 16
        // above the panel.
        var component = panel.AddComponent(new NotificationBanner
        {
            bannerObject = banner,
            titleText = title,
            messageText = message,
            shownY = -(headerHeight + t.spacing),
            hiddenY = height + t.padding,
            displaySeconds = displaySeconds,
        });
        button.onClick.AddListener(component.Click);
        return component;
    }

    /// <summary>The notification settings pop-up: the server's settings card and the device's switches.</summary>
    public static NotificationSettingsScreen BuildSettingsPopUp(PopUpFrame frame, SystemSettings systemSettings)
    {
        var t = Theme.current;
        var popUp = PopUpLayout.AddScrollingPopUp<NotificationSettingsScreen>(frame, "NotificationSettings", out var stack);
        var panel = new UiObject("ServerSettings", stack);
        var panelColumn = panel.AddComponent<VerticalLayoutGroup>();
        panelColumn.spacing = t.padding - 4;
        // Two input groups are nested: this one spans the lists and the Save and Load buttons, the
        // inner one on "Choices" only the lists. The device card is added to the stack outside
        // both, so neither group affects it.
        var all = panel.AddComponent<InputGroup>();

        var card = Kit.Card(panel, "Categories");
        Kit.SectionTitle(card, "What clubs send you",
            "Per category: posts of your own club and region (Local), and how far away other posts may come from.");
        var choices = new UiObject("Choices", card);
        var choicesColumn = choices.AddComponent<VerticalLayoutGroup>();
        choicesColumn.spacing = t.spacing;
        var group = choices.AddComponent<InputGroup>();
        var heads = new UiObject("ColumnHeads", choices);
        heads.AddComponent<LayoutElement>().preferredHeight = 20;
        // each head over its column of lists, which share the row equally
        var localHead = ScenePieces.Text(heads, "LocalHead", "Local", t.fontSizeCaption, bold: true, color: t.primary).gameObject;
        localHead.SetAnchors(Vector2.Zero, new Vector2(0.5f, 1));
        localHead.offsetMin = localHead.offsetMax = Vector2.Zero;
        var globalHead = ScenePieces.Text(heads, "GlobalHead", "From further away", t.fontSizeCaption, bold: true, color: t.primary).gameObject;
        globalHead.SetAnchors(new Vector2(0.5f, 0), Vector2.One);
        // Lines the head up with the second list, which starts half a gap past the middle. In a
        // row 300 wide with a spacing of 8, each list is 146 wide and the second starts at 154,
        // which is 150 + 4.
        globalHead.offsetMin = new Vector2(t.spacing / 2, 0);
        globalHead.offsetMax = Vector2.Zero;
        // Keyed by stem plus "Local" or "Global", such as "golfTravelLocal". The manager below
        // looks the lists up by literal keys, so renaming a stem alone throws while the pop-up is
        // being built, and a new category shows its lists but reaches the manager only once it is
        // assigned there too.
        var lists = new Dictionary<string, NullableDropdown>();
        foreach (var (stem, label) in SettingsCategories)
        {
            Kit.Caption(choices, stem + "Caption", label, 6);
            var row = new UiObject(stem + "Row", choices);
            row.AddComponent<LayoutElement>().preferredHeight = PickerLayout.FieldHeight;
            var line = row.AddComponent<HorizontalLayoutGroup>();
            line.spacing = t.spacing;
            line.childControlWidth = true;
            line.childControlHeight = true;
            line.childForceExpandWidth = true;
            line.childForceExpandHeight = true;
            lists[stem + "Local"] = Choice(row, stem + "Local", LocalOptions);
            lists[stem + "Global"] = Choice(row, stem + "Global", GlobalOptions);
        }

        var buttons = new UiObject("Buttons", panel);
        buttons.AddComponent<VerticalLayoutGroup>();
        var save = Kit.Button(buttons, "SaveButton", "Save Settings");
        var refresh = Kit.Button(buttons, "RefreshButton", "Load Settings", ButtonKind.Secondary);

        var manager = panel.AddComponent(new NotificationSettingsManager
        {
            settingsGroup = group,
            allControlsGroup = all,
            greenFeesLocal = lists["greenFeesLocal"], greenFeesGlobal = lists["greenFeesGlobal"],
            coachingLocal = lists["coachingLocal"], coachingGlobal = lists["coachingGlobal"],
            membershipLocal = lists["membershipLocal"], membershipGlobal = lists["membershipGlobal"],
            equipmentAndClothingLocal = lists["equipmentAndClothingLocal"], equipmentAndClothingGlobal = lists["equipmentAndClothingGlobal"],
            golfTravelLocal = lists["golfTravelLocal"], golfTravelGlobal = lists["golfTravelGlobal"],
            eventsLocal = lists["eventsLocal"], eventsGlobal = lists["eventsGlobal"],
            saveButton = save,
            refreshButton = refresh,
        });
        // Opening the pop-up calls Refresh on this manager and Show on the switches, and skips
        // either if null. A missing assignment would thus show up as stale contents, not as an
        // error.
        popUp.settingsManager = manager;
        popUp.deviceSwitches = DeviceCard(stack, systemSettings);
        return popUp;
    }

    /// <summary>
    /// The caption is drawn above the row instead, so the dropdown gets an empty one and its
    /// placeholder is hidden. The options are copied for each dropdown, which keeps the shared
    /// static lists out of its hands.
    /// </summary>
    private static NullableDropdown Choice(UiObject row, string name, IReadOnlyList<string> options)
    {
        var parts = PickerLayout.Dropdown(row, name, "");
        parts.placeholder.SetActive(false);
        parts.dropdown.AddOptions(options.ToList());
        return parts.dropdown;
    }

    /// <summary>The device-settings sheet: the switches and whether desktop notifications are available.</summary>
    public static DeviceSettingsScreen BuildDeviceSheet(PopUpFrame frame, SystemSettings systemSettings)
    {
        var popUp = PopUpLayout.AddScrollingPopUp<DeviceSettingsScreen>(frame, "DeviceSettings", out var stack);
        popUp.deviceSwitches = DeviceCard(stack, systemSettings);
        return popUp;
    }

    /// <summary>
    /// Makes a new card and a new DeviceSwitches on each call. The availability text starts empty,
    /// and the owning pop-up calls Show on the switches whenever it opens.
    /// </summary>
    private static DeviceSwitches DeviceCard(UiObject stack, SystemSettings systemSettings)
    {
        var card = Kit.Card(stack, "Device");
        Kit.SectionTitle(card, "On this device", "Which new posts this computer announces. The list shows only the categories switched on.");
        var availability = Kit.Hint(card, "Availability", "");
        var switches = new DeviceSwitches { systemSettings = systemSettings, availabilityText = availability };
        // Object names use the category's number, so renumbering DealCategory renames the
        // switches. Events is the one category described as "New events"; the others, Other
        // included, say "New deals".
        foreach (var (category, label) in DeviceCategories)
            switches.switches[category] = Kit.Switch(card, "Switch" + ((int)category).ToString(System.Globalization.CultureInfo.InvariantCulture),
                label, category == DealCategory.Events ? "New events" : "New deals");
        // Attached only after the settings, the hint and the switches are in place, so the
        // component is complete when the toolkit first sees it.
        card.AddComponent(switches);
        return switches;
    }
}
