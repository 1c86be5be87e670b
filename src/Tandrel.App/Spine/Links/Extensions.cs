using System.Globalization;
using Tandrel.App.Records;
using Tandrel.Toolkit;

namespace Tandrel.App.Spine.Links;

/// <summary>Small conversions used by several screens.</summary>
public static class Extensions
{
    /// <summary>
    /// The text in title case by the rules of the current culture: each word starts with a capital and its
    /// other letters become small, except words written entirely in capitals ("GPS error" gives "GPS Error").
    /// </summary>
    public static string ToTitleCase(this string? title) =>
        string.IsNullOrEmpty(title) ? "" : CultureInfo.CurrentCulture.TextInfo.ToTitleCase(title);

    /// <summary>
    /// The area's rectangle on the screen (y up): from its first world corner (bottom left) to its third (top
    /// right).
    /// </summary>
    public static Rect ScreenSpaceRect(this UiObject area)
    {
        Span<System.Numerics.Vector2> corners = stackalloc System.Numerics.Vector2[4];
        area.GetWorldCorners(corners);
        return new Rect(corners[0].X, corners[0].Y, corners[2].X - corners[0].X, corners[2].Y - corners[0].Y);
    }

    /// <summary>The fix's position as a point.</summary>
    public static GeoPoint GetLatLng(this LocationFix fix) => new(fix.latitude, fix.longitude);
}

/// <summary>A position reported for the device: latitude and longitude in degrees, and its accuracy in metres (0 when unknown).</summary>
public readonly record struct LocationFix(double latitude, double longitude, double accuracy = 0);
