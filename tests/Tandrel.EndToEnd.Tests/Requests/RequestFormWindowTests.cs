/*
 * Posts one request through a real window, from login to the stored row, to show that the
 * toolkit's handling of actual key presses and clicks works together with the form and the server.
 * The test creates a golfer, runs the app on a window thread and acts through Hands, waiting with
 * Settle or PumpUntil after steps that open a dialog, move the camera or reach the server. Values
 * chosen on the way, such as the clicked point, are kept and compared at the end with the row
 * StoredRow reads from the database. Without a display or the XTest extension the test is skipped.
 */
using System.Numerics;
using Microsoft.Data.Sqlite;
using Tandrel.App.Accounts;
using Tandrel.App.Records;
using Tandrel.App.Requests;
using Tandrel.App.Spine;
using Tandrel.App.Spine.Messages;
using Tandrel.App.Spine.PopUps;
using Tandrel.EndToEnd.Tests.Accounts;
using Tandrel.EndToEnd.Tests.Areas;
using Tandrel.Tests.Shared;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Raylib;

namespace Tandrel.EndToEnd.Tests.Requests;

/// <summary>
/// A golfer posts a request in the real window under a display (Xvfb in CI), with synthetic X key presses and
/// mouse clicks: log in, open the form, fill page one with the keyboard and the pickers, choose the point by an
/// address and then by a click on the map, submit; the request is then read from the server's database file.
/// Set TANDREL_SCREENSHOTS to a folder to keep the screenshots.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class RequestFormWindowTests : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Standard X keysym values. The arrow keys move the calendar's day and the marked address
    /// suggestion.
    /// </summary>
    private const uint XK_Right = 0xFF53, XK_Down = 0xFF54, XK_Control_L = 0xFFE3;

    private readonly ServerFixture server;

    public RequestFormWindowTests(ServerFixture server) => this.server = server;

    [SkippableFact]
    public void A_golfer_posts_a_request_with_the_keyboard_the_pickers_and_the_map()
    {
        // Skip.If throws to end the test as skipped, which needs the SkippableFact attribute.
        // After the second check x cannot be null.
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (DISPLAY is not set)");
        using var x = XTest.TryOpen();
        Skip.If(x is null, "the display has no XTest extension");
        // A fresh address gives a golfer without requests, which StoredRow relies on when it
        // expects exactly one.
        var email = Profiles.NewEmail("poster");
        // The test method is synchronous, so it blocks on the result. Task.Run keeps the awaits
        // off the test's synchronization context, where blocking could deadlock.
        var golfer = Task.Run(() => Profiles.CreateAsync(server.Host.AccountAddress, server.Host.ApiAddress, email,
            e => Profiles.Golfer(e, "Mere", "Kawhia", 0, "", 0, "", ""))).GetAwaiter().GetResult();
        var device = TestServer.NewFolder();
        var screenshots = WindowThread.ScreenshotFolder();
        Log.SetStandardErrorEnabled(false);

        try
        {
            // The app lives and ends inside this callback, so the folder is deleted in the finally
            // block after the app has let go of it.
            WindowThread.Run("Tandrel request form test", "request form window", window =>
            {
                using var app = new LoginRig(device, server.Host.AccountAddress, server.Host.ApiAddress, backend: window);
                // the shipped base map, as the desktop program draws it
                app.runtime.mapBaseLayerFactory = () => Toolkit.Map.TileLayer.FromSettings(new Toolkit.Map.MapSettings());
                // Input goes through the X server to the window, not straight to the controls as
                // in the tests without a window.
                var hands = new Hands(app, window, x!);
                app.Settle();

                // log in with the keyboard
                var login = app.controller;
                // The click gives the email field the focus, Tab moves on to the password and
                // Enter logs in, so the order of these steps matters.
                hands.Click(login.loginEmailField!);
                hands.Type(email);
                hands.Key(XTest.XK_Tab);
                hands.Type(TestServer.Password);
                hands.Key(XTest.XK_Return);
                app.PumpUntil(() => TandrelController.currentlyOpen == app.scene.firstLoginController, "the welcome");
                app.Settle();
                hands.Click(app.scene.firstLoginView.canvas.FindDeep("SkipButton")!);
                app.Settle();
                Assert.Same(app.scene.golferController, TandrelController.currentlyOpen);
                hands.Click(app.scene.golferArea.view.canvas.FindDeep("ContinueButton")!);
                // Waits for both flags, so that the next click does not meet a card that is still
                // on its way out.
                app.PumpUntil(() => !MembershipScreen.open && !MembershipScreen.busy, "the card to go");

                // the My Requests tab and its "New Request" button
                var tab = app.scene.golferController.myRequestsScreen!;
                hands.Click(tab.screenSelectToggle!);
                app.Settle();
                hands.Click(tab.screenObject!.FindDeep("NewRequestButton")!);
                app.Settle();
                var form = app.scene.createGolferRequestScreen;
                Assert.Same(form, PopUpScreen.currentlyOpen);

                // page one: another region from the dropdown, a date and a time from the dialogs, the rest typed
                var region = form.locationPicker!.regionDropdown!;
                hands.Click(region);
                app.PumpUntil(() => region.IsExpanded, "the region list");
                // A typed letter moves to a matching entry in the open list, and Enter takes it.
                hands.Type("W");
                hands.Key(XTest.XK_Return);
                app.Settle();
                Assert.Equal("Waikato", form.location?.region);

                hands.Click(form.screenObject!.FindDeep("StartDateButton")!);
                app.PumpUntil(() => App.Controls.Pickers.CalendarDialog.instance!.isOpen, "the calendar");
                // The calendar starts on today when no date is set, so two steps to the right give
                // the day after tomorrow.
                hands.Key(XK_Right);
                hands.Key(XK_Right);
                hands.Key(XTest.XK_Return);
                app.Settle();
                Assert.Equal(DateTime.Today.AddDays(2), form.startDate);

                hands.Click(form.screenObject.FindDeep("AddTimeButton")!);
                app.PumpUntil(() => App.Controls.Pickers.TimeDialog.instance!.isOpen, "the time dialog");
                // The time dialog takes four digits without a colon, the same form as the stored
                // value.
                hands.Type("0930");
                hands.Key(XTest.XK_Return);
                app.Settle();
                Assert.Equal("0930", form.startTime?.ToDBString());

                hands.Click(form.preferredClubField!);
                hands.Type("Hamilton Golf Club");
                hands.Key(XTest.XK_Tab);
                // Checked before typing, since text typed with the focus elsewhere would land in
                // the wrong field.
                Assert.Same(form.commentField, FocusManager.selected);
                hands.Type("Two more for a morning round");
                hands.Click(form.totalPlayersField!);
                hands.Type("3");
                // Scrolls back for the screenshot; the focus stays in the players field, where
                // Enter is pressed next.
                form.pageOneObject!.GetComponent<ScrollList>()!.ScrollToStart();
                hands.Shot(screenshots, "screenshot-request-form-page-one.png");
                // Enter in a field of page one is the next button
                hands.Key(XTest.XK_Return);
                app.PumpUntil(() => form.mapOpen, "page two");
                // Map, address and picker become ready separately. A click on the picker while it
                // is still locked could be lost.
                app.PumpUntil(() => app.scene.golferMap.mapReady && form.placePicker!.place != null && !form.placePicker.locked, "the map and the region's address");
                app.Settle();

                // the point: first an address, then a click on the map
                var picker = form.placePicker!;
                hands.Click(picker.closedObject!);
                app.PumpUntil(() => picker.open, "the search panel");
                hands.Type("Tauranga");
                // Waits until the search has ended as well, so the list cannot change between the
                // arrow key and Enter.
                app.PumpUntil(() => picker.buttons.Count > 0 && !picker.searching, "the suggestions");
                hands.Key(XK_Down);
                hands.Key(XTest.XK_Return);
                app.PumpUntil(() => !picker.open, "the pick");
                // Kept now, because a later lookup can replace the picker's place.
                var picked = picker.place!;
                Assert.Contains("Tauranga", picked.description);
                Assert.Equal(picked.latLng, form.latLng);
                app.Settle();
                app.PumpUntil(() => !app.scene.golferMap.map!.isAnimating, "the camera to reach the address");

                var view = app.scene.golferMap.map!;
                var r = view.gameObject.worldRect;
                var spot = new Vector2(r.X + r.Width * 0.3f, r.Y + r.Height * 0.55f);
                // Worked out while the camera is at rest and before the click, since the click may
                // move the camera.
                var expected = view.camera.FromScreen(spot);
                hands.ClickAt(spot);
                app.Settle();
                // the point under the pointer, to a few pixels (a pixel is about 400 m at this zoom)
                Assert.InRange(form.latLng!.Value.latitude, expected.latitude - 0.02, expected.latitude + 0.02);
                // 0.02 degrees of latitude are about 2.2 km, five or six pixels at that scale; the
                // same angle of longitude is somewhat shorter here.
                Assert.InRange(form.latLng.Value.longitude, expected.longitude - 0.02, expected.longitude + 0.02);
                // Rules out that the point is still the one from the address search.
                Assert.NotEqual(picked.latLng, form.latLng);
                app.PumpUntil(() => !picker.locked && form.lastLatLng == form.latLng, "the new point's address");
                app.Settle();
                // Kept before the submit, which closes the form.
                var chosen = form.latLng!.Value;
                hands.Shot(screenshots, "screenshot-request-form-page-two.png");

                hands.Click(form.pageTwoObject!.FindDeep("SubmitButton")!);
                app.PumpUntil(() => PopUpScreen.currentlyOpen == null && !LockScreen.locked, "the submit");
                app.Settle();
                Assert.True(tab.screenOpen);
                Assert.Empty(app.shownMessages);

                var row = StoredRow(golfer.Id);
                // The id and the radius of 60 below belong to Waikato, so the region picked on
                // page one reached the database with its default radius.
                Assert.Equal(2, row.LocationId);
                // An end time that was never added is stored as an empty text, not as NULL.
                Assert.Equal((3, "Hamilton Golf Club", "Two more for a morning round", "0930", ""), (row.Players, row.Club, row.Comment, row.StartTime, row.EndTime));
                // Five decimals are about a metre, so the stored point is the clicked one and not
                // merely one nearby.
                Assert.Equal(chosen.latitude, row.Latitude, 5);
                Assert.Equal(chosen.longitude, row.Longitude, 5);
                Assert.Equal(60, row.Radius, 3);
            });
        }
        finally
        {
            TestServer.DeleteFolder(device);
        }
    }

    private sealed record Row(int LocationId, double Latitude, double Longitude, double Radius, int Players, string Club, string Comment, string StartTime, string EndTime);

    /// <summary>The golfer's one request, read straight from the server's database file.</summary>
    private Row StoredRow(int golferId)
    {
        // Read-only, so the check cannot alter the database or create an empty one if the path is
        // wrong.
        using var db = new SqliteConnection($"Data Source={Path.Combine(server.Folder, "tandrel.db")};Mode=ReadOnly");
        db.Open();
        using var command = db.CreateCommand();
        // Columns are read by position below, so their order here has to match the reader calls
        // and the Row record.
        command.CommandText = "SELECT location_id, latitude, longitude, radius, total_players, preferred_club, comment, start_time, end_time FROM golfer_requests WHERE golfer_id = $g";
        command.Parameters.AddWithValue("$g", golferId);
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read(), "no request stored");
        // GetString throws on NULL, so reading the row also shows that the text columns hold a
        // value.
        var row = new Row(reader.GetInt32(0), reader.GetDouble(1), reader.GetDouble(2), reader.GetDouble(3), reader.GetInt32(4),
            reader.GetString(5), reader.GetString(6), reader.GetString(7), reader.GetString(8));
        // A second row would mean that the submit was stored twice.
        Assert.False(reader.Read(), "more than one request stored");
        return row;
    }
}
