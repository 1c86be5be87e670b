using System.Globalization;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.Toolkit;

namespace Tandrel.App.Controls.Pickers;

/// <summary>
/// The in-window 24-hour time dialog: an hour and a minute column over a dimmer on the dialogs layer. Each column
/// turns with its arrows, the mouse wheel, the Up and Down keys and typed digits; Left and Right (or Tab) move
/// between them, Enter picks, Esc cancels. A cancel reports exactly the value the dialog was opened with, so
/// a dialog opened with none gives none, not the 00:00 it showed.
/// </summary>
public sealed class TimeDialog : ModalDialog<TimeOfDay?>
{
    static TimeDialog() => SceneStatics.Register(() => instance = null);

    public static TimeDialog? instance { get; private set; }

    /// <summary>The time in large type in the header, for example 09:05.</summary>
    public Label? timeLabel;
    public TimeColumn? hourColumn;
    public TimeColumn? minuteColumn;

    public int hour { get; private set; }
    public int minute { get; private set; }

    protected override Selectable? focusTarget => hourColumn;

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

    /// <summary>Opens the dialog preset to <paramref name="initial"/>, or 00:00 when none. A dialog still open is cancelled first.</summary>
    public void Open(TimeOfDay? initial, TimeOfDayHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        BeginOpen(initial, result => handler(null, result));
        SetTime(initial?.Hour ?? 0, initial?.Minute ?? 0);
        Show();
    }

    /// <summary>Sets the columns; values outside 0–23 and 0–59 wrap round.</summary>
    public void SetTime(int h, int m)
    {
        hour = Wrap(h, 24);
        minute = Wrap(m, 60);
        if (timeLabel != null) timeLabel.text = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", hour, minute);
    }

    public void StepHour(int delta) => SetTime(hour + delta, minute);

    public void StepMinute(int delta) => SetTime(hour, minute + delta);

    /// <summary>Reports a new time of the chosen hour and minute and closes.</summary>
    public void Confirm()
    {
        if (!isOpen) return;
        Close(new TimeOfDay(hour, minute));
    }

    internal static int Wrap(int value, int range) => ((value % range) + range) % range;
}
