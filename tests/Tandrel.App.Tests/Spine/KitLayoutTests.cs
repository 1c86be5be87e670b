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
    [Theory]
    // row width: a phone's card (the subtitle wraps), the wide column (one line)
    [InlineData(292, 2)]
    [InlineData(560, 1)]
    public void ASwitchRowsSubtitleShowsWholeBesideTheSwitchAndTheRowGrowsForIt(float width, int lines)
    {
        var card = new UiObject("Card", controllers);
        card.Place(new Vector2(0, 1), new Vector2(width, 300), new Vector2(10, -100));
        card.AddComponent<VerticalLayoutGroup>();
        var row = Kit.Switch(card, "HasClub", "I belong to a club", "Add your membership for your membership card.").gameObject;
        ui.RunFrames(2);

        var box = row.worldRect;
        var title = row.Find("Title")!.GetComponent<Label>()!;
        var sub = row.Find("Subtitle")!.GetComponent<Label>()!;
        var r = sub.gameObject.worldRect;
        var laid = sub.Layout(r.Width, r.Height);
        Assert.Equal(lines, laid.Count);
        Assert.DoesNotContain(laid, l => l.pieces.Any(p => p.text == TextLayout.Ellipsis));
        Assert.False(title.gameObject.worldRect.Overlaps(r), "the title lies over the subtitle");
        foreach (var label in new[] { title.gameObject.worldRect, r })
        {
            // inside the row, and clear of the switch drawn at its right end (44 px and 4 px from the edge)
            Assert.True(label.Y >= box.Y - 0.01f && label.YMax <= box.YMax + 0.01f, $"{label} leaves the row {box}");
            Assert.True(label.XMax <= box.XMax - 48, $"{label} runs under the switch of {box}");
        }
        Assert.True(box.Height >= 52);
    }
}

public sealed class ClubLevelsLayoutTests : SceneHost
{
    public ClubLevelsLayoutTests() : base(HostOptions.AppScene) { }

    [Theory]
    [InlineData(420)]
    [InlineData(1200)]
    public void TheReachColumnsHeadingsShowWhole(float width)
    {
        ui.SetScreen(width, 860);
        scene.posts.clubLevelsScreen.OpenScreen();
        ui.RunFrames(3);
        var header = scene.posts.clubLevelsScreen.gameObject.FindDeep("Reaches")!;
        var labels = header.GetComponentsInChildren<Label>().ToList();
        Assert.Equal(4, labels.Count);
        foreach (var label in labels)
        {
            var r = label.gameObject.worldRect;
            var line = Assert.Single(label.Layout(r.Width, r.Height));
            Assert.False(line.pieces.Any(p => p.text == TextLayout.Ellipsis), $"{label.text} is cut at {width} px: {r.Width} for {label.PreferredWidth()}");
        }
        // the words of neighbouring headings stay apart
        for (int i = 1; i < labels.Count; i++)
        {
            var a = labels[i - 1].gameObject.worldRect;
            var b = labels[i].gameObject.worldRect;
            float aEnd = a.Center.X + labels[i - 1].PreferredWidth() / 2, bStart = b.Center.X - labels[i].PreferredWidth() / 2;
            Assert.True(aEnd + 2 <= bStart, $"{labels[i - 1].text} runs into {labels[i].text} at {width} px");
        }
    }
}
