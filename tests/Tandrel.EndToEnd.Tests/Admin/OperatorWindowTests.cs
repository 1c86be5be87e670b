/*
 * Walks an operator through the posts, club name and club level tabs in a real window and takes a
 * screenshot at each stop. Accounts and clubs are prepared on the server first; then
 * WindowThread.Run supplies the window that the LoginRig draws into. The steps depend on their
 * order, since each dialog is closed again before the next tab is photographed. There are few
 * assertions: a step fails mainly when a PumpUntil wait isn't met.
 */
using Tandrel.App.Admin;
using Tandrel.EndToEnd.Tests.Accounts;
using Tandrel.EndToEnd.Tests.Areas;
using Tandrel.Server;
using Tandrel.Toolkit;

namespace Tandrel.EndToEnd.Tests.Admin;

/// <summary>
/// The three operator tabs in the real window under a display (Xvfb in CI), on a server with the demo world and a
/// golfer with a placeholder club. Set TANDREL_SCREENSHOTS to a folder to keep the screenshots.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class OperatorWindowTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture server;

    public OperatorWindowTests(ServerFixture server) => this.server = server;

    private static T Sync<T>(Func<Task<T>> run) => Task.Run(run).GetAwaiter().GetResult();

    [SkippableFact]
    public void The_operator_tabs_show_the_demo_world()
    {
        // Without a display no window can open, so the test is reported as skipped, not failed.
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (DISPLAY is not set)");
        var host = server.Host;
        int number = Profiles.NewClubNumber();
        Sync(() => Profiles.CreateAsync(host.AccountAddress, host.ApiAddress, Profiles.NewEmail("club"),
            e => Profiles.Club(e, "Titirangi Golf Club", number)));
        // Both golfers have a typed club name, which gives the club name tab two rows. Only the
        // first one's club, "Titirangi GC", is resolved below, to the club registered under
        // number.
        Sync(() => Profiles.CreateAsync(host.AccountAddress, host.ApiAddress, Profiles.NewEmail("aroha"),
            e => Profiles.Golfer(e, "Aroha", "Te Rangi", number + 1, "Titirangi GC", 30718, "5/3/2027", "12.4")));
        Sync(() => Profiles.CreateAsync(host.AccountAddress, host.ApiAddress, Profiles.NewEmail("hemi"),
            e => Profiles.Golfer(e, "Hemi", "Walker", 4417, "Muriwai Links", 118, "5/3/2027", "20")));
        var op = TestServer.NewUser(host.AccountAddress, Profiles.NewEmail("op"));
        Assert.Equal(0, TandrelServerHost.SetOperator(host.Options, op.Email, true));
        var device = TestServer.NewFolder();
        Profiles.RememberLogin(device, op.Email);
        var screenshots = WindowThread.ScreenshotFolder();
        // Turned off while the window runs and turned on again in the finally block, so a failure
        // here doesn't silence the log for later tests.
        Log.SetStandardErrorEnabled(false);
        try
        {
            WindowThread.Run("Tandrel operator tools test", "operator window", window =>
            {
                using var app = new LoginRig(device, host.AccountAddress, host.ApiAddress, backend: window, buildMore: s => AdminScene.Build(s));
                void Screenshot(string name)
                {
                    var path = Path.Combine(screenshots, name);
                    // A file from an earlier run would satisfy File.Exists at once and pass off an
                    // old picture as the new one.
                    File.Delete(path);
                    window.RequestScreenshot(path);
                    // The screenshot is requested, not taken on the spot, so frames have to run
                    // until the file appears.
                    app.PumpUntil(() => File.Exists(path), name);
                }
                var controller = (OperatorController)app.app.operatorController!;
                var canvas = controller.canvasObject!;
                app.PumpUntil(() => controller.isOperator, "the operator tools");
                var posts = canvas.GetComponentInChildren<PostsManager>(true)!;
                app.PumpUntil(() => posts.running.IsCompleted && posts.eventList.all.Count > 0, "the posts");
                app.Settle();
                Screenshot("screenshot-operator-posts.png");

                // Tabs and segments are switched by setting isOn, and buttons by calling their
                // methods, so this test doesn't depend on where things lie in the window.
                canvas.FindDeep("Deals")!.GetComponent<Toggle>()!.isOn = true;
                app.Settle();
                Screenshot("screenshot-operator-deals.png");
                // Opens the confirmation for the first deal. It's closed after the picture without
                // confirming, so the deal stays.
                posts.dealTabs[0].Delete();
                app.Settle();
                Screenshot("screenshot-operator-delete.png");
                DeletePostScreen.instance!.Close();

                canvas.FindDeep("UserClubManagerScreenTab")!.GetComponent<Toggle>()!.isOn = true;
                var clubs = canvas.GetComponentInChildren<UserClubManager>(true)!;
                // At least two, for the golfers created above; the server may hold more.
                app.PumpUntil(() => clubs.running.IsCompleted && clubs.list.all.Count >= 2, "the golfers");
                app.Settle();
                Screenshot("screenshot-operator-club-names.png");
                clubs.userClubTabs.First(t => t.userClubInfo!.golferPlaceholderClubName == "Titirangi GC").Resolve();
                var dialog = ResolveClubNameScreen.instance!;
                dialog.newClubField!.text = number.ToString();
                // Setting the text doesn't start a lookup, so the check is called directly. The
                // picture then shows the dialog with the club found, and closing it saves nothing.
                dialog.CheckClubExists(number.ToString());
                app.PumpUntil(() => dialog.checking.IsCompleted && dialog.clubInfo != null, "the club");
                app.Settle();
                Screenshot("screenshot-operator-resolve.png");
                dialog.Close();

                canvas.FindDeep("ClubLevelsToolScreenTab")!.GetComponent<Toggle>()!.isOn = true;
                var tool = canvas.GetComponentInChildren<ClubLevelsManagerTool>(true)!;
                // The demo world has to contain a club with this number, or the wait for clubInfo
                // runs out.
                tool.clubSelectField!.text = "990001";
                tool.SelectClub();
                app.PumpUntil(() => tool.running.IsCompleted && tool.clubInfo != null, "the demo club");
                app.Settle();
                Screenshot("screenshot-operator-club-levels.png");
            });
        }
        finally
        {
            Log.SetStandardErrorEnabled(true);
            TestServer.DeleteFolder(device);
        }
    }
}
