using Tandrel.App.Records;
using Tandrel.App.ServerAccess;

namespace Tandrel.App.Controls.Pickers;

/// <summary>
/// Opens a date or time dialog and reports the outcome through the callback, once: the picked value, or on a
/// cancel exactly the value the dialog was opened with (none stays none).
/// </summary>
public interface IDateAndTimePicker
{
    /// <summary>A date dialog preset to <paramref name="initialValue"/>, or to today when there is none.</summary>
    void OpenDatePicker(DateTime? initialValue, DateTimeHandler callback);

    /// <summary>As <see cref="OpenDatePicker"/>, with only the days from <paramref name="minValue"/> to <paramref name="maxValue"/> selectable.</summary>
    void OpenRestrictedDatePicker(DateTime? initialValue, DateTime minValue, DateTime maxValue, DateTimeHandler callback);

    /// <summary>A 24-hour time dialog preset to <paramref name="initialValue"/>, or to 00:00 when there is none.</summary>
    void OpenTimePicker(TimeOfDay? initialValue, TimeOfDayHandler callback);

    /// <summary>
    /// A date dialog for a date that may be left out: as <see cref="OpenDatePicker"/>, and it also offers to clear
    /// the date, which reports none. Pickers without such a choice open the plain dialog.
    /// </summary>
    void OpenOptionalDatePicker(DateTime? initialValue, DateTimeHandler callback) => OpenDatePicker(initialValue, callback);
}
