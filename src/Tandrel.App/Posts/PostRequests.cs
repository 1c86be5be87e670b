using Tandrel.App.Records;
using Tandrel.App.ServerAccess;

namespace Tandrel.App.Posts;

/// <summary>The server operations the post forms use, through the app's one operations object.</summary>
internal static class PostRequests
{
    /// <summary>Given when there is no operations object or no logged-in club to ask for.</summary>
    public const string NoServerText = "The server cannot be reached";

    public static void GetClubLevels(UserData? club, ClubLevelsHandler callback)
    {
        if (club == null || DataManager.instance is not { } data) callback(NoServerText, null);
        else data.GetClubLevels(club, callback);
    }

    public static void NewEvent(Event ev, ErrorHandler callback) => With(callback, d => d.NewEvent(ev, callback));

    public static void EditEvent(Event ev, ErrorHandler callback) => With(callback, d => d.EditEvent(ev, callback));

    public static void NewDeal(Deal deal, ErrorHandler callback) => With(callback, d => d.NewDeal(deal, callback));

    public static void EditDeal(Deal deal, ErrorHandler callback) => With(callback, d => d.EditDeal(deal, callback));

    private static void With(ErrorHandler callback, Action<DataManager> send)
    {
        if (DataManager.instance is { } data) send(data);
        else callback(NoServerText);
    }
}
