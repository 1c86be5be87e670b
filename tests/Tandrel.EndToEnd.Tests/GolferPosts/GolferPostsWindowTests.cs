/*
 * Walks one new golfer through a whole visit, and each step starts from the state the step before
 * left on screen. The account is made on the server and its login written to the device folder
 * before the window opens, so the app starts with that login remembered. Inside WindowThread.Run,
 * clicks go through Hands, while PumpUntil and Settle keep the app running until the effect of a
 * click can be checked. The link and calendar hooks are static and are replaced before the first
 * click. The device folder also holds the downloads, so deleting it at the end clears up the
 * calendar file too.
 */
using System.Numerics;
using Tandrel.App.Accounts;
using Tandrel.App.Platform;
using Tandrel.App.Posts.Golfer;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Links;
using Tandrel.App.Spine.Messages;
using Tandrel.App.Spine.PopUps;
using Tandrel.EndToEnd.Tests.Accounts;
using Tandrel.EndToEnd.Tests.Areas;
using Tandrel.EndToEnd.Tests.Posts;
using Tandrel.EndToEnd.Tests.Requests;
using Tandrel.Tests.Shared;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Raylib;

namespace Tandrel.EndToEnd.Tests.GolferPosts;

/// <summary>
/// A newcomer in a demo region, in the real window under a display (Xvfb in CI) with synthetic X mouse clicks:
/// the Deals and Events tabs show the demo club's posts; the golfer responds to an event by e-mail (no mail
/// program here: the link sheet shows the message) and adds it to the calendar (the file lands in the download
/// folder; no calendar program opens it). Set TANDREL_SCREENSHOTS to a folder to keep the screenshots.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class GolferPostsWindowTests(DemoServerFixture server) : IClassFixture<DemoServerFixture>
{
    [SkippableFact]
    public void A_newcomer_browses_the_demo_posts_responds_to_an_event_and_adds_it_to_the_calendar()
    {
        // Both skips come before the account and the folder are made, so a machine without a
        // usable display reports a skip and leaves nothing behind.
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (DISPLAY is not set)");
        using var x = XTest.TryOpen();
        Skip.If(x is null, "the display has no XTest extension");
        var email = Profiles.NewEmail("newcomer");
        // The test method is synchronous, so it blocks until the account exists. Task.Run moves
        // the work to a pool thread, where its continuations do not need the blocked thread.
        Task.Run(() => Profiles.CreateAsync(server.Host.AccountAddress, server.Host.ApiAddress, email,
            e => Profiles.Golfer(e, "Aroha", "Tane", 0, "", 0, "", "18"))).GetAwaiter().GetResult();
        var device = TestServer.NewFolder();
        // Has to be written before LoginRig opens on the same folder, or the app would start with
        // no login to remember.
        Profiles.RememberLogin(device, email);
        var screenshots = WindowThread.ScreenshotFolder();
        Log.SetStandardErrorEnabled(false);

        try
        {
            WindowThread.Run("Tandrel golfer posts test", "golfer posts window", window =>
            {
                using var app = new LoginRig(device, server.Host.AccountAddress, server.Host.ApiAddress, backend: window);
                // nothing on this desktop takes mail or calendar files
                ExternalLinks.opener = new DesktopLinkOpener("false");
                // Lies inside this run's own folder, so the count of .ics files at the end sees
                // only what this test saved.
                var downloads = Path.Combine(device, "Downloads");
                EventCalendar.folder = () => downloads;
                // "false" is the standard Unix command that does nothing and exits with a failure
                // status, so handing over a file or link does not succeed and the app has to use
                // its own fallback.
                EventCalendar.opener = new DesktopFileOpener("false");
                var hands = new Hands(app, window, x!);

                app.PumpUntil(() => TandrelController.currentlyOpen == app.scene.firstLoginController, "the welcome");
                app.Settle();
                hands.Click(app.scene.firstLoginView.canvas.FindDeep("SkipButton")!);
                app.Settle();
                hands.Click(app.scene.golferArea.view.canvas.FindDeep("ContinueButton")!);
                // Waits for both flags, because the card may have left the screen while its work
                // is still going on.
                app.PumpUntil(() => !MembershipScreen.open && !MembershipScreen.busy, "the card to go");

                var deals = (DealsScreen)app.scene.golferController.dealsScreen!;
                hands.Click(deals.screenSelectToggle!);
                app.Settle();
                Assert.NotEmpty(deals.CardsIn(deals.openCardsParent));
                // Club names arrive after the cards. All is also true for an empty list, so it is
                // the NotEmpty check above that proves cards were loaded.
                app.PumpUntil(() => deals.dealCards.All(c => c.clubName != null), "the clubs' names");
                hands.Shot(screenshots, "golfer-posts-01-deals.png");

                var events = (EventsScreen)app.scene.golferController.eventsScreen!;
                hands.Click(events.screenSelectToggle!);
                app.Settle();
                // First throws when the tab has no open event, so this line also checks that there
                // is one.
                var card = events.CardsIn(events.openCardsParent).First();
                app.PumpUntil(() => events.eventCards.All(c => c.clubName != null), "the clubs' names");
                hands.Shot(screenshots, "golfer-posts-02-events.png");

                hands.Click(card.contactObject!);
                app.Settle();
                var screen = ContactEventScreen.instance!;
                Assert.Same(screen, PopUpScreen.currentlyOpen);
                app.PumpUntil(() => screen.clubField!.text.Length > 0, "the club's name");
                hands.Shot(screenshots, "golfer-posts-03-respond-to-event.png");

                hands.Click(screen.screenObject!.FindDeep("EmailButton")!);
                app.PumpUntil(() => LinkSheet.instance!.isShown, "the link sheet");
                app.Settle();
                var message = LinkSheet.instance!.message!;
                Assert.Equal(screen.ev!.name + ", Tandrel", message.subject);
                Assert.StartsWith("I am responding to " + screen.ev.name, message.body);
                hands.Shot(screenshots, "golfer-posts-04-prepared-email.png");
                hands.Click(LinkSheet.instance.sheetObject!.FindDeep("Done")!);
                app.Settle();

                // Kept now because the card is looked up by this name after the pop-up has been
                // closed.
                var name = screen.ev.name;
                hands.Click(screen.screenObject!.FindDeep("CalendarButton")!);
                // IsCompleted is also true for a task that failed, so the wait for the "Event
                // saved to" message below is what shows that the save worked.
                app.PumpUntil(() => EventCalendar.lastAdd.IsCompleted, "the calendar file");
                app.PumpUntil(() => MessageBox.instance!.currentMessage?.StartsWith("Event saved to ", StringComparison.Ordinal) == true,
                    "the message");
                hands.Shot(screenshots, "golfer-posts-05-added-to-calendar.png");
                // GetFiles throws if the folder is missing, so this also shows that saving created
                // the Downloads folder, which the test itself never makes.
                Assert.Single(Directory.GetFiles(downloads, "*.ics"));

                // back on the tab, the event is listed among the answered ones
                hands.Click(app.scene.popUpFrame.closeButton);
                app.Settle();
                hands.Click(events.screenObject!.FindDeep("GroupSwitch")!.FindDeep("Responded")!);
                app.Settle();
                Assert.Contains(events.CardsIn(events.respondedCardsParent), c => c.ev!.name == name);
                hands.Shot(screenshots, "golfer-posts-06-responded-events.png");
            });
        }
        finally
        {
            // Runs after a failed assertion as well. The app was disposed when the window callback
            // ended, so it no longer uses the folder.
            TestServer.DeleteFolder(device);
        }
    }
}
