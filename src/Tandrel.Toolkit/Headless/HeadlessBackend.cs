using System.Numerics;

namespace Tandrel.Toolkit;

/// <summary>
/// A backend without a window, for tests and tools. Time advances by <see cref="frameStep"/> per frame; input
/// is synthetic (the helpers run the frames they need); the clipboard lives in memory; the last frame's
/// <see cref="DrawList"/> is kept for assertions. Create the runtime with <see cref="CreateRuntime"/> or pass the
/// backend to a <see cref="UiRuntime"/>.
/// </summary>
public sealed class HeadlessBackend : IUiBackend, IRuntimeAware, IWindowState, IWindowRaise, IEventWaiting
{
    private readonly ITextMeasurer measurer;
    private readonly List<KeyEvent> pendingKeys = new();
    private readonly System.Text.StringBuilder pendingText = new();
    private readonly List<string> pendingFiles = new();
    private readonly Dictionary<int, Vector2> fingers = new();
    private Vector2 pendingWheel;

    /// <summary>Modifier keys held down (e.g. Shift for a Shift+click); stays until changed.</summary>
    public KeyModifiers heldModifiers;
    private Vector2 mouse;
    private bool mouseInside;
    private bool mouseDown;
    private double now;
    private UiRuntime? attached;

    /// <param name="measurer">Text metrics; by default the real fonts' (<see cref="Text.FontTextMeasurer"/>), the
    /// same the window draws with. <see cref="HeadlessTextMeasurer"/> gives round numbers for layout arithmetic.</param>
    public HeadlessBackend(float width = 420, float height = 860, ITextMeasurer? measurer = null)
    {
        Screen = BackendScreen.Of(width, height);
        this.measurer = measurer ?? Text.FontTextMeasurer.Shared;
    }

    /// <summary>Makes a backend and a runtime on it.</summary>
    public static (HeadlessBackend Backend, UiRuntime Runtime) CreateRuntime(float width = 420, float height = 860, IEnumerable<string>? layers = null, ITextMeasurer? measurer = null)
    {
        var b = new HeadlessBackend(width, height, measurer);
        var rt = new UiRuntime(b, layers);
        return (b, rt);
    }

    /// <summary>App time per frame, in seconds.</summary>
    public double frameStep = 1.0 / 60;

    public double Now => now;
    public BackendScreen Screen { get; private set; }
    public bool CloseRequested { get; set; }

    /// <summary>Whether the pretend window is minimised; seen by the runtime in the next frame.</summary>
    public bool Minimized { get; set; }

    /// <summary>How often the interface asked to raise the pretend window; raising also ends <see cref="Minimized"/>.</summary>
    public int raiseCount { get; private set; }

    public void Raise()
    {
        raiseCount++;
        Minimized = false;
    }
    public ITextMeasurer TextMeasurer => measurer;

    /// <summary>The in-memory clipboard.</summary>
    public string clipboard = "";

    /// <summary>The cursor the interface asked for last.</summary>
    public CursorKind cursor { get; private set; }

    /// <summary>The runtime driving this backend.</summary>
    public UiRuntime runtime => attached ?? throw new InvalidOperationException("No runtime attached.");

    /// <summary>The draw list of the last frame.</summary>
    public DrawList lastDrawList => runtime.drawList;

    /// <summary>Frames rendered.</summary>
    public int framesRendered { get; private set; }

    void IRuntimeAware.Attach(UiRuntime rt) => attached = rt;

    public void PollInput(InputSnapshot into)
    {
        now += frameStep;
        polledMouse = mouse;
        polledInside = mouseInside;
        polledDown = mouseDown;
        polledFingers = fingers.Count;
        into.MouseInside = mouseInside;
        into.MousePosition = mouse;
        into.MouseDown = mouseDown;
        foreach (var (id, p) in fingers) into.Touches.Add(new PointerSample(id, p, true));
        into.Keys.AddRange(pendingKeys);
        into.Text.Append(pendingText);
        into.Wheel = pendingWheel;
        into.HeldModifiers = heldModifiers;
        into.DroppedFiles.AddRange(pendingFiles);
        pendingKeys.Clear();
        pendingText.Clear();
        pendingFiles.Clear();
        pendingWheel = default;
    }

    public void Render(DrawList drawList) => framesRendered++;

    // ---- waiting for events (UiRuntime.Run) ----

    private Vector2 polledMouse;
    private bool polledInside, polledDown;
    private int polledFingers;
    private int wakes;

    /// <summary>Pretend seconds a wait without a timeout lasts (nothing would end it otherwise).</summary>
    public double endlessWaitSeconds = 1.0;

    /// <summary>The waits of <see cref="UiRuntime.Run"/>, in seconds as asked (infinity: until an event).</summary>
    public readonly List<double> waits = new();

    /// <summary>How often <see cref="IEventWaiting.Wake"/> was called (from any thread).</summary>
    public int wakeCount => Volatile.Read(ref wakes);

    /// <summary>Runs after each wait of <see cref="UiRuntime.Run"/>, as if something happened meanwhile (a test's events).</summary>
    public Action? whileWaiting;

    bool IEventWaiting.CanWait => true;

    bool IEventWaiting.EventsPending => pendingKeys.Count > 0 || pendingText.Length > 0 || pendingFiles.Count > 0
        || pendingWheel != Vector2.Zero || mouse != polledMouse || mouseInside != polledInside || mouseDown != polledDown
        || fingers.Count != polledFingers;

    bool IEventWaiting.RedrawNeeded => false;

