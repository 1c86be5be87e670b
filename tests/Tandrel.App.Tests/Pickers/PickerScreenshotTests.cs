/*
 * Walks the app's scene through the date, time, place and location pickers in one window, saving a
 * PNG of each state. Render opens a picker, runs frames until it is drawn, takes the shot, checks
 * colours or positions and closes it before the next one. The dialogs share one DateAndTimePicker,
 * so each is cancelled before another is opened. The place and location pickers get their data
 * over HTTP from a local ReplyServer, filled from Suggestion and Areas, so those steps also wait
 * in real time.
 */
using Tandrel.App.Controls.Pickers;
using Tandrel.App.Layout;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.App.Spine;
using Tandrel.App.Tests.ServerAccess;
using Tandrel.Tests.Shared;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Raylib;

namespace Tandrel.App.Tests.Pickers;

/// <summary>
/// Renders the date dialog, the time dialog and the place picker's suggestions in the real window and writes
/// PNGs to the folder named by TANDREL_SCREENSHOTS (e.g. docs/), checking a few pixels on the way. Runs only
/// when that variable and a display are set.
/// </summary>
public sealed class PickerScreenshotTests
{
    [SkippableFact]
    public void Date_dialog_time_dialog_and_place_suggestions_in_the_window()
    {
        ScreenshotWindow.Run(ScreenshotWindow.FolderOrSkip(), Render);
    }

