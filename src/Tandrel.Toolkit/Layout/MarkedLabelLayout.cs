using System.Numerics;

namespace Tandrel.Toolkit;

/// <summary>
/// Centres a mark (an icon) and a one-line label together as one group in the object's rectangle, the mark
/// <see cref="gap"/> before the text, so the mark stays beside its words however wide the object is. When the
/// rectangle is too narrow for both, the mark keeps its place at the left inset and the label takes the rest
/// (and shortens). The object's own size is left to its parent.
/// </summary>
public sealed class MarkedLabelLayout : Component, ILayoutGroup
{
    public UiObject? mark;
    public Label? label;
    public float markSize = 24;
    public float gap = 4;
    /// <summary>Room kept free at either end of the object.</summary>
    public float inset = 4;

    public void Arrange(Rect rect)
    {
        if (mark == null || label == null) return;
        float room = MathF.Max(0, rect.Width - 2 * inset - markSize - gap);
        float text = MathF.Min(label.PreferredWidth(), room);
        float left = inset + MathF.Max(0, (room - text) / 2);
        Put(mark, left, (rect.Height - markSize) / 2, markSize, markSize);
        Put(label.gameObject, left + markSize + gap, 0, text, rect.Height);
    }

    // Anchored to the top left corner, like the children of the linear groups.
    private static void Put(UiObject o, float left, float top, float width, float height)
    {
        var corner = new Vector2(0, 1);
        o.SetAnchors(corner, corner);
        var pv = o.pivot;
        o.sizeDelta = new Vector2(width, height);
        o.anchoredPosition = new Vector2(left + pv.X * width, -top - (1 - pv.Y) * height);
    }
}
