/*
 * Turns the touches, mouse position and wheel held in Input into calls on handler components in
 * the scene. Process is run after Input.Process has filled those values: it raycasts the hover
 * object, feeds touches through Began, Moved and Ended, then sends the wheel. Began stores a
 * FingerState under the finger's id with the press and drag targets it found, and the later phases
 * work from that state instead of searching again. Handlers are found by walking from the hit
 * object up through its parents, and Send calls them. PointerSettings holds the thresholds, read
 * at the moment of use, so a change takes effect on the next event.
 */
using System.Numerics;

namespace Tandrel.Toolkit;

/// <summary>Pointer tuning shared by the whole interface.</summary>
public static class PointerSettings
{
    /// <summary>Logical pixels a finger must move before a press turns into a drag.</summary>
    public static float dragThreshold = 8f;

    /// <summary>Seconds between presses that still count as a double click.</summary>
    public static float multiClickTime = 0.4f;

    /// <summary>Logical pixels between presses that still count as a double click.</summary>
    public static float multiClickDistance = 6f;

    /// <summary>Logical pixels scrolled per wheel notch.</summary>
    public static float wheelStep = 48f;
}

/// <summary>
/// Turns touches into pointer events on scene objects: hit testing (topmost first), press, click, drag with a
/// threshold, wheel and hover, and focus changes on press.
/// </summary>
internal sealed class PointerRouter
{
    private sealed class FingerState
    {
        /// <summary>
        /// Set to null once a drag on another object takes the press over, which rules out a later
        /// up or click.
        /// </summary>
        public UiObject? pressTarget;
        public UiObject? dragTarget;
        public bool dragging;
        public Vector2 pressPosition;
        public Vector2 lastPosition;
        /// <summary>
        /// One event object is reused from press to release, so a handler that keeps the reference
        /// will see its values change.
        /// </summary>
        public readonly PointerEvent ev = new();
    }

    private readonly Dictionary<int, FingerState> fingers = new();
    /// <summary>
    /// Negative infinity makes the first press fail the time test, so it counts as a single click.
    /// </summary>
    private double lastClickTime = double.NegativeInfinity;
    private Vector2 lastClickPos;
    private int clickCount;

    /// <summary>The topmost hit object under the mouse this frame.</summary>
    public static UiObject? hovered { get; private set; }

    internal static void ResetHover() => hovered = null;

    public void Process(UiRuntime rt)
    {
        var roots = rt.root.rootObject;
        hovered = Input.mousePresent ? Raycast(roots, Input.mousePosition) : null;

        foreach (var t in Input.touchBuffer)
        {
            // A Stationary touch matches no case, so a finger held still sends nothing.
            switch (t.phase)
            {
                case TouchPhase.Began: Began(t, roots); break;
                case TouchPhase.Moved: Moved(t); break;
                case TouchPhase.Ended: Ended(t, roots, canceled: false); break;
                case TouchPhase.Canceled: Ended(t, roots, canceled: true); break;
            }
        }

        var wheel = Input.mouseScrollDelta;
        if (wheel != Vector2.Zero && Input.mousePresent)
        {
            var modifiers = CurrentModifiers();
            // Each object gets a fresh event with passOn false, and the search resumes at its
            // parent only if a handler there set passOn.
            for (var target = FindHandler<IScrollHandler>(hovered); target != null; target = FindHandler<IScrollHandler>(target.parent))
            {
                var ev = new PointerEvent { position = Input.mousePosition, scrollDelta = wheel, fingerId = 0, modifiers = modifiers };
                Send<IScrollHandler>(target, h => h.OnScroll(ev));
                if (!ev.passOn) break;
            }
        }
    }

    /// <summary>The cursor shape for the hovered object.</summary>
    public static CursorKind CursorFor(UiObject? o)
    {
        // The nearest enabled Selectable decides even when it is not interactable; one further up
        // is not consulted.
        for (var p = o; p != null; p = p.parent)
        {
            var s = p.GetComponent<Selectable>();
            if (s != null && s.enabled) return s.IsInteractable() ? s.cursor : CursorKind.Default;
        }
        return CursorKind.Default;
    }

