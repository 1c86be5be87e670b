/*
 * Clones a scene subtree in stages, each relying on the one before: bare objects, then detached
 * component copies, then the references between them, and finally Awake and activation. Two maps
 * from template to copy, one for objects and one for components, are filled in the early stages
 * and read while references are rewired. Reflection finds the fields that need rewiring, and the
 * result is cached per component type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tandrel.Toolkit;

public sealed partial class UiObject
{
    /// <summary>
    /// Deep-copies <paramref name="template"/> with its subtree and components and puts the copy under
    /// <paramref name="parent"/> (as its last child; a root when null). Component fields that refer to objects or
    /// components inside the template's subtree are pointed at their copies; references to anything outside stay
    /// as they are. Lists and arrays are copied (with the same remapping of their elements); event fields get
    /// fresh, empty listener lists. Other reference fields are shared; a component resets its own private caches in
    /// <see cref="Component.OnCloned"/>. Awake runs on every copied component after the whole copy is wired, then
    /// OnEnable where the copy is shown.
    /// </summary>
    public static UiObject Instantiate(UiObject template, UiObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.destroyed) throw new InvalidOperationException("Cannot instantiate a destroyed object.");
        var objMap = new Dictionary<UiObject, UiObject>(ReferenceEqualityComparer.Instance);
        var copyRoot = CopyObjects(template, null, objMap);
        // Saved because the copy is forced inactive next; it stays so until the closing SetActive,
        // which keeps wiring and Awake on a hidden tree.
        bool rootActive = template._activeSelf;
        copyRoot._activeSelf = false;
        copyRoot.shown = false;
        SetHiddenBelow(copyRoot);

        var compMap = new Dictionary<Component, Component>(ReferenceEqualityComparer.Instance);
        var copies = new List<Component>();
        foreach (var (orig, copy) in objMap)
        {
            foreach (var c in orig._components)
            {
                var cc = c.CloneDetached();
                cc.Attach(copy);
                copy._components.Add(cc);
                compMap[c] = cc;
                copies.Add(cc);
            }
        }
        // Needs the finished compMap, since a field may refer to a component cloned later.
        // OnCloned follows its own component's remapping, so components further down the list can
        // still hold the template's references and lists at that point.
        foreach (var cc in copies)
        {
            Remap(cc, objMap, compMap);
            cc.Safe(cc.OnCloned, "OnCloned");
        }
        // The copied root has no parent yet, so Awake finds nothing above it. Components of an
        // inactive template get Awake too.
        foreach (var cc in copies) cc.RunAwake();

        if (parent != null) copyRoot.SetParent(parent);
        copyRoot.SetActive(rootActive);
        return copyRoot;
    }

    /// <summary>Instantiates the template and returns the component of type T on the copy's root.</summary>
    public static T Instantiate<T>(T templateComponent, UiObject? parent = null) where T : Component
    {
        // Copies the whole object with its subtree, not just this component; the result is then
        // looked up by type.
        var root = Instantiate(templateComponent.gameObject, parent);
        return root.GetComponent<T>() ?? throw new InvalidOperationException("The copy lacks the component.");
    }

    private static UiObject CopyObjects(UiObject src, UiObject? dstParent, Dictionary<UiObject, UiObject> map)
    {
        // Only the state listed here reaches the copy; a new per-object field must be added or
        // copies start with its default.
        var o = new UiObject(src.name)
        {
            tag = src.tag,
            _activeSelf = src._activeSelf,
            _anchorMin = src._anchorMin,
            _anchorMax = src._anchorMax,
            _pivot = src._pivot,
            _anchoredPosition = src._anchoredPosition,
            _sizeDelta = src._sizeDelta,
        };
        map[src] = o;
        if (dstParent != null)
        {
            // Linked through the fields directly, without SetParent; the recursion appends in
            // sibling order.
            o._parent = dstParent;
            dstParent._children.Add(o);
        }
        foreach (var c in src._children) CopyObjects(c, o, map);
        return o;
    }

    /// <summary>
    /// Clears only the shown flag; each descendant keeps its own _activeSelf from the template.
    /// </summary>
    private static void SetHiddenBelow(UiObject o)
    {
        foreach (var c in o._children)
        {
            c.shown = false;
            SetHiddenBelow(c);
        }
    }

    private enum FieldKind { Reference, Event, List, Array }

    private static readonly ConcurrentDictionary<Type, (FieldInfo Field, FieldKind Kind)[]> fieldCache = new();

    private static void Remap(Component copy, Dictionary<UiObject, UiObject> objMap, Dictionary<Component, Component> compMap)
    {
        foreach (var (f, kind) in fieldCache.GetOrAdd(copy.GetType(), ScanFields))
        {
            var value = f.GetValue(copy);
            if (value == null) continue;
            switch (kind)
            {
                case FieldKind.Reference:
                    // An unchanged result means the target lies outside the subtree, so the shared
                    // reference stays.
                    var mapped = MapRef(value, objMap, compMap);
                    if (!ReferenceEquals(mapped, value)) f.SetValue(copy, mapped);
                    break;
                case FieldKind.Event:
                    // The clone still holds the template's event object; without a new one,
                    // listeners added to either would fire for both.
                    f.SetValue(copy, Activator.CreateInstance(f.FieldType));
                    break;
                case FieldKind.List:
                    // The container is new, but elements that are not copied objects or components
                    // are shared with the template.
                    var list = (IList)Activator.CreateInstance(f.FieldType)!;
                    foreach (var item in (IList)value) list.Add(MapRef(item, objMap, compMap));
                    f.SetValue(copy, list);
                    break;
                case FieldKind.Array:
                    var arr = (Array)value;
                    var newArr = Array.CreateInstance(f.FieldType.GetElementType()!, arr.Length);
                    for (int i = 0; i < arr.Length; i++) newArr.SetValue(MapRef(arr.GetValue(i), objMap, compMap), i);
                    f.SetValue(copy, newArr);
                    break;
            }
        }
    }

    private static object? MapRef(object? v, Dictionary<UiObject, UiObject> objMap, Dictionary<Component, Component> compMap) => v switch
    {
        UiObject o when objMap.TryGetValue(o, out var oc) => oc,
        Component c when compMap.TryGetValue(c, out var cc) => cc,
        _ => v,
    };

    /// <summary>
    /// Fields of other types, such as dictionaries and delegates, are skipped and stay shared after
    /// cloning, so OnCloned must reset them where that matters.
    /// </summary>
    private static (FieldInfo, FieldKind)[] ScanFields(Type t)
    {
        var result = new List<(FieldInfo, FieldKind)>();
        // DeclaredOnly with a walk up the bases also reaches private base fields. Stopping before
        // Component leaves owner and the lifecycle flags to CloneDetached and Attach.
        for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (IsEvent(ft)) result.Add((f, FieldKind.Event));
                else if (ft.IsArray && !ft.GetElementType()!.IsValueType) result.Add((f, FieldKind.Array));
                else if (ft.IsArray) result.Add((f, FieldKind.Array));
                else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)) result.Add((f, FieldKind.List));
                else if (!ft.IsValueType && ft != typeof(string) && (ft.IsAssignableFrom(typeof(UiObject)) || typeof(Component).IsAssignableFrom(ft) || ft.IsInterface || ft == typeof(object)))
                    result.Add((f, FieldKind.Reference));
            }
        }
        return result.ToArray();
    }

    private static bool IsEvent(Type t)
    {
        // Walks the bases because fields use derived types: UiEvent<int> matches one step up, at
        // UiEventBase<Action<int>>.
        for (var b = t; b != null; b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(UiEventBase<>)) return true;
        return false;
    }
}
