using Tandrel.Toolkit;

namespace Tandrel.App.Spine;

/// <summary>
/// The display objects of one full-screen controller: its canvas (light grey, stretched over the safe area),
/// the green header with its title label, and the content area below the header (above the tab bar, if any).
/// </summary>
public sealed class ControllerView
{
    internal ControllerView(UiObject canvas, Label titleLabel, UiObject content)
    {
        this.canvas = canvas;
        this.titleLabel = titleLabel;
        this.content = content;
    }

    /// <summary>The controller's whole display (its <c>canvasObject</c>).</summary>
    public UiObject canvas { get; }

    /// <summary>The header's title label.</summary>
    public Label titleLabel { get; }

    /// <summary>Where the controller's own panels go.</summary>
    public UiObject content { get; }

    /// <summary>The placeholder card shown until the controller's real panels are built, if any.</summary>
    public UiObject? placeholder { get; internal set; }
}
