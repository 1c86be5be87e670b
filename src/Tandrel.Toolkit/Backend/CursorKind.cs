namespace Tandrel.Toolkit;

/// <summary>The mouse cursor shape the interface asks for.</summary>
public enum CursorKind
{
    Default,
    /// <summary>Over something clickable.</summary>
    PointingHand,
    /// <summary>Over editable text.</summary>
    IBeam,
}
