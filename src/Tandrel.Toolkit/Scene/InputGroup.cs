namespace Tandrel.Toolkit;

/// <summary>
/// Applies to the object and everything below it: <see cref="alpha"/> multiplies the opacity of all drawing
/// (groups nest, their alphas multiply); when <see cref="interactable"/> is false, no control below takes input
/// or focus; when <see cref="blocksInput"/> is false, pointers pass through the whole subtree to what lies below.
/// </summary>
public sealed class InputGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksInput = true;

    /// <summary>When true, groups above this one do not apply to it and below.</summary>
    public bool ignoreParentGroups;

    /// <summary>True when no enabled group on or above <paramref name="o"/> forbids interaction.</summary>
    public static bool AllowsInteraction(UiObject o)
    {
        for (var p = o; p != null; p = p.parent)
        {
            var g = p.GetComponent<InputGroup>();
            if (g == null || !g.enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) return true;
        }
        return true;
    }

    /// <summary>The product of the alphas of the enabled groups on and above <paramref name="o"/>.</summary>
    public static float EffectiveAlpha(UiObject o)
    {
        float a = 1f;
        for (var p = o; p != null; p = p.parent)
        {
            var g = p.GetComponent<InputGroup>();
            if (g == null || !g.enabled) continue;
            a *= Math.Clamp(g.alpha, 0f, 1f);
            if (g.ignoreParentGroups) break;
        }
        return a;
    }
}
