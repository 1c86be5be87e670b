namespace Tandrel.App.Records;

/// <summary>A point on the earth: latitude and longitude in degrees.</summary>
public record struct GeoPoint(double latitude, double longitude);
