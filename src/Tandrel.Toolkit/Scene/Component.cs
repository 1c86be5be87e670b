namespace Tandrel.Toolkit;

/// <summary>
/// Behaviour attached to a <see cref="UiObject"/>. Lifecycle: <see cref="Awake"/> when added;
/// <see cref="OnEnable"/> / <see cref="OnDisable"/> when the component starts or stops being shown (object shown
/// in the hierarchy and component enabled); <see cref="Start"/> once, before its first <see cref="Update"/>;
/// <see cref="Update"/> and <see cref="LateUpdate"/> every frame while shown; <see cref="OnDestroy"/> when the
/// object is destroyed. Exceptions from these are logged and do not stop the frame.
/// </summary>
public abstract class Component
{
    private UiObject? owner;
    private bool _enabled = true;
    internal bool started;
    internal bool isLive; // OnEnable ran and OnDisable has not

    /// <summary>The object this component belongs to.</summary>
    public UiObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    internal UiObject? gameObjectOrNull => owner;

    /// <summary>Shortcut for the owner's name.</summary>
    public string name => owner?.name ?? GetType().Name;

    /// <summary>Whether the component takes part (updates, drawing, input). Toggling runs OnEnable/OnDisable.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (owner == null || !owner.activeInHierarchy) return;
            if (value) RunEnable(); else RunDisable();
        }
    }

    /// <summary>Enabled and on a shown object.</summary>
    public bool isActiveAndEnabled => _enabled && owner != null && owner.activeInHierarchy;

    /// <summary>True once the object was destroyed.</summary>
    public bool destroyed => owner == null || owner.destroyed;

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => owner?.GetComponentInParent<T>();

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected virtual void OnDestroy() { }

    /// <summary>
    /// Called on the copy after <see cref="UiObject.Instantiate"/> has cloned and remapped its fields (before the
    /// copy's Awake); reset private caches that must not be shared with the original here.
    /// </summary>
    protected internal virtual void OnCloned() { }

    internal void Attach(UiObject o) => owner = o;

    /// <summary>A field-by-field copy, detached and not yet started.</summary>
    internal Component CloneDetached()
    {
        var c = (Component)MemberwiseClone();
        c.owner = null;
        c.started = false;
        c.isLive = false;
        return c;
    }

    internal void RunAwake() => Safe(Awake, "Awake");

    internal void RunEnable()
    {
        if (isLive) return;
        isLive = true;
        Safe(OnEnable, "OnEnable");
    }

    internal void RunDisable()
    {
        if (!isLive) return;
        isLive = false;
        Safe(OnDisable, "OnDisable");
    }

    internal void RunStart()
    {
        started = true;
        Safe(Start, "Start");
    }

    internal void RunDestroy()
    {
        RunDisable();
        Safe(OnDestroy, "OnDestroy");
    }

    internal void Safe(Action a, string what)
    {
        try { a(); }
        catch (Exception ex) { Log.Exception(ex, $"{GetType().Name}.{what} on '{owner?.path}'"); }
    }

    /// <summary>Removes the component from its object (OnDisable and OnDestroy run).</summary>
    public void DestroyComponent()
    {
        if (owner == null) return;
        RunDestroy();
        owner.RemoveComponent(this);
    }

    public override string ToString() => $"{GetType().Name}({owner?.path})";
}
