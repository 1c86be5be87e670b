using Tandrel.Toolkit;

namespace Tandrel.App.Spine.PopUps;

/// <summary>
/// Base of every pop-up: a modal form shown in the one shared pop-up frame above the current controller. At
/// most one pop-up is open; opening one closes the other first (there is no stack). The component sits on the
/// pop-up's own content object, <see cref="screenObject"/>; the frame and its header label are shared by all
/// pop-ups and wired when the scene is built (see PopUpLayout).
/// </summary>
public abstract class PopUpScreen : Component
{
    private static PopUpScreen? open;

    static PopUpScreen() => SceneStatics.Register(() => open = null);

    /// <summary>The shared frame: backdrop, header with title, back and close buttons.</summary>
    public UiObject? popUpObject;

    /// <summary>This pop-up's own content.</summary>
    public UiObject? screenObject;

    /// <summary>The frame's header label.</summary>
    public Label? titleLabel;

    /// <summary>The text shown in the header.</summary>
    public abstract string title { get; }

    /// <summary>
    /// The pop-up now open, or null. Writing closes the open one (even when it is the same) and opens the new one.
    /// </summary>
    public static PopUpScreen? currentlyOpen
    {
        get => open;
        set
        {
            if (open != null && open.destroyed) open = null;
            open?.Close();
            open = value;
            open?.Open();
        }
    }

    /// <summary>Makes this the open pop-up, unless it already is.</summary>
    public void OpenScreen()
    {
        if (currentlyOpen != this) currentlyOpen = this;
    }

    /// <summary>Closes this pop-up if it is the open one; otherwise leaves the open one alone.</summary>
    public void CloseScreen()
    {
        if (currentlyOpen == this) currentlyOpen = null;
    }

    /// <summary>The frame's back button (and Esc): closes whatever pop-up is open.</summary>
    public virtual void OnBackClicked() => currentlyOpen = null;

    protected virtual void OnOpen() { }

    protected virtual void OnClose() { }

    /// <summary>Shows the frame and this pop-up's content, writes the title and runs <see cref="OnOpen"/>.</summary>
    public void Open()
    {
        popUpObject?.SetActive(true);
        screenObject?.SetActive(true);
        if (titleLabel != null) titleLabel.text = title;
        // keys must not keep going to a field of the controller below
        var focused = FocusManager.selectedObject;
        if (focused != null && popUpObject != null && !popUpObject.IsAncestorOf(focused)) FocusManager.Select(null);
        Handlers.Run(this, OnOpen, nameof(OnOpen));
        // a form opens ready to type in its first empty field
        if (open == this && screenObject != null && FocusManager.selected == null) FocusManager.FocusFirstEmptyField(screenObject);
    }

    /// <summary>Hides the frame and this pop-up's content and runs <see cref="OnClose"/>.</summary>
    public void Close()
    {
        popUpObject?.SetActive(false);
        screenObject?.SetActive(false);
        Handlers.Run(this, OnClose, nameof(OnClose));
    }

    protected override void OnDestroy()
    {
        if (open == this) open = null;
    }
}
