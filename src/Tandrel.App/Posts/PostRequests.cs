using Tandrel.App.Records;
using Tandrel.App.ServerAccess;

namespace Tandrel.App.Posts;

/// <summary>The server operations the post forms use, through the one operations object of the app.</summary>
internal static class PostRequests
{
    public const string NoServerText = "The server cannot be reached";

    public static void GetClubLevels(UserData? club, ClubLevelsHandler callback)
    {
        if (club == null || DataManager.instance == null)
        {
            callback(NoServerText, null);
            return;
        }
        callback("Club levels are not available yet", null);
    }

    public static void NewEvent(Event ev, ErrorHandler callback) => NotYet(callback);

    public static void EditEvent(Event ev, ErrorHandler callback) => NotYet(callback);

    public static void NewDeal(Deal deal, ErrorHandler callback) => NotYet(callback);

    public static void EditDeal(Deal deal, ErrorHandler callback) => NotYet(callback);

    private static void NotYet(ErrorHandler callback) => callback("Posts cannot be stored yet");
}
