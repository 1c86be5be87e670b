/*
 * Shows the welcome, the membership card and the golfer area in a real window, checking the card's
 * movement and taking screenshots on the way. The club and the golfer are saved on the server
 * first, then the login is stored on the device and the rig runs inside WindowThread.Run. The
 * card's state carries the story: it goes from 0, open, to -1, out of the way, and
 * MembershipScreen.busy is true while it moves. The last step changes the signed-in user in memory
 * to reach the card's face without a club.
 */
using Tandrel.App.Accounts;
using Tandrel.App.Spine;
using Tandrel.EndToEnd.Tests.Accounts;
using Tandrel.Toolkit;

namespace Tandrel.EndToEnd.Tests.Areas;

/// <summary>
/// The welcome, the membership card and the golfer area in the real window under a display (Xvfb in CI), for a
/// golfer whose profile was saved on a real server. Set TANDREL_SCREENSHOTS to a folder to keep the screenshots.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class MembershipWindowTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture server;

    public MembershipWindowTests(ServerFixture server) => this.server = server;

    [SkippableFact]
    public void The_card_opens_over_the_golfer_area_and_slides_away_to_show_its_tabs()
    {
        // Skips the test where no window can be opened.
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (DISPLAY is not set)");
        int number = Profiles.NewClubNumber();
        Task.Run(() => Profiles.CreateAsync(server.Host.AccountAddress, server.Host.ApiAddress, Profiles.NewEmail("club"),
            email => Profiles.Club(email, "Titirangi Golf Club", number))).Wait();
        // The typed club name is left empty, so the name on the card can come only from looking up
        // the number.
        var golfer = Task.Run(() => Profiles.CreateAsync(server.Host.AccountAddress, server.Host.ApiAddress, Profiles.NewEmail("aroha"),
            email => Profiles.Golfer(email, "Aroha", "Te Rangi", number, "", 30718, "5/3/2027", "12.4"))).Result;
        var device = TestServer.NewFolder();
        Profiles.RememberLogin(device, golfer.Email);
        var screenshots = WindowThread.ScreenshotFolder();
        Log.SetStandardErrorEnabled(false);

        try
        {
            WindowThread.Run("Tandrel membership card test", "membership window", window =>
            {
                using var app = new LoginRig(device, server.Host.AccountAddress, server.Host.ApiAddress, backend: window);
                void Screenshot(string name)
                {
                    var path = Path.Combine(screenshots, name);
                    // Removes a picture from an earlier run, which would otherwise end the wait
                    // below before the new one is written.
                    File.Delete(path);
                    window.RequestScreenshot(path);
                    app.PumpUntil(() => File.Exists(path), name);
                }

                app.PumpUntil(() => TandrelController.currentlyOpen == app.scene.firstLoginController, "the welcome");
                app.Settle();
                Screenshot("screenshot-welcome.png");

                app.scene.firstLoginController.Skip();
                var card = app.scene.accounts.membershipScreen;
                // Waits for the club lookup, so the picture doesn't show a card with its name
                // still missing.
                app.PumpUntil(() => card.clubName!.text.Length > 0, "the club name");
                app.Settle();
                Assert.Equal("Titirangi Golf Club", card.clubName!.text);
                Assert.Equal((true, 0f), (MembershipScreen.open, card.state));
                Screenshot("screenshot-membership-card.png");

                // Slowed down, so the picture catches it half-way.
                card.changeRate = 0.4f;
                card.Close();
                // State falls from 0 towards -1. Stopping the wait just past -0.38 leaves more
                // than half of the way to go, enough at the slow rate for the card to be still
                // moving once the screenshot is written, as the busy check requires.
                app.PumpUntil(() => card.state < -0.38f, "the card half-way out");
                Screenshot("screenshot-membership-card-sliding.png");
                Assert.True(MembershipScreen.busy);

                // Ten times the slow rate, to finish the remaining way quickly.
                card.changeRate = 4f;
                app.PumpUntil(() => !MembershipScreen.busy, "the card to come to rest");
                // An exact comparison works because the card comes to rest on -1 itself and
                // doesn't overshoot.
                Assert.Equal(-1f, card.state);
                // At rest the card must lie clear of the golfer area, or it would cover the tabs.
                Assert.False(card.cardArea!.worldRect.Overlaps(app.scene.golferArea.view.canvas.worldRect));
                app.Settle();
                Screenshot("screenshot-golfer-area.png");

                // the face of a golfer without a club: no empty band, but what is missing and where to add it
                var alone = TandrelApp.currentUser!;
                // The profile on the server keeps its club; these lines change the app's copy.
                // Both fields must be cleared, since a number or a typed name alone still counts
                // as a club. Init has to follow to refill the card from the changed user, before
                // Open brings it back.
                alone.golferClubId = 0;
                alone.golferPlaceholderClubName = "";
                card.Init(alone);
                card.Open(true);
                app.Settle();
                Assert.True(card.noClubFace!.activeInHierarchy);
                Assert.False(card.membershipDetails!.activeInHierarchy);
                Screenshot("screenshot-membership-card-no-club.png");
            });
        }
        finally
        {
            // Runs after the rig inside the window callback has been disposed, so the app is no
            // longer using the folder.
            TestServer.DeleteFolder(device);
        }
    }
}
