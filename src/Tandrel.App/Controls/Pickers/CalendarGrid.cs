/*
 * Draws a month of days or a page of years and turns taps, wheel turns and keys into calls on its
 * CalendarDialog, which holds the mode, the shown month, the selected date and the year page. The
 * next Draw reads that state back and shows the outcome. Cells are numbered row by row from the
 * top left: DayCell and YearCell turn a row and column into a rectangle, DayAt and YearAt turn a
 * point back into a day or year. Draw stores its rectangle for these lookups, so both directions
 * must use the same geometry. Y grows upwards, so rows are measured down from YMax.
 */
using System.Globalization;
using System.Numerics;
using Tandrel.Toolkit;

namespace Tandrel.App.Controls.Pickers;

/// <summary>
/// The grid of a <see cref="CalendarDialog"/>: weekday initials over the days of the shown month, or a page of
/// years. It holds the keyboard focus while the dialog is open; a tap picks a day or a year, the wheel pages.
/// </summary>
public sealed class CalendarGrid : Selectable, IPointerClickHandler, IScrollHandler
{
    public const int Columns = 7;
    /// <summary>
    /// Six rows hold every month: at worst the 1st has offset 6 and the month 31 days, so the last
    /// index is 6 + 30 = 36, in row 36 / 7 = 5, the sixth.
    /// </summary>
    public const int Rows = 6;
    /// <summary>
    /// YearsPerPage has to be a multiple of this: the row count is an integer division, and
    /// leftover years would land in a row below the grid.
    /// </summary>
    public const int YearColumns = 3;

    /// <summary>
    /// While this is null the input and draw methods return early, but the lookups by day, year or
    /// point go through Dialog and throw.
    /// </summary>
    public CalendarDialog? dialog;

    /// <summary>Height of the weekday initials row.</summary>
    public float headerHeight = 28;
    public float fontSize = 15;

    private Rect lastRect;

    private CalendarDialog Dialog => dialog ?? throw new InvalidOperationException("The calendar grid has no dialog.");

    /// <summary>
    /// Before the first Draw lastRect is empty with width 0, so the lookups fall back to the
    /// object's own rectangle.
    /// </summary>
    private Rect GridRect => lastRect.Width > 0 ? lastRect : gameObject.worldRect;

    /// <summary>The screen rectangle of a day of the shown month, or null when it is not on show.</summary>
    public Rect? CellOf(DateTime day)
    {
        var d = Dialog;
        if (d.mode != CalendarMode.Days || day.Year != d.shownMonth.Year || day.Month != d.shownMonth.Month) return null;
        // With an offset of 2 the 10th has index 2 + 10 - 1 = 11, which is row 1, column 4.
        int index = Offset(d) + day.Day - 1;
        return DayCell(GridRect, index / Columns, index % Columns);
    }

    /// <summary>The screen rectangle of a year on the page on show, or null.</summary>
    public Rect? CellOfYear(int year)
    {
        var d = Dialog;
        int i = year - d.yearPageStart;
        if (d.mode != CalendarMode.Years || i < 0 || i >= CalendarDialog.YearsPerPage) return null;
        return YearCell(GridRect, i / YearColumns, i % YearColumns);
    }

    /// <summary>The day of the shown month under a screen point, or null.</summary>
    public DateTime? DayAt(Vector2 point)
    {
        var d = Dialog;
        var r = GridRect;
        // The initials row is cut off the top by shortening the height alone, since Y is the
        // bottom edge. A point on the initials is therefore no day.
        var body = new Rect(r.X, r.Y, r.Width, r.Height - headerHeight);
        if (!body.Contains(point)) return null;
        int column = (int)((point.X - body.X) / (body.Width / Columns));
        int row = (int)((body.YMax - point.Y) / (body.Height / Rows));
        // Reverses the index made in CellOf: with an offset of 2, row 1 and column 4 give 7 + 4 -
        // 2 + 1 = 10. Row 0, column 0 gives -1, a blank cell before the 1st; the range check below
        // turns such cells, and those after the last day, into null before a DateTime is made from
        // them.
        int day = row * Columns + column - Offset(d) + 1;
        int days = DateTime.DaysInMonth(d.shownMonth.Year, d.shownMonth.Month);
        return day >= 1 && day <= days ? new DateTime(d.shownMonth.Year, d.shownMonth.Month, day) : null;
    }

    /// <summary>The year on the page under a screen point, or null.</summary>
    public int? YearAt(Vector2 point)
    {
        var d = Dialog;
        var r = GridRect;
        if (!r.Contains(point)) return null;
        int rows = CalendarDialog.YearsPerPage / YearColumns;
        // The clamps keep a point on the far edge, where the division can yield YearColumns or
        // rows, in the last column or row.
        int column = Math.Clamp((int)((point.X - r.X) / (r.Width / YearColumns)), 0, YearColumns - 1);
        int row = Math.Clamp((int)((r.YMax - point.Y) / (r.Height / rows)), 0, rows - 1);
        return d.yearPageStart + row * YearColumns + column;
    }

