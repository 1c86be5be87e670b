/*
 * Plays one club session in a real window, from login to a stored event and a stored deal, with
 * key presses sent through the XTest extension. The account is made on the server beforehand; the
 * session then runs inside WindowThread.Run, where local functions press keys and pump frames
 * until the effect shows. That waiting is needed because a key press reaches the app through the
 * display and not by a call. At the end the posts are read back from the server. Without a display
 * or the extension the test is skipped.
 */
using Tandrel.App.Posts;
using Tandrel.App.Records;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Messages;
using Tandrel.App.Spine.PopUps;
using Tandrel.EndToEnd.Tests.Accounts;
using Tandrel.EndToEnd.Tests.Areas;
using Tandrel.Tests.Shared;
using Tandrel.Toolkit;

namespace Tandrel.EndToEnd.Tests.Posts;

/// <summary>
/// A club in the real window under a display (Xvfb in CI) logs in and creates an event and a deal with the
/// keyboard alone (synthetic X key presses), the dates from the calendar dialog; both are stored on the server.
/// Set TANDREL_SCREENSHOTS to a folder to keep the screenshots taken on the way.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class PostFormWindowTests : IClassFixture<PostFormServerFixture>
{
    /// <summary>
    /// X key symbols. For a printable Latin-1 character the symbol equals the character code, as
    /// 0x20 for the space shows, which is why Type can pass its characters to Press directly.
    /// </summary>
    private const uint XK_Right = 0xFF53, XK_Space = 0x20;

    private readonly PostFormServerFixture server;

    public PostFormWindowTests(PostFormServerFixture server) => this.server = server;

    [SkippableFact]
    public void A_club_creates_an_event_and_a_deal_with_the_keyboard_and_the_calendar()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (DISPLAY is not set)");
        using var keyboard = XTest.TryOpen();
        Skip.If(keyboard is null, "the display has no XTest extension");
        var email = Profiles.NewEmail("club");
        var number = Profiles.NewClubNumber();
        // Runs on the thread pool and blocks for the result, so that the awaits inside do not
        // depend on the test's own synchronization context.
        Task.Run(() => Profiles.CreateAsync(server.Host.AccountAddress, server.Host.ApiAddress, email,
            e => Profiles.Club(e, "Pine Valley Golf Club", number))).GetAwaiter().GetResult();
        var device = TestServer.NewFolder();
        var screenshots = WindowThread.ScreenshotFolder();
        Log.SetStandardErrorEnabled(false);

        try
        {
            WindowThread.Run("Tandrel post form test", "post form window", window =>
            {
                using var app = new LoginRig(device, server.Host.AccountAddress, server.Host.ApiAddress, backend: window);
                app.Settle();

                void Screenshot(string name)
                {
                    var path = Path.Combine(screenshots, name);
                    // A file left from an earlier run would end the wait below at once, so it is
                    // removed before the request.
                    File.Delete(path);
                    window.RequestScreenshot(path);
                    app.PumpUntil(() => File.Exists(path), name);
                }

                // Presses a key and pumps until its effect shows. The frame count ends the pumping
                // after about 120 checks, so that a key without effect fails in the assertion with
                // the step's name.
                void Key(uint key, Func<bool> until, string what)
                {
                    keyboard!.Press(key);
                    int frames = 0;
                    app.PumpUntil(() => until() || ++frames > 120, what, () => Thread.Sleep(5));
                    Assert.True(until(), what);
                }

                // Tab (at most 60 times) until the control has the keyboard focus.
                void TabTo(Selectable target, string what)
                {
                    // a form gives its first field the focus, and back after it has loaded: let that happen first
                    for (int f = 0; f < 3; f++) { Thread.Sleep(2); app.runtime.RunFrame(); }
                    // One Tab may not be enough, so the loop presses again until the target has
                    // the focus. The inner wait lets the focus move before the next press, and
                    // gives up after about 60 checks if it stays put, leaving the verdict to the
                    // assertion after the loop.
                    for (int i = 0; i < 60 && FocusManager.selected != target; i++)
                    {
                        keyboard!.Press(XTest.XK_Tab);
                        int frames = 0;
                        var before = FocusManager.selected;
                        app.PumpUntil(() => FocusManager.selected != before || ++frames > 60, "Tab", () => Thread.Sleep(2));
                    }
                    Assert.True(FocusManager.selected == target, "Tab did not reach " + what);
                }

                // One key a frame, as a person types.
                void Type(InputField field, string text)
                {
                    foreach (var ch in text)
                    {
                        keyboard!.Press(ch);
                        Thread.Sleep(5);
                        app.runtime.RunFrame();
                    }
                    // Compares the end of the text, so whatever the field held before does not
                    // matter.
                    app.PumpUntil(() => field.text.EndsWith(text, StringComparison.Ordinal), "the typed " + field.gameObject.name);
                }

                // The calendar opens on Enter at the button; Right moves a day; Enter picks.
                void PickDays(Button dateButton, int daysOn, string what)
                {
                    // Expects the focus on dateButton. daysOn counts from the day the calendar
                    // opens on: for the first day that is today, so 9 gives today + 9, and for the
                    // last day it is the chosen first day, so 1 gives today + 10.
                    var calendar = app.scene.controls.dateAndTimePicker.calendarDialog!;
                    Key(XTest.XK_Return, () => calendar.isOpen, "the calendar for " + what);
                    for (int i = 0; i < daysOn; i++)
                    {
                        // Waits for each step to show before the next press, so that the number of
                        // presses equals the number of days moved.
                        var before = calendar.selectedDate;
                        Key(XK_Right, () => calendar.selectedDate != before, "a day on");
                    }
                    Key(XTest.XK_Return, () => !calendar.isOpen, "the picked " + what);
                    // The next TabTo starts from the focused control, so the focus must be back
                    // before this returns.
                    app.PumpUntil(() => FocusManager.selected == dateButton, "the focus back on " + what);
                }

                // log in with the keyboard; the club's profile opens the club area on its deals
                var login = app.controller;
                TabTo(login.loginEmailField!, "the e-mail field");
                Type(login.loginEmailField!, email);
                TabTo(login.loginPasswordField!, "the password field");
                Type(login.loginPasswordField!, TestServer.Password);
                // Enter in the password field submits the login. The wait uses PumpUntil directly,
                // without Key's limit on frames, because the login and the first load of the deals
                // must both finish.
                keyboard!.Press(XTest.XK_Return);
                app.PumpUntil(() => TandrelController.currentlyOpen == app.scene.clubController && !LockScreen.locked
                    && ClubDealsScreen.instance is { isLoading: false }, "the club area");
                app.Settle();
                var user = TandrelApp.currentUser!;
                Assert.Equal(number, user.clubId);

                // the events tab, its new-event button, the form
                var eventsTab = ClubEventsScreen.instance!;
                TabTo(eventsTab.screenSelectToggle!, "the Events tab");
                Key(XK_Space, () => eventsTab.screenOpen && !eventsTab.isLoading, "the Events tab");
                var newEvent = eventsTab.screenObject!.FindDeep("NewEventButton")!.GetComponent<Button>()!;
                TabTo(newEvent, "New Event");
                var ev = CreateEventScreen.instance!;
                Key(XTest.XK_Return, () => PopUpScreen.currentlyOpen == ev && !ev.refreshingRange, "the event form");
                TabTo(ev.nameField!, "the event's name");
                Type(ev.nameField!, "Club Championship");
                // In the name field Enter moves on to the value; in the contact field, further
                // down, it submits the form.
                Key(XTest.XK_Return, () => FocusManager.selected == ev.valueField, "Enter to the value");
                Type(ev.valueField!, "$40 with lunch");
                TabTo(ev.descriptionField!, "the description");
                Type(ev.descriptionField!, "Stroke play over 36 holes");
                TabTo(ev.startButton!, "the first day");
                PickDays(ev.startButton!, 9, "first day");
                TabTo(ev.endButton!, "the last day");
                PickDays(ev.endButton!, 1, "last day");
                Assert.Equal((DateTime.Today.AddDays(9), DateTime.Today.AddDays(10)), (ev.start!.Value, ev.end!.Value));
                // Not typed by the test: the form took the venue from the club's name.
                Assert.Equal("Pine Valley Golf Club", ev.venue);
                TabTo(ev.contactEmailField!, "the contact e-mail");
                Screenshot("window-event-form.png");
                Key(XTest.XK_Return, () => PopUpScreen.currentlyOpen == null && !LockScreen.locked, "the stored event");
                app.PumpUntil(() => !eventsTab.isLoading && eventsTab.eventCards.Count == 1, "the event in its tab");
                Assert.Equal("Club Championship", eventsTab.eventCards[0].ev!.name);
                Screenshot("window-club-events.png");

                // the deals tab, the same way
                var dealsTab = ClubDealsScreen.instance!;
                TabTo(dealsTab.screenSelectToggle!, "the Deals tab");
                Key(XK_Space, () => dealsTab.screenOpen && !dealsTab.isLoading, "the Deals tab");
                var newDeal = dealsTab.screenObject!.FindDeep("NewDealButton")!.GetComponent<Button>()!;
                TabTo(newDeal, "New Deal");
                var deal = CreateDealScreen.instance!;
                Key(XTest.XK_Return, () => PopUpScreen.currentlyOpen == deal && !deal.refreshingRange, "the deal form");
                TabTo(deal.nameField!, "the deal's name");
                Type(deal.nameField!, "Twilight golf");
                Key(XTest.XK_Return, () => FocusManager.selected == deal.valueField, "Enter to the value");
                Type(deal.valueField!, "2 for 1 after 4 pm");
                TabTo(deal.descriptionField!, "the description");
                Type(deal.descriptionField!, "Nine holes at sunset");
                TabTo(deal.startButton!, "the first day");
                // The last day is left alone here, and the deal is expected to be stored with a
                // null end.
                PickDays(deal.startButton!, 2, "first day");
                TabTo(deal.contactEmailField!, "the contact e-mail");
                Screenshot("window-deal-form.png");
                Key(XTest.XK_Return, () => PopUpScreen.currentlyOpen == null && !LockScreen.locked, "the stored deal");
                app.PumpUntil(() => !dealsTab.isLoading && dealsTab.dealCards.Count == 1, "the deal in its tab");

                // what the server keeps
                var events = new List<Event>();
                var deals = new List<Deal>();
                // An error is not looked at: with a null list nothing is added, and the wait below
                // would not be met.
                app.data.GetEventsByClub(number, (_, l) => events.AddRange(l ?? []));
                app.data.GetDealsByClub(number, (_, l) => deals.AddRange(l ?? []));
                app.PumpUntil(() => events.Count > 0 && deals.Count > 0, "the stored posts");
                var storedEvent = Assert.Single(events);
                Assert.Equal(("Club Championship", "$40 with lunch", DateTime.Today.AddDays(9), (DateTime?)DateTime.Today.AddDays(10), "Pine Valley Golf Club"),
                    (storedEvent.name, storedEvent.value, storedEvent.start, storedEvent.end, storedEvent.venue));
                var storedDeal = Assert.Single(deals);
                // Category and contact were not entered either: Membership is what the form opens
                // with, and the contact is the account's e-mail.
                Assert.Equal(("Twilight golf", DateTime.Today.AddDays(2), (DateTime?)null, DealCategory.Membership, email),
                    (storedDeal.name, storedDeal.start, storedDeal.end, storedDeal.category, storedDeal.contactEmail));
            });
        }
        finally
        {
            TestServer.DeleteFolder(device);
        }
    }
}
