using Tandrel.App.Records;

namespace Tandrel.App.Spine;

/// <summary>
/// The loads of one list on a screen: only the newest load's reply may still be shown, and only while the golfer it
/// was asked for is logged in (a reply arriving after a newer load began, or after a logout, is dropped).
/// </summary>
public sealed class LatestLoad
{
    private int number;

    /// <summary>Begins a load of <paramref name="user"/>'s list; the result tells whether its reply may still be shown.</summary>
    public Func<bool> Begin(UserData user)
    {
        int mine = ++number;
        int userId = user.userId;
        return () => mine == number && TandrelApp.currentUser?.userId == userId;
    }
}
