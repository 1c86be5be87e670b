using Tandrel.App.Accounts;
using Tandrel.App.Layout;
using Tandrel.App.Spine;
using Tandrel.Toolkit;

namespace Tandrel.App.Posts;

/// <summary>
/// Adds the club's posts to the scene: the Deals and Events tabs of the club area (in place of their
/// placeholders, in the same tab order), the four post forms wired to them, and the club-levels pop-up with a
/// row on the club's account tab that opens it.
/// </summary>
public sealed class PostsScene
{
    public ClubDealsScreen dealsScreen { get; private init; } = null!;
    public ClubEventsScreen eventsScreen { get; private init; } = null!;
    public CreateEventScreen createEventScreen { get; private init; } = null!;
    public EditEventScreen editEventScreen { get; private init; } = null!;
    public CreateDealScreen createDealScreen { get; private init; } = null!;
    public EditDealScreen editDealScreen { get; private init; } = null!;
    public ClubLevelsScreen clubLevelsScreen { get; private init; } = null!;

    public static PostsScene Build(AppScene scene)
    {
        var frame = scene.popUpFrame;
        var club = scene.clubController;
        var area = scene.clubArea;

        var deals = ClubPostsLayout.BuildDealsTab(area, scene.dialogsLayer);
        var events = ClubPostsLayout.BuildEventsTab(area, scene.dialogsLayer);
        Replace(area, club.clubDealsScreen, deals);
        Replace(area, club.clubEventsScreen, events);
        club.clubDealsScreen = deals;
        club.clubEventsScreen = events;

        var createEvent = PostFormLayout.BuildEventForm<CreateEventScreen>(frame, "CreateEvent", "Create Event", s => s.CreateEvent());
        var editEvent = PostFormLayout.BuildEventForm<EditEventScreen>(frame, "EditEvent", "Save Changes", s => s.EditEvent());
        var createDeal = PostFormLayout.BuildDealForm<CreateDealScreen>(frame, "CreateDeal", "Create Deal", s => s.CreateDeal());
        var editDeal = PostFormLayout.BuildDealForm<EditDealScreen>(frame, "EditDeal", "Save Changes", s => s.EditDeal());
        createEvent.eventsScreen = editEvent.eventsScreen = events;
        createDeal.dealsScreen = editDeal.dealsScreen = deals;

        var levels = ClubLevelsLayout.Build(frame, scene.settings.OperatorEmail);
        if (club.clubAccountScreen is ClubAccountScreen account) account.clubLevelsManager = levels;

        return new PostsScene
        {
            dealsScreen = deals,
            eventsScreen = events,
            createEventScreen = createEvent,
            editEventScreen = editEvent,
            createDealScreen = createDeal,
            editDealScreen = editDeal,
            clubLevelsScreen = levels,
        };
    }

    // Puts the new tab where the placeholder's was and takes the placeholder out.
    private static void Replace(AreaView area, TandrelScreen? placeholder, TandrelScreen screen)
    {
        if (placeholder == null) return;
        int index = area.screens.IndexOf(placeholder);
        if (index < 0) return;
        int holderIndex = placeholder.gameObject.siblingIndex;
        int tabIndex = placeholder.screenSelectToggle?.gameObject.siblingIndex ?? 0;
        area.RemoveScreen(placeholder);
        area.screens.Remove(screen);
        area.screens.Insert(index, screen);
        screen.gameObject.siblingIndex = holderIndex;
        if (screen.screenSelectToggle != null) screen.screenSelectToggle.gameObject.siblingIndex = tabIndex;
    }
}
