namespace Tandrel.Toolkit;

/// <summary>
/// What the toolkit needs from a window system. The runtime calls, once per frame and in this order:
/// <see cref="PollInput"/>, then (after updates and layout) <see cref="Render"/>. All coordinates are logical
/// pixels with origin bottom-left and y up; the backend flips and scales for the display. Everything is called
/// on the UI thread. See BACKEND.md.
/// </summary>
public interface IUiBackend
{
    /// <summary>Monotonic time in seconds; the runtime derives frame durations from it.</summary>
    double Now { get; }

    /// <summary>Current window size, DPI scale and safe area.</summary>
    BackendScreen Screen { get; }

    /// <summary>True once the user asked to close the window; the frame loop then stops.</summary>
    bool CloseRequested { get; }

    /// <summary>Font metrics used for layout; must match what <see cref="Render"/> draws.</summary>
    ITextMeasurer TextMeasurer { get; }

    /// <summary>Fills <paramref name="into"/> (already cleared) with the input since the previous call.</summary>
    void PollInput(InputSnapshot into);

    /// <summary>Draws the frame's commands and presents it. May wait for the display (vsync).</summary>
    void Render(DrawList drawList);

    /// <summary>The system clipboard's text, or "" when it holds none.</summary>
    string GetClipboardText();

    /// <summary>Puts text on the system clipboard.</summary>
    void SetClipboardText(string text);

    /// <summary>Asks for a mouse cursor shape; called every frame with the shape for what lies under the mouse.</summary>
    void SetCursor(CursorKind cursor);
}
