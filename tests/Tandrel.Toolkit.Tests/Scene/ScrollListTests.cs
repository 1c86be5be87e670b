/*
 * Checks scrolling by wheel, drag, keys and focus, and what is drawn and hit inside the viewport.
 * Build sets up the shared list, content and rows and has to run before a test uses them; Strip
 * then nests a sideways list in one of the rows. With 1000 px of content in a 400 px viewport the
 * vertical offset runs from 0 at the top to 600 at the end. World Y grows upwards, so scrolling on
 * raises both the offset and the rows' Y.
 */
using System.Numerics;

namespace Tandrel.Toolkit.Tests.Scene;

public sealed class ScrollListTests : SceneTest
{
    private ScrollList list = null!;
    private UiObject content = null!;
    /// <summary>
    /// Holds the button of each row at the row's own index. Fill replaces the contents.
    /// </summary>
    private readonly List<Button> rows = new();
    /// <summary>
    /// Row numbers in the order they were clicked. Refilling does not clear it.
    /// </summary>
    private readonly List<int> clicks = new();

    /// <summary>A 300 x 400 viewport at (50, 100) with 20 rows of 50 px (1000 px of content).</summary>
    private void Build(int count = 20)
    {
        var view = Box("scroll", layer, 50, 100, 300, 400);
        view.AddComponent<Image>().color = Style.current.background;
        list = view.AddComponent<ScrollList>();
        content = new UiObject("content", view);
        // Leaves each row the 50 px it sets itself; the group only stacks them.
        content.AddComponent<VerticalLayoutGroup>().childControlHeight = false;
        // Takes the content's height from its rows, 20 x 50 = 1000, which sets how far the list
        // can scroll.
        content.AddComponent<ContentSizeFitter>();
        list.content = content;
        Fill(count);
        // Without inertia the offset stays where the input put it, so tests can compare exact
        // values.
        list.inertia = false;
        // Layout happens in a frame, so the rectangles can be relied on from here.
        ui.RunFrame();
    }

    private void Fill(int count)
    {
        content.DestroyChildren();
        rows.Clear();
        for (int i = 0; i < count; i++)
        {
            // The width of 0 is only a start value: the layout group stretches the row to the
            // viewport.
            var row = new UiObject("row" + i, content) { sizeDelta = new Vector2(0, 50) };
            row.AddComponent<Image>();
            var b = row.AddComponent<Button>();
            // A for loop has one i for all its rounds. Without this copy each listener would add
            // the final value, count, instead of its own row number.
            int n = i;
            b.onClick.AddListener(() => clicks.Add(n));
            rows.Add(b);
        }
    }

    [Fact]
    public void Wheel_scrolls_within_the_content_bounds()
    {
        Build();
        Assert.Equal(1000, content.worldRect.Height);
        Assert.Equal(1, list.verticalNormalizedPosition);

        ui.Wheel(-2, at: new Vector2(200, 300));
        Assert.Equal(2 * PointerSettings.wheelStep, list.scrollOffset.Y);
        // Row 0 starts with its top at the viewport's top, 100 + 400 = 500, and rises by the
        // distance scrolled.
        Assert.Equal(500 + 2 * PointerSettings.wheelStep, rows[0].gameObject.worldRect.YMax, 3); // the first row moved up past the top edge

        // Without a position the wheel turns where the mouse already is. The offset stops at 1000
        // - 400 = 600.
        ui.Wheel(-100);
        Assert.Equal(600, list.scrollOffset.Y);
        Assert.Equal(0, list.verticalNormalizedPosition);
        ui.Wheel(+100);
        Assert.Equal(0, list.scrollOffset.Y);
    }

    [Fact]
    public void Drag_scrolls_and_does_not_click_the_button_under_the_finger()
    {
        Build();
        var start = ui.CentreOf(rows[2].gameObject);
        ui.Drag(start, start + new Vector2(0, 150));
        // The content follows the finger one to one, with the distance needed to pass the drag
        // threshold included.
        Assert.Equal(150, list.scrollOffset.Y, 3);
        Assert.Empty(clicks);
        Assert.False(rows[2].isPressed);

        // a small wobble under the threshold still clicks
        var p = ui.CentreOf(rows[5].gameObject);
        ui.Drag(p, p + new Vector2(0, PointerSettings.dragThreshold - 2), steps: 2);
        // Holding only 5 also confirms that the earlier drag added no late click for row 2.
        Assert.Equal([5], clicks);
    }

