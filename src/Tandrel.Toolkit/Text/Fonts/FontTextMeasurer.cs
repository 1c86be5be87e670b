using Tandrel.Toolkit.Resources;

namespace Tandrel.Toolkit.Text;

/// <summary>
/// Text metrics of the real fonts, without a GPU: a run's width is the sum of its shaped advances (kerning
/// included) at the em size, the line height is Noto Sans's ascender, descender and line gap. The Raylib backend
/// draws with the same shaping, and the headless backend measures with it, so layouts agree everywhere.
/// </summary>
public sealed class FontTextMeasurer : ITextMeasurer
{
    public FontTextMeasurer(TextShaper shaper) => Shaper = shaper;

    /// <summary>The measurer of the shipped fonts.</summary>
    public static FontTextMeasurer Shared => s_shared.Value;
    private static readonly Lazy<FontTextMeasurer> s_shared = new(() => new FontTextMeasurer(TextShaper.Shared));

    public TextShaper Shaper { get; }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        if (text.IsEmpty || fontSize <= 0) return 0;
        return Shaper.Shape(text, bold).Advance * fontSize;
    }

    public float LineHeight(float fontSize)
    {
        if (fontSize <= 0) return 0;
        var f = Shaper.Regular;
        return (f.Ascender - f.Descender + f.LineGap) / f.UnitsPerEm * fontSize;
    }

    /// <summary>Distance from the top of a line box to the baseline: flat capitals sit centred in the box.</summary>
    public float Baseline(float fontSize) => (LineHeight(fontSize) + CapHeight(fontSize)) / 2;

    /// <summary>Height of flat capitals at a font size.</summary>
    public float CapHeight(float fontSize) => Shaper.Regular.CapHeight / Shaper.Regular.UnitsPerEm * fontSize;

    public bool HasIcon(string name) => IconFont.Codepoint(name) is not null;
}
