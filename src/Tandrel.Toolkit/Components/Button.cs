namespace Tandrel.Toolkit;

/// <summary>A clickable control: <see cref="onClick"/> fires on a tap, and on Enter or Space while focused.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UiEvent onClick = new();

    public void OnPointerClick(PointerEvent e)
    {
        if (IsInteractable()) onClick.Invoke();
    }

    public override bool OnKey(KeyEvent e)
    {
        if (e.Key is Key.Enter or Key.KeypadEnter or Key.Space && !e.IsRepeat && IsInteractable())
        {
            onClick.Invoke();
            return true;
        }
        return false;
    }

    /// <summary>Clicks the button from code (if it takes input).</summary>
    public void Press()
    {
        if (isActiveAndEnabled && IsInteractable()) onClick.Invoke();
    }
}