    private void Began(Touch t, UiObject root)
    {
        var hit = Raycast(root, t.position);
        var f = new FingerState { pressPosition = t.position, lastPosition = t.position };
        fingers[t.fingerId] = f;

        // Focus follows the press unless the press lands on something that keeps it.
        if (FindHandler<IKeepsFocus>(hit) == null)
        {
            Selectable? sel = null;
            for (var p = hit; p != null && sel == null; p = p.parent)
            {
                var s = p.GetComponent<Selectable>();
                if (s != null && s.enabled) sel = s;
            }
            // The search stops at the nearest enabled Selectable, so pressing a blocked control
            // clears the focus and does not focus a parent. This happens before OnPointerDown, so
            // the old control's OnDeselect has run by then.
            FocusManager.Select(sel != null && sel.IsInteractable() ? sel : null);
        }

        double now = Time.timeAsDouble;
        // Each press is compared with the one before it, not with the first: at the default 0.4 s,
        // presses at 0, 0.3 and 0.6 s in one place count 1, 2, 3.
        if (now - lastClickTime <= PointerSettings.multiClickTime && Vector2.Distance(lastClickPos, t.position) <= PointerSettings.multiClickDistance)
            clickCount++;
        else
            clickCount = 1;
        lastClickTime = now;
        lastClickPos = t.position;

        var ev = f.ev;
        ev.fingerId = t.fingerId;
        ev.position = t.position;
        ev.pressPosition = t.position;
        ev.delta = Vector2.Zero;
        ev.clickCount = clickCount;
        ev.dragging = false;
        ev.pressHit = hit;
        ev.modifiers = CurrentModifiers();

        f.pressTarget = FindPressTarget(hit);
        f.dragTarget = FindHandler<IDragHandler>(hit);
        if (f.pressTarget != null) Send<IPointerDownHandler>(f.pressTarget, h => h.OnPointerDown(ev));
    }

    private static void Moved(Touch t, FingerState f)
    {
        var ev = f.ev;
        ev.delta = t.position - f.lastPosition;
        ev.position = t.position;
        f.lastPosition = t.position;
        // The distance is measured from the press point and must exceed the threshold. With the
        // default 8, a press at x = 100 moved to 105 sends nothing; a further move to 110 starts
        // the drag, with a delta of 10 instead of 5.
        if (!f.dragging && f.dragTarget != null && Vector2.Distance(t.position, f.pressPosition) > PointerSettings.dragThreshold)
        {
            f.dragging = true;
            ev.dragging = true;
            if (f.pressTarget != null && f.pressTarget != f.dragTarget)
            {
                // The drag takes the press over: the control under the finger is released without a click.
                var pressed = f.pressTarget;
                // Cleared before the up event is sent, so Ended sends neither a second up nor a
                // click. When press and drag target are the same object the press is kept, and a
                // click can still follow the drag.
                f.pressTarget = null;
                Send<IPointerUpHandler>(pressed, h => h.OnPointerUp(ev));
            }
            // The drag starts where the finger went down, so the first drag event covers the whole move.
            ev.delta = t.position - f.pressPosition;
            Send<IDragHandler>(f.dragTarget, h => h.OnBeginDrag(ev));
        }
        // Checked again because OnBeginDrag, or anything since the last move, may have destroyed
        // the target.
        if (f.dragging && f.dragTarget != null && !f.dragTarget.destroyed)
        {
            Send<IDragHandler>(f.dragTarget, h => h.OnDrag(ev));
        }
    }

    private void Moved(Touch t)
    {
        if (fingers.TryGetValue(t.fingerId, out var f)) Moved(t, f);
    }

