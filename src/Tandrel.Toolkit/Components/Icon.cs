namespace Tandrel.Toolkit;

/// <summary>A glyph of the backend's icon font, by name, centred in the rectangle. Measures as a square of <see cref="size"/>.</summary>
public sealed class Icon : Graphic, ILayoutElement
{
    public string glyph = "";
    public float size = 24;

    public Icon()
    {
        color = Style.current.text;
        raycastTarget = false;
    }

    public float PreferredWidth() => size;
    public float PreferredHeight(float width) => size;

    public override void Draw(DrawList list, Rect rect, float alpha)
    {
        if (glyph.Length == 0) return;
        list.Icon(rect, glyph, size, EffectiveColor(alpha));
    }
}
