using Tandrel.App.Records;

namespace Tandrel.App.Posts.Golfer;

/// <summary>
/// Tells the new-post notifier that the golfer has seen a post, so that it withdraws the post's notification.
/// The notifier is not part of the scene yet: until it is, these do nothing.
/// </summary>
public static class SeenMarks
{
    public static void DealSeen(Deal deal) { }

    public static void EventSeen(Event ev) { }
}
