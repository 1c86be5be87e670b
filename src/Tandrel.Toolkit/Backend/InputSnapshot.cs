using System.Numerics;
using System.Text;

namespace Tandrel.Toolkit;

/// <summary>
/// Everything the backend observed since the previous frame. The runtime clears it and hands it to
/// <see cref="IUiBackend.PollInput"/> once per frame; the backend fills it in. All positions are logical
/// pixels with origin bottom-left and y pointing up.
/// </summary>
public sealed class InputSnapshot
{
    /// <summary>The mouse position (also while no button is down); meaningful only when <see cref="MouseInside"/>.</summary>
    public Vector2 MousePosition;

    /// <summary>True while the mouse is over the window.</summary>
    public bool MouseInside;

    /// <summary>True while the primary (left) mouse button is down. The mouse acts as finger 0.</summary>
    public bool MouseDown;

    /// <summary>True while the secondary (right) mouse button is down.</summary>
    public bool MouseRightDown;

    /// <summary>Fingers of a touch screen currently touching (ids must be 1 or greater; 0 is the mouse).</summary>
    public readonly List<PointerSample> Touches = new();

    /// <summary>Key presses and auto-repeats since the last frame, in order.</summary>
    public readonly List<KeyEvent> Keys = new();

    /// <summary>Characters typed since the last frame (already composed by the keyboard layout; no control characters).</summary>
    public readonly StringBuilder Text = new();

    /// <summary>Mouse wheel movement since the last frame in notches; Y positive = wheel turned away from the user (scroll up), X positive = right.</summary>
    public Vector2 Wheel;

    /// <summary>Modifier keys held down now (for Shift+click and the like).</summary>
    public KeyModifiers HeldModifiers;

    /// <summary>Files dropped on the window since the last frame (full paths).</summary>
    public readonly List<string> DroppedFiles = new();

    /// <summary>Resets the snapshot for the next frame.</summary>
    public void Clear()
    {
        MousePosition = default;
        MouseInside = false;
        MouseDown = false;
        MouseRightDown = false;
        Touches.Clear();
        Keys.Clear();
        Text.Clear();
        Wheel = default;
        HeldModifiers = KeyModifiers.None;
        DroppedFiles.Clear();
    }
}
