/*
 * Draws the account tabs with the Raylib backend, saves a screenshot of each state and checks the
 * text that was sent for drawing. The golfer and the club each get their own device folder, window
 * and session. Because the backend is not the headless one, AccountSession.Click invokes a row's
 * action directly instead of moving a pointer.
 */
using Tandrel.App.Accounts;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Raylib;

namespace Tandrel.EndToEnd.Tests.AccountTabs;

/// <summary>
/// The account tabs in the real window under a display (Xvfb in CI): the golfer's tab, its list of regions
/// after adding three and with the add window open, and the club's tab. Set TANDREL_SCREENSHOTS to keep the
/// screenshots.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class AccountTabWindowTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [SkippableFact]
    public void The_golfer_and_club_account_tabs_and_the_region_list_in_the_window()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (DISPLAY is not set)");
        var screenshots = WindowThread.ScreenshotFolder();
        Log.SetStandardErrorEnabled(false);
        foreach (var golfer in new[] { true, false })
        {
            var device = TestServer.NewFolder();
            try
            {
                // The session is created and disposed inside the callback, so all its work with
                // the window stays on the window's thread.
                WindowThread.Run("Tandrel account tab test", "account window", window =>
                {
                    using var s = new AccountSession(server, device, golfer, backend: window);
                    if (!golfer)
                    {
                        // Gives the club a logo first; the refresh then loads it from the server
                        // before the shot.
                        s.UploadIcon(App.Controls.Images.EditorImagePicker.DummyTexture());
                        s.tab.Refresh();
                        s.app.Settle();
                        Assert.NotNull(s.tab.iconPicker!.value);
                        Shot(s, window, screenshots, "account-club.png");
                        Assert.Contains("Titirangi Golf Club", Drawn(s));
                        return;
                    }
                    Shot(s, window, screenshots, "account-golfer.png");
                    Assert.Contains("My Regions", Drawn(s));

                    s.Click("LocationsRow");
                    s.Add("Oceania", "New Zealand", "Waikato");
                    s.Add("Europe", "United Kingdom", "Fife");
                    s.Add("Oceania", "Australia", "Victoria");
                    Shot(s, window, screenshots, "account-regions.png");
                    Assert.Contains("Fife, United Kingdom", Drawn(s));

                    s.Click("AddRegionButton");
                    Shot(s, window, screenshots, "account-add-region.png");
                    Assert.Contains("Add a region", Drawn(s));
                });
            }
            finally { TestServer.DeleteFolder(device); }
        }
    }

    /// <summary>
    /// Reads the text commands of the draw list, so the check needs no look at the pixels.
    /// </summary>
    private static List<string?> Drawn(AccountSession s) =>
        s.app.runtime.drawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Text).Select(c => c.Text).ToList();

    private static void Shot(AccountSession s, RaylibBackend window, string folder, string name)
    {
        for (int i = 0; i < 6; i++) s.app.runtime.RunFrame();
        var path = Path.Combine(folder, name);
        // Removes a picture left by an earlier run, which would otherwise end the wait below at
        // once. Deleting a file that does not exist does not throw.
        File.Delete(path);
        window.RequestScreenshot(path);
        // The request only asks for the picture; frames must go on running until the file appears.
        s.app.PumpUntil(() => File.Exists(path), name);
    }
}
