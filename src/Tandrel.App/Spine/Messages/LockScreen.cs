using Tandrel.Toolkit;

namespace Tandrel.App.Spine.Messages;

/// <summary>
/// Blocks input while any named operation is in progress. Locks are named, not counted: two flows that add
/// the same name share one lock, and the first removal frees it. While locked, every group in
/// <see cref="lockGroups"/> stops taking input and every object in <see cref="lockObjects"/> (the dimmer and
/// the busy indicator) is shown.
/// </summary>
public sealed class LockScreen : Component
{
    private static readonly HashSet<string> lockSet = new(StringComparer.Ordinal);

    static LockScreen() => SceneStatics.Register(() =>
    {
        instance = null;
        lockSet.Clear();
    });

    /// <summary>The single lock screen of the scene.</summary>
    public static LockScreen? instance { get; private set; }

    /// <summary>The names of the locks now held.</summary>
    public static IReadOnlyCollection<string> locks => lockSet;

    /// <summary>True while at least one lock is held.</summary>
    public static bool locked => lockSet.Count > 0;

    /// <summary>Parts of the interface that stop taking input while locked.</summary>
    public readonly List<InputGroup> lockGroups = new();

    /// <summary>Busy indicators shown only while locked.</summary>
    public readonly List<UiObject> lockObjects = new();

    protected override void Awake()
    {
        instance = this;
        Clear();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static void AddLock(string name)
    {
        lockSet.Add(name ?? "");
        Refresh();
    }

    public static void RemoveLock(string name)
    {
        lockSet.Remove(name ?? "");
        Refresh();
    }

    public static void Clear()
    {
        lockSet.Clear();
        Refresh();
    }

    private static void Refresh()
    {
        var screen = instance;
        if (screen == null) return;
        foreach (var g in screen.lockGroups)
            if (g != null && !g.destroyed) g.interactable = !locked;
        foreach (var o in screen.lockObjects)
            if (o != null && !o.destroyed) o.SetActive(locked);
    }
}
