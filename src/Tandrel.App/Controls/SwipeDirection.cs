namespace Tandrel.App.Controls;

/// <summary>The direction of a one-finger flick.</summary>
public enum SwipeDirection
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
}
