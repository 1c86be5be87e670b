using System.Globalization;
using System.Numerics;
using Tandrel.Toolkit;

namespace Tandrel.App.Controls.Pickers;

/// <summary>
/// One column of the <see cref="TimeDialog"/>: the hour or the minute in large type, with the next value above
/// and the previous below (tap one to step to it). Up, the wheel turned away and the upper neighbour step up.
/// Typing digits sets the value (two digits, or one that no second digit can follow, for a whole value; then
/// the minutes take the focus).
/// </summary>
public sealed class TimeColumn : Selectable, IPointerClickHandler, IScrollHandler
{
    public TimeDialog? dialog;
    public bool isHour;
    /// <summary>The other column, for Left, Right and for moving on after two typed digits.</summary>
    public TimeColumn? other;
    public float fontSize = 34;

    private string typed = "";
    private double typedTime = double.NegativeInfinity;

    public int value => dialog == null ? 0 : isHour ? dialog.hour : dialog.minute;

    private int range => isHour ? 24 : 60;

    // "00" to "59", made once instead of on every drawn frame
    private static readonly string[] twoDigits =
        Enumerable.Range(0, 60).Select(i => i.ToString("00", CultureInfo.InvariantCulture)).ToArray();

    /// <summary>Steps the column's value, wrapping round.</summary>
    public void Step(int delta)
    {
        if (dialog == null || !dialog.isOpen) return;
        if (isHour) dialog.StepHour(delta); else dialog.StepMinute(delta);
        typed = "";
    }

    private void SetValue(int v)
    {
        if (dialog == null) return;
        if (isHour) dialog.SetTime(v, dialog.minute); else dialog.SetTime(dialog.hour, v);
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable()) return;
        var r = gameObject.worldRect;
        float third = r.Height / 3;
        if (e.position.Y > r.YMax - third) Step(+1);
        else if (e.position.Y < r.Y + third) Step(-1);
    }

    public void OnScroll(PointerEvent e)
    {
        if (!IsInteractable() || e.scrollDelta.Y == 0) return;
        Step(e.scrollDelta.Y > 0 ? +1 : -1);
    }

    public override bool OnKey(KeyEvent e)
    {
        if (!IsInteractable() || dialog == null || !dialog.isOpen) return false;
        switch (e.Key)
        {
            case Key.Up: Step(+1); return true;
            case Key.Down: Step(-1); return true;
            case Key.PageUp: Step(isHour ? +6 : +10); return true;
            case Key.PageDown: Step(isHour ? -6 : -10); return true;
            case Key.Left or Key.Right:
                if (other != null) FocusManager.Select(other, fromKeyboard: true);
                return true;
            case Key.Enter or Key.KeypadEnter when !e.IsRepeat: dialog.Confirm(); return true;
            case >= Key.D0 and <= Key.D9: return true; // the digit arrives as text
        }
        return false;
    }

    public override void OnTextInput(string text)
    {
        if (!IsInteractable() || dialog == null || !dialog.isOpen) return;
        foreach (char c in text)
        {
            if (c is < '0' or > '9') continue;
            if (Time.timeAsDouble - typedTime > 1.5) typed = "";
            typedTime = Time.timeAsDouble;
            typed += c;
            int v = int.Parse(typed, CultureInfo.InvariantCulture);
            if (v >= range)
            {
                typed = c.ToString();
                v = c - '0';
            }
            SetValue(v);
            // a digit that no second digit can follow (a 3 for the hour, a 6 for the minutes) is the whole value
            if (typed.Length == 2 || v * 10 >= range)
            {
                typed = "";
                if (isHour && other != null) FocusManager.Select(other, fromKeyboard: FocusManager.focusFromKeyboard);
            }
        }
    }

    public override void OnDeselect() => typed = "";

    public override void Draw(DrawList list, Rect rect, float alpha)
    {
        var theme = Theme.current;
        var style = Style.current;
        bool focused = isFocused;
        var centre = new Rect(rect.X + 6, rect.Center.Y - 34, rect.Width - 12, 68);
        list.FillRect(centre, (focused ? style.highlightRow : theme.background).MultiplyAlpha(alpha), 14);
        if (focused) list.StrokeRect(centre, theme.primary.MultiplyAlpha(alpha), 2, 14);
        float third = rect.Height / 3;
        var above = new Rect(rect.X, rect.YMax - third, rect.Width, third);
        var below = new Rect(rect.X, rect.Y, rect.Width, third);
        string Two(int v) => twoDigits[TimeDialog.Wrap(v, range)];
        list.Icon(new Rect(above.X, above.YMax - 22, above.Width, 20), "chevron-up", 18, theme.textSecondary.MultiplyAlpha(alpha));
        CalendarGrid.CentredText(list, new Rect(above.X, above.Y - 6, above.Width, above.Height), Two(value + 1), fontSize * 0.6f, false, style.placeholder.MultiplyAlpha(alpha));
        CalendarGrid.CentredText(list, centre, Two(value), fontSize, true, (focused ? theme.primary : theme.text).MultiplyAlpha(alpha));
        CalendarGrid.CentredText(list, new Rect(below.X, below.Y + 6, below.Width, below.Height), Two(value - 1), fontSize * 0.6f, false, style.placeholder.MultiplyAlpha(alpha));
        list.Icon(new Rect(below.X, below.Y + 2, below.Width, 20), "chevron-down", 18, theme.textSecondary.MultiplyAlpha(alpha));
    }

    public override CursorKind cursor => CursorKind.PointingHand;
}
