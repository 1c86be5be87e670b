namespace Tandrel.Toolkit;

/// <summary>
/// Implemented by backends whose frame loop can sleep until something happens (see <see cref="UiRuntime.Run"/>):
/// the window system's events, <see cref="Wake"/> from any thread, or a timeout. Without it the loop runs frames
/// back to back, paced by <see cref="IUiBackend.Render"/>.
/// </summary>
public interface IEventWaiting
{
    /// <summary>False where the backend cannot wait for events (the loop then runs frames back to back).</summary>
    bool CanWait { get; }

    /// <summary>Input or a window event arrived that the next <see cref="IUiBackend.PollInput"/> has not read yet.</summary>
    bool EventsPending { get; }

    /// <summary>The window's picture must be drawn again even if the frame's draw list is the one shown last
    /// (the window was exposed or resized, a screenshot was asked for, nothing was drawn yet).</summary>
    bool RedrawNeeded { get; }

    /// <summary>Sleeps until an event arrives, <see cref="Wake"/> is called or <paramref name="seconds"/> pass
    /// (infinity: no limit). UI thread only.</summary>
    void WaitForEvents(double seconds);

    /// <summary>Ends a <see cref="WaitForEvents"/> under way, or the next one, at once. Any thread.</summary>
    void Wake();

    /// <summary>Called instead of <see cref="IUiBackend.Render"/> when the frame's draw list is the one on screen:
    /// take the window system's events as a rendered frame would and present nothing; keeps the frame rate's pace.</summary>
    void SkipRender();
}
