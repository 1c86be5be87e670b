using System.Numerics;

namespace Tandrel.Toolkit;

/// <summary>
/// This frame's input: the list of touches with phases (the mouse is finger 0), key presses, typed text, the
/// mouse wheel and the hover position. Positions are logical pixels with origin bottom-left and y up.
/// </summary>
public static class Input
{
    private static readonly List<Touch> touchList = new();
    private static readonly Dictionary<int, Vector2> down = new();
    private static readonly Dictionary<int, Vector2> nextDown = new();
    private static readonly List<KeyEvent> keyList = new();
    private static readonly List<string> dropped = new();

    internal static List<Touch> touchBuffer => touchList;
    internal static List<KeyEvent> keyBuffer => keyList;

    /// <summary>The touches of this frame; ended touches appear once with phase Ended.</summary>
    public static IReadOnlyList<Touch> touches => touchList;

    public static int touchCount => touchList.Count;

    public static Touch GetTouch(int index) => touchList[index];

    /// <summary>Key presses (with repeats) of this frame, in order.</summary>
    public static IReadOnlyList<KeyEvent> keys => keyList;

    /// <summary>Characters typed this frame.</summary>
    public static string inputString { get; private set; } = "";

    /// <summary>The mouse position (the hover point).</summary>
    public static Vector2 mousePosition { get; private set; }

    /// <summary>True while the mouse is over the window.</summary>
    public static bool mousePresent { get; private set; }

    /// <summary>Mouse wheel movement this frame (notches; y &gt; 0 = away from the user).</summary>
    public static Vector2 mouseScrollDelta { get; private set; }

    /// <summary>Modifier keys held down this frame.</summary>
    public static KeyModifiers modifiers { get; private set; }

    /// <summary>Files dropped on the window this frame.</summary>
    public static IReadOnlyList<string> droppedFiles => dropped;

    /// <summary>True when the key was pressed (not repeated) this frame.</summary>
    public static bool GetKeyDown(Key key)
    {
        foreach (var k in keyList)
            if (k.Key == key && !k.IsRepeat) return true;
        return false;
    }

    internal static void Reset()
    {
        touchList.Clear();
        down.Clear();
        keyList.Clear();
        dropped.Clear();
        inputString = "";
        mousePosition = default;
        mousePresent = false;
        mouseScrollDelta = default;
        modifiers = KeyModifiers.None;
    }

    /// <summary>Derives this frame's touches from the backend's pointer states.</summary>
    internal static void Process(InputSnapshot s)
    {
        touchList.Clear();
        nextDown.Clear();
        if (s.MouseDown) nextDown[0] = s.MousePosition;
        foreach (var t in s.Touches)
            if (t.Down && t.Id != 0) nextDown[t.Id] = t.Position;

        foreach (var (id, pos) in nextDown)
        {
            if (down.TryGetValue(id, out var old))
                touchList.Add(new Touch(id, pos == old ? TouchPhase.Stationary : TouchPhase.Moved, pos, pos - old));
            else
                touchList.Add(new Touch(id, TouchPhase.Began, pos, Vector2.Zero));
        }
        foreach (var (id, old) in down)
        {
            if (nextDown.ContainsKey(id)) continue;
            var pos = old;
            if (id == 0 && s.MouseInside) pos = s.MousePosition;
            touchList.Add(new Touch(id, TouchPhase.Ended, pos, pos - old));
        }
        touchList.Sort((a, b) => a.fingerId.CompareTo(b.fingerId));
        down.Clear();
        foreach (var (id, pos) in nextDown) down[id] = pos;

        keyList.Clear();
        keyList.AddRange(s.Keys);
        inputString = s.Text.Length == 0 ? "" : s.Text.ToString();
        mousePosition = s.MousePosition;
        mousePresent = s.MouseInside;
        mouseScrollDelta = s.Wheel;
        modifiers = s.HeldModifiers;
        dropped.Clear();
        dropped.AddRange(s.DroppedFiles);
    }
}
