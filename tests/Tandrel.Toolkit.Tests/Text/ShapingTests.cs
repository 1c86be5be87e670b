using Tandrel.Toolkit.Text;

namespace Tandrel.Toolkit.Tests.Text;

/// <summary>Shaping with the real fonts, without a window: fonts per character, joined scripts, right-to-left order.</summary>
public sealed class ShapingTests
{
    private static readonly TextShaper Shaper = FontTextMeasurer.Shared.Shaper;

    private static void NeedFontFor(string text)
    {
        foreach (var r in text.EnumerateRunes())
            Skip.If(!System.Text.Rune.IsWhiteSpace(r) && Shaper.FaceFor(r.Value, false) is null, $"no installed font has U+{r.Value:X4} (install fonts-noto-core)");
    }

    [Theory]
    [InlineData("Hemi Иван Αθηνά")]
    [InlineData("Ōtaki – “Zürich” €25")]
    public void Latin_Greek_and_Cyrillic_come_from_the_shipped_font(string text)
    {
        var shaped = Shaper.Shape(text, false);
        Assert.All(shaped.Glyphs, g => Assert.Same(Shaper.Regular, g.Face));
        Assert.All(shaped.Glyphs, g => Assert.NotEqual(0u, g.GlyphId));
        Assert.Same(Shaper.Bold, Shaper.Shape(text, true).Glyphs[0].Face);
    }

    [Fact]
    public void A_character_no_font_has_is_the_fonts_missing_glyph_box()
    {
        // a private-use codepoint: no font is expected to have it
        var shaped = Shaper.Shape("a\uE0FFb", false);
        Assert.Equal(3, shaped.Glyphs.Length);
        Assert.Equal(0u, shaped.Glyphs[1].GlyphId); // .notdef, which the font draws as its box
        Assert.True(shaped.Glyphs[2].X > shaped.Glyphs[1].X); // and it takes room
    }

    [SkippableFact]
    public void Arabic_joins_its_letters_and_runs_right_to_left_with_numbers_left_to_right()
    {
        const string text = "محمد 2024";
        NeedFontFor(text);
        var shaped = Shaper.Shape(text, false);
        // joined forms: four letters give glyphs different from the same letters standing alone
        var alone = "م ح م د".Split(' ').Select(l => Shaper.Shape(l, false).Glyphs[0].GlyphId).ToArray();
        var word = shaped.Glyphs.Where(g => g.Cluster < 4).OrderBy(g => g.Cluster).Select(g => g.GlyphId).ToArray();
        Assert.NotEqual(alone, word);
        // a right-to-left line: the number lies left of the word and reads left to right
        var digits = shaped.Glyphs.Where(g => g.Cluster >= 5).ToList();
        var letters = shaped.Glyphs.Where(g => g.Cluster < 4).ToList();
        Assert.True(digits.Max(g => g.X) < letters.Min(g => g.X), "the number is not left of the word");
        Assert.Equal(digits.OrderBy(g => g.X).Select(g => g.Cluster), digits.Select(g => g.Cluster).Order());
        // the word's first letter is its rightmost glyph
        Assert.Equal(0, letters.MaxBy(g => g.X).Cluster);
    }

    [SkippableFact]
    public void A_hebrew_name_in_a_latin_line_keeps_its_place_and_reads_right_to_left()
    {
        const string text = "Hemi שלום 12 golf";
        NeedFontFor(text);
        var g = Shaper.Shape(text, false).Glyphs;
        float X(int cluster) => g.First(x => x.Cluster == cluster).X;
        Assert.True(X(0) < X(5)); // Hemi, then the Hebrew
        Assert.True(X(5) > X(8)); // ש (first) lies right of ם (last)
        Assert.True(X(10) < X(8)); // the number after the Hebrew lies to its left, as a right-to-left stretch
        Assert.True(X(10) < X(11)); // reading left to right
        Assert.True(X(13) > X(5)); // "golf" comes after the whole stretch
    }

    [SkippableTheory]
    [InlineData("李小龍")]
    [InlineData("さくら")]
    [InlineData("김민준")]
    [InlineData("देवनागरी")]
    [InlineData("⛳😀")]
    public void Scripts_the_shipped_font_lacks_come_from_installed_fonts(string text)
    {
        NeedFontFor(text);
        var shaped = Shaper.Shape(text, false);
        Assert.All(shaped.Glyphs, x => Assert.NotSame(Shaper.Regular, x.Face));
        Assert.All(shaped.Glyphs, x => Assert.NotEqual(0u, x.GlyphId));
        Assert.True(FontTextMeasurer.Shared.MeasureWidth(text, 16, false) > 16); // at least an em for two or more characters
    }

    [Theory]
    [InlineData(false, "L,R,L", "0,1,2")]
    [InlineData(false, "L,R,N,R,L", "0,3,2,1,4")]
    [InlineData(false, "L,R,D,L", "0,2,1,3")]
    [InlineData(true, "R,D", "1,0")]
    [InlineData(true, "R,L,L,R", "3,1,2,0")]
    public void Runs_are_put_in_visual_order(bool rtlLine, string kinds, string expected)
    {
        var runs = kinds.Split(',').Select(k => (Rtl: k == "R", Strong: k is "R" or "L", Digits: k == "D")).ToList();
        Assert.Equal(expected.Split(',').Select(int.Parse), TextShaper.VisualOrder(runs, rtlLine));
    }

    [SkippableFact]
    public void Wrapping_keeps_emoji_whole_and_lines_within_the_width()
    {
        const string text = "😀😀😀😀😀";
        NeedFontFor(text);
        var m = FontTextMeasurer.Shared;
        float one = m.MeasureWidth("😀", 20, false);
        var spans = new List<StyleSpan> { new(0, text.Length, false, null) };
        var lines = new List<TextLine>();
        TextLayout.Build(text, spans, 20, wrap: true, maxWidth: one * 2.5f, maxLines: 0, ellipsis: false, m, lines);
        Assert.Equal([4, 4, 2], lines.Select(l => l.end - l.start));   // two emoji a line, each two UTF-16 units
        Assert.All(lines, l => Assert.True(l.width <= one * 2.5f + 0.01f, $"line of {l.width} px"));
    }
}
