using System.Globalization;

namespace Tandrel.App.App.Links;

/// <summary>Small conversions used by several screens.</summary>
public static class Extensions
{
    /// <summary>
    /// The text in title case by the rules of the current culture: each word starts with a capital and its
    /// other letters become small, except words written entirely in capitals ("GPS error" gives "GPS Error").
    /// </summary>
    public static string ToTitleCase(this string? title) =>
        string.IsNullOrEmpty(title) ? "" : CultureInfo.CurrentCulture.TextInfo.ToTitleCase(title);
}