    public void OnPointerClick(PointerEvent e)
    {
        // Tests the field and not Dialog, so a tap on a grid without a dialog is ignored instead
        // of throwing.
        if (!IsInteractable() || dialog == null || !dialog.isOpen) return;
        if (dialog.mode == CalendarMode.Years)
        {
            if (YearAt(e.position) is int year) dialog.ChooseYear(year);
            return;
        }
        if (DayAt(e.position) is DateTime day) dialog.Select(day);
    }

    public void OnScroll(PointerEvent e)
    {
        // A delta of 0 has to be dropped here, or the test below would take it for a turn forward.
        if (!IsInteractable() || dialog == null || !dialog.isOpen || e.scrollDelta.Y == 0) return;
        // the wheel turned away from the user shows what lies before
        dialog.Page(e.scrollDelta.Y > 0 ? -1 : +1);
    }

    public override bool OnKey(KeyEvent e)
    {
        // The result is true just for keys the grid acted on.
        if (!IsInteractable() || dialog == null || !dialog.isOpen) return false;
        var d = dialog;
        if (d.mode == CalendarMode.Years)
        {
            switch (e.Key)
            {
                case Key.Left: d.MoveYearHighlight(-1); return true;
                case Key.Right: d.MoveYearHighlight(+1); return true;
                case Key.Up: d.MoveYearHighlight(-YearColumns); return true;
                case Key.Down: d.MoveYearHighlight(+YearColumns); return true;
                case Key.PageUp: d.MoveYearHighlight(-CalendarDialog.YearsPerPage); return true;
                case Key.PageDown: d.MoveYearHighlight(+CalendarDialog.YearsPerPage); return true;
                // The keyboard highlight in the year page is the year of selectedDate, the same
                // one DrawYears fills.
                case Key.Enter or Key.KeypadEnter or Key.Space: d.ChooseYear(d.selectedDate.Year); return true;
            }
            return false;
        }
        switch (e.Key)
        {
            case Key.Left: d.MoveDays(-1); return true;
            case Key.Right: d.MoveDays(+1); return true;
            case Key.Up: d.MoveDays(-Columns); return true;
            case Key.Down: d.MoveDays(+Columns); return true;
            case Key.PageUp: d.MoveSelectionMonths(e.Shift ? -12 : -1); return true;
            case Key.PageDown: d.MoveSelectionMonths(e.Shift ? 12 : 1); return true;
            // Home and End stay in the selected month: from the 17th of a 30-day month they move
            // by 1 - 17 = -16 and 30 - 17 = +13 days.
            case Key.Home: d.MoveDays(1 - d.selectedDate.Day); return true;
            case Key.End: d.MoveDays(DateTime.DaysInMonth(d.selectedDate.Year, d.selectedDate.Month) - d.selectedDate.Day); return true;
            // A held key confirms once: its repeats fail the condition and end at the return false
            // below.
            case Key.Enter or Key.KeypadEnter or Key.Space when !e.IsRepeat: d.Confirm(); return true;
        }
        return false;
    }

    /// <summary>
    /// The number of blank cells before the 1st, from 0 to 6; shownMonth must be the first day of
    /// its month for this to hold. Adding 7 keeps the remainder from going negative: a month
    /// starting on Sunday (0) in a week from Monday (1) gives (0 - 1 + 7) % 7 = 6.
    /// </summary>
    private int Offset(CalendarDialog d) => ((int)d.shownMonth.DayOfWeek - (int)d.firstDayOfWeek + 7) % 7;

    /// <summary>
    /// The row is counted from the top, and row + 1 reaches the cell's bottom edge. At a height of
    /// 268 with a header of 28, rows are 40 high and row 0 starts 68 below YMax.
    /// </summary>
    private Rect DayCell(Rect r, int row, int column)
    {
        float w = r.Width / Columns, h = (r.Height - headerHeight) / Rows;
        return new Rect(r.X + column * w, r.YMax - headerHeight - (row + 1) * h, w, h);
    }

    private static Rect YearCell(Rect r, int row, int column)
    {
        int rows = CalendarDialog.YearsPerPage / YearColumns;
        float w = r.Width / YearColumns, h = r.Height / rows;
        return new Rect(r.X + column * w, r.YMax - (row + 1) * h, w, h);
    }

    public override void Draw(DrawList list, Rect rect, float alpha)
    {
        // Stored before anything is drawn, because the hover tests below go through DayAt or
        // YearAt, which read it.
        lastRect = rect;
        if (dialog == null) return;
        var theme = Theme.current;
        var style = Style.current;
        var hover = isHovered ? Input.mousePosition : (Vector2?)null;
        if (dialog.mode == CalendarMode.Years) DrawYears(list, rect, alpha, theme, style, hover);
        else DrawDays(list, rect, alpha, theme, style, hover);
        base.Draw(list, rect, alpha);
    }

