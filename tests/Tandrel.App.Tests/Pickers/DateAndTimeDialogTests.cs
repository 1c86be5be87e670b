/*
 * Drives the calendar and time dialogs through the static DateAndTimePicker calls, as a screen
 * would use them. A test opens a dialog with an initial value and a callback, runs a frame so that
 * layout and focus are in place, sends input, and then reads what the callback received. Outcome
 * records the callbacks, because the central rule is that a caller hears exactly once: the picked
 * value on OK or Enter, the unchanged initial value on a cancel. The constructor builds the
 * dialogs under the runtime's dialog root and pins today's date, so results do not depend on the
 * clock.
 */
using Tandrel.App.Controls.Pickers;
using Tandrel.App.Layout;
using Tandrel.App.Records;
using Tandrel.App.Tests.Spine;
using Tandrel.Toolkit;

namespace Tandrel.App.Tests.Pickers;

/// <summary>The date and time picker service with its in-window dialogs, driven by taps, keys and the wheel.</summary>
public sealed class DateAndTimeDialogTests : SceneHost
{
    private static readonly DateTime Today = new(2024, 3, 20);

    private readonly DateAndTimePicker picker;
    private readonly CalendarDialog calendar;
    private readonly TimeDialog time;

    public DateAndTimeDialogTests()
    {
        picker = PickerLayout.BuildDateAndTimePicker(runtime.root["dialogs"]);
        calendar = picker.calendarDialog!;
        time = picker.timeDialog!;
        // The calendar asks this function for the current day. Replacing it before a dialog opens
        // keeps the preset date and the marked day at 20 March 2024.
        calendar.today = () => Today;
        ui.RunFrame();
    }

    public enum CancelBy { Escape, CancelButton, TapOutside }

    /// <summary>
    /// The three ways out must behave alike. The point (10, 10) lies near the window's corner,
    /// outside the dialog card, so the tap lands on the dimmer. The frame afterwards lets the
    /// closing take effect before the test looks.
    /// </summary>
    private void CancelWith(CancelBy how, UiObject dialogRoot)
    {
        switch (how)
        {
            case CancelBy.Escape: ui.KeyPress(Key.Escape); break;
            case CancelBy.CancelButton: ui.Click(dialogRoot.FindDeep("Cancel")!); break;
            case CancelBy.TapOutside: ui.Tap(10, 10); break;
        }
        ui.RunFrame();
    }

    /// <summary>
    /// Keeps each callback in a list instead of just the last one, so a second answer is noticed.
    /// Single fails unless there was exactly one call and it carried no error.
    /// </summary>
    private sealed class Outcome<T>
    {
        public readonly List<(string? Error, T? Value)> calls = new();
        public void Add(string? error, T? value) => calls.Add((error, value));
        public T? Single()
        {
            var (error, value) = Assert.Single(calls);
            Assert.Null(error);
            return value;
        }
    }

    /// <summary>
    /// The dialog has to show some time, so none appears as 00:00. A cancel must hand back null and
    /// not that displayed time, even after the columns were turned.
    /// </summary>
    [Theory]
    [InlineData(CancelBy.Escape)]
    [InlineData(CancelBy.CancelButton)]
    [InlineData(CancelBy.TapOutside)]
    public void Cancelling_the_time_dialog_opened_with_none_gives_none_not_the_midnight_it_showed(CancelBy how)
    {
        var outcome = new Outcome<TimeOfDay>();
        DateAndTimePicker.PickTime(null, outcome.Add);
        ui.RunFrame();
        Assert.True(time.isOpen);
        Assert.Equal((0, 0), (time.hour, time.minute));
        Assert.Contains("00:00", ui.DrawnTexts());
        time.hourColumn!.Step(+5); // turning the columns does not matter to a cancel

        CancelWith(how, time.gameObject);

        Assert.Null(outcome.Single());
        Assert.False(time.isOpen);
        Assert.False(time.dialogObject!.activeSelf);
    }

