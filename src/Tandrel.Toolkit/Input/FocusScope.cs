namespace Tandrel.Toolkit;

/// <summary>
/// Keeps Tab and Shift+Tab inside its object while it is shown (put it on a modal pop-up or dialog). When several
/// are shown, the topmost (last in hierarchy order) wins. When it hides, the focus goes back to the control that
/// had it when the scope was shown (the button that opened the pop-up), if that control can still take it.
/// </summary>
public sealed class FocusScope : Component
{
    private Selectable? opener;
    private bool openerFromKeyboard;

    protected override void OnEnable()
    {
        var s = FocusManager.selected;
        opener = s != null && !gameObject.IsAncestorOf(s.gameObject) ? s : null;
        openerFromKeyboard = FocusManager.focusFromKeyboard;
    }

    protected override void OnDisable()
    {
        var back = opener;
        opener = null;
        if (back == null || back.destroyed || !back.isActiveAndEnabled || !back.IsInteractable()) return;
        // only take the focus back from inside the scope (or from nobody), never from a control outside it
        var now = FocusManager.selected;
        if (now != null && now != back && !gameObject.IsAncestorOf(now.gameObject)) return;
        FocusManager.Select(back, openerFromKeyboard);
    }
}
