using Tandrel.App.Records;
using Tandrel.App.Spine.Messages;

namespace Tandrel.App.Notifications;

/// <summary>The device's own facilities behind <see cref="SystemSettings"/>: notifications and the app's settings page.</summary>
public interface ISettingsManager
{
    /// <summary>Opens the app's device-settings page.</summary>
    void OpenDeviceSettings();

    /// <summary>Shows a notification now; answers its identifier.</summary>
    int SendNotification(DealCategory category, string title, string message);

    /// <summary>Removes the shown notification with this identifier.</summary>
    void CancelNotification(int id);

    /// <summary>Removes every shown notification of the app.</summary>
    void CancelAllNotifications();

    /// <summary>The app has come to the foreground.</summary>
    void OnApplicationOpened();
}

/// <summary>The development stand-in: shows nothing, and says in the message box what would happen.</summary>
public sealed class EditorSettingsManager : ISettingsManager
{
    public const string CancellingNotificationText = "Cancelling Notification: ";
    public const string CancellingAllNotificationsText = "Cancelling All Notifications";
    public const string DeviceSettingsOpenedText = "Device Settings Opened";

    public void OpenDeviceSettings() => MessageBox.DisplayMessage(DeviceSettingsOpenedText);

    public int SendNotification(DealCategory category, string title, string message) => 0;

    public void CancelNotification(int id) =>
        MessageBox.DisplayMessage(CancellingNotificationText + id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void CancelAllNotifications() => MessageBox.DisplayMessage(CancellingAllNotificationsText);

    public void OnApplicationOpened() { }
}
