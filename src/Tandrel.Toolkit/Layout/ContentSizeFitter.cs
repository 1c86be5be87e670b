namespace Tandrel.Toolkit;

/// <summary>How a <see cref="ContentSizeFitter"/> sizes one axis.</summary>
public enum FitMode { Unconstrained, PreferredSize }

/// <summary>
/// Resizes its own object to its preferred size (from its layout group or label) on the chosen axes, keeping
/// its anchors and pivot; the usual way to make a scroll list's content grow with its rows.
/// </summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.PreferredSize;

    internal void Fit(Rect parentRect)
    {
        var o = gameObject;
        if (horizontalFit == FitMode.PreferredSize)
        {
            float w = LayoutEngine.PreferredWidth(o);
            if (w >= 0) SetSize(o, Axis.Horizontal, w, parentRect);
        }
        if (verticalFit == FitMode.PreferredSize)
        {
            float width = o.ComputeRect(parentRect).Width;
            float h = LayoutEngine.PreferredHeight(o, width);
            if (h >= 0) SetSize(o, Axis.Vertical, h, parentRect);
        }
    }

    private static void SetSize(UiObject o, Axis axis, float value, Rect parentRect)
    {
        var sd = o.sizeDelta;
        if (axis == Axis.Horizontal) sd.X = value - parentRect.Width * (o.anchorMax.X - o.anchorMin.X);
        else sd.Y = value - parentRect.Height * (o.anchorMax.Y - o.anchorMin.Y);
        o.sizeDelta = sd;
    }
}