    [Fact]
    public void Cancelling_a_time_dialog_gives_back_the_very_initial_time()
    {
        var initial = new TimeOfDay(9, 5);
        var outcome = new Outcome<TimeOfDay>();
        DateAndTimePicker.PickTime(initial, outcome.Add);
        ui.RunFrame();
        Assert.Equal((9, 5), (time.hour, time.minute));
        // The hour is changed before the cancel, so getting the same object back proves that the
        // dialog works on its own copy of the hour and minute.
        ui.KeyPress(Key.Up);
        ui.KeyPress(Key.Escape);
        Assert.Same(initial, outcome.Single());
    }

    [Fact]
    public void The_time_dialog_turns_with_keys_typed_digits_and_the_wheel_and_picks_a_new_time()
    {
        var initial = new TimeOfDay(23, 58);
        var outcome = new Outcome<TimeOfDay>();
        DateAndTimePicker.PickTime(initial, outcome.Add);
        ui.RunFrame();

        ui.KeyPress(Key.Up);                                  // 23 wraps to 00
        ui.KeyPress(Key.Right);                               // to the minutes
        // The wheel acts on the column under the pointer. Each column wraps by itself, so going
        // from 59 to 00 does not carry into the hour.
        ui.Wheel(+1, at: ui.CentreOf(time.minuteColumn!.gameObject));    // 58 -> 59
        ui.Wheel(+1, at: ui.CentreOf(time.minuteColumn!.gameObject));    // 59 wraps to 00, the hour stays
        Assert.Equal((0, 0), (time.hour, time.minute));
        ui.KeyPress(Key.Left);
        ui.TypeText("07");                                    // two digits set the hour and move on
        ui.RunFrame();
        // After two digits the hour is complete and the focus has moved to the minutes, so the
        // next digits land there without an arrow key.
        Assert.Same(time.minuteColumn, FocusManager.selected);
        ui.TypeText("45");
        ui.RunFrame();
        ui.KeyPress(Key.Down);                                // 45 -> 44
        Assert.Contains("07:44", ui.DrawnTexts());
        ui.KeyPress(Key.Enter);

        var picked = outcome.Single();
        Assert.NotNull(picked);
        // The pick is a new object and the initial one keeps 23:58, so a record that still holds
        // the old time is not changed behind its owner's back.
        Assert.NotSame(initial, picked);
        Assert.Equal((7, 44), (picked.Hour, picked.Minute));
        Assert.Equal((23, 58), (initial.Hour, initial.Minute));
    }

    /// <summary>
    /// The hour takes a second digit only when the two can form an hour. For 147, 1 may be followed
    /// by 4, giving 14, and 7 becomes the minute. For 77, the first 7 is already the whole hour, so
    /// the second is the minute. A lone 1 leaves the minutes at 0.
    /// </summary>
    [Theory]
    [InlineData("0930", 9, 30)]
    [InlineData("930", 9, 30)]    // no hour starts with 9 and a second digit: 9 is the hour, the rest the minutes
    [InlineData("745", 7, 45)]
    [InlineData("2359", 23, 59)]
    [InlineData("1", 1, 0)]
    [InlineData("147", 14, 7)]
    [InlineData("77", 7, 7)]
    public void Typed_digits_set_the_hour_then_the_minutes(string typed, int hour, int minute)
    {
        var outcome = new Outcome<TimeOfDay>();
        DateAndTimePicker.PickTime(null, outcome.Add);
        ui.RunFrame();
        // One digit per frame, as a person types, so that the focus can move between the columns
        // before the next digit arrives.
        foreach (char c in typed)
        {
            ui.TypeText(c.ToString());
            ui.RunFrame();
        }
        ui.KeyPress(Key.Enter);

        var picked = outcome.Single()!;
        Assert.Equal((hour, minute), (picked.Hour, picked.Minute));
    }

