/*
 * Forwards each call to a private UiEvent, which holds the listeners, so SwipeManager's axis and
 * all-direction events keep separate lists.
 */
using Tandrel.Toolkit;

namespace Tandrel.App.Controls;

/// <summary>An event whose listeners receive the direction of a swipe.</summary>
public sealed class SwipeEvent
{
    private readonly UiEvent<SwipeDirection> inner = new();

    public void AddListener(Action<SwipeDirection> listener) => inner.AddListener(listener);

    public void RemoveListener(Action<SwipeDirection> listener) => inner.RemoveListener(listener);

    public void RemoveAllListeners() => inner.RemoveAllListeners();

    public int ListenerCount => inner.ListenerCount;

    /// <summary>
    /// SwipeManager calls this on the axis event before onAllSwipes, so a listener on both hears
    /// one flick twice.
    /// </summary>
    public void Invoke(SwipeDirection direction) => inner.Invoke(direction);
}
