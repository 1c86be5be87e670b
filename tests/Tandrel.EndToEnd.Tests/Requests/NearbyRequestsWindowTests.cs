/*
 * Plays a newcomer's whole first visit as one test, from login to an answered request. The server,
 * the folders and the X connection are set up first; the steps then run in the callback given to
 * WindowThread.Run, with the real window as the app's backend. Hands sends clicks and keys through
 * XTest, and PumpUntil lets the app run until each step has taken effect. The steps build on each
 * other: registration sets the region, the region fills the tab, a card opens the accept screen,
 * and its e-mail button leads to the link sheet.
 */
using Microsoft.Extensions.Logging;
using Tandrel.App.Accounts;
using Tandrel.App.Controls.Locations;
using Tandrel.App.Platform;
using Tandrel.App.Records;
using Tandrel.App.Requests;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Links;
using Tandrel.App.Spine.PopUps;
using Tandrel.EndToEnd.Tests.Accounts;
using Tandrel.Server;
using Tandrel.Tests.Shared;
using Tandrel.Toolkit;

namespace Tandrel.EndToEnd.Tests.Requests;

/// <summary>
/// A new user on a server with the shipped reference data and its demo world, in the real window under a display
/// (Xvfb in CI) with synthetic X key presses and clicks: log in, register as a golfer in Auckland, see the demo
/// golfers' requests in the Requests tab, open one and answer it by e-mail on a desktop without a mail program
/// (the link sheet shows the message). Set TANDREL_SCREENSHOTS to keep the screenshots.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class NearbyRequestsWindowTests
{
    [SkippableFact]
    public async Task A_new_golfer_in_a_demo_region_answers_a_request_by_e_mail()
    {
        // Skip.If reports the test as skipped instead of failed, so machines without a display
        // still pass. It comes before TryOpen, which needs the display.
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (DISPLAY is not set)");
        // May be null; the using statement accepts that, and the next check ends the test before x
        // is used.
        using var x = XTest.TryOpen();
        Skip.If(x is null, "the display has no XTest extension");
        var folder = TestServer.NewFolder();
        var device = TestServer.NewFolder();
        var screenshots = WindowThread.ScreenshotFolder();
        Log.SetStandardErrorEnabled(false);
        try
        {
            var options = TestServer.OptionsFor(folder);
            options.DataFolder = Path.Combine(AppContext.BaseDirectory, "data");
            // The test posts no request itself, so the cards it expects later have to come from
            // the demo world.
            options.DemoWorld.Enabled = true;
            // Declared inside the try block, so the server is stopped before the finally block
            // deletes its folder.
            await using var host = await TandrelServerHost.StartAsync(options, l => l.ClearProviders());
            var email = "newcomer-" + Guid.NewGuid().ToString("N")[..8] + "@example.org";
            // Creates an account without a golfer profile, which is why the login below leads to
            // registration and not to the welcome.
            await TestServer.NewUserAsync(host.AccountAddress, email);

            WindowThread.Run("Tandrel requests tab test", "requests window", window =>
            {
                using var app = new LoginRig(device, host.AccountAddress, host.ApiAddress, backend: window);
                app.runtime.mapBaseLayerFactory = () => Toolkit.Map.TileLayer.FromSettings(new Toolkit.Map.MapSettings());
                // a desktop where nothing opens mailto: links
                ExternalLinks.opener = new DesktopLinkOpener("/bin/false", 1);
                var hands = new Hands(app, window, x!);
                app.Settle();

                hands.Click(app.controller.loginEmailField!);
                hands.Type(email);
                // Tab moves the focus from the e-mail field to the password field, so this also
                // checks the keyboard order; Return then submits the form.
                hands.Key(XTest.XK_Tab);
                hands.Type(TestServer.Password);
                hands.Key(XTest.XK_Return);
                app.PumpUntil(() => TandrelController.currentlyOpen == app.scene.accounts.registerController, "the registration");
                app.Settle();

                // register as a golfer in Auckland
                hands.Click(app.scene.accounts.registerView.canvas.FindDeep("SelectGolfer")!);
                app.Settle();
                var form = app.scene.accounts.registerController.registerGolferScreen!.form;
                hands.Click(form.firstNameField!);
                hands.Type("Hine");
                hands.Click(form.lastNameField!);
                hands.Type("Walker");
                hands.Click(form.phonePicker!.numberField!);
                hands.Type("211234567");
                // The region lists cannot be used before their data is ready.
                app.PumpUntil(() => LocationPicker.locationsReady, "the regions");
                // each step of the region from its list: open it, type the first letters, Enter
                var picker = form.locationPicker!;
                // Waits for the list to expand before typing, so that the letters reach it, and
                // settles afterwards so the next step finds the choice made. For example, "Auck"
                // and Return pick Auckland.
                void Choose(App.Controls.Dropdowns.NullableDropdown step, string typed)
                {
                    hands.Click(step);
                    app.PumpUntil(() => step.IsExpanded, "the list of " + typed);
                    hands.Type(typed);
                    hands.Key(XTest.XK_Return);
                    app.Settle();
                }
                Choose(picker.continentDropdown!, "Oce");
                Choose(picker.countryDropdown!, "New Z");
                Choose(picker.regionDropdown!, "Auck");
                Assert.Equal("Auckland", picker.location?.region);
                // to the save button at the end of the form with the keyboard, and Enter
                var save = app.scene.accounts.registerController.registerGolferScreen!.target!.FindDeep("SaveButton")!.GetComponent<Button>()!;
                // Focuses the button from code, as if reached by keyboard, instead of tabbing
                // through the rest of the form; Return then presses it.
                FocusManager.Select(save, fromKeyboard: true);
                hands.Key(XTest.XK_Return);
                // Also ends on a message, so a refused registration fails at the next assert with
                // its text instead of waiting for a welcome that never comes.
                app.PumpUntil(() => TandrelController.currentlyOpen == app.scene.firstLoginController || app.shownMessages.Count > 0, "the welcome");
                Assert.Empty(app.shownMessages);
                Assert.Empty(app.shownMessages);
                app.Settle();
                hands.Click(app.scene.firstLoginView.canvas.FindDeep("SkipButton")!);
                app.Settle();
                hands.Click(app.scene.golferArea.view.canvas.FindDeep("ContinueButton")!);
                // Waits for the membership card to be closed and no longer busy, so that it does
                // not cover the tab when the clicks go on.
                app.PumpUntil(() => !MembershipScreen.open && !MembershipScreen.busy, "the card to go");

                // the Requests tab opened with the area: the demo golfers' requests of Auckland
                var tab = (NearbyRequestsScreen)app.scene.golferController.nearbyRequestsScreen!;
                // The test never opens the tab itself, so this checks that entering the golfer
                // area does.
                Assert.True(tab.screenOpen);
                app.PumpUntil(() => tab.loadsRunning == 0, "the requests");
                app.Settle();
                // Needed before the next check, because Assert.All passes on an empty list.
                Assert.NotEmpty(tab.requestCards);
                Assert.All(tab.requestCards, c => Assert.Equal("Auckland", c.request!.location.region));
                var card = tab.requestCards[0];
                app.PumpUntil(() => card.userNameText!.text.Length > 0, "the requester's name");
                Assert.Equal("Showing Requests from 1 Regions", tab.locationCountLabel!.text);
                hands.Shot(screenshots, "screenshot-requests-tab.png");

                hands.Click(card.openButton!);
                var accept = app.scene.acceptGolferRequestScreen;
                Assert.Same(accept, PopUpScreen.currentlyOpen);
                app.PumpUntil(() => accept.emailButton!.interactable && app.scene.golferMap.mapReady, "the requester and the map");
                // The map is ready before its camera has come to rest; waiting for both gives a
                // steady screenshot.
                app.PumpUntil(() => !app.scene.golferMap.map!.isAnimating, "the camera");
                app.Settle();
                hands.Shot(screenshots, "screenshot-accept-request.png");

                // Kept before answering, since the card has to be found again by its id after the
                // reload.
                int id = card.request!.id;
                hands.Click(accept.emailButton!);
                app.PumpUntil(() => LinkSheet.instance!.isShown, "the link sheet");
                // Asks for the card too, because loadsRunning alone may be zero before the reload
                // has begun.
                app.PumpUntil(() => tab.loadsRunning == 0 && tab.requestCards.Any(c => c.request!.id == id), "the reload");
                app.Settle();
                Assert.Contains("Seek a Golfer Request, Tandrel", LinkSheet.instance!.message!.subject);
                Assert.Contains("Game location: ", LinkSheet.instance.message.body);
                hands.Shot(screenshots, "screenshot-accept-request-link-sheet.png");
                var moved = tab.requestCards.Single(c => c.request!.id == id);
                // The request moves although no mail program took the message: showing the link
                // sheet is enough to count as an answer.
                Assert.Same(tab.respondedCardsParent, moved.gameObject.parent);
            });
        }
        finally
        {
            // Runs after a failed assert too, so neither folder is left behind.
            TestServer.DeleteFolder(device);
            TestServer.DeleteFolder(folder);
        }
    }
}
