/*
 * Turns the object tree into one frame's draw commands by depth-first recursion. Build empties the
 * list, then Walk derives each object's rectangle from its parent's and passes rectangle, opacity
 * and clip down by value, so siblings cannot affect one another. An object's own drawing comes
 * first, then its children's, then its over-children drawing.
 */
namespace Tandrel.Toolkit;

/// <summary>Walks the shown scene in draw order and collects the components' drawing into a <see cref="DrawList"/>.</summary>
internal static class SceneRenderer
{
    public static void Build(UiObject root, DrawList list)
    {
        list.Clear();
        Walk(root, root.parentWorldRect, 1f, list, hasClip: false, clip: default);
    }

    private static void Walk(UiObject o, Rect parentRect, float alpha, DrawList list, bool hasClip, Rect clip)
    {
        if (!o.activeInHierarchy) return;
        var rect = o.ComputeRect(parentRect);
        // Objects entirely outside the clip are skipped with their subtree.
        if (hasClip && !rect.Overlaps(clip) && rect.Width > 0 && rect.Height > 0) return;
        var comps = o.components;
        RectMask? mask = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is InputGroup g && g.enabled)
            {
                // With an inherited 0.5 and a group at 0.5 this gives 0.25, or 0.5 when parent
                // groups are ignored.
                alpha = g.ignoreParentGroups ? Math.Clamp(g.alpha, 0, 1) : alpha * Math.Clamp(g.alpha, 0, 1);
            }
            else if (c is RectMask m && m.enabled) mask = m;
        }
        // Ends the whole subtree, so a descendant group that ignores its parents cannot reappear.
        if (alpha <= 0.001f) return;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabled || c is not IDrawable d) continue;
            try { d.Draw(list, rect, alpha); }
            catch (Exception ex) { Log.Exception(ex, $"Drawing {c.GetType().Name} on '{o.path}'"); }
        }
        var children = o.children;
        if (children.Count > 0)
        {
            if (mask != null)
            {
                list.PushClip(rect);
                // The intersection serves only the overlap test for descendants; the draw list
                // gets the unintersected rectangle.
                var newClip = hasClip ? clip.Intersect(rect) : rect;
                for (int i = 0; i < children.Count; i++) Walk(children[i], rect, alpha, list, true, newClip);
                list.PopClip();
            }
            else
            {
                for (int i = 0; i < children.Count; i++) Walk(children[i], rect, alpha, list, hasClip, clip);
            }
        }
        // Runs after PopClip, so this object's own mask does not clip it.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabled || c is not IDrawOverChildren d) continue;
            try { d.DrawOverChildren(list, rect, alpha); }
            catch (Exception ex) { Log.Exception(ex, $"Drawing {c.GetType().Name} on '{o.path}'"); }
        }
    }
}