    /// <summary>
    /// The rule holds for a cancel and for a pick alike. Focus returns to the opening button and is
    /// still marked as keyboard focus, so someone using keys can carry on from the same place.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    public void The_control_that_opened_a_dialog_from_the_keyboard_has_the_focus_again_when_it_closes(Key closeWith)
    {
        var opener = new UiObject("TimeButton", layer);
        opener.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(200, 48));
        opener.AddComponent<Image>();
        var button = opener.AddComponent<Button>();
        var outcome = new Outcome<TimeOfDay>();
        button.onClick.AddListener(() => DateAndTimePicker.PickTime(new TimeOfDay(10, 0), outcome.Add));
        ui.RunFrame();
        // Selecting the button as if from the keyboard sets the state that the dialog must restore
        // at the end.
        FocusManager.Select(button, fromKeyboard: true);

        ui.KeyPress(Key.Enter);
        ui.RunFrame();
        Assert.True(time.isOpen);
        Assert.Same(time.hourColumn, FocusManager.selected);

        ui.KeyPress(closeWith);
        ui.RunFrame();
        Assert.False(time.isOpen);
        Assert.Single(outcome.calls);
        Assert.Same(button, FocusManager.selected);
        Assert.True(FocusManager.focusFromKeyboard);
    }

    [Fact]
    public void Tapping_the_arrows_of_a_column_and_ok_picks_the_time()
    {
        var outcome = new Outcome<TimeOfDay>();
        DateAndTimePicker.PickTime(new TimeOfDay(10, 0), outcome.Add);
        ui.RunFrame();
        var hourRect = time.hourColumn!.gameObject.worldRect;
        // The y axis points up, so 10 below YMax is the top of the column, where the next higher
        // value stands. Two taps turn 10 into 12.
        ui.Tap(hourRect.Center.X, hourRect.YMax - 10);   // the upper neighbour
        ui.Tap(hourRect.Center.X, hourRect.YMax - 10);
        var minuteRect = time.minuteColumn!.gameObject.worldRect;
        // Ten above the bottom edge is the next lower value. From 0 it wraps to 59 and leaves the
        // hour at 12.
        ui.Tap(minuteRect.Center.X, minuteRect.Y + 10);  // the lower neighbour: 59
        ui.Click(time.gameObject.FindDeep("OK")!);
        var picked = outcome.Single();
        Assert.Equal((12, 59), (picked!.Hour, picked.Minute));
    }

    /// <summary>
    /// Supplied through a property because a DateTime cannot be written as an attribute argument.
    /// The rows cover cancelling with and without an initial date.
    /// </summary>
    public static TheoryData<DateTime?, CancelBy> CancelledDates => new()
    {
        { null, CancelBy.Escape },
        { null, CancelBy.TapOutside },
        { new DateTime(2021, 3, 5), CancelBy.CancelButton },
        { new DateTime(2021, 3, 5), CancelBy.Escape },
    };

    [Theory]
    [MemberData(nameof(CancelledDates))]
    public void Cancelling_a_date_dialog_gives_the_initial_value_unchanged(DateTime? initial, CancelBy how)
    {
        var outcome = new Outcome<DateTime?>();
        DateAndTimePicker.PickDate(initial, (e, d) => outcome.Add(e, d));
        ui.RunFrame();
        // Without an initial date the calendar starts on today, yet the cancel must still answer
        // null and not that day.
        Assert.Equal((initial ?? Today).Date, calendar.selectedDate);
        // Moves the selection by a day and a month first, so that there is a change for the cancel
        // to discard.
        ui.KeyPress(Key.Right);
        ui.KeyPress(Key.PageDown);

        CancelWith(how, calendar.gameObject);

        Assert.Equal(initial, outcome.Single());
        Assert.False(calendar.isOpen);
    }

    [Fact]
    public void Keys_move_the_day_and_the_month_and_enter_picks_that_day_at_midnight()
    {
        var outcome = new Outcome<DateTime?>();
        // The initial value carries 15:30 so that the midnight result shows that a pick drops the
        // time of day.
        DateAndTimePicker.PickDate(new DateTime(2024, 1, 31, 15, 30, 0), (e, d) => outcome.Add(e, d));
        ui.RunFrame();
        Assert.Equal(new DateTime(2024, 1, 31), calendar.selectedDate);
        ui.KeyPress(Key.PageDown);                       // 31 Jan -> 29 Feb (leap year)
        Assert.Equal(new DateTime(2024, 2, 29), calendar.selectedDate);
        ui.KeyPress(Key.Right);                          // 1 Mar
        ui.KeyPress(Key.Down);                           // 8 Mar
        ui.KeyPress(Key.Left);                           // 7 Mar
        // With Shift the page keys move by a year instead of a month.
        ui.KeyPress(Key.PageUp, KeyModifiers.Shift);     // 7 Mar 2023
        Assert.Contains("March 2023", ui.DrawnTexts());
        ui.KeyPress(Key.End);                            // 31 Mar 2023
        ui.KeyPress(Key.Enter);

        var picked = outcome.Single();
        Assert.Equal(new DateTime(2023, 3, 31), picked);
        Assert.Equal(TimeSpan.Zero, picked!.Value.TimeOfDay);
    }

    [Fact]
    public void Tapping_a_day_of_another_month_and_ok_picks_it()
    {
        var outcome = new Outcome<DateTime?>();
        DateAndTimePicker.PickDate(new DateTime(2024, 3, 5), (e, d) => outcome.Add(e, d));
        ui.RunFrame();
        ui.Click(calendar.nextButton!);
        Assert.Equal(new DateTime(2024, 4, 1), calendar.shownMonth);
        Assert.Equal(new DateTime(2024, 3, 5), calendar.selectedDate); // paging alone does not choose
        // CellOf gives no cell for a day that the grid is not showing, so the test has to page to
        // April before it can tap the 17th.
        ui.Tap(calendar.grid!.CellOf(new DateTime(2024, 4, 17))!.Value.Center);
        Assert.Contains("Wed, 17 Apr", ui.DrawnTexts());
        ui.Click(calendar.gameObject.FindDeep("OK")!);
        Assert.Equal(new DateTime(2024, 4, 17), outcome.Single());
    }

    [Fact]
    public void The_year_in_the_header_opens_a_page_of_years_to_jump_to()
    {
        var outcome = new Outcome<DateTime?>();
        DateAndTimePicker.PickDate(new DateTime(2024, 2, 29), (e, d) => outcome.Add(e, d));
        ui.RunFrame();
        ui.Click(calendar.yearLabel!);
        Assert.Equal(CalendarMode.Years, calendar.mode);
        // 2011 is not on the page of years that opens around 2024, so the test goes one page back
        // before asking for its cell.
        ui.Click(calendar.previousButton!);                  // the page before
        ui.RunFrame();
        ui.Tap(calendar.grid!.CellOfYear(2011)!.Value.Center);
        Assert.Equal(CalendarMode.Days, calendar.mode);
        // Tapping a year keeps month and day where it can: 29 February 2024 becomes 28 February in
        // 2011. It also returns to the day view, so Enter then picks the date.
        Assert.Equal(new DateTime(2011, 2, 28), calendar.selectedDate); // no 29 February that year
        ui.KeyPress(Key.Enter);
        Assert.Equal(new DateTime(2011, 2, 28), outcome.Single());
    }

    [Fact]
    public void The_restricted_dialog_refuses_days_outside_its_limits()
    {
        var first = new DateTime(2024, 3, 1);
        var outcome = new Outcome<DateTime?>();
        // Both limits belong to the range: 1 March plus 14 days allows the 1st up to and including
        // the 15th.
        DateAndTimePicker.PickDate(first, first, first.AddDays(14), (e, d) => outcome.Add(e, d));
        ui.RunFrame();

        // a tap on a day after the limit changes nothing
        ui.Tap(calendar.grid!.CellOf(new DateTime(2024, 3, 20))!.Value.Center);
        Assert.Equal(first, calendar.selectedDate);
        // Select reports a refused day with false. 29 February lies just before the lower limit,
        // and 16 March just after the upper one.
        Assert.False(calendar.Select(new DateTime(2024, 2, 29)));
        Assert.False(calendar.IsSelectable(new DateTime(2024, 3, 16)));
        Assert.True(calendar.IsSelectable(new DateTime(2024, 3, 15)));

        // the keys stop at the limits; the months outside cannot be shown
        ui.KeyPress(Key.Left);
        Assert.Equal(first, calendar.selectedDate);
        // A month on from 1 March would be 1 April, so the selection stops at the upper limit, 15
        // March, instead of staying where it was.
        ui.KeyPress(Key.PageDown);
        Assert.Equal(new DateTime(2024, 3, 15), calendar.selectedDate);
        // The whole range lies in March, so neither neighbouring month holds a selectable day and
        // both paging buttons are off. The click that follows confirms that the shown month stays.
        Assert.False(calendar.nextButton!.interactable);
        Assert.False(calendar.previousButton!.interactable);
        ui.Click(calendar.nextButton);
        Assert.Equal(new DateTime(2024, 3, 1), calendar.shownMonth);

        // the days outside are drawn in the disabled colour
        ui.RunFrame();
        // The numbers 14 and 16 are from the middle of the month, so leading or trailing days of a
        // neighbouring month cannot be mistaken for them.
        var disabled = Style.current.disabledText;
        var texts = ui.lastDrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Text).ToList();
        Assert.Contains(texts, c => c.Text == "16" && c.Color == disabled);
        Assert.Contains(texts, c => c.Text == "14" && c.Color != disabled);

        // After the refusals a day inside the limits can still be tapped and picked, so the dialog
        // was not left blocked.
        ui.Tap(calendar.grid.CellOf(new DateTime(2024, 3, 9))!.Value.Center);
        ui.KeyPress(Key.Enter);
        Assert.Equal(new DateTime(2024, 3, 9), outcome.Single());
    }

    [Fact]
    public void A_restricted_dialog_without_an_initial_date_starts_on_today_and_offers_only_days_within_its_limits()
    {
        var outcome = new Outcome<DateTime?>();
        DateAndTimePicker.PickDate(null, new DateTime(2024, 5, 1), new DateTime(2024, 5, 15), (e, d) => outcome.Add(e, d));
        ui.RunFrame();
        // Today, 20 March, lies before the range. The preset keeps it, but the selection moves to
        // the nearest allowed day, 1 May, so Enter straight away gives a valid date.
        Assert.Equal(Today, calendar.presetDate);
        Assert.Equal(new DateTime(2024, 5, 1), calendar.selectedDate);
        ui.KeyPress(Key.Enter);
        Assert.Equal(new DateTime(2024, 5, 1), outcome.Single());
    }

    [Fact]
    public void Today_is_marked_with_a_ring_in_the_primary_colour()
    {
        // The dialog opens on 5 March, so the selected day and today are different cells and their
        // marks cannot be confused.
        DateAndTimePicker.PickDate(new DateTime(2024, 3, 5), (_, _) => { });
        ui.RunFrame();
        var cell = calendar.grid!.CellOf(Today)!.Value;
        var commands = ui.lastDrawList.Commands.ToArray();
        // The ring is recognised as an arc whose first point falls inside today's cell. The same
        // search in the cell of the 21st must find nothing.
        Assert.Contains(commands, c => c.Kind == DrawCommandKind.Arc && c.Color == Theme.current.primary && cell.Contains(c.P1));
        Assert.Contains(commands, c => c.Kind == DrawCommandKind.Text && c.Text == "20" && c.Bold && c.Color == Theme.current.primary);
        var other = calendar.grid.CellOf(new DateTime(2024, 3, 21))!.Value;
        Assert.DoesNotContain(commands, c => c.Kind == DrawCommandKind.Arc && other.Contains(c.P1));
    }

    [Fact]
    public void An_open_dialog_keeps_taps_and_keys_from_the_screen_below()
    {
        var below = new UiObject("Below", layer);
        below.Stretch();
        below.AddComponent<Image>();
        int clicks = 0;
        var button = below.AddComponent<Button>();
        button.onClick.AddListener(() => clicks++);
        // A click before the dialog opens shows that the button does react, so the unchanged count
        // later is down to the dialog.
        ui.Click(below);
        Assert.Equal(1, clicks);

        DateAndTimePicker.PickDate(null, (_, _) => { });
        ui.RunFrame();
        ui.Click(calendar.grid!);
        // Four units in from the card's corner there is just card. Such a tap must neither close
        // the dialog nor reach the button below.
        ui.Tap(calendar.gameObject.FindDeep("Card")!.worldRect.Min + new System.Numerics.Vector2(4, 4));
        Assert.True(calendar.isOpen);
        ui.Tap(10, 10);                            // on the dimmer: cancels, the button below gets nothing
        Assert.Equal(1, clicks);
        Assert.False(calendar.isOpen);

        DateAndTimePicker.PickDate(null, (_, _) => { });
        ui.RunFrame();
        // Days, Cancel and OK come first in the tab order, so the third Tab goes past them and
        // would leave a dialog that did not hold the focus.
        ui.KeyPress(Key.Tab);
        ui.KeyPress(Key.Tab);
        ui.KeyPress(Key.Tab);
        Assert.True(calendar.gameObject.IsAncestorOf(FocusManager.selectedObject));
    }

    [Fact]
    public void Tab_goes_from_the_days_to_Cancel_and_then_OK_as_they_stand_left_to_right()
    {
        DateAndTimePicker.PickDate(null, (_, _) => { });
        ui.RunFrame();
        var cancel = calendar.gameObject.FindDeep("Cancel")!;
        var ok = calendar.gameObject.FindDeep("OK")!;
        // The expected tab order is tied to the position on screen. Swapping the buttons in the
        // layout fails here, before the focus checks.
        Assert.True(cancel.worldRect.X < ok.worldRect.X);
        Assert.Same(calendar.grid!.gameObject, FocusManager.selectedObject);

        ui.KeyPress(Key.Tab);
        Assert.Same(cancel, FocusManager.selectedObject);
        ui.KeyPress(Key.Tab);
        Assert.Same(ok, FocusManager.selectedObject);
        ui.KeyPress(Key.Tab, KeyModifiers.Shift);
        Assert.Same(cancel, FocusManager.selectedObject);
    }

    /// <summary>
    /// The picker serves one caller at a time. The second call first cancels the open dialog, so
    /// the first caller gets its initial date back within that call, with no frame needed.
    /// </summary>
    [Fact]
    public void Opening_a_dialog_while_one_is_open_cancels_the_first_so_each_caller_hears_once()
    {
        var first = new Outcome<DateTime?>();
        var second = new Outcome<DateTime?>();
        var initial = new DateTime(2022, 7, 1);
        DateAndTimePicker.PickDate(initial, (e, d) => first.Add(e, d));
        ui.RunFrame();
        DateAndTimePicker.PickDate(null, (e, d) => second.Add(e, d));
        Assert.Equal(initial, first.Single());
        ui.KeyPress(Key.Enter);
        Assert.Equal(Today, second.Single());
        // Checked again after the second dialog has closed, because a leftover callback would have
        // answered the first caller a second time.
        Assert.Single(first.calls);
    }
}
