using Tandrel.App.Spine;

namespace Tandrel.App.Posts.Golfer;

/// <summary>Fills the golfer's Deals and Events tabs and adds the two respond pop-ups to the scene.</summary>
public static class GolferPostsScene
{
    public static void Build(AppScene scene)
    {
        var golfer = scene.golferController;
        if (golfer.dealsScreen is DealsScreen deals) GolferPostsLayout.BuildDealsTab(deals);
        if (golfer.eventsScreen is EventsScreen events) GolferPostsLayout.BuildEventsTab(events);
        GolferPostsLayout.BuildContactDealScreen(scene.popUpFrame);
        GolferPostsLayout.BuildContactEventScreen(scene.popUpFrame);
    }
}
