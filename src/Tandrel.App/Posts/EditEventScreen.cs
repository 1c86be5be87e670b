using Tandrel.App.Records;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Posts;

/// <summary>The pop-up that changes a stored event of the club; a begun event keeps its start date.</summary>
public sealed class EditEventScreen : EventFormScreen
{
    public const string NoEventIdText = "No Event Id Given";

    public static EditEventScreen? instance => Single<EditEventScreen>();

    /// <summary>The event being changed; none until the form is filled.</summary>
    public int? eventId;

    public override string title => "Edit Event";

    protected override void ResetForm()
    {
        base.ResetForm();
        eventId = null;
    }

    /// <summary>
    /// Opens the form filled from <paramref name="ev"/>. The start date can be changed only when the event starts
    /// after this moment (in practice tomorrow or later).
    /// </summary>
    public static void Open(Event ev)
    {
        if (OpenForm(instance, "[EditEventScreen] No event form in the scene") is not { } screen) return;
        screen.eventId = ev.id;
        screen.Fill(ev);
        screen.ShowStored(ev.start, ev.notificationRange);
    }

    protected override string? FirstEventFailure() => eventId == null ? NoEventIdText : base.FirstEventFailure();

    /// <summary>The submit button: validate, send the changed event, then close and open the club's events tab.</summary>
    public void EditEvent() => Submit(ValidateEvent, done => PostRequests.EditEvent(BuildEvent(eventId!.Value), done), () =>
    {
        CloseScreen();
        eventsScreen?.Open();
    });
}
