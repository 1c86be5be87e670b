using System.Numerics;
using Tandrel.Toolkit;

namespace Tandrel.App.Controls;

/// <summary>
/// Turns a one-finger flick into a swipe event. Follows one finger at a time (further fingers are ignored until
/// it lifts) and judges the move when it ends: the longer axis wins if it is longer than
/// <see cref="swipeDistanceThreshold"/>; ties and moves equal to the threshold give no swipe. No swipe is
/// announced while a control has the input focus.
/// </summary>
public sealed class SwipeManager : Component
{
    /// <summary>Minimum travel for a swipe, in logical pixels.</summary>
    public float swipeDistanceThreshold = 50f;

    /// <summary>Announced with Left or Right.</summary>
    public readonly SwipeEvent onHorizontalSwipe = new();

    /// <summary>Announced with Up or Down.</summary>
    public readonly SwipeEvent onVerticalSwipe = new();

    /// <summary>Announced with every direction, after the axis event.</summary>
    public readonly SwipeEvent onAllSwipes = new();

    /// <summary>Finger identifier of the followed touch; -1 when none is followed.</summary>
    public int trackedTouch { get; private set; } = -1;

    /// <summary>Where the followed touch began (y up).</summary>
    public Vector2 fingerDown { get; private set; }

    /// <summary>Where the followed touch ended (y up).</summary>
    public Vector2 fingerUp { get; private set; }

    protected override void Update() => Track(Input.touches);

    /// <summary>Advances the tracking by one frame's list of touches.</summary>
    public void Track(IReadOnlyList<Touch> touches)
    {
        if (touches.Count == 0)
        {
            trackedTouch = -1;
            return;
        }

        if (trackedTouch == -1)
        {
            foreach (var t in touches)
            {
                if (t.phase != TouchPhase.Began) continue;
                trackedTouch = t.fingerId;
                fingerDown = t.position;
                fingerUp = t.position;
                break;
            }
            return;
        }

        foreach (var t in touches)
        {
            if (t.fingerId != trackedTouch) continue;
            if (t.phase != TouchPhase.Ended) return;
            fingerUp = t.position;
            CheckSwipe();
            trackedTouch = -1;
            return;
        }

        // The followed finger is gone without an end (cancelled).
        trackedTouch = -1;
    }

    private void CheckSwipe()
    {
        if (FocusManager.selected != null) return;

        float vertical = MathF.Abs(fingerDown.Y - fingerUp.Y);
        float horizontal = MathF.Abs(fingerDown.X - fingerUp.X);

        if (vertical > swipeDistanceThreshold && vertical > horizontal)
        {
            var direction = fingerDown.Y < fingerUp.Y ? SwipeDirection.Up : SwipeDirection.Down;
            onVerticalSwipe.Invoke(direction);
            onAllSwipes.Invoke(direction);
            return;
        }

        if (horizontal > swipeDistanceThreshold && horizontal > vertical)
        {
            var direction = fingerDown.X < fingerUp.X ? SwipeDirection.Right : SwipeDirection.Left;
            onHorizontalSwipe.Invoke(direction);
            onAllSwipes.Invoke(direction);
        }
    }
}
