/*
 * Checks how markup becomes plain text with style spans, and how a Label turns that text into draw
 * commands, wrapped lines and preferred sizes. The label tests build through Make, change
 * properties, then call Texts, which runs a frame and keeps its text commands; DrawnLines joins
 * those into lines. Expected numbers rest on the headless measurer that SceneTest installs: 0.5 em
 * a character, 0.55 em in bold.
 */
namespace Tandrel.Toolkit.Tests.Text;

public sealed class LabelTests : SceneTest
{
    [Fact]
    public void Markup_gives_bold_and_coloured_runs_and_keeps_unknown_tags_as_text()
    {
        var spans = new List<StyleSpan>();
        var plain = TextMarkup.Parse("Hi <b>bold <color=#ff000080>red</color></b> <i>x</i> a<b", false, spans);
        Assert.Equal("Hi bold red <i>x</i> a<b", plain);
        // Spans are start and length in the plain text, without gaps: 3 + 5 + 3 + 13 covers its 24
        // characters, the unknown tags included. Hex alpha 80 is 128.
        Assert.Equal(
            [
                new StyleSpan(0, 3, false, null),
                new StyleSpan(3, 5, true, null),
                new StyleSpan(8, 3, true, new Color(255, 0, 0, 128)),
                new StyleSpan(11, 13, false, null),
            ], spans);
    }

    [Theory]
    [InlineData("<color=#00ff00>g</color>", "g", true)]
    [InlineData("<color=\"#00ff00\">g</color>", "g", true)]
    [InlineData("<color=green>g</color>", "<color=green>g</color>", false)]
    [InlineData("<color=#00ff0>g</color>", "<color=#00ff0>g</color>", false)]
    [InlineData("</b>x", "</b>x", false)]
    public void Colour_tags_need_a_hex_value(string source, string plain, bool coloured)
    {
        var spans = new List<StyleSpan>();
        Assert.Equal(plain, TextMarkup.Parse(source, false, spans));
        Assert.Equal(coloured, spans.Any(s => s.color == new Color(0, 255, 0)));
    }

    private Label Make(string text, float w, float h, Alignment align = Alignment.TopLeft)
    {
        var o = Box("label", layer, 100, 100, w, h);
        var l = o.AddComponent<Label>();
        l.fontSize = 10; // 5 px per character, 12.5 px per line
        l.alignment = align;
        l.text = text;
        return l;
    }

    /// <summary>
    /// Runs a new frame on each call, so property changes made since the last one show in the
    /// result.
    /// </summary>
    private DrawCommand[] Texts()
    {
        ui.RunFrame();
        return ui.lastDrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Text).ToArray();
    }

    [Fact]
    public void Draws_one_command_per_run_with_its_style()
    {
        var l = Make("a <b>b</b> <color=#0000ff>c</color>", 200, 20);
        l.color = new Color(10, 10, 10);
        var t = Texts();
        Assert.Equal(["a ", "b", " ", "c"], t.Select(c => c.Text));
        Assert.True(t[1].Bold);
        Assert.Equal(new Color(0, 0, 255), t[3].Color);
        Assert.Equal(new Color(10, 10, 10), t[0].Color);
        // bold is wider: "a " = 10, "b" bold = 5.5
        Assert.Equal(100 + 10 + 5.5f, t[2].Rect.X, 3);
    }

    /// <summary>
    /// Y grows upwards and a rect's Y is its bottom edge: top is 200 - 12.5 = 187.5, centre is 100
    /// + (100 - 12.5) / 2 = 143.75.
    /// </summary>
    [Theory]
    [InlineData(Alignment.TopLeft, 100, 187.5f)]
    [InlineData(Alignment.Center, 135, 143.75f)]
    [InlineData(Alignment.BottomRight, 170, 100)]
    public void Alignment_places_the_line_box(Alignment align, float x, float y)
    {
        // "abcdef" = 30 px wide in a 100 x 100 box
        Make("abcdef", 100, 100, align);
        var t = Assert.Single(Texts());
        Assert.Equal(x, t.Rect.X, 3);
        Assert.Equal(y, t.Rect.Y, 3);
        Assert.Equal(12.5f, t.Rect.Height, 3);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_inside_over_long_words()
    {
        var l = Make("one two three fourfivesix", 50, 100);
        l.wrap = true;
        // 50 px holds ten characters, so the eleven-letter last word is cut after its tenth.
        Assert.Equal(["one two", "three", "fourfivesi", "x"], Texts().Select(c => c.Text));
        Assert.Equal(4 * 12.5f, l.PreferredHeight(50));
    }

    /// <summary>
    /// Runs of one line share the same Y; the highest Y is the top line, hence the descending
    /// order.
    /// </summary>
    private List<string> DrawnLines() =>
        Texts().GroupBy(c => c.Rect.Y).OrderByDescending(g => g.Key).Select(g => string.Concat(g.Select(c => c.Text))).ToList();

    [Fact]
    public void Overflowing_text_ends_with_an_ellipsis()
    {
        var l = Make("a very long single line of text", 60, 20);
        // 60 px holds twelve characters: eleven of text plus the ellipsis.
        Assert.Equal(["a very long…"], DrawnLines());

        l.wrap = true;
        l.gameObject.sizeDelta = new System.Numerics.Vector2(60, 25); // two lines fit
        Assert.Equal(["a very long", "single line…"], DrawnLines());

        // Without the ellipsis mode the third line is drawn although the box is only two lines
        // high.
        l.overflow = TextOverflow.Overflow;
        Assert.Equal(["a very long", "single line", "of text"], DrawnLines());
    }

    [Fact]
    public void Preferred_width_is_the_widest_hard_line()
    {
        var l = Make("abc\n<b>abcd</b>\nab", 10, 10);
        // The bold line gives 22 px against 15 for "abc"; the 10 px box does not limit it.
        Assert.Equal(MathF.Ceiling(4 * 5.5f), l.PreferredWidth());
        Assert.Equal(3 * 12.5f, l.PreferredHeight(0));
    }
}
