/*
 * Exercises the Dropdown by pointer and keyboard: opening its list, moving the highlight, picking,
 * dismissing, scrolling and placing it. The list is built under runtime.root.overlay as
 * "DropdownList", apart from the field, so tests look it up there and compare its worldRect with
 * the field's. Moving the highlight in an open list leaves the value alone; Enter or a tap on a
 * row commits it, and Escape or a tap outside drops it. Most tests start from Make, whose options
 * come from Countries.
 */
namespace Tandrel.Toolkit.Tests.Scene;

public sealed class DropdownTests : SceneTest
{
    /// <summary>
    /// The tests rely on these positions. Three names start with G, at 9, 10 and 11, and the twelve
    /// entries are more than the list shows at once.
    /// </summary>
    private static readonly string[] Countries = ["Australia", "Austria", "Belgium", "Brazil", "Canada", "Chile", "Denmark", "Egypt", "France", "Germany", "Ghana", "Greece"];

    private Dropdown Make()
    {
        var d = Box("dd", layer, 20, 600, 200, 40).AddComponent<Dropdown>();
        d.AddOptions(Countries);
        return d;
    }

    [Fact]
    public void Opens_on_the_overlay_and_picks_with_arrows_and_enter()
    {
        var d = Make();
        var picked = new List<int>();
        d.onValueChanged.AddListener(picked.Add);
        ui.Click(d);
        Assert.True(d.isExpanded);
        Assert.NotEmpty(runtime.root.overlay.children);

        // The highlight starts on the chosen option 0 and goes 1, 2, 1. Only Enter raises
        // onValueChanged, which is why picked holds a single entry.
        ui.KeyPress(Key.Down);
        ui.KeyPress(Key.Down);
        ui.KeyPress(Key.Up);
        ui.KeyPress(Key.Enter);
        Assert.False(d.isExpanded);
        Assert.Empty(runtime.root.overlay.children);
        Assert.Equal([1], picked);
        Assert.Equal("Austria", d.selectedText);
        Assert.Same(d, FocusManager.selected);
    }

    [Fact]
    public void An_open_list_follows_its_field_when_the_window_is_resized_and_stays_inside_it()
    {
        var o = new UiObject("stretched", layer);
        o.Stretch(20, 0, 20, 0);
        var field = new UiObject("dd", o);
        // Anchored across the parent's full width and to its top edge, so a new window size
        // changes both the width and the position of the field, and the open list has to follow
        // both.
        field.SetAnchors(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(1, 1));
        field.pivot = new System.Numerics.Vector2(0.5f, 1);
        field.offsetMin = new System.Numerics.Vector2(0, 0);
        field.offsetMax = new System.Numerics.Vector2(0, -100);
        // The width part is read back and written unchanged, so only the height is set.
        field.sizeDelta = new System.Numerics.Vector2(field.sizeDelta.X, 40);
        var d = field.AddComponent<Dropdown>();
        d.AddOptions(Countries);
        ui.SetScreen(1200, 1000);
        ui.RunFrame();
        ui.Click(d);
        Assert.True(d.isExpanded);

        ui.SetScreen(320, 480);
        ui.RunFrame();
        ui.RunFrame();
        var r = d.gameObject.worldRect;
        var list = runtime.root.overlay.FindDeep("DropdownList")!.worldRect;
        Assert.True(d.isExpanded);
        Assert.Equal(r.X, list.X, 1);
        Assert.Equal(r.Width, list.Width, 1);
        // The list may end up on either side of the field after the resize but must not cover it;
        // half a pixel is allowed for rounding.
        Assert.True(list.YMax <= r.Y + 0.5f || list.Y >= r.YMax - 0.5f, $"list {list} over its field {r}");
        Assert.InRange(list.Y, -0.5f, 480.5f);
        Assert.InRange(list.YMax, -0.5f, 480.5f);
    }

    [Fact]
    public void Escape_closes_the_list_without_raising_back()
    {
        var d = Make();
        int backs = 0;
        FocusManager.EscapePressed.AddListener(() => backs++);
        ui.Click(d);
        // Down moves the highlight to 1 so that Escape has something to discard: the value must
        // still be 0, and the key is used up by the list instead of reaching EscapePressed.
        ui.KeyPress(Key.Down);
        ui.KeyPress(Key.Escape);
        Assert.False(d.isExpanded);
        Assert.Equal(0, d.value);
        Assert.Equal(0, backs);
    }

    [Theory]
    [InlineData("g", 9)]     // Germany
    [InlineData("gh", 10)]   // Ghana
    [InlineData("gr", 11)]   // Greece
    [InlineData("ggg", 11)]  // repeated letter steps through the G options
    [InlineData("b", 2)]
    [InlineData("x", 0)]     // no match: stays
    public void Typing_first_letters_jumps_to_a_match_in_the_open_list(string typed, int expected)
    {
        var d = Make();
        ui.Click(d);
        // The letters arrive together and build a prefix, so "gh" finds Ghana instead of the first
        // G. "ggg" matches no name as a prefix and steps 9, 10, 11 instead.
        ui.TypeText(typed);
        ui.KeyPress(Key.Enter);
        Assert.Equal(expected, d.value);
    }

