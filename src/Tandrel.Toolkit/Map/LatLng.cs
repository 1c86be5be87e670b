namespace Tandrel.Toolkit.Map;

/// <summary>A point on the earth: latitude and longitude in degrees.</summary>
public readonly record struct LatLng(double latitude, double longitude)
{
    /// <summary>The same point with the longitude brought into [-180, 180).</summary>
    public LatLng Wrapped() => new(latitude, WebMercator.WrapLongitude(longitude));

    public override string ToString() => FormattableString.Invariant($"({latitude:0.######}, {longitude:0.######})");
}

/// <summary>A device position: latitude and longitude in degrees, and its accuracy radius in metres (0 when unknown).</summary>
public readonly record struct DeviceFix(double latitude, double longitude, double accuracy = 0)
{
    public LatLng position => new(latitude, longitude);
}

/// <summary>Reports the device's position; implementations may answer late and from any thread.</summary>
public interface IDeviceLocation
{
    /// <summary>The latest known position, or null while none is known.</summary>
    DeviceFix? current { get; }
}
