using Tandrel.Toolkit;

namespace Tandrel.App.Controls;

/// <summary>
/// The look of a window switch button: <see cref="selectedIcon"/> is shown exactly while the toggle it decorates
/// is on and <see cref="normalIcon"/> exactly while it is off; a label, if set, changes colour like a tab's.
/// </summary>
public sealed class WindowSelectToggle : ToggleLook
{
    public UiObject? normalIcon;
    public UiObject? selectedIcon;

    public override void OnStateChange(bool selected)
    {
        normalIcon?.SetActive(!selected);
        selectedIcon?.SetActive(selected);
        base.OnStateChange(selected);
    }
}
