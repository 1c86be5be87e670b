using System.Numerics;

namespace Tandrel.Toolkit.Map;

/// <summary>
/// Where the map looks: a centre and a fractional zoom over a viewport (screen rectangle, y up). Converts
/// between places and screen points; longitudes wrap, so a place is drawn at the copy of the world nearest
/// the centre.
/// </summary>
public struct MapCamera
{
    public LatLng center;
    public double zoom;
    public Rect viewport;

    public MapCamera(LatLng center, double zoom, Rect viewport)
    {
        this.center = center;
        this.zoom = zoom;
        this.viewport = viewport;
    }

    /// <summary>World pixels of the centre at the camera's zoom.</summary>
    public readonly (double X, double Y) CenterWorld => WebMercator.ToWorld(center, zoom);

    /// <summary>The screen point of a place (the copy of the world nearest the centre).</summary>
    public readonly Vector2 ToScreen(LatLng p)
    {
        var (cx, cy) = CenterWorld;
        var (wx, wy) = WebMercator.ToWorld(p, zoom);
        var world = WebMercator.WorldSize(zoom);
        var dx = wx - cx;
        dx -= Math.Round(dx / world) * world;
        var c = viewport.Center;
        return new Vector2((float)(c.X + dx), (float)(c.Y - (wy - cy)));
    }

    /// <summary>The place under a screen point, its longitude in [-180, 180).</summary>
    public readonly LatLng FromScreen(Vector2 screen)
    {
        var (cx, cy) = CenterWorld;
        var c = viewport.Center;
        var p = WebMercator.FromWorld(cx + (screen.X - c.X), cy - (screen.Y - c.Y), zoom);
        return p.Wrapped();
    }

    /// <summary>Logical pixels per metre on the ground at a latitude.</summary>
    public readonly double PixelsPerMetre(double latitude) => 1 / WebMercator.MetresPerPixel(latitude, zoom);

    /// <summary>The camera moved by a screen distance (content follows the finger).</summary>
    public readonly LatLng Panned(Vector2 screenDelta)
    {
        var (cx, cy) = CenterWorld;
        return WebMercator.FromWorld(cx - screenDelta.X, cy + screenDelta.Y, zoom).Wrapped();
    }
}
