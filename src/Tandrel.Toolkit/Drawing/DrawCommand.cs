using System.Numerics;

namespace Tandrel.Toolkit;

/// <summary>
/// One drawing instruction in logical pixels (origin bottom-left, y up). A flat struct: <see cref="Kind"/>
/// says which fields matter (see <see cref="DrawCommandKind"/> and BACKEND.md).
/// </summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;
    public Rect Rect;
    public Color Color;
    public float Radius;
    public float Thickness;
    public Vector2 P1;
    public Vector2 P2;
    public float StartAngle;
    public float EndAngle;
    /// <summary>Text of a Text command, glyph name of an Icon command.</summary>
    public string? Text;
    public float FontSize;
    public bool Bold;
    public Texture? Texture;
    /// <summary>UV rectangle of the texture to draw (0..1, v = 0 at the top row).</summary>
    public Rect Source;

    public override readonly string ToString() => Kind switch
    {
        DrawCommandKind.Text => $"Text '{Text}' {FontSize}{(Bold ? " bold" : "")} {Color} at {Rect}",
        DrawCommandKind.Icon => $"Icon '{Text}' {Color} at {Rect}",
        DrawCommandKind.Line => $"Line {P1}-{P2} {Color}",
        DrawCommandKind.Circle or DrawCommandKind.Arc => $"{Kind} c={P1} r={Radius} {Color}",
        _ => $"{Kind} {Rect} {Color} r={Radius}",
    };
}
