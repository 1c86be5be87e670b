using Tandrel.App.Controls.Dropdowns;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;

namespace Tandrel.App.Notifications;

/// <summary>
/// The golfer's notification settings stored on the server: per category a Local list (index 0 off, 1 on) and
/// a Global list (the reach number as its index). States: no values (only the refresh button, choices locked),
/// values shown (save button locked until something changes), request running (the whole panel locked).
/// </summary>
public sealed class NotificationSettingsManager : Component
{
    /// <summary>The twelve choices; accept input only while values are shown.</summary>
    public InputGroup? settingsGroup;
    /// <summary>The whole panel; accepts no input while a request runs.</summary>
    public InputGroup? allControlsGroup;

    public NullableDropdown? greenFeesLocal, greenFeesGlobal, coachingLocal, coachingGlobal, membershipLocal, membershipGlobal,
        equipmentAndClothingLocal, equipmentAndClothingGlobal, golfTravelLocal, golfTravelGlobal, eventsLocal, eventsGlobal;

    public Button? saveButton;
    public Button? refreshButton;

    private bool pending;
    private bool values;

    /// <summary>A request is running.</summary>
    public bool busy { get; private set; }

    private IEnumerable<NullableDropdown?> lists =>
    [
        greenFeesLocal, greenFeesGlobal, coachingLocal, coachingGlobal, membershipLocal, membershipGlobal,
        equipmentAndClothingLocal, equipmentAndClothingGlobal, golfTravelLocal, golfTravelGlobal, eventsLocal, eventsGlobal,
    ];

    protected override void Awake()
    {
        foreach (var list in lists) list?.onValueChanged.AddListener(_ => ValueChanged());
        saveButton?.onClick.AddListener(SaveSettings);
        refreshButton?.onClick.AddListener(Refresh);
        // The empty state is set here, not in Start: a pop-up opened for the first time fetches at once, and its
        // answer can be applied before the panel's first frame, which Start would then wipe.
        notificationSettings = null;
        hasValues = false;
        changesPending = false;
    }

    /// <summary>The shown values differ from the stored ones; the save button accepts input exactly then.</summary>
    public bool changesPending
    {
        get => pending;
        set
        {
            pending = value;
            if (saveButton != null) saveButton.interactable = value;
        }
    }

    /// <summary>Values from the server are shown: the save button instead of the refresh button, choices open.</summary>
    public bool hasValues
    {
        get => values;
        set
        {
            values = value;
            saveButton?.gameObject.SetActive(value);
            refreshButton?.gameObject.SetActive(!value);
            if (settingsGroup != null) settingsGroup.interactable = value;
            if (!value) notificationSettings = null;
        }
    }

    /// <summary>Reading builds a record from the twelve lists; writing shows a record (none: the empty one).</summary>
    public NotificationSettings? notificationSettings
    {
        get => new(
            Index(greenFeesLocal) != 0, Index(greenFeesGlobal),
            Index(coachingLocal) != 0, Index(coachingGlobal),
            Index(membershipLocal) != 0, Index(membershipGlobal),
            Index(equipmentAndClothingLocal) != 0, Index(equipmentAndClothingGlobal),
            Index(golfTravelLocal) != 0, Index(golfTravelGlobal),
            Index(eventsLocal) != 0, Index(eventsGlobal));
        set
        {
            var s = value ?? new NotificationSettings();
            Show(greenFeesLocal, s.greenFeesLocal ? 1 : 0);
            Show(greenFeesGlobal, s.greenFeesGlobal);
            Show(coachingLocal, s.coachingLocal ? 1 : 0);
            Show(coachingGlobal, s.coachingGlobal);
            Show(membershipLocal, s.membershipLocal ? 1 : 0);
            Show(membershipGlobal, s.membershipGlobal);
            Show(equipmentAndClothingLocal, s.equipmentAndClothingLocal ? 1 : 0);
            Show(equipmentAndClothingGlobal, s.equipmentAndClothingGlobal);
            Show(golfTravelLocal, s.golfTravelLocal ? 1 : 0);
            Show(golfTravelGlobal, s.golfTravelGlobal);
            Show(eventsLocal, s.eventsLocal ? 1 : 0);
            Show(eventsGlobal, s.eventsGlobal);
        }
    }

    private static int Index(NullableDropdown? list) => list?.value ?? 0;

    // Like a choice of the user: the list announces the change.
    private static void Show(NullableDropdown? list, int index)
    {
        if (list != null && list.value != index) list.value = index;
    }

    public void ValueChanged() => changesPending = true;

    /// <summary>Fetches the stored settings again.</summary>
    public void Refresh()
    {
        var user = TandrelApp.currentUser;
        var data = DataManager.instance;
        if (user == null || data == null) return;
        Lock();
        data.GetNotificationSettings(user, OnRefresh);
    }

    /// <summary>Stores the shown values.</summary>
    public void SaveSettings()
    {
        var user = TandrelApp.currentUser;
        var data = DataManager.instance;
        if (user == null || data == null) return;
        var shown = notificationSettings!;
        Lock();
        data.SetNotificationSettings(user, shown, OnRefresh);
    }

    private void Lock()
    {
        busy = true;
        if (allControlsGroup != null) allControlsGroup.interactable = false;
    }

    /// <summary>The answer of a fetch or a store.</summary>
    public void OnRefresh(string? error, NotificationSettings? settings)
    {
        if (destroyed) return;
        if (string.IsNullOrEmpty(error))
        {
            hasValues = true;
            notificationSettings = settings;
            changesPending = false;
        }
        else
        {
            hasValues = false;
            MessageBox.DisplayMessage(error);
        }
        busy = false;
        if (allControlsGroup != null) allControlsGroup.interactable = true;
    }
}
