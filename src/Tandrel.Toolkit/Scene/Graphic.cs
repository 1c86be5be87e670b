namespace Tandrel.Toolkit;

/// <summary>A component that draws into the frame's <see cref="DrawList"/>. Components draw in the order they were added.</summary>
public interface IDrawable
{
    /// <summary>Draws within <paramref name="rect"/> (screen space) with the opacity <paramref name="alpha"/> inherited from input groups.</summary>
    void Draw(DrawList list, Rect rect, float alpha);
}

/// <summary>A component that also draws after its object's children (on top of them, outside their clip).</summary>
public interface IDrawOverChildren
{
    void DrawOverChildren(DrawList list, Rect rect, float alpha);
}

/// <summary>A component that makes its object hittable by pointers.</summary>
public interface IRaycastTarget
{
    bool IsRaycastTarget { get; }
}

/// <summary>Base of the visual components (image, label, icon): a colour and whether the object takes pointer hits.</summary>
public abstract class Graphic : Component, IDrawable, IRaycastTarget
{
    /// <summary>The main colour (tint for textures).</summary>
    public Color color = Color.White;

    /// <summary>When true, pointers hitting the rectangle stop here (and go to the nearest handler up the tree).</summary>
    public bool raycastTarget = true;

    /// <summary>A selectable whose state (hover, pressed, disabled) tints this graphic.</summary>
    internal Selectable? tintSource;

    bool IRaycastTarget.IsRaycastTarget => raycastTarget;

    /// <summary>The colour after the owning control's state tint.</summary>
    protected Color EffectiveColor(float alpha)
    {
        var c = color;
        if (tintSource != null && !tintSource.destroyed) c = Multiply(c, tintSource.CurrentTint());
        return c.MultiplyAlpha(alpha);
    }

    internal static Color Multiply(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    public abstract void Draw(DrawList list, Rect rect, float alpha);
}

/// <summary>Clips the object's children to its rectangle (drawing and pointer hits).</summary>
public sealed class RectMask : Component
{
}
