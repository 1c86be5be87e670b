using System.Globalization;
using Tandrel.App.ServerAccess;
using Tandrel.Toolkit;

namespace Tandrel.App.Controls.Pickers;

/// <summary>What the calendar's grid shows: the days of a month or a page of years.</summary>
public enum CalendarMode { Days, Years }

/// <summary>
/// The in-window date dialog: a month calendar over a dimmer on the dialogs layer. The header shows the year
/// (tap it for a page of years) and the chosen date; arrows page the months. With limits, the days outside them
/// are drawn disabled and cannot be chosen, and the months outside them cannot be shown. Keys: arrows move the
/// day, Page Up/Down the month (with Shift the year), Home/End the first and last day, Enter picks, Esc cancels.
/// A cancel (Esc, the Cancel button, a tap outside) reports exactly the value the dialog was opened with. For a
/// date that may be left out, the dialog also shows "Clear", which reports none.
/// </summary>
public sealed class CalendarDialog : ModalDialog<DateTime?>
{
    /// <summary>Years on one page of the year view.</summary>
    public const int YearsPerPage = 12;

    static CalendarDialog() => SceneStatics.Register(() => instance = null);

    public static CalendarDialog? instance { get; private set; }

    public Label? yearLabel;
    public Label? dateLabel;
    public Label? monthLabel;
    public Button? previousButton;
    public Button? nextButton;
    public CalendarGrid? grid;
    /// <summary>Shown only for a date that may be left out; reports none.</summary>
    public Button? clearButton;

    /// <summary>True while the open dialog offers to clear the date.</summary>
    public bool offersClear { get; private set; }

    /// <summary>Today's date; a setting for tests and for a clock other than the computer's.</summary>
    public Func<DateTime> today = () => DateTime.Today;

    public DayOfWeek firstDayOfWeek = DayOfWeek.Monday;

    /// <summary>Month and day names (English by default, like the rest of the app's texts).</summary>
    public CultureInfo culture = CultureInfo.InvariantCulture;

    /// <summary>The date the dialog was preset to: the initial value, or today.</summary>
    public DateTime presetDate { get; private set; }

    public DateTime? minDate { get; private set; }
    public DateTime? maxDate { get; private set; }

    /// <summary>The chosen day (always within the limits).</summary>
    public DateTime selectedDate { get; private set; }

    /// <summary>The first day of the month on show.</summary>
    public DateTime shownMonth { get; private set; }

    public CalendarMode mode { get; private set; }

    /// <summary>The first year of the page of years on show.</summary>
    public int yearPageStart { get; private set; }

    protected override Selectable? focusTarget => grid;

