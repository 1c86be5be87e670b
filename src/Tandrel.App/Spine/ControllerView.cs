using Tandrel.Toolkit;

namespace Tandrel.App.Spine;

/// <summary>
/// The display objects of one full-screen controller: its <paramref name="canvas"/> (light grey, stretched over the
/// safe area; the controller's <c>canvasObject</c>), the green header's <paramref name="titleLabel"/>, and the
/// <paramref name="content"/> area below the header (above the tab bar, if any) where its own panels go.
/// </summary>
public sealed record ControllerView(UiObject canvas, Label titleLabel, UiObject content)
{
    /// <summary>The placeholder card shown until the controller's real panels are built, if any.</summary>
    public UiObject? placeholder { get; internal set; }
}
