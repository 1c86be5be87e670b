using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Tandrel.App.Records;

/// <summary>The date text of the server: d/M/yyyy, for example 5/3/2024 for 5 March 2024.</summary>
/// <remarks>Independent of the device's culture: the separator is always "/".</remarks>
public static class WireDate
{
    /// <summary>Day and month without leading zeros, four-digit year.</summary>
    public static string Format(DateTime date) =>
        string.Create(CultureInfo.InvariantCulture, $"{date.Day}/{date.Month}/{date.Year:0000}");

    /// <summary>
    /// Reads a date in exactly the form d/M/yyyy: day and month of one or two digits, a four-digit year,
    /// separated by "/", naming a real calendar day. Nothing else is accepted, not even surrounding spaces.
    /// </summary>
    public static bool TryParse(string? text, out DateTime date)
    {
        date = default;
        return !string.IsNullOrEmpty(text) && TryParse<char>(text.AsSpan(), out date);
    }

    /// <summary>As <see cref="TryParse(string?, out DateTime)"/>, for a text given as UTF-8.</summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8, out DateTime date) => TryParse<byte>(utf8, out date);

    private static bool TryParse<T>(ReadOnlySpan<T> rest, out DateTime date) where T : unmanaged, IEquatable<T>, System.Numerics.IBinaryInteger<T>
    {
        date = default;
        var slash = T.CreateTruncating('/');
        int first = rest.IndexOf(slash);
        int second = first < 0 ? -1 : rest[(first + 1)..].IndexOf(slash);
        if (second < 0)
            return false;
        second += first + 1;
        if (!TryDigits(rest[..first], 1, 2, out int day)
            || !TryDigits(rest[(first + 1)..second], 1, 2, out int month)
            || !TryDigits(rest[(second + 1)..], 4, 4, out int year))
            return false;
        if (year < 1 || month < 1 || month > 12 || day < 1 || day > DateTime.DaysInMonth(year, month))
            return false;
        date = new DateTime(year, month, day);
        return true;
    }

    /// <summary>The date, or null when the text is not a date in the server's form.</summary>
    public static DateTime? ParseOrNone(string? text) => TryParse(text, out var date) ? date : null;

    private static bool TryDigits<T>(ReadOnlySpan<T> part, int minLength, int maxLength, out int value) where T : unmanaged, System.Numerics.IBinaryInteger<T>
    {
        value = 0;
        if (part.Length < minLength || part.Length > maxLength)
            return false;
        foreach (T c in part)
        {
            int digit = int.CreateTruncating(c) - '0';
            if ((uint)digit > 9)
                return false;
            value = value * 10 + digit;
        }
        return true;
    }
}
