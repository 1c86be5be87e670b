using System.Numerics;

namespace Tandrel.Toolkit;

/// <summary>
/// Owns the scene and runs the frame loop against a backend. Creating one resets the scene statics (see
/// <see cref="SceneStatics"/>), makes it <see cref="Current"/> and installs its synchronization context on the
/// creating thread, which becomes the UI thread. Each frame: read input, route pointers and keys, complete due
/// waits and run posted continuations, Start/Update/LateUpdate, layout, build the draw list, render.
/// <see cref="Run"/> runs frames only while something asks for them (see <see cref="secondsUntilNextFrame"/>) and
/// otherwise sleeps in the backend until an event, a request or the next timer.
/// </summary>
public sealed class UiRuntime : IDisposable
{
    private readonly InputSnapshot snapshot = new();
    private readonly PointerRouter router = new();
    private readonly List<Component> updateBuffer = new();
    private readonly SynchronizationContext? previousContext;
    private double lastNow = double.NaN;
    private bool disposed;

    // Frames on demand. requested and waiting are touched from any thread (Interlocked); the rest on the UI thread.
    private int requested;
    private int waiting;
    private bool waitedBeforeFrame;
    private double wakeAt = double.PositiveInfinity;
    private bool active = true;
    private DrawCommand[] shown = new DrawCommand[256];
    private int[] shownVersions = new int[256];
    private int shownCount = -1;
    private Vector2 lastMouse;
    private bool lastInside, lastDown, lastRightDown;
    private KeyModifiers lastModifiers;
    private BackendScreen lastScreen;

    // Heap trimming while the loop sleeps (UI thread, except the trim itself, which runs on the pool).
    private double nextHeapTrimAt = double.NaN;
    private bool drawnSinceHeapTrim;
    private int heapTrimRunning;

    /// <summary>The runtime of the scene being run (the latest created and not disposed).</summary>
    public static UiRuntime? Current { get; private set; }

    internal static UiRuntime Require() => Current ?? throw new InvalidOperationException("No UiRuntime is running.");

    public UiRuntime(IUiBackend backend, IEnumerable<string>? layers = null)
    {
        SceneStatics.ResetAll();
        Time.Reset();
        Input.Reset();
        PointerRouter.ResetHover();
        this.backend = backend;
        Current = this;
        Screen.Apply(backend.Screen);
        TextMetrics.measurer = backend.TextMeasurer;
        synchronizationContext = new UiSynchronizationContext(Environment.CurrentManagedThreadId);
        synchronizationContext.posted = RequestFrame;
        previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(synchronizationContext);
        root = new UiRoot(layers);
        (backend as IRuntimeAware)?.Attach(this);
        TaskScheduler.UnobservedTaskException += LogUnobserved;
    }

    /// <summary>
    /// Makes the calling thread the UI thread: a scene built on another thread (while the window opened on this
    /// one) is run from here on. The building thread must have finished with the scene.
    /// </summary>
    public void TakeOverOnThisThread()
    {
        if (disposed) throw new ObjectDisposedException(nameof(UiRuntime));
        synchronizationContext.UiThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(synchronizationContext);
        Current = this;
    }

    // A faulted task nobody awaited is at least logged.
    private static void LogUnobserved(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        Log.Exception(e.Exception, "Unobserved exception in a background task");
        e.SetObserved();
    }

    public IUiBackend backend { get; }

    /// <summary>The scene's root and layers.</summary>
    public UiRoot root { get; }

    /// <summary>The UI thread's synchronization context, pumped once per frame.</summary>
    public UiSynchronizationContext synchronizationContext { get; }

    /// <summary>The draw list built by the last frame (reused from frame to frame).</summary>
    public DrawList drawList { get; } = new();

    internal FrameScheduler Scheduler { get; } = new();

    /// <summary>Makes the base layer (tiles) of each new <see cref="Map.MapView"/>; null: maps draw only their sea colour.</summary>
    public Func<Map.IMapBaseLayer>? mapBaseLayerFactory { get; set; }

    /// <summary>The device position that maps show; null when the device has none.</summary>
    public Map.IDeviceLocation? deviceLocation { get; set; }

    /// <summary>True while the window is minimised (the app is paused); false for backends that cannot tell.</summary>
    public bool paused { get; private set; }

    /// <summary>Raised with the new <see cref="paused"/> when the window is minimised or restored.</summary>
    public readonly UiEvent<bool> pauseChanged = new();

    /// <summary>Raised at the start of every frame, after input was read.</summary>
    public readonly UiEvent frameStarted = new();

