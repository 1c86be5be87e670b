using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;

namespace Tandrel.App.Accounts.Forms;

/// <summary>The end of every profile form: show the first validation text, or send the profile and icon.</summary>
internal static class ProfileSave
{
    /// <summary>
    /// Shows <paramref name="validation"/> when set and returns false; otherwise hands the profile map and
    /// icon to the app object's profile save, with <paramref name="callback"/> for its outcome.
    /// </summary>
    public static bool Submit(TandrelApp? app, string? validation, Func<string, OrderedDictionary<string, string>> build, Texture? icon, ErrorHandler callback)
    {
        if (validation != null)
        {
            MessageBox.DisplayMessage(validation);
            return false;
        }
        if (app == null)
        {
            Log.Error("[ProfileForms] No app object to save the profile");
            callback(APIInterface.NotSetUpText);
            return false;
        }
        app.UpdateUserData(build(TandrelApp.currentUser?.emailAddress ?? ""), icon, callback);
        return true;
    }
}
