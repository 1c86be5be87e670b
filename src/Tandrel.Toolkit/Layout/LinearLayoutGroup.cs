using System.Numerics;

namespace Tandrel.Toolkit;

/// <summary>
/// Places the shown children one after another along an axis, with padding and spacing. On each axis it may
/// control the children's size (then they get their preferred size, or grow to fill when expanding) or leave
/// their own size alone. A child without anything that reports a preferred size (a label, a nested group, a
/// <see cref="LayoutElement"/>) keeps its own <see cref="UiObject.sizeDelta"/> as its preferred size. Children are
/// re-anchored to the group's top-left corner. Base of
/// <see cref="VerticalLayoutGroup"/> and <see cref="HorizontalLayoutGroup"/>.
/// </summary>
public abstract class LinearLayoutGroup : Component, ILayoutGroup, ILayoutElement
{
    public Padding padding;
    public float spacing;
    public Alignment childAlignment = Alignment.TopLeft;
    public bool childControlWidth = true;
    public bool childControlHeight = true;
    public bool childForceExpandWidth;
    public bool childForceExpandHeight;
    /// <summary>
    /// Horizontal groups only: children keep their preferred heights and are placed from the top so that each
    /// one's centre (a label's: its first line's) lies on the centre of the row's first line, as a mark beside
    /// a wrapping text sits beside the text's first line.
    /// </summary>
    public bool centreOnFirstLine;

    private readonly List<UiObject> items = new();
    private float[] sizes = new float[16];
    private float[] cross = new float[16];
    // First-line heights of the children (centreOnFirstLine), measured with their heights.
    private float[] firsts = new float[16];

    /// <summary>The axis the children follow.</summary>
    protected abstract Axis mainAxis { get; }

    private void Collect()
    {
        items.Clear();
        var children = gameObject.children;
        for (int i = 0; i < children.Count; i++)
            if (LayoutEngine.Participates(children[i])) items.Add(children[i]);
        if (sizes.Length < items.Count)
        {
            sizes = new float[items.Count * 2];
            cross = new float[items.Count * 2];
            firsts = new float[items.Count * 2];
        }
    }

    private bool Controls(Axis a) => a == Axis.Horizontal ? childControlWidth : childControlHeight;
    private bool Expands(Axis a) => a == Axis.Horizontal ? childForceExpandWidth : childForceExpandHeight;

    // A size the group does not control is the child's own: its sizeDelta, which is its size once the group has
    // anchored it to a point.
    private static float Current(UiObject c, Axis a) => a == Axis.Horizontal ? c.sizeDelta.X : c.sizeDelta.Y;

    // A child with nothing on it that reports a preferred size keeps its own size, unless the group stretches it.
    private float Preferred(UiObject c, Axis a, float width)
    {
        float p = a == Axis.Horizontal ? LayoutEngine.PreferredWidth(c) : LayoutEngine.PreferredHeight(c, width);
        if (p < 0) p = Expands(a) ? 0 : Current(c, a);
        return MathF.Max(p, LayoutEngine.Min(c, a));
    }

