/*
 * Covers how the desktop finds its device position: parsing the fixed setting, falling back to it
 * when GeoClue's bus is absent, and having none when neither source gives a point.
 */
using Tandrel.App.Platform;
using Tandrel.Toolkit.Map;

namespace Tandrel.App.Tests.Platform;

/// <summary>The desktop's device position: GeoClue where it answers, else the fixed setting, else none.</summary>
public sealed class DeviceLocationTests
{
    /// <summary>
    /// Spaces around the numbers are accepted, and the limits of 90 and 180 degrees are themselves
    /// valid.
    /// </summary>
    [Theory]
    [InlineData("-36.8485,174.7633", -36.8485, 174.7633)]
    [InlineData(" 51.5 , -0.12 ", 51.5, -0.12)]
    [InlineData("90,180", 90.0, 180.0)]
    [InlineData("-90,-180", -90.0, -180.0)]
    public void AFixedPointIsLatitudeCommaLongitudeInDegrees(string text, double lat, double lon)
    {
        Assert.Equal(new DeviceFix(lat, lon), DesktopDeviceLocation.ParseFixed(text));
    }

    /// <summary>
    /// Rejects missing or surplus parts, values beyond the limits, words, and numbers that are not
    /// finite: a decimal comma splits the text into four parts, and 1e400 is too large for a
    /// double.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("-36.8")]
    [InlineData("-36,8485,174,7633")]
    [InlineData("91,0")]
    [InlineData("0,180.5")]
    [InlineData("north,east")]
    [InlineData("NaN,0")]
    [InlineData("1e400,0")]
    public void AnythingElseIsNoFixedPoint(string text)
    {
        Assert.Null(DesktopDeviceLocation.ParseFixed(text));
    }

    [Fact]
    public async Task WithoutGeoClueTheFixedPointIsTheDevicePositionAndStartingNeverWaits()
    {
        using var location = new DesktopDeviceLocation(new LocationSettings { Fixed = "-36.85,174.76", GeoClueTimeoutSeconds = 2 });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // A bus that is not there: the answer comes from the thread pool, the caller goes on at once.
        location.Start("unix:path=/nonexistent/tandrel-test-bus");
        Assert.True(watch.ElapsedMilliseconds < 1000);
        // Polls for up to about 3 seconds, longer than the 2 second GeoClue timeout, so the
        // fallback has time to arrive.
        for (int i = 0; i < 300 && location.current == null; i++) await Task.Delay(10);
        Assert.Equal(new DeviceFix(-36.85, 174.76), location.current);
    }

    [Fact]
    public void WithNeitherThereIsNoDevicePosition()
    {
        using var location = new DesktopDeviceLocation(new LocationSettings { UseGeoClue = false });
        location.Start();
        Assert.Null(location.current);
        using var bad = new DesktopDeviceLocation(new LocationSettings { UseGeoClue = false, Fixed = "somewhere" });
        Assert.Null(bad.current);
    }
}
