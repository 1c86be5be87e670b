namespace Tandrel.Toolkit.Tests.Text;

/// <summary>
/// Metrics like a real font's: glyphs are rasterised at whole physical pixel sizes, so a width in logical pixels
/// depends on the display scale (headless advances, rounded up to whole physical pixels).
/// </summary>
internal sealed class PixelSnappedMeasurer : ITextMeasurer
{
    private readonly HeadlessTextMeasurer plain = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float scale = Screen.dpiScale;
        return MathF.Ceiling(plain.MeasureWidth(text, fontSize, bold) * scale - 1e-4f) / scale;
    }

    public float LineHeight(float fontSize) => plain.LineHeight(fontSize);
    public bool HasIcon(string name) => plain.HasIcon(name);
}

public sealed class DisplayScaleTests : SceneTest
{
    public DisplayScaleTests() => TextMetrics.measurer = new PixelSnappedMeasurer();

    // "a" at 11 px is 5.5 logical pixels: 6 at scale 1, 5.5 at scale 2, so ten of them fit a 55 px line only
    // at scale 2.
    private const string Ten = "aaaaaaaaaa";

    private List<string> Lines()
    {
        ui.RunFrame();
        return ui.DrawnTexts();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Wrapped_text_is_laid_out_again_when_the_display_scale_changes(bool inputField)
    {
        var box = Box("text", layer, 20, 600, 55, 60);
        if (inputField)
        {
            var f = box.AddComponent<InputField>();
            f.multiLine = true;
            f.fontSize = 11;
            f.textPadding = new Padding(0, 0, 0, 0);
            f.text = Ten;
        }
        else
        {
            var l = box.AddComponent<Label>();
            l.fontSize = 11;
            l.wrap = true;
            l.text = Ten;
        }
        Assert.Equal(["aaaaaaaaa", "a"], Lines());

        ui.SetScreen(400, 800, dpiScale: 2);
        ui.RunFrame();
        Assert.Equal([Ten], Lines());

        ui.SetScreen(400, 800, dpiScale: 1);
        ui.RunFrame();
        Assert.Equal(["aaaaaaaaa", "a"], Lines());
    }

    [Fact]
    public void A_label_line_is_drawn_as_wide_as_the_current_scale_measures_it()
    {
        var l = Box("text", layer, 20, 600, 200, 30).AddComponent<Label>();
        l.fontSize = 11;
        l.text = "abc";
        ui.RunFrame();
        ui.SetScreen(400, 800, dpiScale: 2);
        ui.RunFrame();
        ui.RunFrame();
        var t = Assert.Single(ui.lastDrawList.Commands.ToArray(), c => c.Kind == DrawCommandKind.Text);
        Assert.Equal(16.5f, t.Rect.Width, 3);
    }
}
