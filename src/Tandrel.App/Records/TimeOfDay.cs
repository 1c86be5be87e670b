using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Tandrel.App.Records;

/// <summary>An hour and a minute without a date; wire form 0905, display form 09:05 AM.</summary>
public class TimeOfDay
{
    public TimeOfDay(int hours, int minutes)
    {
        Hour = hours;
        Minute = minutes;
    }

    public int Hour { get; set; }
    public int Minute { get; set; }

    /// <summary>"AM" before noon, "PM" from 12:00 on; the hour itself stays on the 24-hour clock.</summary>
    public string suffix => Hour < 12 ? "AM" : "PM";

    /// <summary>Two-digit hour and two-digit minute without a separator: 0905.</summary>
    public string ToDBString() => string.Format(CultureInfo.InvariantCulture, "{0:00}{1:00}", Hour, Minute);

    /// <summary>Hour, colon, minute and the suffix: 09:05 AM, 12:30 PM, 14:30 PM.</summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00} {2}", Hour, Minute, suffix);

    /// <summary>Strict parse of the wire form; throws a <see cref="FormatException"/> saying what is wrong.</summary>
    public static TimeOfDay FromString(string? s)
    {
        string? error = Check(s, out var time);
        if (error != null)
            throw new FormatException(error);
        return time!;
    }

    /// <summary>The same rules as <see cref="FromString"/>; false and null instead of an error.</summary>
    public static bool TryParse(string? s, [NotNullWhen(true)] out TimeOfDay? timeOfDay)
    {
        bool ok = Check(s, out timeOfDay) == null;
        if (!ok)
            timeOfDay = null;
        return ok;
    }

    private static string? Check(string? s, out TimeOfDay? time)
    {
        time = null;
        if (string.IsNullOrEmpty(s))
            return "Input String must not be empty";
        if (s.Length != 4)
            return "Invalid Input Length: " + s;
        if (!int.TryParse(s.AsSpan(0, 2), NumberStyles.Integer, CultureInfo.InvariantCulture, out int hour)
            || !int.TryParse(s.AsSpan(2, 2), NumberStyles.Integer, CultureInfo.InvariantCulture, out int minute))
            return "Could Not Parse Time: " + s;
        if (hour < 0 || hour > 23 || minute < 0 || minute > 59)
            return "Invalid Time: " + s;
        time = new TimeOfDay(hour, minute);
        return null;
    }
}
