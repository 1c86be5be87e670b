namespace Tandrel.Toolkit;

/// <summary>
/// Lays out the scene top-down: each shown object's size fitter adjusts it, its layout group places its
/// children, then the children are laid out, then post-processors run.
/// </summary>
public static class LayoutEngine
{
    /// <summary>Lays out <paramref name="o"/> and its subtree within its parent's rectangle.</summary>
    public static void Layout(UiObject o) => Layout(o, o.parentWorldRect);

    internal static void Layout(UiObject o, Rect parentRect)
    {
        if (!o.activeInHierarchy) return;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ContentSizeFitter f && f.enabled) f.Fit(parentRect);
        var rect = o.ComputeRect(parentRect);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutGroup g && comps[i].enabled) g.Arrange(rect);
        var children = o.children;
        for (int i = 0; i < children.Count; i++) Layout(children[i], rect);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutPostProcessor p && comps[i].enabled) p.AfterLayout(rect);
    }

    /// <summary>True when the object takes part in its parent's layout group.</summary>
    public static bool Participates(UiObject o)
    {
        if (!o.activeInHierarchy) return false;
        var le = o.GetComponent<LayoutElement>();
        return le == null || !le.enabled || !le.ignoreLayout;
    }

    /// <summary>The object's preferred width, or a negative number when nothing on it has one.</summary>
    public static float PreferredWidth(UiObject o)
    {
        float best = -1;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabled || c is not ILayoutElement e) continue;
            float w = e.PreferredWidth();
            if (c is LayoutElement && w >= 0) return w;
            best = MathF.Max(best, w);
        }
        return best;
    }

    /// <summary>The object's preferred height at the given width, or a negative number when nothing on it has one.</summary>
    public static float PreferredHeight(UiObject o, float width)
    {
        float best = -1;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabled || c is not ILayoutElement e) continue;
            float h = e.PreferredHeight(width);
            if (c is LayoutElement && h >= 0) return h;
            best = MathF.Max(best, h);
        }
        return best;
    }

    public static float Flexible(UiObject o, Axis axis)
    {
        var le = o.GetComponent<LayoutElement>();
        if (le == null || !le.enabled) return 0;
        return axis == Axis.Horizontal ? le.flexibleWidth : le.flexibleHeight;
    }

    public static float Min(UiObject o, Axis axis)
    {
        var le = o.GetComponent<LayoutElement>();
        if (le == null || !le.enabled) return 0;
        return axis == Axis.Horizontal ? le.minWidth : le.minHeight;
    }
}