    private static void Render(ScreenshotWindow window)
    {
        var runtime = window.runtime;
        var scene = AppScene.Build(runtime);
        scene.app.OpenGolfer();
        // the golfer area opens on the membership card; the pickers are shown over the area itself
        scene.accounts.membershipScreen.Close(true);
        var picker = scene.controls.dateAndTimePicker;
        // A fixed today keeps the date dialog's picture the same whatever day the test runs.
        picker.calendarDialog!.today = () => new DateTime(2026, 3, 12);
        for (int i = 0; i < 5; i++) runtime.RunFrame();

        // the date dialog, with a restricted range as the end date of a request uses it
        var start = new DateTime(2026, 3, 14);
        // Chooses 17 March within an allowed range of 14 to 28 March, so the shot shows days on
        // both sides of the limits.
        DateAndTimePicker.PickDate(start.AddDays(3), start, start.AddDays(14), (_, _) => { });
        for (int i = 0; i < 3; i++) runtime.RunFrame();
        window.Shot("screenshot-date-dialog.png");
        var header = picker.calendarDialog.dateLabel!.gameObject.parent!.worldRect;
        // Samples 8 pixels in from the left edge, to hit the header's background and not its text.
        Assert.Equal(Theme.current.primary, window.At(header.X + 8, header.Center.Y));
        var chosen = picker.calendarDialog.grid!.CellOf(start.AddDays(3))!.Value;
        // Samples 12 pixels left of the cell's centre, where the fill of the chosen day shows
        // beside its digits.
        Assert.Equal(Theme.current.primary, window.At(chosen.Center.X - 12, chosen.Center.Y));
        picker.calendarDialog.Cancel();

        // a date that may be left out (the membership expiry) offers "Clear" at the left of the buttons
        DateAndTimePicker.PickOptionalDate(new DateTime(2027, 3, 5), (_, _) => { });
        for (int i = 0; i < 3; i++) runtime.RunFrame();
        window.Shot("screenshot-date-dialog-optional.png");
        var clear = picker.calendarDialog.clearButton!.gameObject.worldRect;
        var cancel = picker.calendarDialog.dialogObject!.FindDeep("Cancel")!.worldRect;
        Assert.True(clear.XMax < cancel.X, "Clear stands apart, left of Cancel");
        picker.calendarDialog.Cancel();

        DateAndTimePicker.PickTime(new TimeOfDay(9, 30), (_, _) => { });
        for (int i = 0; i < 3; i++) runtime.RunFrame();
        window.Shot("screenshot-time-dialog.png");
        var timeHeader = picker.timeDialog!.timeLabel!.gameObject.parent!.worldRect;
        Assert.Equal(Theme.current.primary, window.At(timeHeader.X + 8, timeHeader.Center.Y));
        picker.timeDialog.Cancel();

        // the place picker over the golfer area, completing an address
        using var server = new ReplyServer(r => r.Body.Contains("getLocations") ? CannedReply.Json(Areas) : CannedReply.Json("[" + string.Join(",",
            Suggestion("1", "Auckland, New Zealand", -36.85, 174.76),
            Suggestion("2", "Auckland Park, Johannesburg, South Africa", -26.18, 28.0),
            Suggestion("3", "Bishop Auckland, Durham, United Kingdom", 54.66, -1.68),
            Suggestion("4", "West Auckland, Durham, United Kingdom", 54.63, -1.72)) + "]"));
        // The server answers by request body: one containing "getLocations" gets Areas, any other
        // gets the four suggestions. Declared after the server, the transport is disposed before
        // it.
        using var transport = new APIInterface(new ServerAccessSettings { Address = server.Address });
        _ = new DataManager();
        var area = new UiObject("PlacePickerArea", scene.golferArea.view.content);
        area.Stretch(16, 16, 16, 16);
        var place = PickerLayout.BuildPlacePicker(area);
        for (int i = 0; i < 3; i++) runtime.RunFrame();
        place.OpenPicker();
        place.pickerField!.text = "Auckl";
        // Puts the caret after the five letters of "Auckl", where typing them would have left it.
        place.pickerField.caretPosition = 5;
        // The answer arrives over real HTTP, so frames alone are not enough. The loop allows 600
        // rounds of at least 5 ms, about 3 seconds, and stops early once four buttons exist. If
        // time runs out, the count below fails.
        for (int i = 0; i < 600 && place.buttons.Count < 4; i++)
        {
            runtime.RunFrame();
            Thread.Sleep(5);
        }
        Assert.Equal(4, place.buttons.Count);
        for (int i = 0; i < 3; i++) runtime.RunFrame();
        window.Shot("screenshot-place-suggestions.png");
        var row = place.buttons[0].gameObject.worldRect;
        // Samples close to the right edge, past the end of the suggestion's text.
        Assert.Equal(Color.White, window.At(row.XMax - 8, row.Center.Y));
        place.ClosePicker();
        area.SetActive(false);

        // the location picker in a card, with the country list open
        var card = new UiObject("LocationCard", scene.golferArea.view.content);
        // The card stretches along the top edge with 16 units free at each side. Its offsets run
        // from 16 to 220 below the top, making it 204 high.
        card.SetAnchors(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(1, 1));
        card.pivot = new System.Numerics.Vector2(0.5f, 1);
        card.offsetMin = new System.Numerics.Vector2(16, -220);
        card.offsetMax = new System.Numerics.Vector2(-16, -16);
        card.AddComponent<Image>().AsCard();
        var stack = card.AddComponent<VerticalLayoutGroup>();
        stack.padding = Padding.All(16);
        stack.spacing = 8;
        var title = new UiObject("Title", card).AddComponent<Label>();
        title.text = "Region";
        title.bold = true;
        var locations = PickerLayout.BuildLocationPicker(card);
        // Waits in the same way for the area records, which the continent and country choices
        // below depend on.
        for (int i = 0; i < 600 && !global::Tandrel.App.Controls.Locations.LocationPicker.locationsReady; i++)
        {
            runtime.RunFrame();
            Thread.Sleep(5);
        }
        for (int i = 0; i < 3; i++) runtime.RunFrame();
        // The continent is set before the country list opens. Five of the six records in Areas are
        // European, each with its own country, which gives the list several rows to show.
        locations.currentContinent = "Europe";
        for (int i = 0; i < 3; i++) runtime.RunFrame();
        locations.countryDropdown!.Show();
        // Runs longer than the earlier waits so that the list's fade-in is over before the shot.
        for (int i = 0; i < 30; i++) runtime.RunFrame();
        window.Shot("screenshot-location-picker.png");
        Assert.True(locations.countryDropdown.IsExpanded);
    }

    /// <summary>
    /// In a string with two dollar signs, single braces are literal JSON and doubled ones hold
    /// values.
    /// </summary>
    private static readonly string Areas = "[" + string.Join(",", new[]
    {
        (1, "Oceania", "New Zealand", "Auckland"), (2, "Europe", "United Kingdom", "Fife"), (3, "Europe", "Spain", "Andalusia"),
        (4, "Europe", "Portugal", "Algarve"), (5, "Europe", "Ireland", "Kerry"), (6, "Europe", "France", "Normandy"),
    }.Select(a => $$"""{"id":{{a.Item1}},"continent":"{{a.Item2}}","country":"{{a.Item3}}","region":"{{a.Item4}}","defaultLatitude":0,"defaultLongitude":0,"defaultRadius":40}""")) + "]";

    /// <summary>
    /// Numbers are written with the invariant culture, because a decimal comma, as in -36,85, would
    /// break the JSON. The texts are inserted unescaped, so they must contain no quotes or
    /// backslashes.
    /// </summary>
    private static string Suggestion(string id, string description, double lat, double lng) =>
        "{\"placeId\":\"" + id + "\",\"description\":\"" + description + "\",\"addressComponents\":[],\"location\":{\"lat\":"
        + lat.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"lng\":" + lng.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}}";
}
