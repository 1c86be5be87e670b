/*
 * Guards the fonts and icons shipped inside the toolkit assembly. Some tests read a font's
 * character coverage and compare it with the code points and icon names the toolkit relies on, so
 * a trimmed font or a renamed icon fails here instead of showing as an empty box. Others check
 * that the licence texts are embedded, and that font data used in place in the assembly behaves
 * like a separate copy of the same bytes.
 */
using SkiaSharp;
using Tandrel.Toolkit.Resources;
using Tandrel.Toolkit.Text;

namespace Tandrel.Toolkit.Tests.Raylib;

public sealed class EmbeddedFontsTests
{
    [Theory]
    [InlineData(EmbeddedFonts.SansRegular)]
    [InlineData(EmbeddedFonts.SansBold)]
    public void The_text_fonts_cover_every_latin_codepoint_the_atlases_ask_for(string file)
    {
        var coverage = FontCoverage.Read(EmbeddedFonts.Read(file));
        // Collected as U+XXXX strings so that a failure lists the missing code points.
        var missing = EmbeddedFonts.LatinCodepoints.Where(cp => !coverage.Has(cp)).Select(cp => $"U+{cp:X4}");
        Assert.Empty(missing);
        Assert.False(coverage.Has(0x4E2D)); // a CJK ideograph: the check can fail
    }

    [Fact]
    public void Every_shipped_icon_name_has_a_glyph_in_the_icon_font()
    {
        var coverage = FontCoverage.Read(EmbeddedFonts.Read(EmbeddedFonts.Icons));
        // The name is passed as the message, so a failure tells which icon lacks its glyph.
        Assert.All(IconFont.Names, n => Assert.True(coverage.Has(IconFont.Codepoint(n)!.Value), n));
    }

    /// <summary>
    /// The last four names, such as expand_more, are aliases; the next test checks where three of
    /// them lead.
    /// </summary>
    [Theory]
    [InlineData("home")] [InlineData("map")] [InlineData("map-pin")] [InlineData("calendar")] [InlineData("calendar-event")]
    [InlineData("tag")] [InlineData("discount")] [InlineData("bell")] [InlineData("user")] [InlineData("users")]
    [InlineData("settings")] [InlineData("logout")] [InlineData("plus")] [InlineData("edit")] [InlineData("pencil")]
    [InlineData("trash")] [InlineData("x")] [InlineData("check")] [InlineData("chevron-left")] [InlineData("chevron-right")]
    [InlineData("chevron-up")] [InlineData("chevron-down")] [InlineData("arrow-left")] [InlineData("search")] [InlineData("mail")]
    [InlineData("phone")] [InlineData("message")] [InlineData("golf")] [InlineData("flag")] [InlineData("clock")]
    [InlineData("refresh")] [InlineData("info-circle")] [InlineData("alert-triangle")] [InlineData("eye")] [InlineData("eye-off")]
    [InlineData("photo")] [InlineData("upload")] [InlineData("star")] [InlineData("filter")] [InlineData("list")] [InlineData("id-badge")]
    [InlineData("expand_more")] [InlineData("expand_less")] [InlineData("close")] [InlineData("arrow_back")]
    public void The_icons_the_app_uses_are_shipped(string name) => Assert.NotNull(IconFont.Codepoint(name));

    [Theory]
    [InlineData("expand_more", "chevron-down")]
    [InlineData("close", "x")]
    [InlineData("arrow_back", "arrow-left")]
    public void Material_style_names_draw_the_matching_glyph(string alias, string name) =>
        Assert.Equal(IconFont.Codepoint(name), IconFont.Codepoint(alias));

    [Fact]
    public void Unknown_icon_names_have_no_codepoint() => Assert.Null(IconFont.Codepoint("no-such-icon"));

    [Fact]
    public void The_text_fonts_have_sensible_vertical_metrics()
    {
        var m = FontMetrics.Read(EmbeddedFonts.Read(EmbeddedFonts.SansRegular));
        // Ranges, not exact values, so a font update may shift them a little: at 16 px the line
        // height must lie between 18.4 and 24, and the ascent between 11.2 and 17.6.
        Assert.InRange(m.LineHeight(16), 16 * 1.15f, 16 * 1.5f);
        Assert.InRange(m.AscentAt(16), 16 * 0.7f, 16 * 1.1f);
    }

    [Theory]
    [InlineData(EmbeddedFonts.SansRegular)]
    [InlineData(EmbeddedFonts.Icons)]
    [InlineData("NotoSans-OFL.txt")]
    [InlineData("TablerIcons-MIT.txt")]
    public void Shipped_files_and_their_licences_are_embedded(string file) => Assert.NotEmpty(EmbeddedFonts.Read(file));

    [Theory]
    [InlineData(EmbeddedFonts.SansRegular)]
    [InlineData(EmbeddedFonts.SansBold)]
    [InlineData(EmbeddedFonts.Icons)]
    public void A_shipped_file_read_in_place_holds_the_bytes_of_its_copy_and_is_found_there_again(string file)
    {
        var inPlace = EmbeddedFonts.InAssembly(file);
        Assert.True(inPlace.Span.SequenceEqual(EmbeddedFonts.Read(file)));
        Assert.Equal(inPlace, EmbeddedFonts.InAssembly(file));
    }

    [Theory]
    [InlineData(EmbeddedFonts.SansRegular, "Kiri Ngata, Ōtāhuhu 12.5")]
    [InlineData(EmbeddedFonts.SansBold, "Membership Card – Titirangi")]
    public void A_face_read_in_place_shapes_and_measures_like_one_made_from_a_copy(string file, string text)
    {
        using var copy = FontFace.FromBytes(file, EmbeddedFonts.Read(file));
        using var inPlace = FontFace.FromShipped(file); // disposing it must leave the shipped bytes alone
        Assert.Equal(copy.UnitsPerEm, inPlace.UnitsPerEm);
        Assert.Equal(copy.Ascender, inPlace.Ascender);
        // Goes by runes, not chars, because Has takes a whole code point.
        Assert.All(text.EnumerateRunes(), r => Assert.Equal(copy.Has(r.Value), inPlace.Has(r.Value)));

        using var fromCopy = new SKFont(copy.Typeface, 18);
        using var fromPlace = new SKFont(inPlace.Typeface, 18);
        // Glyph ids come before widths, as two different glyphs could happen to have equal
        // advances.
        Assert.Equal(fromCopy.GetGlyphs(text), fromPlace.GetGlyphs(text));
        Assert.Equal(fromCopy.MeasureText(text), fromPlace.MeasureText(text));
        // Rules out two faces that agree because both measure nothing.
        Assert.True(fromPlace.MeasureText(text) > 100);
        // The property must hand out one typeface, not build a new one at each call.
        Assert.Same(inPlace.Typeface, inPlace.Typeface);
    }
}
