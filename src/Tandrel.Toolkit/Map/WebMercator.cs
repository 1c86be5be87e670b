namespace Tandrel.Toolkit.Map;

/// <summary>
/// The spherical Web Mercator projection of web maps. World pixels: at zoom z the world is a square of
/// 256 * 2^z pixels, x growing east from longitude -180, y growing south from latitude +85.0511.
/// </summary>
public static class WebMercator
{
    public const int TileSize = 256;
    public const double EarthRadius = 6378137.0;
    public const double MaxLatitude = 85.05112877980659;

    /// <summary>World width in pixels at a (fractional) zoom.</summary>
    public static double WorldSize(double zoom) => TileSize * Math.Pow(2, zoom);

    /// <summary>Longitude and latitude to the unit square (0..1 east, 0..1 south).</summary>
    public static (double X, double Y) ToUnit(LatLng p)
    {
        var lat = Math.Clamp(p.latitude, -MaxLatitude, MaxLatitude) * Math.PI / 180;
        var x = (p.longitude + 180) / 360;
        var y = (1 - Math.Log(Math.Tan(lat) + 1 / Math.Cos(lat)) / Math.PI) / 2;
        return (x, y);
    }

    /// <summary>The unit square back to degrees (x is not wrapped).</summary>
    public static LatLng FromUnit(double x, double y)
    {
        var lon = x * 360 - 180;
        var lat = Math.Atan(Math.Sinh(Math.PI * (1 - 2 * y))) * 180 / Math.PI;
        return new LatLng(lat, lon);
    }

    /// <summary>World pixels of a point at a zoom.</summary>
    public static (double X, double Y) ToWorld(LatLng p, double zoom)
    {
        var (x, y) = ToUnit(p);
        var s = WorldSize(zoom);
        return (x * s, y * s);
    }

    public static LatLng FromWorld(double x, double y, double zoom)
    {
        var s = WorldSize(zoom);
        return FromUnit(x / s, y / s);
    }

    /// <summary>Metres on the ground per world pixel at a latitude and zoom.</summary>
    public static double MetresPerPixel(double latitude, double zoom) =>
        2 * Math.PI * EarthRadius * Math.Cos(latitude * Math.PI / 180) / WorldSize(zoom);

    /// <summary>The longitude brought into [-180, 180).</summary>
    public static double WrapLongitude(double longitude)
    {
        var l = (longitude + 180) % 360;
        if (l < 0) l += 360;
        return l - 180;
    }
}
