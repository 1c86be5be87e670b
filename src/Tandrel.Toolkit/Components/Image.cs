namespace Tandrel.Toolkit;

/// <summary>
/// A filled rectangle (optionally with rounded corners, an outline and a soft shadow) or a texture. With
/// <see cref="preserveAspect"/> the texture keeps its proportions, centred in the rectangle.
/// </summary>
public sealed class Image : Graphic
{
    public Texture? texture;
    public float cornerRadius;
    /// <summary>Shadow colour; transparent = no shadow.</summary>
    public Color shadowColor = Color.Transparent;
    public float shadowBlur = 8;
    /// <summary>Shadow offset (y up: a negative y drops it below).</summary>
    public System.Numerics.Vector2 shadowOffset = new(0, -2);
    public Color outlineColor = Color.Transparent;
    public float outlineWidth = 1;
    public bool preserveAspect;

    /// <summary>Gives the image the style's card look: white, rounded, soft shadow.</summary>
    public Image AsCard()
    {
        var s = Style.current;
        color = s.surface;
        cornerRadius = s.cornerRadius;
        shadowColor = s.shadow;
        shadowBlur = s.shadowBlur;
        return this;
    }

    /// <summary>The rectangle the texture covers within <paramref name="rect"/>.</summary>
    public Rect TextureRect(Rect rect)
    {
        if (!preserveAspect || texture == null || texture.Width == 0 || texture.Height == 0) return rect;
        float ta = (float)texture.Width / texture.Height;
        float ra = rect.Width / MathF.Max(rect.Height, 0.0001f);
        if (ra > ta)
        {
            float w = rect.Height * ta;
            return new Rect(rect.X + (rect.Width - w) / 2, rect.Y, w, rect.Height);
        }
        float h = rect.Width / ta;
        return new Rect(rect.X, rect.Y + (rect.Height - h) / 2, rect.Width, h);
    }

    public override void Draw(DrawList list, Rect rect, float alpha)
    {
        var c = EffectiveColor(alpha);
        if (shadowColor.A > 0) list.Shadow(rect.Offset(shadowOffset), shadowColor.MultiplyAlpha(alpha * c.A / 255f), cornerRadius, shadowBlur);
        if (texture != null && !texture.IsDisposed) list.Texture(TextureRect(rect), texture, c, null, cornerRadius);
        else list.FillRect(rect, c, cornerRadius);
        if (outlineColor.A > 0) list.StrokeRect(rect, outlineColor.MultiplyAlpha(alpha), outlineWidth, cornerRadius);
    }
}
