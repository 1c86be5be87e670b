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

    private readonly List<UiObject> items = new();
    private float[] sizes = new float[16];
    private float[] cross = new float[16];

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

    /// <summary>Computes the children's widths and heights for a group rectangle; returns the content length along the main axis.</summary>
    private float Measure(Rect rect, bool forArrange)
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
        if (main == Axis.Horizontal && childControlWidth && forArrange)
            Distribute(sizes, innerW, Axis.Horizontal);
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            float w = (main == Axis.Horizontal ? sizes : cross)[i];
            float h;
            if (main == Axis.Horizontal)
                h = childControlHeight ? (childForceExpandHeight && forArrange ? innerH : Preferred(c, Axis.Vertical, w)) : Current(c, Axis.Vertical);
            else
                h = childControlHeight ? Preferred(c, Axis.Vertical, w) : Current(c, Axis.Vertical);
            (main == Axis.Vertical ? sizes : cross)[i] = h;
        }
        if (main == Axis.Vertical && childControlHeight && forArrange)
            Distribute(sizes, innerH, Axis.Vertical);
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
        float total = Measure(rect, forArrange: true);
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
                top = padding.top + MathF.Max(0, innerH - h) * ay;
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
            float total = Measure(probe, forArrange: false);
            return total + padding.horizontal;
        }
        Measure(probe, forArrange: false);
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
        Measure(probe, forArrange: false);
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