    /// <summary>Frames <see cref="UiRuntime.Run"/> skipped because they would have drawn the same picture.</summary>
    public int framesSkipped { get; private set; }

    void IEventWaiting.WaitForEvents(double seconds)
    {
        waits.Add(seconds);
        now += double.IsFinite(seconds) ? seconds : endlessWaitSeconds;
        whileWaiting?.Invoke();
    }

    void IEventWaiting.Wake() => Interlocked.Increment(ref wakes);

    void IEventWaiting.SkipRender() => framesSkipped++;

    public string GetClipboardText() => clipboard;
    public void SetClipboardText(string text) => clipboard = text ?? "";
    public void SetCursor(CursorKind c) => cursor = c;

    // ---- frames ----

    public void RunFrame() => runtime.RunFrame();

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) runtime.RunFrame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            runtime.RunFrame();
        }
        return condition();
    }

    /// <summary>Runs frames covering <paramref name="seconds"/> of app time.</summary>
    public void RunSeconds(double seconds) => RunFrames((int)Math.Ceiling(seconds / frameStep - 1e-9));

    // ---- screen ----

    /// <summary>Resizes the screen; the safe area defaults to the whole screen. Takes effect in the next frame.</summary>
    public void SetScreen(float width, float height, Rect? safeArea = null, float dpiScale = 1) =>
        Screen = new BackendScreen(width, height, dpiScale, safeArea ?? new Rect(0, 0, width, height));

    // ---- mouse (finger 0) ----

    /// <summary>Moves the mouse without a frame.</summary>
    public void SetMouse(float x, float y)
    {
        mouse = new Vector2(x, y);
        mouseInside = true;
    }

    /// <summary>Puts the mouse button down at a point and runs a frame.</summary>
    public void Press(float x, float y)
    {
        SetMouse(x, y);
        mouseDown = true;
        RunFrame();
    }

    /// <summary>Moves the mouse (pressed or not) and runs a frame.</summary>
    public void Move(float x, float y)
    {
        SetMouse(x, y);
        RunFrame();
    }

    /// <summary>Lifts the mouse button and runs a frame.</summary>
    public void Release()
    {
        mouseDown = false;
        RunFrame();
    }

    /// <summary>Press and release at a point.</summary>
    public void Tap(float x, float y)
    {
        Press(x, y);
        Release();
    }

    public void Tap(Vector2 p) => Tap(p.X, p.Y);

    /// <summary>Two taps in quick succession.</summary>
    public void DoubleTap(float x, float y)
    {
        Tap(x, y);
        Tap(x, y);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        Press(from.X, from.Y);
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, (float)i / steps);
            Move(p.X, p.Y);
        }
        Release();
    }

    /// <summary>The centre of an object's rectangle as laid out now.</summary>
    public Vector2 CentreOf(UiObject o)
    {
        runtime.LayoutNow();
        return o.worldRect.Center;
    }

    /// <summary>Taps the centre of an object (whatever is topmost there receives it).</summary>
    public void Click(UiObject o) => Tap(CentreOf(o));

    public void Click(Component c) => Click(c.gameObject);

    /// <summary>Moves the mouse out of the window and runs a frame.</summary>
    public void MouseLeave()
    {
        mouseInside = false;
        RunFrame();
    }

    // ---- touch fingers (ids ≥ 1) ----

    public void TouchDown(int finger, float x, float y)
    {
        if (finger < 1) throw new ArgumentOutOfRangeException(nameof(finger), "Touch fingers are 1 and up; 0 is the mouse.");
        fingers[finger] = new Vector2(x, y);
        RunFrame();
    }

    public void TouchMove(int finger, float x, float y)
    {
        fingers[finger] = new Vector2(x, y);
        RunFrame();
    }

    public void TouchUp(int finger)
    {
        fingers.Remove(finger);
        RunFrame();
    }

    // ---- keyboard, text, wheel, files ----

    /// <summary>Queues a key press for the next frame and runs it.</summary>
    public void KeyPress(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        pendingKeys.Add(new KeyEvent(key, modifiers));
        RunFrame();
    }

    /// <summary>Queues a key press without running a frame (to combine with other input).</summary>
    public void QueueKey(Key key, KeyModifiers modifiers = KeyModifiers.None, bool repeat = false) =>
        pendingKeys.Add(new KeyEvent(key, modifiers, repeat));

    /// <summary>Types text (one frame).</summary>
    public void TypeText(string text)
    {
        pendingText.Append(text);
        RunFrame();
    }

    /// <summary>Turns the mouse wheel at the current mouse position (or at a point) and runs a frame.</summary>
    public void Wheel(float deltaY, Vector2? at = null, float deltaX = 0)
    {
        if (at.HasValue) SetMouse(at.Value.X, at.Value.Y);
        pendingWheel += new Vector2(deltaX, deltaY);
        RunFrame();
    }

    /// <summary>Drops files on the window (one frame).</summary>
    public void DropFiles(params string[] paths)
    {
        pendingFiles.AddRange(paths);
        RunFrame();
    }

    // ---- draw list queries ----

    /// <summary>The texts drawn in the last frame, in order.</summary>
    public List<string> DrawnTexts()
    {
        var result = new List<string>();
        foreach (ref readonly var c in lastDrawList.Commands)
            if (c.Kind == DrawCommandKind.Text && c.Text != null) result.Add(c.Text);
        return result;
    }

    /// <summary>The texts drawn in the last frame joined per line box, e.g. to find a label's whole line.</summary>
    public string DrawnText() => string.Join("", DrawnTexts());
}
