using Tandrel.Toolkit;

namespace Tandrel.App.Spine.PopUps;

/// <summary>The shared frame's buttons: back (also Esc) and close.</summary>
public sealed class PopUpScreens : Component
{
    /// <summary>Asks the open pop-up to go back; nothing when none is open.</summary>
    public void Back() => PopUpScreen.currentlyOpen?.OnBackClicked();

    /// <summary>Closes whatever pop-up is open.</summary>
    public void CloseAll() => PopUpScreen.currentlyOpen = null;
}