    [Theory]
    [InlineData(0, true)]     // let go while moving: the list coasts on
    [InlineData(30, false)]   // held still before letting go: it stays where the finger left it
    public void A_drag_coasts_on_only_when_let_go_while_moving(int stillFrames, bool coasts)
    {
        Build();
        list.inertia = true;
        var start = ui.CentreOf(rows[2].gameObject);
        ui.Press(start.X, start.Y);
        // Four moves of 30 px put the offset at 120, far enough from the end at 600 to leave room
        // for coasting.
        for (int i = 1; i <= 4; i++) ui.Move(start.X, start.Y + 30 * i);
        // Moves to the same point let frames pass with the finger down but still, so no speed is
        // left at the release.
        for (int i = 0; i < stillFrames; i++) ui.Move(start.X, start.Y + 120);
        float heldAt = list.scrollOffset.Y;
        Assert.Equal(120, heldAt, 3);

        ui.Release();
        ui.RunFrames(60);

        if (coasts) Assert.True(list.scrollOffset.Y > heldAt + 20, $"stopped at {list.scrollOffset.Y}");
        else Assert.Equal(heldAt, list.scrollOffset.Y, 3);
    }

    [Fact]
    public void Rows_outside_the_viewport_are_clipped_from_drawing_and_hits()
    {
        Build();
        ui.RunFrame();
        var cmds = ui.lastDrawList.Commands.ToArray();
        Assert.Contains(cmds, c => c.Kind == DrawCommandKind.PushClip && c.Rect == new Rect(50, 100, 300, 400));
        // inside the clip: the 8 visible rows only
        int push = Array.FindIndex(cmds, c => c.Kind == DrawCommandKind.PushClip);
        int pop = Array.FindIndex(cmds, c => c.Kind == DrawCommandKind.PopClip);
        // 400 / 50 = 8 rows fit. Rows beyond the viewport issue no fill at all, and the view's own
        // background comes before the clip is pushed.
        Assert.Equal(8, cmds[push..pop].Count(c => c.Kind == DrawCommandKind.FillRect));
        // the position indicator is drawn over the rows at the right edge
        Assert.Contains(cmds[pop..], c => c.Kind == DrawCommandKind.FillRect && c.Rect.XMax <= 350 && c.Rect.X > 340);
        // row 9 lies below the viewport at y = 50..100
        Assert.Null(runtime.HitTest(new Vector2(200, 60)));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 300)]
    public void Refilling_goes_back_to_the_start_unless_asked_to_keep_the_position(bool keep, float expected)
    {
        Build();
        list.keepPositionOnRefill = keep;
        // Divides by the step size to turn the wheel by 300 px worth of steps.
        ui.Wheel(-300 / PointerSettings.wheelStep, at: new Vector2(200, 300));
        Assert.Equal(300, list.scrollOffset.Y, 3);
        // The same number of rows keeps the range at 600, so 300 would still be valid. Going back
        // to 0 can only come from the refill, not from clamping.
        Fill(20);
        ui.RunFrame();
        Assert.Equal(expected, list.scrollOffset.Y, 3);
    }

    [Fact]
    public void Shrinking_content_clamps_the_position()
    {
        Build();
        // Rules out the return to the start on refill, so that clamping alone decides the result.
        list.keepPositionOnRefill = true;
        list.verticalNormalizedPosition = 0;
        Assert.Equal(600, list.scrollOffset.Y);
        // Ten rows make 500 px, which leaves 500 - 400 = 100 px to scroll.
        Fill(10);
        ui.RunFrame();
        Assert.Equal(100, list.scrollOffset.Y);
    }

    [Fact]
    public void Tabbing_to_a_row_out_of_view_scrolls_it_in()
    {
        Build();
        // The first Tab selects rows[0], so the tenth reaches rows[9].
        for (int i = 0; i < 10; i++) ui.KeyPress(Key.Tab);
        Assert.Same(rows[9], FocusManager.selected);
        var r = rows[9].gameObject.worldRect;
        Assert.True(r.Y >= 100 && r.YMax <= 500, $"row 9 at {r}");
        // The lower edge of rows[9] is 500 px down the content, so 100 px is the least that brings
        // it into the 400 px view.
        Assert.Equal(100, list.scrollOffset.Y, 3);
    }

    [Fact]
    public void Page_keys_scroll_the_list_under_the_mouse()
    {
        Build();
        ui.SetMouse(200, 300);
        ui.KeyPress(Key.PageDown);
        // A page is the height of the viewport.
        Assert.Equal(400, list.scrollOffset.Y, 3);
        ui.KeyPress(Key.End);
        Assert.Equal(600, list.scrollOffset.Y, 3);
        ui.KeyPress(Key.Up);
        Assert.Equal(600 - list.scrollSensitivity, list.scrollOffset.Y, 3);
        ui.KeyPress(Key.Home);
        Assert.Equal(0, list.scrollOffset.Y, 3);
    }

    /// <summary>A sideways strip filling row 1 of the list, with content of the given width.</summary>
    private ScrollList Strip(float contentWidth)
    {
        // Build must have run, as the strip becomes a child of rows[1] and takes its 300 px width.
        var strip = new UiObject("strip", rows[1].gameObject);
        var s = strip.AddComponent<ScrollList>();
        s.vertical = false;
        s.horizontal = true;
        s.inertia = false;
        var c = new UiObject("chips", strip);
        s.content = c;
        c.sizeDelta = new Vector2(contentWidth, 0);
        // Lays the strip out, so that its centre and scroll range are known before the wheel
        // turns.
        ui.RunFrame();
        return s;
    }

    [Theory]
    [InlineData(200, 0, 2)]   // the strip has nothing to scroll: the wheel moves the list
    [InlineData(600, 2, 0)]   // the strip scrolls sideways and the list stays
    public void The_wheel_over_a_strip_inside_the_list_scrolls_whichever_can_move(float stripWidth, float stripSteps, float listSteps)
    {
        // The strip is 300 px wide: content of 200 leaves it no range, content of 600 leaves 300.
        // Checking both offsets shows that one turn moves only one of the lists.
        Build();
        var strip = Strip(stripWidth);
        ui.Wheel(-2, at: ui.CentreOf(strip.gameObject));
        Assert.Equal(stripSteps * PointerSettings.wheelStep, strip.scrollOffset.X, 3);
        Assert.Equal(listSteps * PointerSettings.wheelStep, list.scrollOffset.Y, 3);
    }

    [Theory]
    [InlineData(0, -2, 2)]    // a sideways turn to the right moves on to the right
    [InlineData(-2, 0, 2)]    // the plain wheel turned towards the user does the same
    [InlineData(0, +2, 0)]    // to the left, at the left end already: nothing
    public void A_strip_scrolls_sideways_with_the_sideways_wheel(float deltaY, float deltaX, float steps)
    {
        Build();
        var strip = Strip(600);
        // On both axes a negative turn raises the offset, so -2 on either one moves the strip two
        // steps to the right.
        ui.Wheel(deltaY, at: ui.CentreOf(strip.gameObject), deltaX: deltaX);
        Assert.Equal(steps * PointerSettings.wheelStep, strip.scrollOffset.X, 3);
    }

    [Fact]
    public void A_strip_at_its_end_hands_the_wheel_to_the_list_around_it()
    {
        Build();
        var strip = Strip(600);
        var at = ui.CentreOf(strip.gameObject);
        // Overshoots the strip's range of 600 - 300 = 300. The part left over is dropped rather
        // than passed to the list, whose offset stays 0.
        ui.Wheel(-10, at);
        Assert.Equal(300, strip.scrollOffset.X, 3);
        Assert.Equal(0, list.scrollOffset.Y, 3);
        // The strip was already at its end when this turn began, so the whole step goes to the
        // list.
        ui.Wheel(-1, at);
        Assert.Equal(300, strip.scrollOffset.X, 3);
        Assert.Equal(PointerSettings.wheelStep, list.scrollOffset.Y, 3);
        // back towards the start the strip (now higher up) takes the wheel again
        ui.Wheel(+1, ui.CentreOf(strip.gameObject));
        Assert.Equal(300 - PointerSettings.wheelStep, strip.scrollOffset.X, 3);
        Assert.Equal(PointerSettings.wheelStep, list.scrollOffset.Y, 3);
    }

    [Fact]
    public void Shift_turns_the_wheel_sideways()
    {
        var view = Box("both", layer, 50, 100, 300, 400);
        var both = view.AddComponent<ScrollList>();
        both.horizontal = true;
        both.inertia = false;
        var c = new UiObject("content", view);
        both.content = c;
        // Leaves 600 px to scroll on each axis, so neither result is cut short by a limit.
        c.sizeDelta = new Vector2(900, 1000);
        ui.RunFrame();

        ui.heldModifiers = KeyModifiers.Shift;
        ui.Wheel(-2, at: new Vector2(200, 300));
        Assert.Equal(new Vector2(2 * PointerSettings.wheelStep, 0), both.scrollOffset);
        ui.heldModifiers = KeyModifiers.None;
        // The mouse has not moved. Only Y changes now, and X keeps the distance scrolled with
        // Shift.
        ui.Wheel(-1);
        Assert.Equal(new Vector2(2 * PointerSettings.wheelStep, PointerSettings.wheelStep), both.scrollOffset);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_wheel_over_a_field_with_nothing_to_scroll_moves_the_list(bool multiLine)
    {
        Build();
        var field = new UiObject("field", rows[1].gameObject).AddComponent<InputField>();
        field.multiLine = multiLine;
        // Short enough to fit, so a field of either kind has no range of its own and must let the
        // wheel through.
        field.text = "short";
        ui.RunFrame();
        ui.Wheel(-1, at: ui.CentreOf(field.gameObject));
        Assert.Equal(PointerSettings.wheelStep, list.scrollOffset.Y, 3);
    }
}
