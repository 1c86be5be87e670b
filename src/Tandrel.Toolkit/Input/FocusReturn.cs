namespace Tandrel.Toolkit;

/// <summary>
/// Remembers the control that had the focus when a panel opened and gives the focus back to it when the panel
/// closes, for panels that show and hide themselves rather than through a <see cref="FocusScope"/>.
/// </summary>
public sealed class FocusReturn
{
    private Selectable? control;

    /// <summary>Whether the remembered control had the focus from the keyboard.</summary>
    public bool fromKeyboard { get; private set; }

    /// <summary>
    /// Remembers the focused control when it lies outside <paramref name="panel"/> and tells whether it did; with
    /// no focus, or the focus inside the panel (opened again while open), the earlier control stays remembered.
    /// </summary>
    public bool Remember(UiObject? panel)
    {
        var s = FocusManager.selected;
        if (s == null || (panel != null && panel.IsAncestorOf(s.gameObject))) return false;
        control = s;
        fromKeyboard = FocusManager.focusFromKeyboard;
        return true;
    }

    /// <summary>Forgets the remembered control.</summary>
    public void Forget() => control = null;

    /// <summary>
    /// Focuses the remembered control when it can still take the focus; otherwise drops a focus left inside
    /// <paramref name="panel"/>. Either way the control is forgotten.
    /// </summary>
    public void Restore(UiObject? panel)
    {
        var back = control;
        control = null;
        if (back != null && !back.destroyed && back.isActiveAndEnabled && back.IsInteractable())
            FocusManager.Select(back, fromKeyboard);
        else if (FocusManager.selected != null && panel != null && panel.IsAncestorOf(FocusManager.selectedObject))
            FocusManager.Select(null);
    }
}