    /// <summary>Frames whose draw list was the one on screen, so nothing was drawn (<see cref="IEventWaiting.SkipRender"/>).</summary>
    public int framesSkipped { get; private set; }

    /// <summary>Whether the last frame drew (false when its draw list was the one already shown and it was skipped).</summary>
    public bool lastFrameDrawn { get; private set; }

    /// <summary>
    /// When true (as in <see cref="Run"/>) and the backend implements <see cref="IEventWaiting"/>, a frame whose
    /// draw list equals the one on screen is not drawn again. False (the default for <see cref="RunFrame"/>
    /// callers such as tests): every frame is rendered.
    /// </summary>
    public bool skipUnchangedFrames { get; set; }

    /// <summary>The longest the loop sleeps without a frame even when nothing asked for one (a guard against a
    /// change nobody announced: it shows at the latest after this many seconds).</summary>
    public double longestIdleWait { get; set; } = 1.0;

    /// <summary>
    /// Hands memory the native heap freed back to the system while <see cref="Run"/> sleeps: first
    /// <see cref="heapTrimDelay"/> seconds after the loop began (once the start's native work is done), then at most
    /// every <see cref="heapTrimInterval"/> seconds, and only when frames were drawn since the last trim. Runs on a
    /// pool thread. Null: never. <see cref="NativeHeap.Trim"/> by default.
    /// </summary>
    public Func<bool>? heapTrimmer { get; set; } = NativeHeap.Trim;

    /// <summary>Seconds (backend clock) from the loop's first sleep to the first heap trim.</summary>
    public double heapTrimDelay { get; set; } = 5;

    /// <summary>The fewest seconds between two heap trims.</summary>
    public double heapTrimInterval { get; set; } = 30;

    /// <summary>The step of app time counted for the first frame after the loop slept (app time itself moves on
    /// by the whole sleep, so timers stay true).</summary>
    public double frameStepAfterSleep { get; set; } = 1.0 / 60;

    /// <summary>Asks for a frame as soon as possible. Any thread; wakes the loop when it sleeps.</summary>
    public void RequestFrame()
    {
        Interlocked.Exchange(ref requested, 1);
        if (Volatile.Read(ref waiting) == 1) (backend as IEventWaiting)?.Wake();
    }

    /// <summary>Asks for a frame once app time reaches <paramref name="appTime"/> (the next step of an animation
    /// that holds still in between, a timer). From another thread it asks for a frame at once.</summary>
    public void RequestFrameAt(double appTime)
    {
        if (Environment.CurrentManagedThreadId != synchronizationContext.UiThreadId)
        {
            RequestFrame();
            return;
        }
        if (appTime <= Time.timeAsDouble) Interlocked.Exchange(ref requested, 1);
        else if (appTime < wakeAt) wakeAt = appTime;
    }

    /// <summary>
    /// Seconds of app time until a frame is needed: 0 when one is needed now (input arrived or is waiting, work was
    /// posted, a frame was asked for, a frame or condition wait is pending, or the last frame had input, ran posted
    /// work or drew something new, so the scene may still move); the time to the earliest timer or requested frame;
    /// infinity when nothing will change until something arrives.
    /// </summary>
    public double secondsUntilNextFrame
    {
        get
        {
            if (active || Volatile.Read(ref requested) == 1) return 0;
            if (synchronizationContext.Pending > 0) return 0;
            if (backend is IEventWaiting w && w.EventsPending) return 0;
            if (Scheduler.needsEveryFrame) return 0;
            double at = Math.Min(wakeAt, Scheduler.nextTimeDue);
            return double.IsPositiveInfinity(at) ? at : Math.Max(0, at - Time.timeAsDouble);
        }
    }