    // "0" to "31", made once instead of on every drawn frame
    private static readonly string[] dayNumbers =
        Enumerable.Range(0, 32).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    private void DrawDays(DrawList list, Rect rect, float alpha, Theme theme, Style style, Vector2? hover)
    {
        var d = dialog!;
        var names = d.culture.DateTimeFormat.AbbreviatedDayNames;
        float w = rect.Width / Columns;
        for (int c = 0; c < Columns; c++)
        {
            // The names start with Sunday at 0, as DayOfWeek does. In a week from Monday column 0
            // takes names[1] and column 6 wraps round to names[0].
            string initial = names[((int)d.firstDayOfWeek + c) % 7][..1];
            var cell = new Rect(rect.X + c * w, rect.YMax - headerHeight, w, headerHeight);
            CentredText(list, cell, initial, fontSize - 2, true, theme.textSecondary.MultiplyAlpha(alpha));
        }
        int days = DateTime.DaysInMonth(d.shownMonth.Year, d.shownMonth.Month);
        int offset = Offset(d);
        var today = d.today().Date;
        var hovered = hover.HasValue ? DayAt(hover.Value) : null;
        for (int day = 1; day <= days; day++)
        {
            var date = new DateTime(d.shownMonth.Year, d.shownMonth.Month, day);
            int index = offset + day - 1;
            var cell = DayCell(rect, index / Columns, index % Columns);
            // At most 20, otherwise 2 short of the cell's edge: a cell of 40 by 36 gives 36 / 2 -
            // 2 = 16.
            float radius = MathF.Min(20, MathF.Min(cell.Width, cell.Height) / 2 - 2);
            bool enabled = d.IsSelectable(date);
            // The loop's dates are at midnight, so this matches only while selectedDate carries no
            // time of day.
            bool selected = date == d.selectedDate;
            bool isToday = date == today;
            Color textColor;
            if (selected)
            {
                // Selection outranks the other looks: the selected day gets no hover disc, no ring
                // for today and no disabled colour.
                list.Circle(cell.Center, radius, theme.primary.MultiplyAlpha(alpha));
                textColor = theme.onPrimary;
            }
            else
            {
                if (enabled && hovered == date) list.Circle(cell.Center, radius, style.highlightRow.MultiplyAlpha(alpha));
                if (isToday) list.Arc(cell.Center, radius, 1.5f, 0, 360, (enabled ? theme.primary : style.disabledText).MultiplyAlpha(alpha));
                textColor = !enabled ? style.disabledText : isToday ? theme.primary : theme.text;
            }
            CentredText(list, cell, dayNumbers[day], fontSize, selected || isToday, textColor.MultiplyAlpha(alpha));
        }
    }

    private void DrawYears(DrawList list, Rect rect, float alpha, Theme theme, Style style, Vector2? hover)
    {
        var d = dialog!;
        int thisYear = d.today().Year;
        int? hovered = hover.HasValue ? YearAt(hover.Value) : null;
        for (int i = 0; i < CalendarDialog.YearsPerPage; i++)
        {
            int year = d.yearPageStart + i;
            var cell = YearCell(rect, i / YearColumns, i % YearColumns);
            // The corner radius of 18 used below is half the pill's height of 36, which makes the
            // ends round; change the two together.
            var pill = new Rect(cell.X + 8, cell.Center.Y - 18, cell.Width - 16, 36);
            bool enabled = d.IsYearSelectable(year);
            bool selected = year == d.selectedDate.Year;
            Color textColor;
            if (selected)
            {
                list.FillRect(pill, theme.primary.MultiplyAlpha(alpha), 18);
                textColor = theme.onPrimary;
            }
            else
            {
                if (enabled && hovered == year) list.FillRect(pill, style.highlightRow.MultiplyAlpha(alpha), 18);
                if (year == thisYear) list.StrokeRect(pill, theme.primary.MultiplyAlpha(alpha), 1.5f, 18);
                textColor = !enabled ? style.disabledText : year == thisYear ? theme.primary : theme.text;
            }
            // A page may reach past the years a DateTime can hold; such cells stay without a
            // number.
            if (year is >= 1 and <= 9999)
                CentredText(list, cell, year.ToString(CultureInfo.InvariantCulture), fontSize + 1, selected, textColor.MultiplyAlpha(alpha));
        }
    }

    internal static void CentredText(DrawList list, Rect cell, string text, float size, bool bold, Color color)
    {
        // The width is measured with the same size and weight that are drawn, or the text would
        // sit off centre.
        var m = TextMetrics.measurer;
        float width = m.MeasureWidth(text, size, bold), height = m.LineHeight(size);
        list.Text(new Rect(cell.Center.X - width / 2, cell.Center.Y - height / 2, width, height), text, size, bold, color);
    }

    /// <summary>No focus ring: the chosen day shows where the keyboard is.</summary>
    public override CursorKind cursor => CursorKind.PointingHand;
}
