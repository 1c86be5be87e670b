using Tandrel.App.Accounts;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;

namespace Tandrel.App.Spine;

// The flows that change the logged-in user: login, profile save and logout. Each ends in Refresh.
public sealed partial class TandrelApp
{
    public const string LogInLock = "LogIn";
    public const string UpdateUserDataLock = "UpdateUserData";
    public const string MustBeLoggedInText = "Must be logged in to change user data";
    /// <summary>Put in front of the error of an icon upload that failed after the profile itself was saved.</summary>
    public const string PictureNotSavedPrefix = "Your profile was saved, but not its picture: ";

    /// <summary>The adapter over the account-login client; used by the logout flow.</summary>
    public WPLogin? login;

    /// <summary>Loads the user's profile after an accepted login, then routes. Holds the lock "LogIn" meanwhile.</summary>
    public void LoggedIn(int userId, string emailAddress)
    {
        LockScreen.AddLock(LogInLock);
        var data = DataManager.instance;
        if (data == null)
        {
            Finish(APIInterface.NotSetUpText, null);
            return;
        }
        data.GetUserData(userId, emailAddress, Finish);

        void Finish(string? error, UserData? userData)
        {
            UserDataChanged(error, userData);
            LockScreen.RemoveLock(LogInLock);
            // After an automatic login both panels are hidden; never leave the user on an empty screen.
            if (!string.IsNullOrEmpty(error) && TandrelController.currentlyOpen == loginController)
                loginController?.ShowLoginPanelIfHidden();
        }
    }

    /// <summary>
    /// Saves profile fields and, when given, the icon; then routes. <paramref name="callback"/> gets the error
    /// text, or null when everything was saved. Holds the lock "UpdateUserData" meanwhile.
    /// </summary>
    public void UpdateUserData(IReadOnlyDictionary<string, string> newData, Texture? icon, ErrorHandler callback)
    {
        ArgumentNullException.ThrowIfNull(newData);
        ArgumentNullException.ThrowIfNull(callback);
        var user = currentUser;
        if (user == null)
        {
            Answer(callback, MustBeLoggedInText);
            return;
        }
        var data = DataManager.instance;
        LockScreen.AddLock(UpdateUserDataLock);
        if (data == null)
        {
            UserDataChanged(APIInterface.NotSetUpText, null);
            Answer(callback, APIInterface.NotSetUpText);
            return;
        }
        data.UpdateUserData(user.userId, user.emailAddress, newData, (error, userData) =>
        {
            if (!string.IsNullOrEmpty(error) || userData == null)
            {
                error = string.IsNullOrEmpty(error) ? APIInterface.InvalidReplyText : error;
                UserDataChanged(error, null);
                Answer(callback, error);
                return;
            }
            if (icon == null)
            {
                UserDataChanged(null, userData);
                Answer(callback, null);
                return;
            }
            data.SetUserIcon(userData.userId, icon, iconError =>
            {
                // The server holds the new profile whatever became of the picture: adopt it (a stale record would
                // keep a new user in registration and fill later edits with old values), then report the picture.
                UserDataChanged(null, userData);
                if (!string.IsNullOrEmpty(iconError))
                {
                    Log.Error("[TandrelApp] " + iconError);
                    MessageBox.DisplayMessage(PictureNotSavedPrefix + iconError);
                }
                Answer(callback, iconError);
            });
        });
    }

    /// <summary>The common end of the login and profile-save flows.</summary>
    public void UserDataChanged(string? error, UserData? userData)
    {
        if (!string.IsNullOrEmpty(error))
        {
            Log.Error("[TandrelApp] " + error);
            MessageBox.DisplayMessage(error);
        }
        else
        {
            currentUser = userData;
        }
        LockScreen.RemoveLock(UpdateUserDataLock);
        Refresh();
    }

    /// <summary>Forgets the stored credentials, ends the session, clears the user and routes to the login.</summary>
    public void LogOut()
    {
        if (login != null) _ = login.LogOut();
        currentUser = null;
        Refresh();
    }

    private static void Answer(ErrorHandler callback, string? error) =>
        Log.Guard(() => callback(error), "[TandrelApp] A profile form callback failed");
}