    /// <summary>Runs one frame.</summary>
    public void RunFrame()
    {
        if (disposed) throw new ObjectDisposedException(nameof(UiRuntime));
        if (SynchronizationContext.Current != synchronizationContext)
            SynchronizationContext.SetSynchronizationContext(synchronizationContext);
        Current = this;

        double now = backend.Now;
        double elapsed = double.IsNaN(lastNow) ? 0 : Math.Max(0, now - lastNow);
        lastNow = now;
        float dt;
        if (waitedBeforeFrame)
        {
            // After a sleep app time moves on by all of it; what starts moving now starts with a frame's step.
            Time.timeAsDouble += elapsed;
            dt = (float)Math.Min(elapsed, frameStepAfterSleep);
        }
        else
        {
            dt = (float)Math.Min(elapsed, Time.maximumDeltaTime);
            Time.timeAsDouble += dt;
        }
        waitedBeforeFrame = false;
        Time.deltaTime = dt;
        Time.frameCount++;
        Interlocked.Exchange(ref requested, 0);
        if (wakeAt <= Time.timeAsDouble) wakeAt = double.PositiveInfinity;
        synchronizationContext.BeginFrame();

        var screen = backend.Screen;
        bool screenChanged = !screen.Equals(lastScreen);
        lastScreen = screen;
        Screen.Apply(screen);
        snapshot.Clear();
        backend.PollInput(snapshot);
        bool input = InputArrived(snapshot);
        Input.Process(snapshot);
        var minimized = backend is IWindowState w && w.Minimized;
        if (minimized != paused)
        {
            paused = minimized;
            pauseChanged.Invoke(minimized);
        }
        frameStarted.Invoke();
        LayoutNow();
        FocusManager.Validate();
        router.Process(this);
        FocusManager.HandleKeyboard();

        synchronizationContext.CompleteWaits(() => Scheduler.Tick(Time.frameCount, Time.timeAsDouble));
        int ran = synchronizationContext.Pump();

        RunUpdates(late: false);
        RunUpdates(late: true);

        LayoutNow();
        SceneRenderer.Build(root.rootObject, drawList);
        backend.SetCursor(PointerRouter.CursorFor(PointerRouter.hovered));
        bool changed = !SameAsShown(drawList);
        active = input || ran > 0 || screenChanged || changed;
        if (!changed && skipUnchangedFrames && backend is IEventWaiting waiter && !waiter.RedrawNeeded)
        {
            waiter.SkipRender();
            framesSkipped++;
            lastFrameDrawn = false;
            return;
        }
        backend.Render(drawList);
        lastFrameDrawn = true;
        drawnSinceHeapTrim = true;
        if (changed) KeepShown(drawList);
    }

    /// <summary>
    /// Runs frames until the backend asks to close or <paramref name="stop"/> is cancelled. With a backend that can
    /// wait for events (<see cref="IEventWaiting"/>), frames run only while needed (<see cref="secondsUntilNextFrame"/>),
    /// a frame that would draw the picture already shown is skipped, and in between the loop sleeps until input,
    /// a request (<see cref="RequestFrame"/>, work posted to the UI thread), the next timer or
    /// <see cref="longestIdleWait"/>.
    /// </summary>
    public void Run(CancellationToken stop = default)
    {
        using var wakeOnStop = stop.Register(RequestFrame);
        while (!backend.CloseRequested && !stop.IsCancellationRequested)
        {
            RunFrame();
            SleepUntilNeeded(stop);
        }
    }

    /// <summary>
    /// The pause of <see cref="Run"/> between frames, for loops of their own: with a backend that can wait for events,
    /// sleeps until the next frame is needed (at most <see cref="longestIdleWait"/>) and from now on skips frames that
    /// would draw the picture on screen; returns at once otherwise.
    /// </summary>
    public void SleepUntilNeeded(CancellationToken stop = default)
    {
        if (backend is not IEventWaiting waiter) return;
        skipUnchangedFrames = true;
        if (!waiter.CanWait || secondsUntilNextFrame <= 0) return;
        Interlocked.Exchange(ref waiting, 1);
        try
        {
            // Read again now that a request from another thread wakes the wait.
            double seconds = Math.Min(secondsUntilNextFrame, Math.Max(0, longestIdleWait));
            if (seconds > 0 && !backend.CloseRequested && !stop.IsCancellationRequested)
            {
                TrimHeapWhenDue();
                waiter.WaitForEvents(seconds);
                waitedBeforeFrame = true;
            }
        }
        finally
        {
            Interlocked.Exchange(ref waiting, 0);
        }
    }

    private void TrimHeapWhenDue()
    {
        if (heapTrimmer is not { } trim) return;
        double now = backend.Now;
        if (double.IsNaN(nextHeapTrimAt)) nextHeapTrimAt = now + heapTrimDelay;
        if (now < nextHeapTrimAt || !drawnSinceHeapTrim || Interlocked.Exchange(ref heapTrimRunning, 1) == 1) return;
        drawnSinceHeapTrim = false;
        nextHeapTrimAt = now + heapTrimInterval;
        heapTrimScheduler(() =>
        {
            try { trim(); }
            catch (Exception e) { Log.Warning("[Runtime] The native heap could not be trimmed: " + e.Message); }
            finally { Volatile.Write(ref heapTrimRunning, 0); }
        });
    }

