/*
 * Drives the app in a real window against a freshly started server, from posted requests to an
 * opened marker panel. One account posts three requests over HTTP and a second account is
 * remembered on the device folder, so the app runs as a golfer who looks at somebody else's
 * requests. Inside the window callback the steps depend on one another: leave the welcome, open
 * the tab, wait for map, layer and camera, then turn a marker's position into a click. The
 * callback waits by pumping frames, since the app advances as frames are run.
 */
using System.Net.Http.Headers;
using System.Numerics;
using System.Text;
using Microsoft.Extensions.Logging;
using Tandrel.App.Accounts;
using Tandrel.App.Requests;
using Tandrel.App.Spine;
using Tandrel.EndToEnd.Tests.Accounts;
using Tandrel.EndToEnd.Tests.Areas;
using Tandrel.Server;
using Tandrel.Tests.Shared;
using Tandrel.Toolkit;

namespace Tandrel.EndToEnd.Tests.Requests;

/// <summary>
/// The map tab in the real window under a display (Xvfb in CI): a golfer of Auckland on a server with the demo
/// world and a few more requests around the city sees them as markers and opens one with a real click. Set
/// TANDREL_SCREENSHOTS to keep the screenshot.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class MapTabWindowTests
{
    // Auckland in the shipped regions
    private const int AucklandId = 3825;

    /// <summary>
    /// Swaps the value stored under primaryLocationId for 3825 and passes the other pairs through
    /// in their order. A form without that key comes back unchanged, as nothing is added.
    /// </summary>
    private static List<KeyValuePair<string, string>> InAuckland(List<KeyValuePair<string, string>> form) =>
        form.Select(kv => kv.Key == "primaryLocationId" ? new KeyValuePair<string, string>(kv.Key, AucklandId.ToString()) : kv).ToList();

    [SkippableFact]
    public async Task The_map_tab_shows_the_requests_around_auckland_and_a_click_opens_one()
    {
        // Both skips come before the folders and the server are made, so a machine without a
        // display leaves nothing to clean up.
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (DISPLAY is not set)");
        using var x = XTest.TryOpen();
        Skip.If(x is null, "the display has no XTest extension");
        var folder = TestServer.NewFolder();
        var device = TestServer.NewFolder();
        var screenshots = WindowThread.ScreenshotFolder();
        Log.SetStandardErrorEnabled(false);
        try
        {
            // The server keeps its own files in the temporary folder but reads its shipped data
            // from the build output, where the region with id 3825 must be present.
            var options = TestServer.OptionsFor(folder);
            options.DataFolder = Path.Combine(AppContext.BaseDirectory, "data");
            options.DemoWorld.Enabled = true;
            // Declared inside the try block, so the server is stopped before the finally block
            // deletes the folder it works in.
            await using var host = await TandrelServerHost.StartAsync(options, l => l.ClearProviders());
            var poster = await Profiles.CreateAsync(host.AccountAddress, host.ApiAddress, Profiles.NewEmail("sam"),
                email => InAuckland(Profiles.Golfer(email, "Sam", "Walker", 0, "", 0, "", "")));
            // The seeker is a separate account from the poster, so the extra requests are another
            // golfer's and can be offered on the map.
            var seeker = await Profiles.CreateAsync(host.AccountAddress, host.ApiAddress, Profiles.NewEmail("kiri"),
                email => InAuckland(Profiles.Golfer(email, "Kiri", "Ngata", 0, "", 0, "", "")));
            // Six days ahead keeps the requests from having ended. Day, month and year are written
            // without padding, so 5 March becomes 5/3 followed by the year.
            var start = DateTime.Today.AddDays(6);
            (double lat, double lon, string club)[] extra =
                [(-36.80, 174.70, "Chamberlain Park"), (-36.92, 174.80, "Remuera Golf Club"), (-36.88, 174.62, "Titirangi Golf Club")];
            using (var http = new HttpClient())
                foreach (var (lat, lon, club) in extra)
                {
                    // With two dollar signs a single brace is plain JSON and a doubled brace holds
                    // a value.
                    var body = $$"""
                        {"type":"golferRequests","category":"newRequest","golferId":{{poster.Id}},"latitude":{{lat}},"longitude":{{lon}},"radius":2.500000E+001,
                        "locationId":{{AucklandId}},"start":"{{start.Day}}/{{start.Month}}/{{start.Year}}","end":"","startTime":"0800","endTime":"1100",
                        "preferredClub":"{{club}}","totalPlayers":3,"comment":"A relaxed morning round, all levels welcome"}
                        """;
                    using var request = new HttpRequestMessage(HttpMethod.Post, host.ApiAddress) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", poster.Token);
                    using var response = await http.SendAsync(request);
                    Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
                }
            // Must come before the rig is built, because the rig is given the same device folder
            // and this login is what it can find there.
            Profiles.RememberLogin(device, seeker.Email);

            WindowThread.Run("Tandrel map tab test", "map tab window", window =>
            {
                // Disposed at the end of the callback, while the server is still running.
                using var app = new LoginRig(device, host.AccountAddress, host.ApiAddress, backend: window);
                app.runtime.mapBaseLayerFactory = () => Toolkit.Map.TileLayer.FromSettings(new Toolkit.Map.MapSettings());
                var hands = new Hands(app, window, x!);
                app.PumpUntil(() => TandrelController.currentlyOpen == app.scene.firstLoginController, "the welcome");
                app.scene.firstLoginController.Skip();
                app.Settle();
                app.scene.accounts.membershipScreen.ForceClose();
                app.Settle();

                var seek = (SeekAGolferScreen)app.scene.golferController.seekAGolferScreen!;
                var viewer = app.scene.nearbyRequestsViewer!;
                hands.Click(seek.screenSelectToggle!);
                Assert.True(seek.screenOpen);
                // A load count of zero could also mean that no load has begun, so the wait asks
                // for the radius circle and a ready map as well.
                app.PumpUntil(() => app.scene.golferMap.mapReady && viewer.radiusCircle != null && viewer.loadsRunning == 0, "the map and its requests");
                // The click point is computed from the camera further down, so a camera still in
                // motion would make it miss the marker.
                app.PumpUntil(() => !app.scene.golferMap.map!.isAnimating, "the camera");
                app.Settle();
                var shown = viewer.currentRequests.Where(e => e.Key.visible).ToList();
                // A lower bound rather than an exact count, since the demo world may add requests
                // of its own to the three posted above.
                Assert.True(shown.Count >= 3, "several markers within the radius: " + shown.Count);

                var (marker, data) = shown.First(e => e.Value.golferRequest.preferredClub == "Remuera Golf Club");
                // Projects the marker's geographic position to logical window coordinates. These
                // start at the bottom left, so adding 16 to Y aims above that point, at the body
                // of the marker.
                var p = app.scene.golferMap.map!.camera.ToScreen(marker.position);
                hands.ClickAt(p + new Vector2(0, 16));
                // The request is set once the click has been handled in a later frame. The ids are
                // compared after the camera has come to rest.
                app.PumpUntil(() => viewer.popup!.request != null, "the panel");
                app.PumpUntil(() => !app.scene.golferMap.map!.isAnimating, "the camera");
                app.Settle();
                Assert.Equal(data.golferRequest.id, viewer.popup!.request!.id);
                Assert.Equal("Remuera Golf Club", viewer.popup.locationText!.text);
                hands.Shot(screenshots, "screenshot-map-tab.png");
            });
        }
        finally
        {
            // Runs on a failed assertion too, and after the host declared in the try block has
            // been disposed.
            TestServer.DeleteFolder(device);
            TestServer.DeleteFolder(folder);
        }
    }
}
