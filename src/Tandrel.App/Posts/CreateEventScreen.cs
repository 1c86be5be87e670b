using Tandrel.App.Records;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Posts;

/// <summary>The pop-up that makes a new event of the logged-in club, empty or as a copy of another event.</summary>
public sealed class CreateEventScreen : EventFormScreen
{
    public static CreateEventScreen? instance => Single<CreateEventScreen>();

    public override string title => "Create Event";

    /// <summary>Opens the form for a new event of the club <paramref name="clubData"/>: its e-mail and name filled in.</summary>
    public static void Open(UserData clubData)
    {
        if (Opened() is not { } screen) return;
        screen.clubId = clubData.clubId;
        screen.contactEmail = clubData.emailAddress;
        screen.venue = clubData.clubName;
        screen.RefreshRange(ClubLevelRange.Members);
    }

    /// <summary>Opens the form filled from <paramref name="original"/> (not its identifier: the copy is a new event), dates included.</summary>
    public static void Open(Event original)
    {
        if (Opened() is not { } screen) return;
        screen.Fill(original);
        screen.RefreshRange(original.notificationRange);
    }

    private static CreateEventScreen? Opened() => OpenForm(instance, "[CreateEventScreen] No event form in the scene");

    /// <summary>The submit button: validate, send the new event, then close and refresh the club's event list.</summary>
    public void CreateEvent() => Submit(ValidateEvent, done => PostRequests.NewEvent(BuildEvent(-1), done), () =>
    {
        CloseScreen();
        eventsScreen?.RefreshEvents();
    });
}