    /// <summary>Where a heap trim runs: the thread pool (tests run it in place).</summary>
    internal Action<Action> heapTrimScheduler { get; set; } = static work => ThreadPool.UnsafeQueueUserWorkItem(static w => w(), work, preferLocal: false);

    private bool InputArrived(InputSnapshot s)
    {
        bool arrived = s.Keys.Count > 0 || s.Text.Length > 0 || s.Wheel != Vector2.Zero || s.DroppedFiles.Count > 0
            || s.Touches.Count > 0 || s.MouseDown || s.MouseRightDown
            || s.MouseDown != lastDown || s.MouseRightDown != lastRightDown || s.MouseInside != lastInside
            || s.HeldModifiers != lastModifiers || (s.MouseInside && s.MousePosition != lastMouse);
        lastMouse = s.MousePosition;
        lastInside = s.MouseInside;
        lastDown = s.MouseDown;
        lastRightDown = s.MouseRightDown;
        lastModifiers = s.HeldModifiers;
        return arrived;
    }

    // The draw list on screen, kept to tell whether a frame shows anything new (textures by object and version).
    private bool SameAsShown(DrawList list)
    {
        var now = list.Commands;
        if (now.Length != shownCount) return false;
        for (int i = 0; i < now.Length; i++)
        {
            ref readonly var a = ref now[i];
            ref readonly var b = ref shown[i];
            if (a.Kind != b.Kind || a.Rect != b.Rect || a.Color != b.Color || a.Radius != b.Radius || a.Thickness != b.Thickness
                || a.P1 != b.P1 || a.P2 != b.P2 || a.StartAngle != b.StartAngle || a.EndAngle != b.EndAngle
                || a.FontSize != b.FontSize || a.Bold != b.Bold || a.Source != b.Source
                || !ReferenceEquals(a.Texture, b.Texture) || !string.Equals(a.Text, b.Text, StringComparison.Ordinal))
                return false;
            if (a.Texture != null && a.Texture.Version != shownVersions[i]) return false;
        }
        return true;
    }

    private void KeepShown(DrawList list)
    {
        var now = list.Commands;
        if (shown.Length < now.Length)
        {
            shown = new DrawCommand[Math.Max(now.Length, shown.Length * 2)];
            shownVersions = new int[shown.Length];
        }
        else if (shownCount > now.Length) Array.Clear(shown, now.Length, shownCount - now.Length);
        now.CopyTo(shown);
        for (int i = 0; i < now.Length; i++) shownVersions[i] = now[i].Texture?.Version ?? 0;
        shownCount = now.Length;
    }

    /// <summary>Lays out the whole scene now (the frame loop does this twice per frame).</summary>
    public void LayoutNow() => LayoutEngine.Layout(root.rootObject, Screen.rect);

    /// <summary>The topmost shown object at a screen point that takes pointer hits.</summary>
    public UiObject? HitTest(System.Numerics.Vector2 point) => PointerRouter.Raycast(root.rootObject, point);

    private void RunUpdates(bool late)
    {
        updateBuffer.Clear();
        Collect(root.rootObject, updateBuffer);
        foreach (var c in updateBuffer)
        {
            if (!c.isActiveAndEnabled) continue;
            if (!c.started)
            {
                if (late) continue;
                c.RunStart();
                if (!c.isActiveAndEnabled) continue;
            }
            try
            {
                if (late) c.LateUpdate(); else c.Update();
            }
            catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name}.{(late ? "LateUpdate" : "Update")} on '{c.gameObjectOrNull?.path}'"); }
        }
        updateBuffer.Clear();
    }

    private static void Collect(UiObject o, List<Component> into)
    {
        if (!o.activeInHierarchy) return;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].enabled) into.Add(comps[i]);
        var children = o.children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], into);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        TaskScheduler.UnobservedTaskException -= LogUnobserved;
        Scheduler.CancelAll();
        if (Current == this) Current = null;
        if (SynchronizationContext.Current == synchronizationContext)
            SynchronizationContext.SetSynchronizationContext(previousContext);
    }
}

/// <summary>Implemented by backends that can tell whether their window is minimised.</summary>
public interface IWindowState
{
    bool Minimized { get; }
}

/// <summary>Implemented by backends whose window can be brought to the front and given the keyboard focus.</summary>
public interface IWindowRaise
{
    /// <summary>Restores the window if it is minimised and asks the window system to focus it.</summary>
    void Raise();
}

/// <summary>Implemented by backends that want to know the runtime driving them (the headless backend runs frames itself).</summary>
public interface IRuntimeAware
{
    void Attach(UiRuntime runtime);
}
