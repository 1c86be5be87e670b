namespace Tandrel.Toolkit;

/// <summary>A busy indicator: a rotating arc centred in the rectangle.</summary>
public sealed class Spinner : Graphic
{
    public float radius = 18;
    public float thickness = 4;
    /// <summary>Turns per second.</summary>
    public float speed = 1.2f;
    /// <summary>Length of the arc in degrees.</summary>
    public float sweep = 270;

    public Spinner()
    {
        color = Style.current.primary;
        raycastTarget = false;
    }

    public override void Draw(DrawList list, Rect rect, float alpha)
    {
        float start = -(Time.time * speed * 360f % 360f);
        Frames.Request(); // it turns every frame while drawn
        list.Arc(rect.Center, radius, thickness, start, start + sweep, EffectiveColor(alpha));
    }
}
