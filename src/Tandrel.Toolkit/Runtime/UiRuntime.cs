namespace Tandrel.Toolkit;

/// <summary>
/// Owns the scene and runs the frame loop against a backend. Creating one resets the scene statics (see
/// <see cref="SceneStatics"/>), makes it <see cref="Current"/> and installs its synchronization context on the
/// creating thread, which becomes the UI thread. Each frame: read input, route pointers and keys, complete due
/// waits and run posted continuations, Start/Update/LateUpdate, layout, build the draw list, render.
/// </summary>
public sealed class UiRuntime : IDisposable
{
    private readonly InputSnapshot snapshot = new();
    private readonly PointerRouter router = new();
    private readonly List<Component> updateBuffer = new();
    private readonly SynchronizationContext? previousContext;
    private double lastNow = double.NaN;
    private bool disposed;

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
        previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(synchronizationContext);
        root = new UiRoot(layers);
        (backend as IRuntimeAware)?.Attach(this);
        TaskScheduler.UnobservedTaskException += LogUnobserved;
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

    /// <summary>Runs one frame.</summary>
    public void RunFrame()
    {
        if (disposed) throw new ObjectDisposedException(nameof(UiRuntime));
        if (SynchronizationContext.Current != synchronizationContext)
            SynchronizationContext.SetSynchronizationContext(synchronizationContext);
        Current = this;

        double now = backend.Now;
        float dt = double.IsNaN(lastNow) ? 0 : (float)Math.Clamp(now - lastNow, 0, Time.maximumDeltaTime);
        lastNow = now;
        Time.deltaTime = dt;
        Time.timeAsDouble += dt;
        Time.frameCount++;
        synchronizationContext.BeginFrame();

        Screen.Apply(backend.Screen);
        snapshot.Clear();
        backend.PollInput(snapshot);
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
        synchronizationContext.Pump();

        RunUpdates(late: false);
        RunUpdates(late: true);

        LayoutNow();
        SceneRenderer.Build(root.rootObject, drawList);
        backend.SetCursor(PointerRouter.CursorFor(PointerRouter.hovered));
        backend.Render(drawList);
    }

    /// <summary>Runs frames until the backend asks to close or <paramref name="stop"/> is cancelled.</summary>
    public void Run(CancellationToken stop = default)
    {
        while (!backend.CloseRequested && !stop.IsCancellationRequested) RunFrame();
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
