using Tandrel.App.Records;

namespace Tandrel.App.ServerAccess;

// A golfer's notification settings and a club's reach levels.
public sealed partial class DataManager
{
    /// <summary>The golfer's stored settings; a reply without the members (or an empty body) gives the empty record.</summary>
    public void GetNotificationSettings(UserData user, NotificationSettingsHandler callback)
    {
        ArgumentNullException.ThrowIfNull(user);
        var request = ServerOperations.GetNotificationSettings.CreateRequest().Add("userId", user.userId);
        SendJson<NotificationSettings>(request, reply => (null, NotificationSettings.FromReply(reply)), callback.Invoke);
    }

    /// <summary>
    /// Stores the settings as twelve {"key", "value"} pairs in key order and answers the settings the server
    /// confirmed, read like a fetch.
    /// </summary>
    public void SetNotificationSettings(UserData user, NotificationSettings settings, NotificationSettingsHandler callback)
    {
        ArgumentNullException.ThrowIfNull(user);
        ArgumentNullException.ThrowIfNull(settings);
        var pairs = new RequestArray();
        foreach (var (key, value) in settings.GetValues())
            pairs.Add(new RequestObject().Add("key", key).Add("value", value));
        var request = ServerOperations.SetNotificationSettings.CreateRequest().Add("userId", user.userId).Add("data", pairs);
        SendJson<NotificationSettings>(request, reply => (null, NotificationSettings.FromReply(reply)), callback.Invoke);
    }

    /// <summary>The club's level per category; missing members (or an empty body) read as Members.</summary>
    public void GetClubLevels(UserData user, ClubLevelsHandler callback)
    {
        ArgumentNullException.ThrowIfNull(user);
        var request = ServerOperations.GetClubLevels.CreateRequest().Add("clubId", user.clubId);
        SendJson<ClubLevels>(request, reply => (null, ClubLevels.FromReply(reply)), callback.Invoke);
    }
}
