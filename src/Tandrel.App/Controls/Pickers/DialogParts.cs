using Tandrel.Toolkit;

namespace Tandrel.App.Controls.Pickers;

/// <summary>
/// The dimmer behind a modal in-window dialog: it takes every press meant for what lies below, and a tap on it
/// runs <see cref="onTap"/> (the dialogs cancel), as a tap beside a phone's dialog does. The focus stays put.
/// </summary>
public sealed class DialogDimmer : Component, IPointerClickHandler, IKeepsFocus, IRaycastTarget
{
    public readonly UiEvent onTap = new();

    bool IRaycastTarget.IsRaycastTarget => true;

    public void OnPointerClick(PointerEvent e) => onTap.Invoke();
}

/// <summary>Presses inside this object (a dialog's card) leave the keyboard focus where it is.</summary>
public sealed class KeepFocusArea : Component, IKeepsFocus
{
}
