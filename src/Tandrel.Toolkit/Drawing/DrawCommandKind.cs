namespace Tandrel.Toolkit;

/// <summary>What a <see cref="DrawCommand"/> draws; see BACKEND.md for the fields each kind uses.</summary>
public enum DrawCommandKind : byte
{
    /// <summary>Filled rectangle: Rect, Color, Radius (corner radius, 0 = square).</summary>
    FillRect,
    /// <summary>Soft shadow under a rounded rectangle: Rect (the shape casting it), Color (at the core), Radius, Thickness = blur distance.</summary>
    Shadow,
    /// <summary>Outline of a rectangle drawn inside Rect: Color, Radius, Thickness = line width.</summary>
    StrokeRect,
    /// <summary>Line from P1 to P2: Color, Thickness = width.</summary>
    Line,
    /// <summary>Filled circle: P1 = centre, Radius, Color.</summary>
    Circle,
    /// <summary>Ring segment: P1 = centre, Radius (outer), Thickness (ring width), StartAngle/EndAngle in degrees, 0 = +x, counter-clockwise.</summary>
    Arc,
    /// <summary>One run of text on one line: Rect = the run's line box (X left, Rect top = top of the line), Text, FontSize, Bold, Color.</summary>
    Text,
    /// <summary>A texture stretched over Rect: Texture, Color = tint (multiplied), Source = part of the texture in 0..1 UV with v = 0 at the top, Radius = corner rounding (0 = square), StartAngle = clockwise turn in degrees about P1.</summary>
    Texture,
    /// <summary>An icon glyph by name (Text) from the backend's icon font, centred in Rect at FontSize pixels, Color.</summary>
    Icon,
    /// <summary>Intersects the clip rectangle with Rect until the matching PopClip.</summary>
    PushClip,
    /// <summary>Restores the clip rectangle in force before the matching PushClip.</summary>
    PopClip,
}