    protected override void Awake()
    {
        instance = this;
        base.Awake();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Opens the dialog preset to <paramref name="initial"/> (today when none), limited to the days from
    /// <paramref name="min"/> to <paramref name="max"/> when given. A dialog that is still open is cancelled first.
    /// </summary>
    public void Open(DateTime? initial, DateTime? min, DateTime? max, DateTimeHandler handler, bool offerClear = false)
    {
        ArgumentNullException.ThrowIfNull(handler);
        BeginOpen(initial, result => handler(null, result));
        offersClear = offerClear;
        clearButton?.gameObject.SetActive(offerClear);
        minDate = min?.Date;
        maxDate = max?.Date;
        if (minDate.HasValue && maxDate.HasValue && maxDate < minDate)
        {
            Log.Warning($"[CalendarDialog] The last day {maxDate:d/M/yyyy} lies before the first {minDate:d/M/yyyy}; only the first can be picked");
            maxDate = minDate;
        }
        presetDate = (initial ?? today()).Date;
        mode = CalendarMode.Days;
        // The preset may lie outside the limits (today by default): the choice starts at the nearest allowed day.
        SetSelected(Clamp(presetDate));
        Show();
    }

    /// <summary>True when <paramref name="day"/> lies within the limits.</summary>
    public bool IsSelectable(DateTime day)
    {
        day = day.Date;
        return (!minDate.HasValue || day >= minDate.Value) && (!maxDate.HasValue || day <= maxDate.Value);
    }

    /// <summary>Chooses <paramref name="day"/>; false (and nothing changes) when it lies outside the limits.</summary>
    public bool Select(DateTime day)
    {
        if (!isOpen || !IsSelectable(day)) return false;
        SetSelected(day.Date);
        return true;
    }

    /// <summary>Moves the choice by days (arrow keys), stopping at the limits.</summary>
    public void MoveDays(int days) => SetSelected(Clamp(AddDaysSafe(selectedDate, days)));

    /// <summary>Moves the choice by months, keeping the day where the month has it, stopping at the limits.</summary>
    public void MoveSelectionMonths(int months) => SetSelected(Clamp(AddMonthsSafe(selectedDate, months)));

    /// <summary>Shows another month without changing the choice; months wholly outside the limits are not shown.</summary>
    public void ShowMonth(int year, int month)
    {
        if (year < 1 || year > 9999) return;
        var first = new DateTime(year, Math.Clamp(month, 1, 12), 1);
        if (minDate.HasValue && first < FirstOfMonth(minDate.Value)) first = FirstOfMonth(minDate.Value);
        if (maxDate.HasValue && first > FirstOfMonth(maxDate.Value)) first = FirstOfMonth(maxDate.Value);
        shownMonth = first;
        Refresh();
    }

    /// <summary>The previous or next month (in the year view: the previous or next page of years).</summary>
    public void Page(int direction)
    {
        if (mode == CalendarMode.Years)
        {
            int start = yearPageStart + Math.Sign(direction) * YearsPerPage;
            if (CanShowYearPage(start)) yearPageStart = start;
            Refresh();
            return;
        }
        var next = AddMonthsSafe(shownMonth, Math.Sign(direction));
        ShowMonth(next.Year, next.Month);
    }

    public bool CanPage(int direction)
    {
        if (mode == CalendarMode.Years) return CanShowYearPage(yearPageStart + Math.Sign(direction) * YearsPerPage);
        var next = AddMonthsSafe(shownMonth, Math.Sign(direction));
        if (next == shownMonth) return false;
        if (minDate.HasValue && next < FirstOfMonth(minDate.Value)) return false;
        if (maxDate.HasValue && next > FirstOfMonth(maxDate.Value)) return false;
        return true;
    }

    /// <summary>Shows the page of years holding the chosen year (tapping the year in the header).</summary>
    public void ShowYears()
    {
        if (!isOpen) return;
        mode = CalendarMode.Years;
        yearPageStart = YearPageOf(selectedDate.Year);
        Refresh();
    }

    /// <summary>True when some day of <paramref name="year"/> lies within the limits.</summary>
    public bool IsYearSelectable(int year) =>
        year is >= 1 and <= 9999 && (!minDate.HasValue || year >= minDate.Value.Year) && (!maxDate.HasValue || year <= maxDate.Value.Year);

    /// <summary>Moves the choice to the same day of <paramref name="year"/> (nearest allowed day) and goes back to the days.</summary>
    public void ChooseYear(int year)
    {
        if (!isOpen || !IsYearSelectable(year)) return;
        mode = CalendarMode.Days;
        SetSelected(Clamp(AddMonthsSafe(selectedDate, (year - selectedDate.Year) * 12)));
    }

    /// <summary>In the year view, moves the highlighted year (arrow keys) without leaving the view.</summary>
    public void MoveYearHighlight(int years)
    {
        int year = Math.Clamp(selectedDate.Year + years, minDate?.Year ?? 1, maxDate?.Year ?? 9999);
        SetSelected(Clamp(AddMonthsSafe(selectedDate, (year - selectedDate.Year) * 12)));
        yearPageStart = YearPageOf(selectedDate.Year);
        Refresh();
    }

    /// <summary>Reports the chosen day (time of day midnight) and closes.</summary>
    public void Confirm()
    {
        if (!isOpen) return;
        Close(new DateTime(selectedDate.Year, selectedDate.Month, selectedDate.Day));
    }

    /// <summary>Reports none (the date is left out) and closes; only while the dialog offers it.</summary>
    public void Clear()
    {
        if (!isOpen || !offersClear) return;
        Close(null);
    }

    private void SetSelected(DateTime day)
    {
        selectedDate = day;
        shownMonth = FirstOfMonth(day);
        Refresh();
    }

    private void Refresh()
    {
        if (yearLabel != null) yearLabel.text = selectedDate.Year.ToString(CultureInfo.InvariantCulture);
        if (dateLabel != null) dateLabel.text = selectedDate.ToString("ddd, d MMM", culture);
        if (monthLabel != null)
            monthLabel.text = mode == CalendarMode.Years
                ? $"{yearPageStart} – {yearPageStart + YearsPerPage - 1}"
                : shownMonth.ToString("MMMM yyyy", culture);
        if (previousButton != null) previousButton.interactable = CanPage(-1);
        if (nextButton != null) nextButton.interactable = CanPage(+1);
    }

    private bool CanShowYearPage(int start) =>
        start + YearsPerPage - 1 >= Math.Max(1, minDate?.Year ?? 1) && start <= Math.Min(9999, maxDate?.Year ?? 9999);

    private static int YearPageOf(int year) => year - (year - 1) % YearsPerPage;

    private DateTime Clamp(DateTime day)
    {
        if (minDate.HasValue && day < minDate.Value) return minDate.Value;
        if (maxDate.HasValue && day > maxDate.Value) return maxDate.Value;
        return day;
    }

    internal static DateTime FirstOfMonth(DateTime day) => new(day.Year, day.Month, 1);

    private static DateTime AddDaysSafe(DateTime day, int days)
    {
        if (days < 0 && (day - DateTime.MinValue).TotalDays < -days) return DateTime.MinValue.Date;
        if (days > 0 && (DateTime.MaxValue.Date - day).TotalDays < days) return DateTime.MaxValue.Date;
        return day.AddDays(days);
    }

    private static DateTime AddMonthsSafe(DateTime day, int months)
    {
        int index = day.Year * 12 + day.Month - 1 + months;
        if (index < 12) return new DateTime(1, 1, Math.Min(day.Day, 31));
        if (index > 9999 * 12 + 11) return new DateTime(9999, 12, Math.Min(day.Day, 31));
        return day.AddMonths(months);
    }
}
