namespace Tandrel.Toolkit;

/// <summary>
/// Keeps Tab and Shift+Tab inside its object while it is shown (put it on a modal pop-up or dialog). When several
/// are shown, the topmost (last in hierarchy order) wins.
/// </summary>
public sealed class FocusScope : Component
{
}
