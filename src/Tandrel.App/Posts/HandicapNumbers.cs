using System.Globalization;
using Tandrel.Toolkit;

namespace Tandrel.App.Posts;

/// <summary>
/// Handicaps as the user types and reads them: numbers in the process culture's format (12.5, or 12,5 where
/// the comma is the decimal mark). The wire form is the operations' own and does not depend on this.
/// </summary>
public static class HandicapNumbers
{
    /// <summary>The number in the text, or none when it is empty, does not read as a number or is not finite.</summary>
    public static float? Read(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (!float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.CurrentCulture, out float number)) return null;
        return float.IsFinite(number) ? number : null;
    }

    /// <summary>The number in the general form of the process culture (7 for 7.0, 12.5).</summary>
    public static string Format(float number) => number.ToString(CultureInfo.CurrentCulture);

    /// <summary>Shows the number in the field, or empties it for none.</summary>
    public static void Show(InputField? field, float? number)
    {
        if (field != null) field.text = number is { } n ? Format(n) : "";
    }
}
