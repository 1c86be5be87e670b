using System.Numerics;

namespace Tandrel.Toolkit.Map;

/// <summary>What a marker is made with; every value can be changed later on the marker itself.</summary>
public sealed class MarkerOptions
{
    public LatLng position;
    /// <summary>The picture; null draws the map's own pin.</summary>
    public Texture? icon;
    /// <summary>Size on screen in logical pixels; zero takes the icon's size in physical pixels over the pixel density.</summary>
    public Vector2 size;
    /// <summary>The point of the icon that sits on the position: (0, 0) its top-left corner, (1, 1) its bottom-right.</summary>
    public Vector2 anchor = new(0.5f, 1f);
    public float alpha = 1;
    /// <summary>Clockwise degrees about the anchor.</summary>
    public float rotation;
    public float zIndex;
    public bool visible = true;
}

/// <summary>What a circle is made with; every value can be changed later on the circle itself.</summary>
public sealed class CircleOptions
{
    public LatLng center;
    /// <summary>Radius on the ground in metres.</summary>
    public double radius;
    public Color fillColor = new(0, 0, 0, 0);
    public Color strokeColor = Color.Black;
    /// <summary>Outline width in logical pixels.</summary>
    public float strokeWidth = 1;
    public float zIndex;
    public bool clickable;
    public bool visible = true;
}

/// <summary>Something drawn on the map at a place; shapes draw in ascending <see cref="zIndex"/>, equal ones in the order added.</summary>
public abstract class MapShape
{
    internal MapView? owner;
    internal long sequence;

    public float zIndex;
    public bool visible = true;
    /// <summary>Free for the owner's use.</summary>
    public object? tag;

    /// <summary>False once removed from its map.</summary>
    public bool isOnMap => owner != null;

    /// <summary>Takes the shape off its map; does nothing when it is not on one.</summary>
    public void Remove() => owner?.RemoveShape(this);
}

public sealed class MapMarker : MapShape
{
    public LatLng position;
    public Texture? icon;
    public Vector2 size;
    public Vector2 anchor;
    public float alpha;
    public float rotation;

    internal MapMarker(MarkerOptions o)
    {
        position = o.position;
        icon = o.icon;
        size = o.size;
        anchor = o.anchor;
        alpha = o.alpha;
        rotation = o.rotation;
        zIndex = o.zIndex;
        visible = o.visible;
    }

    /// <summary>Size on screen in logical pixels.</summary>
    public Vector2 ScreenSize(float dpiScale)
    {
        if (size.X > 0 && size.Y > 0) return size;
        if (icon != null) return new Vector2(icon.Width, icon.Height) / Math.Max(dpiScale, 0.01f);
        return new Vector2(28, 40);
    }
}

public sealed class MapCircle : MapShape
{
    public LatLng center;
    public double radius;
    public Color fillColor;
    public Color strokeColor;
    public float strokeWidth;
    public bool clickable;

    internal MapCircle(CircleOptions o)
    {
        center = o.center;
        radius = o.radius;
        fillColor = o.fillColor;
        strokeColor = o.strokeColor;
        strokeWidth = o.strokeWidth;
        zIndex = o.zIndex;
        clickable = o.clickable;
        visible = o.visible;
    }
}
