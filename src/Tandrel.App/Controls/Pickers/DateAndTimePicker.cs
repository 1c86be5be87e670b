using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.Toolkit;

namespace Tandrel.App.Controls.Pickers;

/// <summary>
/// The scene's date and time picker service. Forms call the static operations; they forward to
/// <see cref="dateAndTimePicker"/>, which the component makes when it is created (over the in-window dialogs).
/// </summary>
public sealed class DateAndTimePicker : Component
{
    /// <summary>The error a caller gets when the scene has no picker.</summary>
    public const string NoPickerText = "The date and time picker is not available";

    static DateAndTimePicker() => SceneStatics.Register(() => instance = null);

    /// <summary>The scene's picker component.</summary>
    public static DateAndTimePicker? instance { get; private set; }

    /// <summary>The dialogs the default implementation opens; set in the layout before the component is added.</summary>
    public CalendarDialog? calendarDialog;
    public TimeDialog? timeDialog;

    /// <summary>The implementation in use.</summary>
    public IDateAndTimePicker? dateAndTimePicker;

    protected override void Awake()
    {
        dateAndTimePicker ??= new WindowDateAndTimePicker(calendarDialog, timeDialog);
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Date dialog preset to <paramref name="initialValue"/> (today when none).</summary>
    public static void PickDate(DateTime? initialValue, DateTimeHandler callback)
    {
        if (Implementation() is { } picker) picker.OpenDatePicker(initialValue, callback);
        else callback(NoPickerText, initialValue);
    }

    /// <summary>Date dialog for a date that may be left out: it also offers "Clear", which reports none.</summary>
    public static void PickOptionalDate(DateTime? initialValue, DateTimeHandler callback)
    {
        if (Implementation() is { } picker) picker.OpenOptionalDatePicker(initialValue, callback);
        else callback(NoPickerText, initialValue);
    }

    /// <summary>Date dialog that allows only the days from <paramref name="minValue"/> to <paramref name="maxValue"/>.</summary>
    public static void PickDate(DateTime? initialValue, DateTime minValue, DateTime maxValue, DateTimeHandler callback)
    {
        if (Implementation() is { } picker) picker.OpenRestrictedDatePicker(initialValue, minValue, maxValue, callback);
        else callback(NoPickerText, initialValue);
    }

    /// <summary>24-hour time dialog preset to <paramref name="initialValue"/> (00:00 when none).</summary>
    public static void PickTime(TimeOfDay? initialValue, TimeOfDayHandler callback)
    {
        if (Implementation() is { } picker) picker.OpenTimePicker(initialValue, callback);
        else callback(NoPickerText, initialValue);
    }

    private static IDateAndTimePicker? Implementation()
    {
        var picker = instance?.dateAndTimePicker;
        if (picker == null) Log.Error("[DateAndTimePicker] No date and time picker in the scene");
        return picker;
    }
}

/// <summary>
/// The picker over the in-window dialogs that stand in for a phone's own: <see cref="CalendarDialog"/> and
/// <see cref="TimeDialog"/>. It never reports an error.
/// </summary>
public sealed class WindowDateAndTimePicker : IDateAndTimePicker
{
    private readonly CalendarDialog? calendar;
    private readonly TimeDialog? time;

    public WindowDateAndTimePicker(CalendarDialog? calendar, TimeDialog? time)
    {
        this.calendar = calendar;
        this.time = time;
    }

    private CalendarDialog Calendar => calendar ?? throw new InvalidOperationException("The scene has no date dialog.");

    private TimeDialog Time => time ?? throw new InvalidOperationException("The scene has no time dialog.");

    public void OpenDatePicker(DateTime? initialValue, DateTimeHandler callback) =>
        Calendar.Open(initialValue, null, null, callback);

    public void OpenRestrictedDatePicker(DateTime? initialValue, DateTime minValue, DateTime maxValue, DateTimeHandler callback) =>
        Calendar.Open(initialValue, minValue, maxValue, callback);

    public void OpenOptionalDatePicker(DateTime? initialValue, DateTimeHandler callback) =>
        Calendar.Open(initialValue, null, null, callback, offerClear: true);

    public void OpenTimePicker(TimeOfDay? initialValue, TimeOfDayHandler callback) =>
        Time.Open(initialValue, callback);
}
