using System.Numerics;

namespace Tandrel.Toolkit;

/// <summary>What a pointer handler is told: where the finger is, where it was pressed, and what it is doing.</summary>
public sealed class PointerEvent
{
    public int fingerId;
    public Vector2 position;
    /// <summary>Move since the previous event of this finger.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>1 for a single click, 2 for a double click (presses close in time and place), and so on.</summary>
    public int clickCount;
    /// <summary>True once the finger has moved beyond the drag threshold.</summary>
    public bool dragging;
    /// <summary>Wheel notches for scroll events (y &gt; 0 = away from the user).</summary>
    public Vector2 scrollDelta;
    /// <summary>Modifiers held (known for mouse input through the key state of the frame).</summary>
    public KeyModifiers modifiers;
    /// <summary>The object that was hit when the finger went down.</summary>
    public UiObject? pressHit;
    /// <summary>
    /// Set by a scroll handler that could not use the wheel (nothing to scroll, or already at the end): the wheel
    /// then goes on to the next scroll handler above, so a list inside a list never swallows it.
    /// </summary>
    public bool passOn;
}

/// <summary>Receives a finger going down on the object (or a child without its own handler).</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }

/// <summary>Receives the finger going up (or the press being taken over by a drag elsewhere).</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }

/// <summary>Receives a press and release on the same object without a drag to another handler in between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }

/// <summary>
/// Receives drags that start on the object: a press followed by a move beyond the drag threshold. OnBeginDrag is
/// followed by OnDrag for the same move (its delta covering the whole way from the press), then OnDrag per move.
/// </summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEvent e);
    void OnDrag(PointerEvent e);
    void OnEndDrag(PointerEvent e);
}

/// <summary>Receives the mouse wheel over the object; set <see cref="PointerEvent.passOn"/> to hand it up.</summary>
public interface IScrollHandler { void OnScroll(PointerEvent e); }

/// <summary>Put on an object whose presses must not change the focused object (e.g. an open list's overlay).</summary>
public interface IKeepsFocus { }
