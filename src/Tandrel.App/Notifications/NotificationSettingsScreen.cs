using Tandrel.App.Spine.PopUps;

namespace Tandrel.App.Notifications;

/// <summary>
/// The golfer's notification settings in a pop-up: what the server sends (the settings panel) and what this
/// device announces (the category switches). Opening it fetches the stored settings.
/// </summary>
public sealed class NotificationSettingsScreen : PopUpScreen
{
    public const string Title = "Notification Settings";

    public NotificationSettingsManager? settingsManager;
    public DeviceSwitches? deviceSwitches;

    public override string title => Title;

    protected override void OnOpen()
    {
        deviceSwitches?.Show();
        settingsManager?.Refresh();
    }
}

/// <summary>
/// The app's device-settings sheet, which stands in for the phone's settings page of the app: one switch per
/// category, and whether desktop notifications are available.
/// </summary>
public sealed class DeviceSettingsScreen : PopUpScreen
{
    public const string Title = "Device Settings";

    public DeviceSwitches? deviceSwitches;

    public override string title => Title;

    protected override void OnOpen() => deviceSwitches?.Show();
}