    /// <summary>
    /// Computes the children's widths and heights for a group rectangle; returns the content length along the
    /// main axis. <paramref name="fitWidth"/>: the rectangle's width is known, so a horizontal group shares it out
    /// (children that can give way shrink when the row is too narrow, flexible ones grow into spare room) before
    /// the heights are asked for those widths.
    /// </summary>
    private float Measure(Rect rect, bool forArrange, bool fitWidth)
    {
        var main = mainAxis;
        float innerW = rect.Width - padding.horizontal;
        float innerH = rect.Height - padding.vertical;
        int n = items.Count;
        // Widths first (heights of wrapped text depend on them).
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            float w;
            if (main == Axis.Vertical)
                w = childControlWidth ? (childForceExpandWidth && forArrange ? innerW : MathF.Min(MathF.Max(innerW, 0), Preferred(c, Axis.Horizontal, 0))) : Current(c, Axis.Horizontal);
            else
                w = childControlWidth ? Preferred(c, Axis.Horizontal, 0) : Current(c, Axis.Horizontal);
            (main == Axis.Horizontal ? sizes : cross)[i] = w;
        }
        if (main == Axis.Horizontal && childControlWidth && fitWidth)
        {
            Shrink(sizes, innerW);
            Distribute(sizes, innerW, Axis.Horizontal);
        }
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            float w = (main == Axis.Horizontal ? sizes : cross)[i];
            float h;
            if (main == Axis.Horizontal)
                h = childControlHeight ? (childForceExpandHeight && forArrange && !centreOnFirstLine ? innerH : Preferred(c, Axis.Vertical, w)) : Current(c, Axis.Vertical);
            else
                h = childControlHeight ? Preferred(c, Axis.Vertical, w) : Current(c, Axis.Vertical);
            (main == Axis.Vertical ? sizes : cross)[i] = h;
        }
        if (main == Axis.Vertical && childControlHeight && forArrange)
            Distribute(sizes, innerH, Axis.Vertical);
        if (centreOnFirstLine && main == Axis.Horizontal)
            for (int i = 0; i < n; i++) firsts[i] = FirstLine(items[i], cross[i]);
        float total = 0;
        for (int i = 0; i < n; i++) total += sizes[i];
        if (n > 1) total += spacing * (n - 1);
        return total;
    }

    /// <summary>Hands out room left along the main axis to flexible (or, when expanding, all) children.</summary>
    private void Distribute(float[] s, float inner, Axis axis)
    {
        int n = items.Count;
        float used = spacing * Math.Max(0, n - 1);
        for (int i = 0; i < n; i++) used += s[i];
        float extra = inner - used;
        if (extra <= 0) return;
        float flexSum = 0;
        for (int i = 0; i < n; i++) flexSum += FlexOf(i, axis);
        if (flexSum <= 0) return;
        for (int i = 0; i < n; i++) s[i] += extra * FlexOf(i, axis) / flexSum;
    }

    /// <summary>
    /// Takes the width a row lacks from the children that can give way (flexible ones and wrapping text), each in
    /// proportion to its width and never below its minimum; fixed children keep theirs.
    /// </summary>
    private void Shrink(float[] s, float inner)
    {
        int n = items.Count;
        float used = spacing * Math.Max(0, n - 1);
        for (int i = 0; i < n; i++) used += s[i];
        float over = used - MathF.Max(0, inner);
        for (int pass = 0; pass < 4 && over > 0.01f; pass++)
        {
            float basis = 0;
            for (int i = 0; i < n; i++)
                if (CanShrink(items[i]) && s[i] > LayoutEngine.Min(items[i], Axis.Horizontal)) basis += s[i];
            if (basis <= 0) return;
            float taken = 0;
            for (int i = 0; i < n; i++)
            {
                float floor = LayoutEngine.Min(items[i], Axis.Horizontal);
                if (!CanShrink(items[i]) || s[i] <= floor) continue;
                float cut = MathF.Min(s[i] - floor, over * s[i] / basis);
                s[i] -= cut;
                taken += cut;
            }
            over -= taken;
        }
    }

    private static bool CanShrink(UiObject c)
    {
        if (LayoutEngine.Flexible(c, Axis.Horizontal) > 0) return true;
        var label = c.GetComponent<Label>();
        return label != null && label.enabled && label.wrap;
    }

    /// <summary>The height of an object's first line: a label's line, a vertical group's first child's, else the whole height.</summary>
    private static float FirstLine(UiObject o, float height, int depth = 0)
    {
        var label = o.GetComponent<Label>();
        if (label != null && label.enabled) return MathF.Min(height, label.lineHeight);
        if (depth < 4 && o.GetComponent<VerticalLayoutGroup>() is { enabled: true } v)
        {
            var children = o.children;
            for (int i = 0; i < children.Count; i++)
                if (LayoutEngine.Participates(children[i]))
                    return MathF.Min(height, v.padding.top + FirstLine(children[i], float.MaxValue, depth + 1));
        }
        return height;
    }

    // The tops of the children (below the padding) that put their first lines' centres on one line.
    private float FirstLineBand()
    {
        float band = 0;
        for (int i = 0; i < items.Count; i++) band = MathF.Max(band, firsts[i]);
        return band;
    }

    private float FirstLineTop(int i, float band) => (band - firsts[i]) / 2;

    // Height of a first-line-centred row's content.
    private float FirstLineHeight()
    {
        float band = FirstLineBand(), bottom = 0;
        for (int i = 0; i < items.Count; i++) bottom = MathF.Max(bottom, FirstLineTop(i, band) + cross[i]);
        return bottom;
    }

    private float FlexOf(int i, Axis axis)
    {
        float f = LayoutEngine.Flexible(items[i], axis);
        return Expands(axis) ? MathF.Max(1, f) : f;
    }

    public void Arrange(Rect rect)
    {
        Collect();
        if (items.Count == 0) return;
        var main = mainAxis;
        float total = Measure(rect, forArrange: true, fitWidth: true);
        bool firstLine = centreOnFirstLine && main == Axis.Horizontal;
        float band = firstLine ? FirstLineBand() : 0;
        float innerW = rect.Width - padding.horizontal;
        float innerH = rect.Height - padding.vertical;
        float ax = AlignmentMath.H(childAlignment), ay = AlignmentMath.V(childAlignment);
        float pos = main == Axis.Vertical ? padding.top + MathF.Max(0, innerH - total) * ay : padding.left + MathF.Max(0, innerW - total) * ax;
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i];
            float w = main == Axis.Horizontal ? sizes[i] : cross[i];
            float h = main == Axis.Vertical ? sizes[i] : cross[i];
            float left, top;
            if (main == Axis.Vertical)
            {
                left = padding.left + MathF.Max(0, innerW - w) * ax;
                top = pos;
                pos += h + spacing;
            }
            else
            {
                left = pos;
                top = padding.top + (firstLine ? FirstLineTop(i, band) : MathF.Max(0, innerH - h) * ay);
                pos += w + spacing;
            }
            var anchor = new Vector2(0, 1);
            c.SetAnchors(anchor, anchor);
            var pv = c.pivot;
            c.sizeDelta = new Vector2(w, h);
            c.anchoredPosition = new Vector2(left + pv.X * w, -top - (1 - pv.Y) * h);
        }
    }

    public float PreferredWidth()
    {
        Collect();
        var probe = new Rect(0, 0, 0, 0);
        if (mainAxis == Axis.Horizontal)
        {
            float total = Measure(probe, forArrange: false, fitWidth: false);
            return total + padding.horizontal;
        }
        Measure(probe, forArrange: false, fitWidth: false);
        float max = 0;
        for (int i = 0; i < items.Count; i++) max = MathF.Max(max, cross[i]);
        return max + padding.horizontal;
    }

    public float PreferredHeight(float width)
    {
        Collect();
        var probe = new Rect(0, 0, width, 0);
        if (mainAxis == Axis.Vertical)
        {
            return MeasureForHeight(probe) + padding.vertical;
        }
        Measure(probe, forArrange: false, fitWidth: width > 0);
        if (centreOnFirstLine) return FirstLineHeight() + padding.vertical;
        float max = 0;
        for (int i = 0; i < items.Count; i++) max = MathF.Max(max, cross[i]);
        return max + padding.vertical;
    }

    private float MeasureForHeight(Rect probe)
    {
        float innerW = probe.Width - padding.horizontal;
        int n = items.Count;
        float total = 0;
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            float w = childControlWidth ? (childForceExpandWidth ? innerW : MathF.Min(innerW, Preferred(c, Axis.Horizontal, 0))) : Current(c, Axis.Horizontal);
            float h = childControlHeight ? Preferred(c, Axis.Vertical, w) : Current(c, Axis.Vertical);
            total += h;
        }
        if (n > 1) total += spacing * (n - 1);
        return total;
    }
}

/// <summary>Stacks the children from top to bottom.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    public VerticalLayoutGroup() => childForceExpandWidth = true;
    protected override Axis mainAxis => Axis.Vertical;
}

/// <summary>Places the children from left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    public HorizontalLayoutGroup() => childForceExpandHeight = true;
    protected override Axis mainAxis => Axis.Horizontal;
}
