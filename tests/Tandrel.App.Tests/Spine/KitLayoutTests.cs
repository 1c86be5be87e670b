using System.Numerics;
using Tandrel.App.Layout;
using Tandrel.Toolkit;

namespace Tandrel.App.Tests.Spine;

public sealed class KitLayoutTests : SceneHost
{
    [Theory]
    // button width, whether the label shows whole
    [InlineData(380, true)]    // a full-width row of a card ("Add an end date")
    [InlineData(640, true)]    // the wide column
    [InlineData(200, true)]    // a button a little wider than its words
    [InlineData(90, false)]    // too narrow: the label shortens, the mark stays clear of it
    public void ATextButtonsMarkSitsJustBeforeItsWordsAndNeverUnderThem(float width, bool whole)
    {
        var host = new UiObject("Host", controllers);
        host.Place(new Vector2(0, 1), new Vector2(width, 40), new Vector2(10, -100));
        var button = Kit.Button(host, "AddButton", "Add an end date", ButtonKind.Text, glyph: "plus").gameObject;
        button.Stretch();
        ui.RunFrames(2);

        var box = button.worldRect;
        var mark = button.Find("Icon")!.worldRect;
        var label = button.Find("Label")!.GetComponent<Label>()!;
        var r = label.gameObject.worldRect;
        var line = Assert.Single(label.Layout(r.Width, r.Height));
        bool shortened = line.pieces.Any(p => p.text == TextLayout.Ellipsis);
        Assert.Equal(!whole, shortened);
        // the words start where their box starts (the label is as wide as its line), just after the mark
        float textLeft = r.X + (r.Width - line.width) / 2;
        Assert.InRange(textLeft - mark.XMax, 2, 8);
        Assert.True(mark.X >= box.X && r.XMax <= box.XMax + 0.01f, $"mark {mark} or label {r} leaves the button {box}");
        // mark and words are centred together in the button
        float groupCentre = (mark.X + textLeft + line.width) / 2;
        if (whole) Assert.Equal(box.Center.X, groupCentre, 1.5f);
        Assert.Equal(box.Center.Y, mark.Center.Y, 0.5f);
    }

    [Fact]
    public void ALoadingLinesTextStartsClearOfItsSpinner()
    {
        var line = Kit.LoadingLine(controllers, 100, "Loading regions…");
        line.SetActive(true);
        ui.RunFrames(2);
        var spinner = line.Find("Spinner")!.worldRect;
        var text = line.Find("Text")!.worldRect;
        Assert.True(spinner.XMax < text.X, $"the spinner {spinner} runs into the text {text}");
    }
}
