using System.Globalization;
using Tandrel.App.Records;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Preferences;

namespace Tandrel.App.Notifications;

/// <summary>
/// The app's single door to the device: notifications through <see cref="settingsManager"/>, the device-settings
/// page, and one switch per category, kept in the preferences store, that lets postings of it be announced.
/// </summary>
public sealed class SystemSettings : Component
{
    // A new scene ends the old one's connection to the notification service.
    static SystemSettings() => SceneStatics.Register(() =>
    {
        (instance?.settingsManager as IDisposable)?.Dispose();
        instance = null;
    });

    public const string filterPrefix = "tandrel.notifications.filters.";

    /// <summary>The single door of the scene; set when it is created.</summary>
    public static SystemSettings? instance { get; private set; }

    /// <summary>The implementation in use; set by the scene before the component is added.</summary>
    public ISettingsManager settingsManager = new EditorSettingsManager();

    /// <summary>The device's preferences store; without one the switches live for the run only.</summary>
    public PreferencesStore? preferences;

    private readonly Dictionary<string, int> unsaved = new();

    /// <summary>A category switch changed (the category).</summary>
    public readonly UiEvent<DealCategory> filterChanged = new();

    protected override void Awake()
    {
        instance = this;
        UiRuntime.Current?.pauseChanged.AddListener(PauseChanged);
    }

    protected override void Start() => OnApplicationOpened();

    protected override void OnDestroy()
    {
        UiRuntime.Current?.pauseChanged.RemoveListener(PauseChanged);
        if (instance == this) instance = null;
    }

    // Back from the background (the window restored): the same as coming to the foreground on a phone.
    private void PauseChanged(bool paused)
    {
        if (!paused) OnApplicationOpened();
    }

    public static string FilterKey(DealCategory category) => filterPrefix + ((int)category).ToString(CultureInfo.InvariantCulture);

    /// <summary>True when the category's key is absent or holds 1.</summary>
    public bool AreNotificationsAllowedForCategory(DealCategory category)
    {
        var key = FilterKey(category);
        if (preferences != null) return !preferences.HasKey(key) || preferences.GetInt(key) == 1;
        return !unsaved.TryGetValue(key, out var value) || value == 1;
    }

    /// <summary>Stores 1 for allowed and 0 for not allowed under the category's key.</summary>
    public void SetNotificationsAllowedForCategory(DealCategory category, bool allowed)
    {
        var key = FilterKey(category);
        if (preferences != null) preferences.SetInt(key, allowed ? 1 : 0);
        else unsaved[key] = allowed ? 1 : 0;
        filterChanged.Invoke(category);
    }

    public void OpenDeviceSettings() => settingsManager.OpenDeviceSettings();

    public int SendNotification(DealCategory category, string title, string message) => settingsManager.SendNotification(category, title, message);

    public void CancelNotification(int id) => settingsManager.CancelNotification(id);

    public void CancelAllNotifications() => settingsManager.CancelAllNotifications();

    /// <summary>Called whenever the app comes to the foreground, its first start included.</summary>
    public void OnApplicationOpened() => settingsManager.OnApplicationOpened();
}
