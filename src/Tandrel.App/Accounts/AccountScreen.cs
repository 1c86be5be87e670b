using Tandrel.App.Controls.Locations;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;

namespace Tandrel.App.Accounts;

/// <summary>
/// The golfer area's account tab: name, home region and icon, and the sub-menus settings (device and
/// notification settings), further regions (the list of the golfer's further areas with adding and removing)
/// and information.
/// </summary>
public class AccountScreen : AccountTabScreen
{
    public static AccountScreen? instance { get; private set; }

    public UiObject? locationsMenu, notificationsMenu;

    /// <summary>Makes one row of the area list under the given parent.</summary>
    public Func<UiObject, UserLocationTab>? locationTemplate;
    public UiObject? locationParent;
    /// <summary>Shown instead of the list while the golfer has no further areas.</summary>
    public UiObject? emptyLocations;
    public readonly List<UserLocationTab> tabs = new();

    public UiObject? locationPickerWindow;
    public LocationPicker? locationPicker;
    public Button? addButton;

    /// <summary>Opens the notification settings panel (and refreshes it); null until that panel is in the scene.</summary>
    public Action? notificationSettingsManager;

    /// <summary>The name of the lock held while a changed area list is on its way to the server.</summary>
    public const string SaveLock = "SetGolferLocations";

    protected override void Awake()
    {
        base.Awake();
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        base.OnDestroy();
    }

    protected override bool clearsIconOnRefresh => true;

    protected override IEnumerable<UiObject?> menus => [rootMenu, settingsMenu, locationsMenu, notificationsMenu, infoMenu];

    public override void Refresh()
    {
        base.Refresh();
        FillLocations(TandrelApp.currentUser?.golferLocations ?? []);
        locationPickerWindow?.SetActive(false);
    }

    /// <summary>Redraws the area list: one row per area in order, grey and white in turn starting with grey.</summary>
    public void FillLocations(IEnumerable<Location> locations)
    {
        foreach (var tab in tabs)
            if (!tab.destroyed) UiObject.Destroy(tab.gameObject);
        tabs.Clear();
        bool offset = true;
        if (locationTemplate != null && locationParent != null)
        {
            foreach (var location in locations)
            {
                var tab = locationTemplate(locationParent);
                tab.Init(location, offset);
                tabs.Add(tab);
                offset = !offset;
            }
        }
        emptyLocations?.SetActive(tabs.Count == 0);
    }

    public void OpenLocationSettings() => ShowMenu(locationsMenu);

    public void OpenNotificationSettings()
    {
        if (notificationSettingsManager != null)
        {
            notificationSettingsManager();
            return;
        }
        ShowMenu(notificationsMenu);
    }

    protected override void Update()
    {
        if (addButton != null) addButton.interactable = locationPicker is { hasValue: true };
    }

    public void OpenAddLocation()
    {
        locationPickerWindow?.SetActive(true);
        locationPicker?.SetValue(null);
        scrollToWindow = true;
    }

    // the window opens below the list; once it is laid out it is scrolled into view
    private bool scrollToWindow;

    protected override void LateUpdate()
    {
        if (!scrollToWindow || locationPickerWindow is not { activeInHierarchy: true } window) return;
        scrollToWindow = false;
        window.parent?.GetComponentInParent<ScrollList>()?.ScrollIntoView(window);
    }

    /// <summary>Closes the add window without changing anything.</summary>
    public void CancelAddLocation() => locationPickerWindow?.SetActive(false);

    /// <summary>
    /// Sends the golfer's areas with the picked one appended. An area the golfer already has (as home region or
    /// further region) is refused here with a message, and the window stays open for another pick.
    /// </summary>
    public void AddLocation()
    {
        if (TandrelApp.currentUser is not { } user || locationPicker?.location is not { } picked) return;
        var current = user.golferLocations ?? [];
        if (user.primaryLocation?.id == picked.id || current.Any(l => l.id == picked.id))
        {
            MessageBox.DisplayMessage(AccountTexts.AlreadyHas(picked));
            return;
        }
        Save(user, [.. current, picked]);
    }

    /// <summary>Sends the golfer's areas without the first entry for the same area as <paramref name="location"/>.</summary>
    public void RemoveLocation(Location location)
    {
        if (TandrelApp.currentUser is not { } user) return;
        var list = new List<Location>(user.golferLocations ?? []);
        // records are read afresh from every reply, so the same area is matched by its id, not by reference
        int index = list.FindIndex(l => l.id == location.id);
        if (index < 0) return;
        list.RemoveAt(index);
        Save(user, list);
    }

    // Either answer shows its error, if any, and redraws from the user record (updated only on success).
    private void Save(UserData user, List<Location> locations)
    {
        if (DataManager.instance is not { } data) return;
        LockScreen.AddLock(SaveLock);
        data.SetGolferLocations(user, locations, error =>
        {
            LockScreen.RemoveLock(SaveLock);
            if (!string.IsNullOrEmpty(error)) MessageBox.DisplayMessage(error);
            if (!destroyed) Refresh();
        });
    }
}
