using System.Numerics;

namespace Tandrel.Toolkit;

/// <summary>The phase of a touch in this frame.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen (the mouse's left button is finger 0). Position in logical pixels, y up.</summary>
public readonly record struct Touch(int fingerId, TouchPhase phase, Vector2 position, Vector2 deltaPosition);
