namespace Tandrel.Server.Geography;

/// <summary>Great-circle helpers on a spherical earth.</summary>
public static class GeoMath
{
    /// <summary>Mean earth radius in kilometres.</summary>
    public const double EarthRadiusKm = 6371.0088;

    private const double DegToRad = Math.PI / 180.0;

    public static double ToRadians(double degrees) => degrees * DegToRad;

    /// <summary>Haversine distance in kilometres.</summary>
    public static double DistanceKm(double lat1, double lng1, double lat2, double lng2)
    {
        double h = Haversine(ToRadians(lat1), Math.Cos(ToRadians(lat1)), ToRadians(lat2), Math.Cos(ToRadians(lat2)),
            ToRadians(lng2 - lng1));
        return HaversineToKm(h);
    }

    /// <summary>The haversine term of two points given in radians with their latitude cosines; grows with distance.</summary>
    internal static double Haversine(double lat1, double cosLat1, double lat2, double cosLat2, double dLng)
    {
        double sLat = Math.Sin((lat2 - lat1) * 0.5);
        double sLng = Math.Sin(dLng * 0.5);
        return sLat * sLat + cosLat1 * cosLat2 * sLng * sLng;
    }

    internal static double HaversineToKm(double h) => 2.0 * EarthRadiusKm * Math.Asin(Math.Sqrt(Math.Min(1.0, h)));

    internal static double KmToHaversine(double km)
    {
        double s = Math.Sin(km / (2.0 * EarthRadiusKm));
        return s * s;
    }

    /// <summary>Throws <see cref="InvalidCoordinatesException"/> unless the point is a real latitude/longitude.</summary>
    public static void Validate(double latitude, double longitude)
    {
        if (!double.IsFinite(latitude) || latitude < -90.0 || latitude > 90.0)
            throw new InvalidCoordinatesException($"Latitude must be between -90 and 90 degrees, got {latitude}.");
        if (!double.IsFinite(longitude) || longitude < -180.0 || longitude > 180.0)
            throw new InvalidCoordinatesException($"Longitude must be between -180 and 180 degrees, got {longitude}.");
    }
}

/// <summary>A latitude or longitude outside the valid range (or not a number); a bad request from the caller.</summary>
public sealed class InvalidCoordinatesException(string message) : ArgumentException(message);
