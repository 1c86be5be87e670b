using Tandrel.App.ServerAccess;
using Tandrel.App.Spine.Messages;
using Tandrel.Toolkit;

namespace Tandrel.App.Controls.Pickers;

/// <summary>
/// A dialog over a dimmer on the dialogs layer that reports one value exactly once per opening: the chosen value on
/// a confirm, the value it was opened with on a cancel (Esc while no lock is up, the Cancel button, a tap outside).
/// The dialog is closed before the report, so a caller may open it again from its handler; a handler that throws is
/// logged and cannot break the dialog.
/// </summary>
public abstract class ModalDialog<T> : Component
{
    /// <summary>Dimmer and card; shown while the dialog is open.</summary>
    public UiObject? dialogObject;

    private Action<T?>? report;
    // the control that had the focus before the dialog opened; it gets it back when the dialog closes
    private readonly FocusReturn returnFocus = new();

    public bool isOpen => report != null;

    /// <summary>The value the open dialog reports on a cancel.</summary>
    public T? initialValue { get; private set; }

    /// <summary>The control that holds the focus while the dialog is open.</summary>
    protected abstract Selectable? focusTarget { get; }

    protected override void Awake()
    {
        FocusManager.EscapePressed.AddListener(OnEscape);
        dialogObject?.SetActive(false);
    }

    // The focus comes back to the dialog when it was lost (for example under a lock) while the dialog is open.
    protected override void Update()
    {
        var target = focusTarget;
        if (isOpen && target != null && FocusManager.selected == null && target.isActiveAndEnabled && target.IsInteractable())
            FocusManager.Select(target);
    }

    protected override void OnDestroy() => FocusManager.EscapePressed.RemoveListener(OnEscape);

    /// <summary>Starts an opening that reports to <paramref name="onClose"/>; a dialog still open is cancelled first.</summary>
    protected void BeginOpen(T? initial, Action<T?> onClose)
    {
        if (isOpen) Cancel();
        if (!returnFocus.Remember(dialogObject)) returnFocus.Forget();
        initialValue = initial;
        report = onClose;
    }

    /// <summary>Shows the dialog and gives its control the focus.</summary>
    protected void Show()
    {
        dialogObject?.SetActive(true);
        if (focusTarget is { } target) FocusManager.Select(target);
    }

    /// <summary>Reports the value the dialog was opened with and closes.</summary>
    public void Cancel()
    {
        if (!isOpen) return;
        Close(initialValue);
    }

    /// <summary>Hides the dialog and reports <paramref name="result"/>.</summary>
    protected void Close(T? result)
    {
        var handler = report!;
        report = null;
        dialogObject?.SetActive(false);
        returnFocus.Restore(dialogObject);
        DataManager.Call(() => handler(result));
    }

    private void OnEscape()
    {
        if (isOpen && !LockScreen.locked) Cancel();
    }
}
