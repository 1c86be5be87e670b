namespace Tandrel.Toolkit;

/// <summary>
/// Deterministic font metrics without a GPU: every character advances 0.5 × the font size (0.55 × in bold), a
/// line is 1.25 × the font size. Icon names are all known. For tests of layout arithmetic; the headless backend
/// measures with the real fonts unless given this one.
/// </summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public const float Advance = 0.5f;
    public const float BoldAdvance = 0.55f;
    public const float LineFactor = 1.25f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) =>
        text.Length * fontSize * (bold ? BoldAdvance : Advance);

    public float LineHeight(float fontSize) => fontSize * LineFactor;

    public bool HasIcon(string name) => name.Length > 0;
}