    /// <summary>
    /// Sends up, then click, then end of drag. The state is removed first, and an end without a
    /// known press is ignored. A canceled touch still gets its up and end of drag, but no click.
    /// </summary>
    private void Ended(Touch t, UiObject root, bool canceled)
    {
        if (!fingers.Remove(t.fingerId, out var f)) return;
        // The release may come at a new position, so that last move is handled first; it can still
        // start a drag and take the press over.
        if (t.position != f.lastPosition) Moved(t, f);
        var ev = f.ev;
        ev.position = t.position;
        if (f.pressTarget != null && !f.pressTarget.destroyed)
        {
            var target = f.pressTarget;
            Send<IPointerUpHandler>(target, h => h.OnPointerUp(ev));
            if (!canceled)
            {
                // Hit testing runs after OnPointerUp, so a target that its handler hid or covered
                // gets no click.
                var hit = Raycast(root, t.position);
                if (hit != null && target.IsAncestorOf(hit) && target.activeInHierarchy)
                    Send<IPointerClickHandler>(target, h => h.OnPointerClick(ev));
            }
        }
        if (f.dragging && f.dragTarget != null && !f.dragTarget.destroyed)
            Send<IDragHandler>(f.dragTarget, h => h.OnEndDrag(ev));
    }

    private static KeyModifiers CurrentModifiers()
    {
        var m = Input.modifiers;
        // Adding the modifiers of the frame's key events catches one that was released again
        // before the held state was read.
        foreach (var k in Input.keyBuffer) m |= k.Modifiers;
        return m;
    }

    /// <summary>
    /// An object with either a down or a click handler ends the search, so a child that only
    /// handles clicks keeps the press from its parent's down handler.
    /// </summary>
    private static UiObject? FindPressTarget(UiObject? hit)
    {
        for (var p = hit; p != null; p = p.parent)
        {
            var comps = p.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i].enabled && (comps[i] is IPointerDownHandler || comps[i] is IPointerClickHandler)) return p;
        }
        return null;
    }

    private static UiObject? FindHandler<T>(UiObject? hit) where T : class
    {
        for (var p = hit; p != null; p = p.parent)
        {
            var comps = p.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i].enabled && comps[i] is T) return p;
        }
        return null;
    }

    private static void Send<T>(UiObject target, Action<T> call) where T : class
    {
        // Handlers may add or remove components, so the loop runs over a copy. Enabled is read at
        // each component's turn, and an exception is logged without stopping the rest.
        var list = target.components.ToArray();
        foreach (var c in list)
        {
            if (!c.enabled || c is not T h) continue;
            try { call(h); }
            catch (Exception ex) { Log.Exception(ex, $"Pointer handler {c.GetType().Name} on '{target.path}'"); }
        }
    }

    /// <summary>The topmost shown object under the point that takes pointer hits, or null.</summary>
    public static UiObject? Raycast(UiObject root, Vector2 point) => Raycast(root, root.parentWorldRect, point);

    /// <summary>
    /// Children are tried last to first and before their parent, so the last sibling wins. A child
    /// sticking out of its parent can be hit unless an enabled RectMask on the parent excludes the
    /// point. An enabled InputGroup that does not block input takes its whole subtree out of hit
    /// testing.
    /// </summary>
    private static UiObject? Raycast(UiObject o, Rect parentRect, Vector2 point)
    {
        if (!o.activeInHierarchy) return null;
        var group = o.GetComponent<InputGroup>();
        if (group != null && group.enabled && !group.blocksInput) return null;
        var rect = o.ComputeRect(parentRect);
        bool inside = rect.Contains(point);
        var mask = o.GetComponent<RectMask>();
        if (mask == null || !mask.enabled || inside)
        {
            var children = o.children;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                var hit = Raycast(children[i], rect, point);
                if (hit != null) return hit;
            }
        }
        if (!inside) return null;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].enabled && comps[i] is IRaycastTarget rt && rt.IsRaycastTarget) return o;
        return null;
    }
}
