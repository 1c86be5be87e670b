namespace Tandrel.Toolkit;

/// <summary>
/// Keeps a horizontally stretched object at most <see cref="maxWidth"/> wide, centred in its parent, and at least
/// <see cref="minInset"/> from either side.
/// </summary>
public sealed class CentredMaxWidth : Component
{
    public float maxWidth = 560;
    public float minInset;

    protected override void OnEnable() => Fit();

    protected internal override void LateUpdate() => Fit();

    public void Fit()
    {
        var o = gameObject;
        var inset = MathF.Max(minInset, (o.parentWorldRect.Width - maxWidth) / 2);
        o.offsetMin = new System.Numerics.Vector2(inset, o.offsetMin.Y);
        o.offsetMax = new System.Numerics.Vector2(-inset, o.offsetMax.Y);
    }
}

/// <summary>
/// Keeps an object anchored along its parent's bottom edge as tall as <see cref="content"/> plus the part
/// <see cref="overhang"/> that runs past the bottom edge, but never taller than its parent less
/// <see cref="topInset"/>: a bottom sheet that grows with what it shows and scrolls beyond that.
/// </summary>
public sealed class FitToContent : Component
{
    public UiObject? content;
    /// <summary>How far the object runs past the bottom edge.</summary>
    public float overhang;
    /// <summary>The room to keep free above the object, read every frame (it may follow the window).</summary>
    public Func<float>? topInset;

    protected override void OnEnable() => Fit();

    protected internal override void LateUpdate() => Fit();

    private void Fit()
    {
        if (content == null) return;
        var o = gameObject;
        var room = o.parentWorldRect.Height - (topInset?.Invoke() ?? 0);
        var height = MathF.Min(content.worldRect.Height, MathF.Max(0, room)) + overhang;
        if (MathF.Abs(o.sizeDelta.Y - height) > 0.01f)
        {
            o.offsetMin = new System.Numerics.Vector2(o.offsetMin.X, -overhang);
            o.offsetMax = new System.Numerics.Vector2(o.offsetMax.X, height - overhang);
        }
    }
}
