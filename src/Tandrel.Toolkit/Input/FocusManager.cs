namespace Tandrel.Toolkit;

/// <summary>
/// The interface's selected object: at most one focused control. Clicking a control focuses it, clicking
/// elsewhere clears the focus; Tab and Shift+Tab move through the shown, interactable controls in hierarchy
/// order. Keys go to the focused control first; an Escape it does not use raises <see cref="EscapePressed"/>.
/// </summary>
public static class FocusManager
{
    static FocusManager() => SceneStatics.Register(() =>
    {
        selected = null;
        focusFromKeyboard = false;
        suspended = null;
        EscapePressed.RemoveAllListeners();
        selectionChanged.RemoveAllListeners();
    });

    /// <summary>The focused control, or null.</summary>
    public static Selectable? selected { get; private set; }

    /// <summary>The focused control's object, or null.</summary>
    public static UiObject? selectedObject => selected?.gameObject;

    /// <summary>True when the focus was last moved with the keyboard (controls then show a focus ring).</summary>
    public static bool focusFromKeyboard { get; private set; }

    /// <summary>Raised by an Escape key that no focused control used (the app uses it as Back).</summary>
    public static readonly UiEvent EscapePressed = new();

    /// <summary>Raised when the focused control changes.</summary>
    public static readonly UiEvent<Selectable?> selectionChanged = new();

    /// <summary>Focuses <paramref name="s"/> (null clears the focus). A control that cannot take input is not focused.</summary>
    public static void Select(Selectable? s, bool fromKeyboard = false)
    {
        suspended = null;
        if (s != null && (!s.isActiveAndEnabled || !s.IsInteractable())) s = null;
        focusFromKeyboard = fromKeyboard && s != null;
        if (s == selected) return;
        var old = selected;
        selected = s;
        if (old != null) old.Safe(old.OnDeselect, "OnDeselect");
        // the old control may have moved the focus itself
        if (selected != s) return;
        if (s != null)
        {
            s.Safe(s.OnSelect, "OnSelect");
            // a control reached with the keyboard is scrolled into view
            if (fromKeyboard) s.gameObject.parent?.GetComponentInParent<ScrollList>()?.ScrollIntoView(s.gameObject);
        }
        selectionChanged.Invoke(selected);
    }

    /// <summary>
    /// Focuses the first empty text field under <paramref name="root"/> in tab order, as a form does when it opens;
    /// false (and the focus left alone) when it has none.
    /// </summary>
    public static bool FocusFirstEmptyField(UiObject root)
    {
        var rt = UiRuntime.Current;
        if (rt == null || !root.activeInHierarchy) return false;
        foreach (var s in TabOrder(rt.root.rootObject))
            if (s is InputField { text.Length: 0 } field && root.IsAncestorOf(field.gameObject))
            {
                Select(field);
                return selected == field;
            }
        return false;
    }

    /// <summary>
    /// The shown, interactable tab stops below <paramref name="root"/> (not faded out to nothing), in hierarchy order; when a
    /// <see cref="FocusScope"/> is shown, only those inside the topmost one.
    /// </summary>
    public static List<Selectable> TabOrder(UiObject root)
    {
        var scopes = root.GetComponentsInChildren<FocusScope>();
        scopes.RemoveAll(s => !s.enabled);
        if (scopes.Count > 0) root = scopes[^1].gameObject;
        var all = root.GetComponentsInChildren<Selectable>();
        // a control faded out to nothing is not there for the user
        all.RemoveAll(s => !s.enabled || !s.tabStop || !s.IsInteractable() || InputGroup.EffectiveAlpha(s.gameObject) <= 0);
        return all;
    }

    /// <summary>Moves the focus to the next (or previous) tab stop, wrapping around.</summary>
    public static void MoveFocus(bool backwards)
    {
        var rt = UiRuntime.Current;
        if (rt == null) return;
        var order = TabOrder(rt.root.rootObject);
        if (order.Count == 0) return;
        int i = selected == null ? -1 : order.IndexOf(selected);
        int next = i < 0 ? (backwards ? order.Count - 1 : 0) : (i + (backwards ? order.Count - 1 : 1)) % order.Count;
        Select(order[next], fromKeyboard: true);
    }

    // Navigation keys nobody used scroll the list around the focused control, else the one under the mouse, else
    // the first shown list of the topmost focus scope (a pop-up's text while the focus is on its header buttons).
    private static void ScrollWithKey(Key key, Selectable? focused)
    {
        var list = Shown(focused?.gameObject.GetComponentInParent<ScrollList>())
            ?? Shown(PointerRouter.hovered?.GetComponentInParent<ScrollList>())
            ?? FirstListOfTopScope();
        list?.ScrollByKey(key);
    }

    private static ScrollList? Shown(ScrollList? list) => list != null && list.isActiveAndEnabled ? list : null;

    private static ScrollList? FirstListOfTopScope()
    {
        var rt = UiRuntime.Current;
        if (rt == null) return null;
        var root = rt.root.rootObject;
        var scopes = root.GetComponentsInChildren<FocusScope>();
        scopes.RemoveAll(s => !s.enabled);
        if (scopes.Count > 0) root = scopes[^1].gameObject;
        return root.GetComponentsInChildren<ScrollList>().FirstOrDefault(l => l.isActiveAndEnabled && l.vertical);
    }

    // A control that lost the focus only because an input group above it stopped interaction (a lock while
    // something loads, say) gets it back when the group allows interaction again, unless the focus went
    // elsewhere meanwhile.
    private static Selectable? suspended;
    private static bool suspendedFromKeyboard;

    /// <summary>
    /// Drops the focus when the focused control is gone, hidden or no longer interactable; gives it back to a
    /// control that was only blocked by an input group once the group lets it take input again.
    /// </summary>
    internal static void Validate()
    {
        if (selected != null && (!selected.isActiveAndEnabled || !selected.IsInteractable()))
        {
            var lost = selected;
            bool fromKeyboard = focusFromKeyboard;
            Select(null);
            if (!lost.destroyed && lost.isActiveAndEnabled && lost.interactable)
            {
                suspended = lost;
                suspendedFromKeyboard = fromKeyboard;
            }
        }
        else if (selected == null && suspended != null)
        {
            var s = suspended;
            if (s.destroyed || !s.isActiveAndEnabled || !s.interactable) suspended = null;
            else if (s.IsInteractable()) Select(s, suspendedFromKeyboard);
        }
    }

    /// <summary>Routes this frame's keys and text.</summary>
    internal static void HandleKeyboard()
    {
        foreach (var k in Input.keyBuffer)
        {
            Validate();
            var s = selected;
            if (s != null)
            {
                bool used;
                try { used = s.OnKey(k); }
                catch (Exception ex) { Log.Exception(ex, $"Key handling in '{s.gameObject.path}'"); used = true; }
                if (used) continue;
            }
            if (k.Key == Key.Tab && (k.Modifiers & (KeyModifiers.Control | KeyModifiers.Alt)) == 0) MoveFocus(k.Shift);
            else if (k.Key == Key.Escape && !k.IsRepeat) EscapePressed.Invoke();
            else if (k.Modifiers == KeyModifiers.None) ScrollWithKey(k.Key, s);
        }
        var text = Input.inputString;
        if (text.Length > 0)
        {
            Validate();
            if (selected != null)
            {
                try { selected.OnTextInput(text); }
                catch (Exception ex) { Log.Exception(ex, "Text input handling"); }
            }
        }
    }
}
