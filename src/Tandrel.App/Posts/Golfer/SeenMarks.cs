using Tandrel.App.Notifications;
using Tandrel.App.Records;

namespace Tandrel.App.Posts.Golfer;

/// <summary>Tells the new-post notifier that the golfer has seen a post, so that it withdraws the post's notification.</summary>
public static class SeenMarks
{
    public static void DealSeen(Deal deal) => GolferNotificationManager.DealSeen(deal);

    public static void EventSeen(Event ev) => GolferNotificationManager.EventSeen(ev);
}