    [Fact]
    public void Typing_while_closed_picks_the_match()
    {
        var d = Make();
        int changes = 0;
        d.onValueChanged.AddListener(_ => changes++);
        ui.KeyPress(Key.Tab);
        Assert.Same(d, FocusManager.selected);
        // With the list closed there is no highlight to confirm, so the match becomes the value at
        // once and raises one event.
        ui.TypeText("f");
        Assert.False(d.isExpanded);
        Assert.Equal("France", d.selectedText);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void A_tap_on_a_row_picks_it_and_a_tap_outside_closes()
    {
        var d = Make();
        var behind = MakeButton("behind", layer, 250, 100);
        int behindClicks = 0;
        behind.onClick.AddListener(() => behindClicks++);

        ui.Click(d);
        var list = runtime.root.overlay.FindDeep("DropdownList")!;
        var r = list.worldRect;
        // third row: rows are 40 high below a 4 px margin
        ui.Tap(r.Center.X, r.YMax - 4 - 40 * 2 - 20);
        Assert.Equal("Belgium", d.selectedText);
        Assert.False(d.isExpanded);

        ui.RunSeconds(1);
        ui.Click(d);
        // The tap outside is spent on closing the list: the button under the pointer gets no
        // click, and the earlier choice, 2, stays.
        ui.Click(behind);
        Assert.False(d.isExpanded);
        Assert.Equal(0, behindClicks);
        Assert.Equal(2, d.value);
    }

    [Fact]
    public void Options_can_be_replaced_and_the_caption_follows()
    {
        var d = Make();
        var caption = new UiObject("caption", d.gameObject).AddComponent<Label>();
        d.captionText = caption;
        d.value = 4;
        d.RefreshShownValue();
        Assert.Equal("Canada", caption.text);
        d.ClearOptions();
        // Replacing the options puts the value back to 0 and updates the caption without another
        // RefreshShownValue call.
        d.AddOptions(["One", "Two"]);
        Assert.Equal(0, d.value);
        Assert.Equal("One", caption.text);
        // An index past the end is cut to the last option, here 1 of two.
        d.value = 7;
        Assert.Equal(1, d.value);
    }

    [Fact]
    public void Long_lists_scroll_to_keep_the_highlight_in_view()
    {
        var d = Make();
        ui.Click(d);
        ui.RunFrame();
        // the caption shows the chosen "Australia" too
        Assert.Equal(2, ui.DrawnTexts().Count(t => t == "Australia"));
        Assert.DoesNotContain("Greece", ui.DrawnTexts());

        ui.KeyPress(Key.End);
        Assert.Contains("Greece", ui.DrawnTexts());
        // End scrolls the first row out of view, leaving only the caption. The caption still reads
        // "Australia" because moving the highlight has not changed the value.
        Assert.Equal(1, ui.DrawnTexts().Count(t => t == "Australia"));
        ui.KeyPress(Key.PageUp);
        ui.KeyPress(Key.Enter);
        Assert.Equal(5, d.value); // 11 - (7 - 1)
    }

    [Theory]
    [InlineData(600, true)]  // room below
    [InlineData(100, false)] // near the bottom edge: opens upwards
    public void List_opens_below_when_there_is_room_and_above_otherwise(float y, bool below)
    {
        var d = Box("dd", layer, 20, y, 200, 40).AddComponent<Dropdown>();
        d.AddOptions(Countries);
        ui.Click(d);
        var list = runtime.root.overlay.FindDeep("DropdownList")!.worldRect;
        var own = d.gameObject.worldRect;
        // Y is the lower edge and YMax the upper one, so a list below the field has its YMax at or
        // under the field's Y.
        if (below) Assert.True(list.YMax <= own.Y);
        else Assert.True(list.Y >= own.YMax);
        Assert.True(list.Y >= 0 && list.YMax <= Screen.height);
    }

    [Theory]
    [InlineData(10, 20, "Central Africa…")]         // 10 px a character at 20: 14 characters and "…" fit 156 px
    [InlineData(20, 10, "Central African Republic")] // 5 px a character at 10: all of it fits
    public void The_shown_text_is_fitted_again_after_a_font_size_change(float before, float after, string shown)
    {
        var d = Box("dd", layer, 20, 600, 200, 40).AddComponent<Dropdown>();
        d.AddOptions(["Central African Republic"]);
        d.fontSize = before;
        // This frame fits the text at the old size first; the next one must not go on showing that
        // result.
        ui.RunFrame();
        d.fontSize = after;
        ui.RunFrame();
        // At size 20, fifteen letters and "…" would need 160 px, too much for 156. At size 10 the
        // whole name takes 24 * 5 = 120 px.
        Assert.Equal([shown], ui.DrawnTexts());
    }
}
