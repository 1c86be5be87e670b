namespace Tandrel.Toolkit;

/// <summary>Distances from the four edges of a rectangle inwards, in logical pixels.</summary>
public record struct Padding(float left, float right, float top, float bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
    public float horizontal => left + right;
    public float vertical => top + bottom;
}

/// <summary>Where content sits inside a rectangle.</summary>
public enum Alignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

internal static class AlignmentMath
{
    /// <summary>0 = left, 0.5 = centre, 1 = right.</summary>
    public static float H(Alignment a) => ((int)a % 3) * 0.5f;

    /// <summary>0 = top, 0.5 = middle, 1 = bottom (fraction of free space above the content).</summary>
    public static float V(Alignment a) => ((int)a / 3) * 0.5f;
}
