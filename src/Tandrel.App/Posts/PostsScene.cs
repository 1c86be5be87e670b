using Tandrel.App.Spine;
using Tandrel.App.Layout;
using Tandrel.Toolkit;

namespace Tandrel.App.Posts;

/// <summary>Adds the club's post forms to the scene, and the buttons of the club's Events and Deals tabs that open them.</summary>
public static class PostsScene
{
    public static void Build(AppScene scene)
    {
        var frame = scene.popUpFrame;
        var club = scene.clubController;

        var createEvent = PostFormLayout.BuildEventForm<CreateEventScreen>(frame, "CreateEvent", "Create Event", s => s.CreateEvent());
        var editEvent = PostFormLayout.BuildEventForm<EditEventScreen>(frame, "EditEvent", "Save Changes", s => s.EditEvent());
        var createDeal = PostFormLayout.BuildDealForm<CreateDealScreen>(frame, "CreateDeal", "Create Deal", s => s.CreateDeal());
        var editDeal = PostFormLayout.BuildDealForm<EditDealScreen>(frame, "EditDeal", "Save Changes", s => s.EditDeal());
        createEvent.eventsScreen = editEvent.eventsScreen = club.clubEventsScreen;
        createDeal.dealsScreen = editDeal.dealsScreen = club.clubDealsScreen;

        AddNewPostButton(club.clubEventsScreen, "NewEventButton", "New Event", () => OpenForClub(CreateEventScreen.Open));
        AddNewPostButton(club.clubDealsScreen, "NewDealButton", "New Deal", () => OpenForClub(CreateDealScreen.Open));
    }

    // Until the club's post lists take these tabs, their placeholder card carries the button to a new post.
    private static void AddNewPostButton(TandrelScreen? tab, string name, string text, Action open)
    {
        var card = tab?.screenObject?.FindDeep("Placeholder");
        if (card == null) return;
        Kit.Button(card, name, text).onClick.AddListener(open);
    }

    private static void OpenForClub(Action<Records.UserData> open)
    {
        if (TandrelApp.currentUser is { hasData: true, isGolfer: false } clubUser) open(clubUser);
    }
}
