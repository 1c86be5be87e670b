using System.Globalization;
using System.Text;
using HarfBuzzSharp;
using Tandrel.Toolkit.Resources;
using Buffer = HarfBuzzSharp.Buffer;

namespace Tandrel.Toolkit.Text;

/// <summary>A glyph of shaped text: which font and glyph, its pen position in em from the run's start, and the
/// index of the first UTF-16 unit of the text it came from.</summary>
public readonly record struct ShapedGlyph(FontFace Face, uint GlyphId, float X, float Y, int Cluster);

/// <summary>A single line of text shaped once: glyphs in visual order and the total advance, in em.</summary>
public sealed class ShapedText(ShapedGlyph[] glyphs, float advance)
{
    public ShapedGlyph[] Glyphs { get; } = glyphs;
    /// <summary>Sum of the glyph advances (kerning included), in em.</summary>
    public float Advance { get; } = advance;
}

/// <summary>
/// Shapes single lines of text with HarfBuzz in the shipped Noto Sans (regular or bold), taking each character
/// the shipped fonts lack from an installed font that fontconfig names. Results are kept per text, so a line is
/// shaped once and then only looked up. Thread-safe.
/// </summary>
public sealed class TextShaper
{
    private const int CacheLimit = 8192;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, ShapedText>[] _cache = [new(StringComparer.Ordinal), new(StringComparer.Ordinal)];
    private readonly Dictionary<(int Codepoint, bool Bold), FontFace?> _fallbackFor = new();
    private readonly Dictionary<(string Path, int Index), FontFace> _loaded = new();
    private readonly Func<int, bool, (string Path, int Index)?> _findInstalled;

    /// <param name="findInstalled">Finds an installed font file for a codepoint; fontconfig by default.</param>
    public TextShaper(FontFace regular, FontFace bold, Func<int, bool, (string Path, int Index)?>? findInstalled = null)
    {
        Regular = regular;
        Bold = bold;
        _findInstalled = findInstalled ?? FontConfig.FindFontFor;
    }

    /// <summary>The shipped Noto Sans regular and bold, with fontconfig for everything else.</summary>
    public static TextShaper Shared => s_shared.Value;
    private static readonly Lazy<TextShaper> s_shared = new(() => new TextShaper(
        FontFace.FromBytes(EmbeddedFonts.SansRegular, EmbeddedFonts.Read(EmbeddedFonts.SansRegular)),
        FontFace.FromBytes(EmbeddedFonts.SansBold, EmbeddedFonts.Read(EmbeddedFonts.SansBold))));

    public FontFace Regular { get; }
    public FontFace Bold { get; }

    public ShapedText Shape(ReadOnlySpan<char> text, bool bold)
    {
        lock (_gate)
        {
            var cache = _cache[bold ? 1 : 0];
            var lookup = cache.GetAlternateLookup<ReadOnlySpan<char>>();
            if (lookup.TryGetValue(text, out var hit)) return hit;
            if (cache.Count >= CacheLimit) cache.Clear();
            var key = text.ToString();
            var shaped = ShapeUncached(key, bold);
            cache[key] = shaped;
            return shaped;
        }
    }

    /// <summary>The face that draws a codepoint: the shipped one when it has it, else an installed one, else null.</summary>
    public FontFace? FaceFor(int codepoint, bool bold)
    {
        lock (_gate) return Covering(codepoint, bold, null);
    }

    private FontFace? Covering(int cp, bool bold, FontFace? current)
    {
        var primary = bold ? Bold : Regular;
        if (primary.Has(cp)) return primary;
        if (current is not null && current != primary && current.Has(cp)) return current;
        if (bold && Regular.Has(cp)) return Regular;
        if (_fallbackFor.TryGetValue((cp, bold), out var known)) return known;
        FontFace? found = null;
        if (_findInstalled(cp, bold) is { } file)
        {
            if (!_loaded.TryGetValue(file, out found))
            {
                try
                {
                    found = FontFace.FromFile(file.Path, file.Index);
                    _loaded[file] = found;
                }
                catch (Exception e)
                {
                    Log.Warning($"[Fonts] cannot load {file.Path}: {e.Message}");
                    found = null;
                }
            }
            if (found is not null && !found.Has(cp)) found = null;
        }
        _fallbackFor[(cp, bold)] = found;
        return found;
    }

    private ShapedText ShapeUncached(string text, bool bold)
    {
        if (text.Length == 0) return new ShapedText([], 0);
        var primary = bold ? Bold : Regular;
        // Split into runs of one font: characters that attach to the one before (marks, joiners, variation
        // selectors, skin tones) and neutral ones (spaces, punctuation, digits) stay in the run they are in.
        var runs = new List<(int Start, int End, FontFace Face)>();
        FontFace? current = null;
        int runStart = 0;
        for (int i = 0; i < text.Length;)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out var used);
            FontFace face;
            if (current is not null && (Attaches(rune) || (Neutral(rune) && !current.IsColor && current.Has(rune.Value))))
                face = current;
            else
                face = Covering(rune.Value, bold, current) ?? current ?? primary;
            if (face != current)
            {
                if (current is not null) runs.Add((runStart, i, current));
                current = face;
                runStart = i;
            }
            i += Math.Max(1, used);
        }
        runs.Add((runStart, text.Length, current!));

        var glyphs = new List<ShapedGlyph>(text.Length);
        float pen = 0;
        using var buffer = new Buffer();
        foreach (var (start, end, face) in runs)
        {
            buffer.ClearContents();
            buffer.AddUtf16(text.AsSpan(), start, end - start);
            buffer.GuessSegmentProperties();
            face.Font.Shape(buffer);
            var infos = buffer.GetGlyphInfoSpan();
            var positions = buffer.GetGlyphPositionSpan();
            float em = 1f / face.UnitsPerEm;
            for (int k = 0; k < infos.Length; k++)
            {
                var p = positions[k];
                glyphs.Add(new ShapedGlyph(face, infos[k].Codepoint, pen + p.XOffset * em, p.YOffset * em, (int)infos[k].Cluster));
                pen += p.XAdvance * em;
            }
        }
        return new ShapedText(glyphs.ToArray(), pen);
    }

    private static bool Attaches(Rune r)
    {
        int v = r.Value;
        if (v is 0x200C or 0x200D or 0x20E3 || v is >= 0xFE00 and <= 0xFE0F || v is >= 0x1F3FB and <= 0x1F3FF
            || v is >= 0xE0020 and <= 0xE007F || v is >= 0xE0100 and <= 0xE01EF) return true;
        var cat = Rune.GetUnicodeCategory(r);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
    }

    private static bool Neutral(Rune r) =>
        Rune.IsWhiteSpace(r) || Rune.IsPunctuation(r) || Rune.IsDigit(r);
}
