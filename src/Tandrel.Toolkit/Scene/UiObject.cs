using System.Numerics;

namespace Tandrel.Toolkit;

/// <summary>
/// A node of the interface scene: a named rectangle with ordered children (order = draw order, later children
/// on top) and components. An object is shown (<see cref="activeInHierarchy"/>) when it and all its parents are
/// active. Its rectangle is laid out within the parent's rectangle from anchors, pivot and offsets (see
/// UiObject.Layout.cs). New objects stretch over their whole parent.
/// </summary>
public sealed partial class UiObject
{
    private readonly List<UiObject> _children = new();
    private readonly List<Component> _components = new();
    private UiObject? _parent;
    private bool _activeSelf = true;
    private bool shown;

    /// <summary>Makes a root object (or a child of <paramref name="parent"/>).</summary>
    public UiObject(string name = "Object", UiObject? parent = null)
    {
        this.name = name;
        shown = true;
        if (parent != null) SetParent(parent);
    }

    /// <summary>The object's name; <see cref="Find"/> looks children up by it.</summary>
    public string name;

    /// <summary>Free text for the app (e.g. a template's role); not used by the toolkit.</summary>
    public string? tag;

    public UiObject? parent => _parent;

    /// <summary>The children in draw order.</summary>
    public IReadOnlyList<UiObject> children => _children;

    public int childCount => _children.Count;

    public UiObject GetChild(int index) => _children[index];

    public IReadOnlyList<Component> components => _components;

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active (the object is shown).</summary>
    public bool activeInHierarchy => shown;

    /// <summary>True once the object has been destroyed; destroyed objects are detached and inert.</summary>
    public bool destroyed { get; private set; }

    /// <summary>Shows or hides the object; components get OnEnable/OnDisable as their shown state changes.</summary>
    public void SetActive(bool value)
    {
        if (destroyed || _activeSelf == value) return;
        _activeSelf = value;
        RefreshShown();
    }

    /// <summary>The topmost ancestor (this object when it has no parent).</summary>
    public UiObject root
    {
        get
        {
            var o = this;
            while (o._parent != null) o = o._parent;
            return o;
        }
    }

    /// <summary>Position among the parent's children (0 = drawn first, at the bottom).</summary>
    public int siblingIndex
    {
        get => _parent?._children.IndexOf(this) ?? 0;
        set
        {
            if (_parent == null) return;
            var list = _parent._children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsFirstSibling() => siblingIndex = 0;
    public void SetAsLastSibling() => siblingIndex = int.MaxValue;

    /// <summary>
    /// Moves the object under <paramref name="newParent"/> (or makes it a root), as the last child.
    /// Its layout values are kept as they are (they are relative to the new parent afterwards).
    /// </summary>
    public void SetParent(UiObject? newParent)
    {
        if (destroyed) throw new InvalidOperationException($"'{name}' is destroyed.");
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot put '{name}' under its own descendant.");
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        RefreshShown();
    }

    /// <summary>True when <paramref name="other"/> is this object or lies below it.</summary>
    public bool IsAncestorOf(UiObject? other)
    {
        for (var o = other; o != null; o = o._parent)
            if (o == this) return true;
        return false;
    }

    /// <summary>The path from the root, e.g. "Root/Panel/Button".</summary>
    public string path => _parent == null ? name : _parent.path + "/" + name;

    /// <summary>
    /// Finds a descendant by name or by a path of names separated by '/' ("Header/Title"); at each step the
    /// first direct child with that name is taken. Null when there is none.
    /// </summary>
    public UiObject? Find(string namePath)
    {
        var o = this;
        foreach (var part in namePath.Split('/'))
        {
            UiObject? next = null;
            foreach (var c in o._children)
                if (c.name == part) { next = c; break; }
            if (next == null) return null;
            o = next;
        }
        return o;
    }

    /// <summary>Finds the first descendant (depth first, in child order) with the name, at any depth.</summary>
    public UiObject? FindDeep(string objectName)
    {
        foreach (var c in _children)
        {
            if (c.name == objectName) return c;
            var found = c.FindDeep(objectName);
            if (found != null) return found;
        }
        return null;
    }

    // ---- components ----

    /// <summary>Adds a component; its Awake runs now, then OnEnable when the object is shown.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds an existing, unattached component instance.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.gameObjectOrNull != null) throw new InvalidOperationException("The component already belongs to an object.");
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"'{name}' is destroyed.");
        c.Attach(this);
        _components.Add(c);
        c.RunAwake();
        if (shown && c.enabled) c.RunEnable();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t) into.Add(t);
    }

    /// <summary>The component on this object or its nearest descendant (depth first). Hidden objects are searched only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !shown) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>All components of the type on this object and below, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        if (!includeInactive && !shown) return into;
        GetComponents(into);
        foreach (var c in _children) c.GetComponentsInChildren(includeInactive, into);
        return into;
    }

    /// <summary>The component on this object or its nearest ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    // ---- shown state ----

    private void RefreshShown()
    {
        bool s = _activeSelf && !destroyed && (_parent == null || _parent.shown);
        if (s == shown) return;
        shown = s;
        // Copy: a handler may add components.
        Component[] list = _components.Count == 0 ? [] : _components.ToArray();
        foreach (var c in list)
        {
            if (!c.enabled || c.gameObjectOrNull != this) continue;
            if (s) c.RunEnable(); else c.RunDisable();
        }
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshShown();
    }

    // ---- destruction ----

    /// <summary>
    /// Destroys the object and its subtree at once: it is detached from its parent (so layouts and lists see it
    /// gone immediately), shown components get OnDisable, then every component gets OnDestroy. Destroying
    /// during an Update is safe: the frame loop skips destroyed components. Null and destroyed objects are ignored.
    /// </summary>
    public static void Destroy(UiObject? obj)
    {
        if (obj == null || obj.destroyed) return;
        obj._parent?._children.Remove(obj);
        obj._parent = null;
        obj.DestroyTree();
    }

    /// <summary>Destroys every child of this object.</summary>
    public void DestroyChildren()
    {
        for (int i = _children.Count - 1; i >= 0; i--) Destroy(_children[i]);
    }

    private void DestroyTree()
    {
        if (shown)
        {
            _activeSelf = false;
            RefreshShown();
        }
        destroyed = true;
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            var c = _children[i];
            c._parent = null;
            c.DestroyTree();
        }
        _children.Clear();
        foreach (var comp in _components.ToArray()) comp.RunDestroy();
        _components.Clear();
    }

    /// <summary>Destroys the object (same as <see cref="Destroy(UiObject?)"/>).</summary>
    public void Destroy() => Destroy(this);

    public override string ToString() => $"UiObject({path})";
}
