/*
 * Drives the request form through its two pages by clicks, taps, keys and picker choices, then
 * checks the form, the map and what the server stored. A typical test opens a form through the
 * session, fills page one, calls OnPageTwo to get past the page-one checks and wait for the map,
 * and then may call Submit and read the stored requests back. Settle, RunFrame and PumpUntil let
 * the app catch up before a result that depends on frames or the server is asserted. Session, log
 * capture and device folder belong to a single test and are released in Dispose, while the server
 * is shared by the class.
 */
using System.Numerics;
using Tandrel.App.Controls.Pickers;
using Tandrel.App.Records;
using Tandrel.App.Requests;
using Tandrel.App.Spine.Messages;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Map;

namespace Tandrel.EndToEnd.Tests.Requests;

/// <summary>
/// The request form of the whole app scene, used as a golfer does, against a real server: the golfer's
/// requests are read back from the server after each submit.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class RequestFormTests : IClassFixture<ServerFixture>, IDisposable
{
    /// <summary>
    /// The regions' default points, written out so that the profile's data is checked against
    /// independent numbers. They are rounded, so they are compared through Near and not for exact
    /// equality.
    /// </summary>
    private static readonly GeoPoint Auckland = new(-36.8485, 174.7633);
    private static readonly GeoPoint Waikato = new(-37.787, 175.2793);
    /// <summary>
    /// A fixed day, so that the text expected in the date label can be written out.
    /// </summary>
    private static readonly DateTime Start = new(2027, 3, 1);

    /// <summary>
    /// xUnit builds a new instance of the class for each test but hands over the same fixture, so
    /// stored requests outlive a test. Assertions of a single stored request therefore need the
    /// session to read back its own golfer's requests alone.
    /// </summary>
    private readonly ServerFixture server;
    /// <summary>
    /// Field initialisers run before the constructor body, so the folder is there when the session
    /// is built on it.
    /// </summary>
    private readonly string device = TestServer.NewFolder();
    private readonly LogCapture log;
    private readonly RequestFormSession session;

    public RequestFormTests(ServerFixture server)
    {
        this.server = server;
        Log.SetStandardErrorEnabled(false);
        // Capture starts before the session exists, so lines logged while the app starts are
        // caught too.
        log = Log.Capture();
        session = new RequestFormSession(server, device);
    }

    public void Dispose()
    {
        // Released in the reverse order of creation: the session was given the folder and may
        // still log while it closes, so it goes before both.
        session.Dispose();
        log.Dispose();
        TestServer.DeleteFolder(device);
    }

    /// <summary>What the message box has shown or still holds, in order.</summary>
    private List<string> messages => [.. session.app.shownMessages, .. MessageBox.instance!.waiting];

    /// <summary>The golfer's home region's default point, as the profile brought it.</summary>
    private static GeoPoint Home => App.Spine.TandrelApp.currentUser!.primaryLocation!.defaultLatLng;

    /// <summary>
    /// Rounds both coordinates to the given number of decimals before comparing; four decimals are
    /// about eleven metres of latitude. A null point fails at the first assertion, so Value can be
    /// read after it.
    /// </summary>
    private static void Near(GeoPoint expected, GeoPoint? actual, int digits = 4)
    {
        Assert.NotNull(actual);
        Assert.Equal(expected.latitude, actual.Value.latitude, digits);
        Assert.Equal(expected.longitude, actual.Value.longitude, digits);
    }

    /// <summary>
    /// For the marker and the circle, which are expected to sit on the form's own point: nine
    /// decimals leave room for conversion noise and nothing more.
    /// </summary>
    private static void Near(GeoPoint expected, LatLng actual) => Near(expected, new GeoPoint(actual.latitude, actual.longitude), 9);

    private void Settle() => session.app.Settle();

    /// <summary>
    /// Does not check that the page changed, so tests of a refusal can use it as well.
    /// </summary>
    private void Next(GolferRequestForm form)
    {
        session.Click(form, "NextButton");
        Settle();
    }

    /// <summary>
    /// Needs a complete page one. If a check refuses it, the failure text lists the messages shown,
    /// which names the missing field. The wait for the map comes before any use of its camera or
    /// markers.
    /// </summary>
    private void OnPageTwo(GolferRequestForm form)
    {
        Next(form);
        Assert.True(form.mapOpen, "page two is open: " + string.Join(" | ", messages));
        session.WaitForMap();
        Settle();
    }

    /// <summary>
    /// Works from page two, where the button is looked up by name, and leaves the outcome to the
    /// caller because one test expects a refusal.
    /// </summary>
    private void Submit(GolferRequestForm form)
    {
        session.app.Click(form.pageTwoObject!.FindDeep("SubmitButton")!.GetComponent<Button>()!);
        Settle();
    }

    /// <summary>The point the map shows at a fraction of its area.</summary>
    private Vector2 MapPoint(float fx, float fy)
    {
        // Fractions run from 0 to 1 from the rectangle's origin: with X 100 and width 800, an fx
        // of 0.3 gives 340. The rectangle is read anew at each call, so a layout change is
        // followed.
        var r = session.map.map!.gameObject.worldRect;
        return new Vector2(r.X + r.Width * fx, r.Y + r.Height * fy);
    }

    /// <summary>
    /// Answers for the camera as it stands at this moment. A test has to let the camera come to
    /// rest first and call this before the tap whose point it predicts.
    /// </summary>
    private GeoPoint PointAt(Vector2 screen)
    {
        var p = session.map.map!.camera.FromScreen(screen);
        return new GeoPoint(p.latitude, p.longitude);
    }

    /// <summary>
    /// While the camera moves, the same screen point stands for a changing place, so a prediction
    /// from PointAt would not hold.
    /// </summary>
    private void WaitForCamera() => session.app.PumpUntil(() => !session.map.map!.isAnimating, "the camera to settle");

    [Fact]
    public void A_new_request_starts_in_the_golfers_home_region_with_its_point_and_radius()
    {
        var form = session.OpenNewRequest();

        Assert.Equal("Seek A Golfer Request", PopUpScreen.currentlyOpen!.titleLabel!.text);
        Assert.True(form.pageOneObject!.activeInHierarchy);
        Assert.False(form.pageTwoObject!.activeInHierarchy);
        Assert.Equal(session.golfer.Id, form.requestorId);
        Assert.Equal(("Auckland", 1), (form.location!.region, form.location.id));
        // Two checks of one value: the written-out numbers show that the profile brought the right
        // region, and the exact comparison shows that the form took the profile's point without
        // rounding it.
        Near(Auckland, form.otherLatLng);
        Assert.Equal(Home, form.otherLatLng);
        Assert.Equal(50f, form.radius);
        Assert.False(form.useUserLocation);
        // An optional row and its add button take turns: while the row is off, the button is on.
        // The start date is a fixed row, so there a placeholder stands in for the empty label.
        Assert.True(form.startDatePlaceholder!.activeSelf);
        Assert.Equal("", form.startDateLabel!.text);
        Assert.True(form.addEndDateObject!.activeSelf);
        Assert.False(form.endDateObject!.activeSelf);
        Assert.True(form.addTimeObject!.activeSelf);
        Assert.False(form.timeObject!.activeSelf);
        // An unfilled count reads as null and not as zero, which keeps it apart from a typed 0.
        Assert.Null(form.totalPlayers);
        Assert.False(session.map.visible);
    }

    /// <summary>
    /// What is left out of page one. The Empty values mean that a row was added and its dialog
    /// cancelled, so the row is on but holds nothing.
    /// </summary>
    public enum Fault { None, NoRegion, NoDate, EmptyEndDate, EmptyTime, EmptyEndTime, NoDateAndNoPlayers }

    /// <summary>
    /// The player check asks whether the text reads as a whole number: 0, -3 and a 12 with spaces
    /// around it pass, while an empty text, a fraction, a word and a number beyond the int range
    /// are refused. The last case lacks both date and players and gets the date message, so the
    /// date is checked before the players.
    /// </summary>
    [Theory]
    [InlineData(Fault.None, "3", null)]
    [InlineData(Fault.None, "0", null)]
    [InlineData(Fault.None, "-3", null)]
    [InlineData(Fault.None, " 12 ", null)]
    [InlineData(Fault.None, "", "Please fill in Total Players")]
    [InlineData(Fault.None, "2.5", "Please fill in Total Players")]
    [InlineData(Fault.None, "four", "Please fill in Total Players")]
    [InlineData(Fault.None, "99999999999", "Please fill in Total Players")]
    [InlineData(Fault.NoRegion, "3", "No Location Given")]
    [InlineData(Fault.NoDate, "3", "Please fill in Date")]
    [InlineData(Fault.EmptyEndDate, "3", "Please fill in End Date")]
    [InlineData(Fault.EmptyTime, "3", "Please fill in Time")]
    [InlineData(Fault.EmptyEndTime, "3", "Please fill in End Time")]
    [InlineData(Fault.NoDateAndNoPlayers, "", "Please fill in Date")]
    public void The_next_button_shows_the_first_failing_check_only(Fault fault, string players, string? expected)
    {
        var form = session.OpenNewRequest();
        // The two cases without a date skip the picker; the others need a date, or its message
        // would hide the one under test.
        if (fault is not (Fault.NoDate or Fault.NoDateAndNoPlayers))
        {
            session.Click(form, "StartDateButton");
            session.PickDate(Start);
        }
        form.totalPlayersField!.text = players;
        switch (fault)
        {
            case Fault.NoRegion:
                // Clearing the continent leaves the form with no region at all.
                form.locationPicker!.currentContinent = null;
                break;
            case Fault.EmptyEndDate:
                session.Click(form, "AddEndDateButton");
                CalendarDialog.instance!.Cancel();
                break;
            case Fault.EmptyTime:
                session.Click(form, "AddTimeButton");
                TimeDialog.instance!.Cancel();
                break;
            case Fault.EmptyEndTime:
                session.Click(form, "AddTimeButton");
                // A start time is picked first, so the empty end time is the sole gap on the page.
                session.PickTime(9, 30);
                session.Click(form, "AddEndTimeButton");
                TimeDialog.instance!.Cancel();
                break;
        }
        Settle();
        // Making the gap raises no message by itself, so what is found below comes from the Next
        // button.
        Assert.Empty(messages);

        Next(form);

        if (expected == null)
        {
            Assert.Empty(messages);
            Assert.True(form.mapOpen);
            Assert.True(form.pageTwoObject!.activeInHierarchy);
        }
        else
        {
            // The whole list is compared, so a second message from a later check would fail the
            // test too.
            Assert.Equal([expected], messages);
            Assert.False(form.mapOpen);
            Assert.True(form.pageOneObject!.activeInHierarchy);
        }
    }

    [Fact]
    public void Adding_an_end_date_before_a_start_date_says_so_and_keeps_the_empty_row()
    {
        var form = session.OpenNewRequest();
        form.totalPlayersField!.text = "2";

        session.Click(form, "AddEndDateButton");
        Settle();

        Assert.Equal(["First, select a start date"], messages);
        // The row is turned on although the calendar stays closed, which leaves an end date row
        // without a value.
        Assert.True(form.endDateObject!.activeSelf);
        Assert.False(form.addEndDateObject!.activeSelf);
        Assert.False(CalendarDialog.instance!.isOpen);
        // Start and end date are both empty now, and the message is the one for the start date, so
        // that check comes before the end date's. The first message is still listed because the
        // list keeps those already shown.
        Next(form);
        Assert.Equal(["First, select a start date", "Please fill in Date"], messages);
    }

    /// <summary>
    /// The range includes both ends and spans fourteen days. The cases cover a plain month, a new
    /// year, a leap day (20 February plus 14 days is 5 March when February has 29) and a range
    /// wholly in the past.
    /// </summary>
    [Theory]
    [InlineData("2027-03-01", "2027-03-15", "1 March 2027", "15 March 2027")]
    [InlineData("2026-12-20", "2027-01-03", "20 December 2026", "3 January 2027")]
    [InlineData("2028-02-20", "2028-03-05", "20 February 2028", "5 March 2028")]
    [InlineData("2020-06-10", "2020-06-24", "10 June 2020", "24 June 2020")]
    public void The_end_date_lies_from_the_start_date_to_two_weeks_after_it(string start, string last, string startShown, string lastShown)
    {
        var form = session.OpenNewRequest();
        // The invariant culture keeps the parsing of the case data independent of the machine's
        // settings.
        var first = DateTime.Parse(start, System.Globalization.CultureInfo.InvariantCulture);
        var limit = DateTime.Parse(last, System.Globalization.CultureInfo.InvariantCulture);
        session.Click(form, "StartDateButton");
        session.PickDate(first);
        Assert.Equal(startShown, form.startDateLabel!.text);
        Assert.False(form.startDatePlaceholder!.activeSelf);

        session.Click(form, "AddEndDateButton");
        var dialog = CalendarDialog.instance!;
        Assert.True(dialog.isOpen);
        Assert.Equal((first, limit), (dialog.minDate, dialog.maxDate));
        // One day outside each end has to be refused; the last allowed day itself is then picked,
        // which shows that the limit is included.
        Assert.False(dialog.IsSelectable(first.AddDays(-1)));
        Assert.False(dialog.IsSelectable(limit.AddDays(1)));
        session.PickDate(limit);

        Assert.Equal(limit, form.endDate);
        Assert.Equal(lastShown, form.endDateLabel!.text);
        // the start date in the past is no fault
        form.totalPlayersField!.text = "4";
        Next(form);
        Assert.True(form.mapOpen);
    }

    public enum Removal { Time, EndTime, EndDate }

    /// <summary>
    /// Removing the start time takes the end time and the whole time row with it. Removing the end
    /// time leaves the start time in place, and removing the end date touches neither time.
    /// </summary>
    [Theory]
    [InlineData(Removal.Time, false, false, false)]
    [InlineData(Removal.EndTime, true, true, false)]
    [InlineData(Removal.EndDate, true, true, true)]
    public void Removing_a_row_clears_what_it_holds(Removal removal, bool startTimeKept, bool timeRowShown, bool endTimeKept)
    {
        var form = session.OpenNewRequest();
        // Every optional row is filled before one is removed, so a removal that clears too much
        // shows up as well as one that clears too little.
        session.FillPageOne(form, Start);
        session.Click(form, "AddEndDateButton");
        session.PickDate(Start.AddDays(2));
        session.Click(form, "AddTimeButton");
        session.PickTime(9, 5);
        session.Click(form, "AddEndTimeButton");
        session.PickTime(13, 30);
        Assert.Equal(("09:05 AM", "13:30 PM"), (form.startTimeLabel!.text, form.endTimeLabel!.text));

        session.Click(form, removal switch
        {
            Removal.Time => "RemoveStartTimeButton",
            Removal.EndTime => "RemoveEndTimeButton",
            _ => "RemoveEndDateButton",
        });

        Assert.Equal(startTimeKept, form.startTime != null);
        Assert.Equal(endTimeKept, form.endTime != null);
        Assert.Equal(timeRowShown, form.timeObject!.activeSelf);
        // The add button comes back exactly when its row goes, so the golfer can add the row
        // again.
        Assert.Equal(!timeRowShown, form.addTimeObject!.activeSelf);
        Assert.Equal(endTimeKept, form.endTimeObject!.activeSelf);
        if (!endTimeKept) Assert.Equal("", form.endTimeLabel.text);
        Assert.Equal(!endTimeKept, form.endTimePlaceholder!.activeSelf);
        Assert.Equal(removal != Removal.EndDate, form.endDate != null);
        Assert.Equal(removal == Removal.EndDate, form.addEndDateObject!.activeSelf);
        // rows turned off are not checked
        Next(form);
        Assert.True(form.mapOpen);
    }

    [Fact]
    public void A_region_change_moves_the_point_to_the_regions_default_and_a_second_visit_keeps_the_golfers_point()
    {
        var form = session.OpenNewRequest();
        session.FillPageOne(form, Start);
        // Id, point and radius are given as zeros, yet page two ends up with the Waikato point and
        // a radius of 60. The form's values are thus those of the region matched by its names, not
        // those passed in here.
        form.locationPicker!.location = new Location(0, "Oceania", "New Zealand", "Waikato", new GeoPoint(0, 0), 0);
        // The form notices a changed region while a frame runs, so newLoc cannot be asserted
        // before this.
        session.app.ui.RunFrame();
        Assert.True(form.newLoc);

        OnPageTwo(form);

        Near(Waikato, form.latLng);
        Assert.Equal(60f, form.radius);
        // The flag is raised by the region change and used up when page two opens. That is why the
        // second visit below does not move the point again.
        Assert.False(form.newLoc);
        // The address arrives some time after the point. Waiting for it here keeps this lookup
        // from overlapping the one the tap starts.
        session.app.PumpUntil(() => form.placePicker!.place != null, "the region's address");
        Assert.Contains("Hamilton", form.placePicker!.place!.description);

        // the golfer picks a point of their own, looks at page one again and comes back
        WaitForCamera();
        var tap = MapPoint(0.3f, 0.6f);
        // Worked out before the tap, while the camera is at rest, so it can be compared exactly.
        var tapped = PointAt(tap);
        session.app.ui.Tap(tap);
        Settle();
        Assert.Equal(tapped, form.otherLatLng);
        session.app.ui.KeyPress(Key.Escape);
        Settle();
        Assert.False(form.mapOpen);
        OnPageTwo(form);
        // With newLoc down, opening page two again leaves both the tapped point and the region's
        // radius alone.
        Assert.Equal(tapped, form.latLng);
        Assert.Equal(60f, form.radius);
    }

    [Fact]
    public void The_edit_form_moves_the_point_on_a_region_change_and_logs_it()
    {
        var form = session.OpenNewRequest();
        session.FillPageOne(form, Start);
        OnPageTwo(form);
        Submit(form);
        var stored = Assert.Single(session.StoredRequests());

        // The edit form is filled from a request read back from the server, so one has to be
        // stored first.
        EditGolferRequestScreen.Open(stored);
        var edit = session.edit;
        Settle();
        // Filling the form sets its region too, and that must not count as a change by the golfer.
        Assert.False(edit.newLoc);
        edit.locationPicker!.location = new Location(0, "Oceania", "New Zealand", "Waikato", new GeoPoint(0, 0), 0);
        session.app.ui.RunFrame();
        Assert.True(edit.newLoc);
        // The log line names the old region first and then the new one.
        Assert.Contains(log.Lines, l => l.Message.Contains("[Auckland, New Zealand], [Waikato, New Zealand]"));
        // a region cleared to none is no change on the edit form
        edit.locationPicker.currentContinent = null;
        session.app.ui.RunFrame();
        // The cleared region is not recorded: lastLocation still holds Waikato, and the next
        // choice is compared with that.
        Assert.Equal("Waikato", edit.lastLocation!.region);

        // Going back to the stored region is a change again, from Waikato to Auckland, so page two
        // applies Auckland's default point and radius.
        edit.locationPicker.location = stored.location;
        session.app.ui.RunFrame();
        OnPageTwo(edit);
        Near(Auckland, edit.latLng);
        Assert.Equal(50f, edit.radius);
    }

    [Fact]
    public void Losing_the_device_position_falls_back_to_the_chosen_point_and_locks_the_choice()
    {
        var form = session.OpenNewRequest();
        session.FillPageOne(form, Start);
        OnPageTwo(form);
        // This local hides the field of the same name, which holds the folder path. It starts
        // without a fix, so the toggle for the device position is locked.
        var device = new TestDeviceLocation();
        session.map.map!.deviceLocation = device;
        Settle();
        Assert.False(form.userLocationToggle!.interactable);

        // A first fix unlocks the toggle but does not select it; the golfer still has to click it.
        device.current = new DeviceFix(-36.9, 174.8);
        Settle();
        Assert.True(form.userLocationToggle.interactable);
        session.app.Click(form.userLocationToggle);
        Settle();
        Assert.True(form.useUserLocation);
        Assert.False(form.otherLocationToggle!.isOn);
        Assert.False(form.placePicker!.interactable);
        Assert.Equal("Location based on your current GPS coordinates", form.usageNote!.text);
        // While the device position is in use, latLng gives the fix itself, and the marker follows
        // it.
        Assert.Equal(new GeoPoint(-36.9, 174.8), form.latLng);
        Assert.Equal(new LatLng(-36.9, 174.8), form.currentPositionMarker!.position);

        // Losing the fix has to undo the choice as well as lock it, or the form would be left
        // using a position that no longer exists.
        device.current = null;
        Settle();

        Assert.False(form.useUserLocation);
        Assert.True(form.otherLocationToggle.isOn);
        Assert.False(form.userLocationToggle.interactable);
        Assert.True(form.placePicker.interactable);
        Assert.Equal("Click on the map to change the current location", form.usageNote.text);
        // The chosen point was kept while the device position was in use, so it comes back exactly
        // as it was.
        Assert.Equal(Home, form.latLng);
        Near(Home, form.currentPositionMarker!.position);
    }

    [Fact]
    public void Taps_on_the_map_are_ignored_while_the_device_position_is_used()
    {
        var form = session.OpenNewRequest();
        session.FillPageOne(form, Start);
        OnPageTwo(form);
        session.map.map!.deviceLocation = new TestDeviceLocation { current = new DeviceFix(-36.9, 174.8) };
        Settle();
        session.app.Click(form.userLocationToggle!);
        Settle();
        WaitForCamera();

        session.app.ui.Tap(MapPoint(0.25f, 0.75f));
        Settle();
        Assert.Equal(new GeoPoint(-36.9, 174.8), form.latLng);
        // The tap is dropped and not saved for later: the chosen point is unchanged too, so it
        // could not jump when the golfer switches back.
        Near(Auckland, form.otherLatLng);
        Assert.Equal(Home, form.otherLatLng);

        session.app.Click(form.otherLocationToggle!);
        Settle();
        WaitForCamera();
        // The camera may have moved with the change of position, so the same fraction of the map
        // can be another place and is worked out again.
        var tap = MapPoint(0.25f, 0.75f);
        var tapped = PointAt(tap);
        session.app.ui.Tap(tap);
        Settle();
        Assert.Equal(tapped, form.latLng);
        Assert.Equal(new LatLng(tapped.latitude, tapped.longitude), form.currentPositionMarker!.position);
    }

    /// <summary>
    /// The label cuts and does not round: 12.9 reads 12 and 99.99 reads 99. The circle keeps the
    /// fraction, so 12.9 kilometres become 12900 metres.
    /// </summary>
    [Theory]
    [InlineData(12.9f, "Range: 12Km", 12900)]
    [InlineData(25f, "Range: 25Km", 25000)]
    [InlineData(1f, "Range: 1Km", 1000)]
    [InlineData(99.99f, "Range: 99Km", 99990)]
    [InlineData(100f, "Range: 100Km", 100000)]
    public void The_range_label_drops_the_fraction_and_the_circle_is_in_metres(float kilometres, string label, double metres)
    {
        var form = session.OpenNewRequest();
        session.FillPageOne(form, Start);
        OnPageTwo(form);
        // the layout's slider snaps to whole kilometres; the rule holds for any value a slider gives
        form.radiusSlider!.wholeNumbers = false;

        form.radius = kilometres;
        // Label and circle are read after a frame has run with the new value.
        session.app.ui.RunFrame();

        Assert.Equal(label, form.radiuslabel!.text);
        Assert.Equal(metres, form.currentRadiusCircle!.radius, 3);
        // Exactly one circle is on the map, so a new radius must not leave the old circle behind.
        Assert.Equal([form.currentRadiusCircle], session.map.circles);
        Near(Home, form.currentRadiusCircle.center);
    }

    [Fact]
    public void The_radius_slider_takes_whole_kilometres_from_one_to_a_hundred()
    {
        var form = session.OpenNewRequest();
        var slider = form.radiusSlider!;
        Assert.Equal((1f, 100f, true), (slider.minValue, slider.maxValue, slider.wholeNumbers));
        session.FillPageOne(form, Start);
        OnPageTwo(form);
        // How many kilometres 37 pixels make depends on the slider's width, so the test asks just
        // for a whole number other than the starting 50.
        session.app.ui.Drag(session.app.ui.CentreOf(slider.gameObject), session.app.ui.CentreOf(slider.gameObject) + new Vector2(37, 0));
        session.app.ui.RunFrame();
        Assert.Equal(MathF.Round(slider.value), slider.value);
        Assert.NotEqual(50f, slider.value);
        Assert.Equal(GolferRequestForm.RangeText(slider.value), form.radiuslabel!.text);
        // A value beyond the slider's range is held at its upper end.
        form.radius = 500;
        Assert.Equal(100f, form.radius);
    }

    [Fact]
    public void Pressing_submit_twice_stores_one_request_with_the_forms_details()
    {
        var form = session.OpenNewRequest();
        session.FillPageOne(form, Start, players: "3", club: "Titirangi", comment: "Friendly round");
        session.Click(form, "AddTimeButton");
        session.PickTime(8, 15);
        OnPageTwo(form);
        var submit = form.pageTwoObject!.FindDeep("SubmitButton")!.GetComponent<Button>()!;

        // A single frame follows the first click, so the submit is still under way and the screen
        // locked when the second one comes.
        session.app.ui.Click(submit);
        session.app.ui.RunFrame();
        Assert.True(LockScreen.locked);
        session.app.ui.Click(submit);
        // Calling the handler directly goes past the locked screen, so the form itself has to turn
        // down a second submit while one is running.
        form.SubmitRequestClicked();
        session.app.ui.RunFrame();
        Settle();

        var stored = Assert.Single(session.StoredRequests());
        // Times are compared in their database form, four digits without a colon: 8:15 is 0815.
        // Rows never added come back as null.
        Assert.Equal((Start, (DateTime?)null, "0815", (TimeOfDay?)null), (stored.start, stored.end, stored.startTime!.ToDBString(), stored.endTime));
        Assert.Equal((3, "Titirangi", "Friendly round", 1, 50f), (stored.totalPlayers, stored.preferredClub, stored.comment, stored.location.id, stored.radius));
        // One decimal is a coarse check that the stored point lies around Auckland.
        Assert.Equal(Auckland.latitude, stored.latLng!.Value.latitude, 1);
        Assert.Equal(Auckland.longitude, stored.latLng.Value.longitude, 1);
        // A stored request closes the form, opens the My Requests screen, unlocks the screen and
        // hides the map.
        Assert.Null(PopUpScreen.currentlyOpen);
        Assert.True(session.app.scene.golferController.myRequestsScreen!.screenOpen);
        Assert.False(LockScreen.locked);
        Assert.False(session.map.visible);
        Assert.Empty(messages);
    }

    [Fact]
    public void An_edit_changes_the_stored_request_and_opens_my_requests()
    {
        var form = session.OpenNewRequest();
        session.FillPageOne(form, Start);
        OnPageTwo(form);
        Submit(form);
        var stored = Assert.Single(session.StoredRequests());
        // Opened so that another screen is in front; the submit then has to switch from it to My
        // Requests.
        session.app.scene.golferController.nearbyRequestsScreen!.Open();

        EditGolferRequestScreen.Open(stored);
        var edit = session.edit;
        Settle();
        Assert.Same(edit, PopUpScreen.currentlyOpen);
        Assert.Equal(stored.id, edit.requestId);
        Assert.Equal(("1 March 2027", "3", "Friendly round"), (edit.startDateLabel!.text, edit.totalPlayersField!.text, edit.commentField!.text));
        // The edit form takes over the stored address object itself, unlike a copy, which starts
        // without an address.
        Assert.Same(stored.place, edit.placePicker!.place);
        session.Click(edit, "AddEndDateButton");
        session.PickDate(Start.AddDays(3));
        edit.totalPlayersField.text = "2";
        edit.commentField.text = "Two more wanted";
        OnPageTwo(edit);
        edit.radius = 30;
        Submit(edit);

        // A single request with the same id shows that the edit changed the row and did not add
        // one.
        var changed = Assert.Single(session.StoredRequests());
        Assert.Equal((stored.id, Start.AddDays(3), 2, "Two more wanted", 30f),
            (changed.id, changed.end, changed.totalPlayers, changed.comment, changed.radius));
        Assert.Null(PopUpScreen.currentlyOpen);
        Assert.True(session.app.scene.golferController.myRequestsScreen!.screenOpen);
        Assert.False(session.app.scene.golferController.nearbyRequestsScreen!.screenOpen);
        Assert.Empty(messages);
    }

    [Fact]
    public void A_server_refusal_keeps_the_form_open_with_what_was_entered()
    {
        var form = session.OpenNewRequest();
        session.FillPageOne(form, Start);
        OnPageTwo(form);
        Submit(form);
        var stored = Assert.Single(session.StoredRequests());
        EditGolferRequestScreen.Open(stored);
        var edit = session.edit;
        Settle();
        // An id the server does not have passes the checks of page one, so the refusal comes from
        // the server.
        edit.requestId = stored.id + 100_000;
        OnPageTwo(edit);

        Submit(edit);

        Assert.Single(messages, m => m.Contains("There is no request with id " + (stored.id + 100_000)));
        Assert.Same(edit, PopUpScreen.currentlyOpen);
        Assert.True(edit.mapOpen);
        Assert.Equal("Friendly round", edit.comment);
        // Lock and submitting flag both have to be released after a refusal, or the golfer could
        // not try again.
        Assert.False(LockScreen.locked);
        Assert.False(edit.submitting);
    }

    [Fact]
    public void A_copy_keeps_the_dates_of_the_request_it_copies_even_when_they_have_passed()
    {
        // Counted back from today, so the dates have passed whenever the test runs. The day is
        // read once and reused, so midnight cannot split the values.
        var past = DateTime.Today.AddDays(-30);
        var form = session.OpenNewRequest();
        session.FillPageOne(form, past);
        session.Click(form, "AddEndDateButton");
        session.PickDate(past.AddDays(1));
        OnPageTwo(form);
        Submit(form);
        var stored = Assert.Single(session.StoredRequests());

        // Opens the same create form again, now filled from the stored request, so the form
        // variable still refers to it.
        CreateGolferRequestScreen.Open(stored);
        Settle();
        Assert.Equal((past, past.AddDays(1)), (form.startDate, form.endDate));
        Assert.True(form.endDateObject!.activeSelf);
        Assert.Null(form.placePicker!.place);
        // With the last location already set to the copied one, filling the form does not pass for
        // a region change.
        Assert.Same(form.location, form.lastLocation);
        OnPageTwo(form);
        Submit(form);

        var both = session.StoredRequests();
        Assert.Equal(2, both.Count);
        Assert.All(both, r => Assert.Equal((past, (DateTime?)past.AddDays(1)), (r.start, r.end)));
        // Different ids show that the copy was stored as a second request and did not overwrite
        // the first.
        Assert.NotEqual(both[0].id, both[1].id);
    }

    [Fact]
    public void Enter_on_page_one_is_the_next_button_and_escape_goes_back_page_by_page()
    {
        var form = session.OpenNewRequest();
        session.Click(form, "StartDateButton");
        session.PickDate(Start);
        // Typing leaves the focus in the field, which is where Enter has to act as the Next
        // button.
        session.app.Type(form.totalPlayersField!, "4");
        session.app.ui.KeyPress(Key.Enter);
        Settle();
        Assert.True(form.mapOpen);

        // The first Escape leaves page two but keeps the form open with its entries; the second
        // closes it.
        session.app.ui.KeyPress(Key.Escape);
        Settle();
        Assert.False(form.mapOpen);
        Assert.Same(form, PopUpScreen.currentlyOpen);
        Assert.Equal("4", form.totalPlayersField!.text);

        session.app.ui.KeyPress(Key.Escape);
        Settle();
        Assert.Null(PopUpScreen.currentlyOpen);
        Assert.False(session.map.visible);
        // A closed form must give up its map listener, or later taps on the map would still reach
        // it.
        Assert.Equal(0, session.map.onMapClicked.ListenerCount);
    }

    [Fact]
    public void A_searched_address_becomes_the_point()
    {
        var form = session.OpenNewRequest();
        session.FillPageOne(form, Start);
        OnPageTwo(form);
        var picker = form.placePicker!;

        session.app.Click(picker.closedObject!.GetComponent<Button>()!);
        Assert.True(picker.open);
        // The map is hidden while the search panel is open and comes back after the pick.
        Assert.False(session.map.visible);
        session.app.Type(picker.pickerField!, "Tauranga");
        session.app.PumpUntil(() => picker.buttons.Count > 0, "the suggestions");
        session.app.Click(picker.buttons[0]);
        // Kept in a variable at once, because the lookup for the marker replaces the picker's
        // place during Settle.
        var picked = picker.place;
        Assert.NotNull(picked);
        Assert.Contains("Tauranga", picked.description);
        Settle();

        Assert.Equal(picked.latLng, form.latLng);
        Assert.Equal(form.latLng, form.lastLatLng);
        // the point's address was looked up again for the marker, and is the same town
        Assert.Contains("Tauranga", picker.place!.description);
        Assert.True(session.map.visible);
        Near(picked.latLng, form.currentPositionMarker!.position);
    }

    /// <summary>
    /// The form stays on page two throughout, so the card alone accounts for the map going and
    /// coming back. A single frame has to be enough in both directions.
    /// </summary>
    [Fact]
    public void The_map_shows_only_while_the_membership_card_is_away()
    {
        var form = session.OpenNewRequest();
        session.FillPageOne(form, Start);
        OnPageTwo(form);
        Assert.True(session.map.visible);

        session.app.scene.accounts.membershipScreen.changeRate = 0.5f;
        session.app.scene.accounts.membershipScreen.Open();
        session.app.ui.RunFrame();
        Assert.False(session.map.visible);
        session.app.scene.accounts.membershipScreen.ForceClose();
        session.app.ui.RunFrame();
        Assert.True(session.map.visible);
    }
}
