namespace Tandrel.App.Controls;

/// <summary>
/// The look of a text tab: its label takes <see cref="ToggleLook.selectedColor"/> while the toggle it decorates is
/// on and <see cref="ToggleLook.normalColor"/> otherwise.
/// </summary>
public sealed class TabSelectToggle : ToggleLook
{
}
