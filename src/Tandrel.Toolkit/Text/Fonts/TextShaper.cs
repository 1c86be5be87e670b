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
        FontFace.FromShipped(EmbeddedFonts.SansRegular), FontFace.FromShipped(EmbeddedFonts.SansBold)));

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
        // A font already taken for the same script usually has the neighbours too: asking fontconfig for every
        // new character of a long Chinese name would cost a match each. Emoji still ask for their colour font.
        if (!FontConfig.IsEmoji(cp))
            foreach (var face in _loaded.Values)
                if (face.Has(cp))
                {
                    _fallbackFor[(cp, bold)] = face;
                    return face;
                }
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
        bool inRtl = false, runIsDigits = false;
        for (int i = 0; i < text.Length;)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out var used);
            FontFace face;
            if (current is not null && (Attaches(rune) || (Neutral(rune) && !current.IsColor && current.Has(rune.Value))))
                face = current;
            else
                face = Covering(rune.Value, bold, current) ?? current ?? primary;
            // Numbers inside right-to-left text read left to right: they get runs of their own.
            bool digit = Rune.IsDigit(rune);
            bool split = current is not null && inRtl && digit != runIsDigits && !Attaches(rune);
            if (face != current || split)
            {
                if (current is not null) runs.Add((runStart, i, current));
                current = face;
                runStart = i;
                runIsDigits = digit;
            }
            if (IsStrongRtl(rune.Value)) inRtl = true;
            else if (Rune.IsLetter(rune)) inRtl = false;
            i += Math.Max(1, used);
        }
        runs.Add((runStart, text.Length, current!));

        // Shape each run, then put the runs in visual order (see VisualOrder).
        var shapedRuns = new List<(List<ShapedGlyph> Glyphs, float Advance, bool Rtl, bool Strong, bool Digits)>(runs.Count);
        using var buffer = new Buffer();
        bool? paragraphRtl = null;
        foreach (var (start, end, face) in runs)
        {
            buffer.ClearContents();
            buffer.AddUtf16(text.AsSpan(), start, end - start);
            buffer.GuessSegmentProperties();
            bool strong = false, rtl = false, digits = char.IsDigit(text[start]);
            for (int k = start; k < end; k++)
            {
                if (char.IsLetter(text[k])) { strong = true; rtl = IsStrongRtl(text[k]) || (char.IsHighSurrogate(text[k]) && k + 1 < end && IsStrongRtl(char.ConvertToUtf32(text[k], text[k + 1]))); break; }
            }
            if (!strong) buffer.Direction = Direction.LeftToRight; // numbers and symbols run left to right
            else if (rtl) buffer.Direction = Direction.RightToLeft;
            paragraphRtl ??= strong ? rtl : null;
            face.Font.Shape(buffer);
            var infos = buffer.GetGlyphInfoSpan();
            var positions = buffer.GetGlyphPositionSpan();
            float em = 1f / face.UnitsPerEm, x = 0;
            var list = new List<ShapedGlyph>(infos.Length);
            for (int k = 0; k < infos.Length; k++)
            {
                var p = positions[k];
                list.Add(new ShapedGlyph(face, infos[k].Codepoint, x + p.XOffset * em, p.YOffset * em, (int)infos[k].Cluster));
                x += p.XAdvance * em;
            }
            shapedRuns.Add((list, x, rtl, strong, digits && !strong));
        }

        var order = VisualOrder(shapedRuns.Select(r => (r.Rtl, r.Strong, r.Digits)).ToList(), paragraphRtl ?? false);
        var glyphs = new List<ShapedGlyph>(text.Length);
        float pen = 0;
        foreach (var index in order)
        {
            var (list, advance, _, _, _) = shapedRuns[index];
            foreach (var g in list) glyphs.Add(g with { X = g.X + pen });
            pen += advance;
        }
        return new ShapedText(glyphs.ToArray(), pen);
    }

    /// <summary>
    /// The order runs are drawn in, from the left: a simplified bidirectional ordering with one level per run.
    /// In a left-to-right line, each stretch of right-to-left runs (with the numbers and neutral runs between
    /// them, and numbers right after them) is reversed; in a right-to-left line (its first letter is Arabic, Hebrew, …) the whole line is
    /// reversed and each stretch of left-to-right runs is put back in reading order.
    /// </summary>
    internal static List<int> VisualOrder(IReadOnlyList<(bool Rtl, bool Strong, bool Digits)> runs, bool paragraphRtl)
    {
        var order = Enumerable.Range(0, runs.Count).ToList();
        if (!paragraphRtl)
        {
            for (int i = 0; i < runs.Count;)
            {
                if (!(runs[i].Strong && runs[i].Rtl)) { i++; continue; }
                int j = i + 1, last = i;
                for (; j < runs.Count && (!runs[j].Strong || runs[j].Rtl); j++)
                    if (runs[j].Strong || runs[j].Digits) last = j;
                order.Reverse(i, last - i + 1);
                i = last + 1;
            }
            return order;
        }
        order.Reverse();
        // now put left-to-right stretches (Latin words, numbers) back in reading order
        for (int i = 0; i < order.Count;)
        {
            var r = runs[order[i]];
            if (r.Rtl && r.Strong) { i++; continue; }
            int j = i;
            while (j + 1 < order.Count && !(runs[order[j + 1]].Rtl && runs[order[j + 1]].Strong)) j++;
            order.Reverse(i, j - i + 1);
            i = j + 1;
        }
        return order;
    }

    private static bool IsStrongRtl(int cp) =>
        cp is >= 0x0590 and <= 0x08FF || cp is >= 0xFB1D and <= 0xFDFF || cp is >= 0xFE70 and <= 0xFEFF
        || cp is >= 0x10800 and <= 0x10FFF || cp is >= 0x1E800 and <= 0x1EFFF;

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
