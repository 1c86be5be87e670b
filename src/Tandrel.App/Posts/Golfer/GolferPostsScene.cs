using Tandrel.App.Spine;

namespace Tandrel.App.Posts.Golfer;

/// <summary>Fills the golfer's Deals and Events tabs and adds the two respond pop-ups to the scene.</summary>
public static class GolferPostsScene
{
    public static void Build(AppScene scene)
    {
        var golfer = scene.golferController;
        // the notification settings are built after these tabs: looked up when the golfer asks for them
        void OpenSettings() => scene.notifications?.settingsScreen?.OpenScreen();
        if (golfer.dealsScreen is DealsScreen deals)
        {
            GolferPostsLayout.BuildDealsTab(deals);
            deals.notificationSettings = OpenSettings;
        }
        if (golfer.eventsScreen is EventsScreen events)
        {
            GolferPostsLayout.BuildEventsTab(events);
            events.notificationSettings = OpenSettings;
        }
        GolferPostsLayout.BuildContactDealScreen(scene.popUpFrame);
        GolferPostsLayout.BuildContactEventScreen(scene.popUpFrame);
    }
}
