/*
 * Checks where objects end up on screen: first from anchors, pivot and offsets alone, then under
 * layout groups, the size fitter and the grid, and last for labels measuring and wrapping their
 * own text. Coordinates start at the bottom left with y upwards, so stacked children get smaller y
 * values. Groups and fitters place things during a frame, so those tests call RunFrame after each
 * change before they read worldRect; objects without them can be read at once. At font size 10 the
 * headless metrics give 5 px a character and 12.5 px a line.
 */
using System.Numerics;

namespace Tandrel.Toolkit.Tests.Scene;

public sealed class LayoutTests : SceneTest
{
    /// <summary>
    /// Away from the origin and with unequal sides, so that a forgotten parent offset or swapped
    /// axes would show in the results.
    /// </summary>
    private UiObject Parent()
    {
        // a 200 x 100 parent whose bottom-left corner is at (50, 60)
        var p = new UiObject("parent", layer);
        p.Place(Vector2.Zero, new Vector2(200, 100), new Vector2(50, 60));
        return p;
    }

    /// <summary>
    /// With equal anchors sizeDelta is the size; with stretched ones it is added to the parent's
    /// size. Centred: the anchor point is (150, 110), and 20 x 10 around it gives 140 to 160 and
    /// 105 to 115. Inset: 200 - 20 by 100 - 10 is 180 x 90, centred in the parent, so x runs from
    /// 60 to 240 and y from 65 to 155.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> expected xMin, yMin, xMax, yMax
    [InlineData(0, 0, 0, 0, 0, 0, 0, 0, 20, 10, 50, 60, 70, 70)]          // bottom-left point anchor
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 20, 10, 140, 105, 160, 115)] // centred
    [InlineData(1, 1, 1, 1, 1, 1, -5, -5, 20, 10, 225, 145, 245, 155)]    // top-right, pivot top-right
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0, 50, 60, 250, 160)]    // stretched, no offsets
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -10, 60, 65, 240, 155)] // stretched, inset 10/5
    [InlineData(0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 30, 50, 130, 250, 160)]     // top strip 30 high
    [InlineData(0, 0, 0, 1, 0, 0.5f, 10, 0, 40, 0, 60, 60, 100, 160)]     // left column 40 wide
    public void World_corners_follow_anchors_pivot_and_offsets(float aMinX, float aMinY, float aMaxX, float aMaxY,
        float pvX, float pvY, float posX, float posY, float sdX, float sdY, float xMin, float yMin, float xMax, float yMax)
    {
        var o = new UiObject("o", Parent());
        o.SetAnchors(new Vector2(aMinX, aMinY), new Vector2(aMaxX, aMaxY));
        o.pivot = new Vector2(pvX, pvY);
        o.anchoredPosition = new Vector2(posX, posY);
        o.sizeDelta = new Vector2(sdX, sdY);

        // Corners come in the order bottom-left, top-left, top-right, bottom-right.
        var c = o.GetWorldCorners();
        Assert.Equal(new Vector2(xMin, yMin), c[0]);
        Assert.Equal(new Vector2(xMin, yMax), c[1]);
        Assert.Equal(new Vector2(xMax, yMax), c[2]);
        Assert.Equal(new Vector2(xMax, yMin), c[3]);
    }

    [Fact]
    public void Offsets_and_anchored_position_describe_the_same_rectangle()
    {
        var o = new UiObject("o", Parent());
        // An off-centre pivot makes the test stricter: setting one offset changes size and
        // position together, and the other offset must still hold.
        o.pivot = new Vector2(0.25f, 0.75f);
        o.offsetMin = new Vector2(10, 20);
        o.offsetMax = new Vector2(-30, -5);
        // The object stretches over the parent (50 to 250, 60 to 160): left 50 + 10, bottom 60 +
        // 20, right 250 - 30, top 160 - 5. sizeDelta is offsetMax minus offsetMin.
        var r = o.worldRect;
        Assert.Equal(new Rect(60, 80, 160, 75), r);
        Assert.Equal(new Vector2(10, 20), o.offsetMin);
        Assert.Equal(new Vector2(-30, -5), o.offsetMax);
        Assert.Equal(new Vector2(-40, -25), o.sizeDelta);
    }

    [Fact]
    public void Screen_points_convert_to_local_space_around_the_pivot()
    {
        var o = new UiObject("o", Parent());
        o.Place(Vector2.Zero, new Vector2(40, 20));
        o.pivot = Vector2.Zero;
        // The pivot is the object's bottom-left corner at (50, 60), so local points are screen
        // points less that.
        Assert.Equal(new Vector2(5, 7), o.ScreenToLocalPoint(new Vector2(55, 67)));
        Assert.Equal(new Vector2(55, 67), o.LocalToScreenPoint(new Vector2(5, 7)));
        Assert.Equal(new Rect(0, 0, 40, 20), o.rect);
    }

    [Fact]
    public void Root_objects_are_laid_out_on_the_screen_and_follow_a_resize()
    {
        // A new object is stretched over its parent, so under the layer it fills the screen
        // without any setup.
        var full = new UiObject("full", layer);
        ui.RunFrame();
        Assert.Equal(new Rect(0, 0, 400, 800), full.worldRect);
        float seenW = 0;
        Screen.resized.AddListener((w, h) => seenW = w);
        ui.SetScreen(500, 900);
        ui.RunFrame();
        Assert.Equal(new Rect(0, 0, 500, 900), full.worldRect);
        Assert.Equal(500, seenW);
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
        // The last argument is the safe area, which is reported apart from the screen size.
        ui.SetScreen(900, 500, new Rect(10, 0, 880, 500));
        ui.RunFrame();
        Assert.Equal(ScreenOrientation.Landscape, Screen.orientation);
        Assert.Equal(new Rect(10, 0, 880, 500), Screen.safeArea);
    }

    [Fact]
    public void Vertical_group_stacks_children_from_the_top_with_padding_and_spacing()
    {
        var panel = new UiObject("panel", layer);
        panel.Place(Vector2.Zero, new Vector2(300, 400));
        var g = panel.AddComponent<VerticalLayoutGroup>();
        g.padding = new Padding(16, 16, 10, 10);
        g.spacing = 8;
        // Children keep their own heights, while their widths are still set by the group: 300 - 16
        // - 16 = 268.
        g.childControlHeight = false;
        var a = new UiObject("a", panel) { sizeDelta = new Vector2(0, 50) };
        var b = new UiObject("b", panel) { sizeDelta = new Vector2(0, 30) };
        var hidden = new UiObject("hidden", panel) { sizeDelta = new Vector2(0, 99) };
        // Stands between b and c to show that an inactive child takes up neither height nor
        // spacing.
        hidden.SetActive(false);
        var c = new UiObject("c", panel) { sizeDelta = new Vector2(0, 20) };
        // anchors start stretched; the group re-anchors to the top-left
        a.SetAnchors(Vector2.Zero, Vector2.Zero);
        b.SetAnchors(Vector2.Zero, Vector2.Zero);
        c.SetAnchors(Vector2.Zero, Vector2.Zero);
        ui.RunFrame();

        // The top inside the padding is 390. a takes 340 to 390, b starts at 340 - 8 - 30 = 302,
        // and c at 302 - 8 - 20 = 274.
        Assert.Equal(new Rect(16, 340, 268, 50), a.worldRect);
        Assert.Equal(new Rect(16, 302, 268, 30), b.worldRect);
        Assert.Equal(new Rect(16, 274, 268, 20), c.worldRect);
    }

    [Fact]
    public void Controlled_children_without_a_preferred_size_keep_their_own_and_labels_wrap_to_the_width()
    {
        var panel = new UiObject("panel", layer);
        panel.Place(Vector2.Zero, new Vector2(100, 400));
        panel.AddComponent<VerticalLayoutGroup>(); // controls both sizes, expands the width
        // Nothing on this object reports a preferred height, so the group must fall back on its 44
        // px and not squash it to zero.
        var plain = new UiObject("plain", panel) { sizeDelta = new Vector2(0, 44) };
        var text = new UiObject("text", panel);
        var label = text.AddComponent<Label>();
        label.fontSize = 10;
        label.wrap = true;
        label.text = "aaaaaaaa bbbbbbbb"; // 85 px: one line in 100
        ui.RunFrame();
        Assert.Equal(new Rect(0, 356, 100, 44), plain.worldRect);
        Assert.Equal(new Rect(0, 343.5f, 100, 12.5f), text.worldRect);

        // The 85 px of text no longer fit, but each word of 40 px does, so the label breaks at the
        // space.
        panel.sizeDelta = new Vector2(60, 400);
        ui.RunFrame();
        Assert.Equal(25, text.worldRect.Height); // wrapped to two lines
        Assert.Equal(60, plain.worldRect.Width);
    }

    /// <summary>
    /// 300 less 10 spacing and the preferred 60 and 20 leaves 210 px. All of it goes to the only
    /// flexible child, which becomes 230 wide.
    /// </summary>
    [Fact]
    public void Horizontal_group_hands_spare_room_to_flexible_children()
    {
        var bar = new UiObject("bar", layer);
        bar.Place(Vector2.Zero, new Vector2(300, 40));
        var g = bar.AddComponent<HorizontalLayoutGroup>();
        g.spacing = 10;
        var fixedOne = new UiObject("fixed", bar);
        fixedOne.AddComponent<LayoutElement>().preferredWidth = 60;
        var grow = new UiObject("grow", bar);
        var le = grow.AddComponent<LayoutElement>();
        le.preferredWidth = 20;
        le.flexibleWidth = 1;
        ui.RunFrame();

        Assert.Equal(new Rect(0, 0, 60, 40), fixedOne.worldRect);
        Assert.Equal(new Rect(70, 0, 230, 40), grow.worldRect);
    }

    [Fact]
    public void Size_fitter_grows_content_to_its_rows_including_wrapped_labels()
    {
        var content = new UiObject("content", layer);
        // Anchor and pivot at the top left keep the top edge in place while the fitter changes the
        // height.
        content.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        content.pivot = new Vector2(0, 1);
        content.sizeDelta = new Vector2(100, 0);
        var g = content.AddComponent<VerticalLayoutGroup>();
        g.spacing = 4;
        // The height starts at 0 and comes from the rows. A wrapped label's height depends on its
        // width, so the width has to be settled first.
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var row = new UiObject("row", content);
        row.AddComponent<LayoutElement>().preferredHeight = 30;
        var textRow = new UiObject("text", content);
        var label = textRow.AddComponent<Label>();
        label.fontSize = 10; // 5 px per character, 12.5 px per line
        label.wrap = true;
        label.text = "aaaa bbbb cccc dddd"; // 95 px unwrapped: two lines in 100? no: 19 chars*5 = 95 -> one line
        ui.RunFrame();
        Assert.Equal(30 + 4 + 12.5f, content.worldRect.Height);

        // The first two words, 85 px, share a line and the third goes to the next, which adds 12.5
        // px.
        label.text = "aaaaaaaa bbbbbbbb cccccccc"; // 130 px: wraps into two lines
        ui.RunFrame();
        Assert.Equal(30 + 4 + 25f, content.worldRect.Height);
    }

    [Fact]
    public void Grid_fills_rows_from_the_top_left_and_reports_its_height()
    {
        var month = new UiObject("month", layer);
        // Exactly wide enough for seven 40 px cells, six 2 px gaps and 4 px padding on both sides.
        // The height of 0 is replaced by the fitter.
        month.Place(new Vector2(0, 1), new Vector2(7 * 40 + 6 * 2 + 8, 0));
        var grid = month.AddComponent<GridLayoutGroup>();
        grid.padding = Padding.All(4);
        grid.spacing = new Vector2(2, 2);
        grid.stretchCells = true;
        month.AddComponent<ContentSizeFitter>();
        var days = Enumerable.Range(1, 31).Select(d => new UiObject("day" + d, month)).ToList();
        ui.RunFrame();

        // 31 days in 5 rows of 7
        Assert.Equal(4 + 5 * 40 + 4 * 2 + 4, month.worldRect.Height);
        var top = month.worldRect.YMax;
        Assert.Equal(new Rect(4, top - 4 - 40, 40, 40), days[0].worldRect);
        Assert.Equal(new Rect(4 + 6 * 42, top - 4 - 40, 40, 40), days[6].worldRect);
        // Index 29 is 4 * 7 + 1: the fifth row, second column. One step to the next cell is 42 px,
        // the cell and its gap.
        Assert.Equal(new Rect(4 + 42, top - 4 - 40 - 4 * 42, 40, 40), days[29].worldRect);
    }

    /// <summary>
    /// The mark's 20 px and the 8 px spacing leave width - 28 for the text. The 16 px mark is
    /// centred on a 12.5 px line, so it stands 1.75 px above the text. Two lines therefore need
    /// 1.75 + 25 = 26.75 px and four need 51.75, while one line needs only 14.25 and the mark's own
    /// 16 decides.
    /// </summary>
    [Theory]
    // column width -> lines of the text, the row's height
    [InlineData(200, 1, 16)]        // 95 px of text in 172: one line; the 16 px mark sets the height
    [InlineData(100, 2, 26.75f)]    // 72 px: "aaaa bbbb cccc" / "dddd"
    [InlineData(60, 4, 51.75f)]     // 32 px: a word a line
    [InlineData(48, 4, 51.75f)]     // 20 px, the text's minimum: still a word a line
    public void Wrapping_text_beside_a_mark_takes_the_width_left_and_the_mark_sits_on_its_first_line(float width, int lines, float rowHeight)
    {
        var column = new UiObject("column", layer);
        column.Place(new Vector2(0, 1), new Vector2(width, 0));
        column.AddComponent<VerticalLayoutGroup>();
        column.AddComponent<ContentSizeFitter>();
        var row = new UiObject("row", column);
        var g = row.AddComponent<HorizontalLayoutGroup>();
        g.spacing = 8;
        g.childForceExpandWidth = false;
        g.centreOnFirstLine = true;
        var mark = new UiObject("mark", row);
        // The icon is drawn 16 px high, but the LayoutElement below reserves 20 px of width for
        // it.
        mark.AddComponent<Icon>().size = 16;
        mark.AddComponent<LayoutElement>().preferredWidth = 20;
        var text = new UiObject("text", row);
        var label = text.AddComponent<Label>();
        label.fontSize = 10; // 5 px a character, 12.5 px a line
        label.wrap = true;
        label.overflow = TextOverflow.Overflow;
        label.text = "aaaa bbbb cccc dddd";
        var le = text.AddComponent<LayoutElement>();
        // The text takes the room the mark leaves but may not go below 20 px, the width of one
        // word.
        le.flexibleWidth = 1;
        le.minWidth = 20;
        ui.RunFrame();

        var r = row.worldRect;
        Assert.Equal(width, r.Width);
        Assert.Equal(rowHeight, r.Height, 3);
        Assert.Equal(rowHeight, column.worldRect.Height, 3);
        Assert.Equal(r.XMax, text.worldRect.XMax, 3);           // not past the row's right edge
        Assert.Equal(MathF.Max(20, width - 28), text.worldRect.Width, 3);
        Assert.Equal(lines * 12.5f, text.worldRect.Height, 3);
        Assert.Equal(lines, label.Layout(text.worldRect.Width, text.worldRect.Height).Count);
        // the mark's centre is the first line's centre
        Assert.Equal(text.worldRect.YMax - 6.25f, mark.worldRect.Center.Y, 3);
        Assert.Equal(r.YMax, MathF.Max(mark.worldRect.YMax, text.worldRect.YMax), 3);
    }

    /// <summary>
    /// When room is short only the wrapping label gives way: the fixed child keeps its 80 of the
    /// 100 px and the label gets the remaining 20.
    /// </summary>
    [Fact]
    public void Row_that_fits_keeps_its_preferred_widths_and_fixed_children_never_shrink()
    {
        var row = new UiObject("row", layer);
        row.Place(new Vector2(0, 1), new Vector2(100, 20));
        var g = row.AddComponent<HorizontalLayoutGroup>();
        // Without this, the spare room of the wider row below would be shared out and the label
        // would grow past its own 45 px.
        g.childForceExpandWidth = false;
        var fixedOne = new UiObject("fixed", row);
        fixedOne.AddComponent<LayoutElement>().preferredWidth = 80;
        var text = new UiObject("text", row);
        var label = text.AddComponent<Label>();
        label.fontSize = 10;
        label.wrap = true;
        label.text = "aaaa bbbb"; // 45 px, but only 20 left
        ui.RunFrame();
        Assert.Equal(80, fixedOne.worldRect.Width);
        Assert.Equal(20, text.worldRect.Width);

        row.sizeDelta = new Vector2(200, 20);
        ui.RunFrame();
        Assert.Equal(45, text.worldRect.Width); // not flexible: its own width, no more
    }

    // Whole words measure a little narrower than their characters one by one, as kerned shaped text does.
    private sealed class KerningMeasurer : ITextMeasurer
    {
        /// <summary>
        /// Each pair of neighbours takes off 0.3 px. "Total" at size 10 is 25 - 4 * 0.3 = 23.8 px,
        /// while its letters measured singly add up to 25. Math.Max keeps empty text at 0.
        /// </summary>
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) =>
            text.Length * fontSize * 0.5f - Math.Max(0, text.Length - 1) * 0.3f;
        public float LineHeight(float fontSize) => fontSize * 1.25f;
        public bool HasIcon(string name) => true;
    }

    /// <summary>
    /// A label that took its preferred width from whole text but wrapped by adding up single
    /// characters would break at its own width: "Total Players: 4" prefers 75.5 px, but its
    /// characters add up to 80.
    /// </summary>
    [Theory]
    [InlineData("Total Players: 4")]
    [InlineData("Within 25kms of Auckland, New Zealand")]
    [InlineData("first line\nsecond, longer line")]
    public void Text_at_its_own_preferred_width_stays_on_its_lines(string text)
    {
        // The measurer is static and shared by all labels, so it is put back in the finally block
        // even when an assertion fails.
        var before = TextMetrics.measurer;
        TextMetrics.measurer = new KerningMeasurer();
        try
        {
            var o = new UiObject("text", layer);
            var label = o.AddComponent<Label>();
            label.fontSize = 10;
            label.wrap = true;
            label.text = text;
            // Line breaks in the text always start a new line, so the expected count is 1 for the
            // first two texts and 2 for the third.
            int hardLines = text.Split('\n').Length;
            float w = label.PreferredWidth();
            Assert.Equal(hardLines * label.lineHeight, label.PreferredHeight(w));
            Assert.Equal(hardLines, label.Layout(w, 0).Count);
            // The counter-check: 12 px less must cost a line, so the label cannot pass by not
            // wrapping at all.
            Assert.True(label.PreferredHeight(w - 12) > hardLines * label.lineHeight); // narrower still wraps
        }
        finally { TextMetrics.measurer = before; }
    }
}
