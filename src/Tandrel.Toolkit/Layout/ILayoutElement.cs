namespace Tandrel.Toolkit;

/// <summary>A component that tells layout groups and size fitters how big its object wants to be.</summary>
public interface ILayoutElement
{
    /// <summary>Preferred width, or a negative number for no opinion.</summary>
    float PreferredWidth();

    /// <summary>Preferred height for the given width, or a negative number for no opinion.</summary>
    float PreferredHeight(float width);
}

/// <summary>A component that arranges its object's children during layout.</summary>
public interface ILayoutGroup
{
    void Arrange(Rect rect);
}

/// <summary>A component that adjusts things after its object's subtree was laid out (e.g. a scroll list clamping its content).</summary>
public interface ILayoutPostProcessor
{
    void AfterLayout(Rect rect);
}

/// <summary>
/// Overrides the layout sizes of its object: fixed preferred sizes, flexible shares of spare room, or leaving the
/// object out of its parent's layout group.
/// </summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    /// <summary>Negative = not set.</summary>
    public float preferredWidth = -1;
    /// <summary>Negative = not set.</summary>
    public float preferredHeight = -1;
    /// <summary>Share of the spare room a group hands out on that axis (0 = none).</summary>
    public float flexibleWidth;
    public float flexibleHeight;
    public float minWidth;
    public float minHeight;
    /// <summary>When true the parent's layout group neither places nor counts the object.</summary>
    public bool ignoreLayout;

    float ILayoutElement.PreferredWidth() => preferredWidth;
    float ILayoutElement.PreferredHeight(float width) => preferredHeight;
}
