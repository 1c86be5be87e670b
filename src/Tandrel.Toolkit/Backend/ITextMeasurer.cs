namespace Tandrel.Toolkit;

/// <summary>
/// Font metrics of the backend's one sans-serif family (regular and bold). Sizes are font sizes in logical
/// pixels; results are logical pixels. Must be pure: the same text and size always measure the same.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of a single-line run of text.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Distance from one line's top to the next line's top.</summary>
    float LineHeight(float fontSize);

    /// <summary>True when the icon font has a glyph of this name.</summary>
    bool HasIcon(string name);
}
