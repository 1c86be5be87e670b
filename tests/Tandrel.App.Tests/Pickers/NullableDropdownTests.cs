/*
 * Exercises a dropdown built by PickerLayout in a headless window, checking what it shows, what it
 * announces and when its list goes away. The constructor builds one control under the test layer
 * and runs a frame. A test then calls Fill, usually Open, and sends clicks, taps or keys through
 * ui. Values raised by onValueChanged collect in announced, so its contents show both unwanted
 * announcements and repeated ones. Closing by hand or by a pick is a fade, so those tests let time
 * pass before they expect the list to be gone.
 */
using System.Numerics;
using Tandrel.App.Controls.Dropdowns;
using Tandrel.App.Controls.Pickers;
using Tandrel.App.Layout;
using Tandrel.App.Tests.Spine;
using Tandrel.Toolkit;

namespace Tandrel.App.Tests.Pickers;

/// <summary>The nullable dropdown as the layout builds it, driven by taps and keys in a headless window.</summary>
public sealed class NullableDropdownTests : SceneHost
{
    private readonly NullableDropdown dropdown;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this starts empty and covers
    /// the whole of one case.
    /// </summary>
    private readonly List<int> announced = new();

    public NullableDropdownTests()
    {
        dropdown = Build(top: 120);
        ui.RunFrame();
    }

    /// <summary>
    /// Anchors and pivot sit at the top centre, so top is the distance from the layer's top edge
    /// down to the control's top edge. A second control built here reports into the same announced
    /// list.
    /// </summary>
    private NullableDropdown Build(float top, string name = "Dropdown")
    {
        var parts = PickerLayout.Dropdown(layer, name, "Select a country");
        var field = parts.dropdown.gameObject;
        field.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        field.pivot = new Vector2(0.5f, 1);
        field.sizeDelta = new Vector2(300, 48);
        field.anchoredPosition = new Vector2(0, -top);
        parts.dropdown.onValueChanged.AddListener(announced.Add);
        return parts.dropdown;
    }

    /// <summary>
    /// ClearOptions puts the value back to 0 without announcing it, so a test starts from entry 0
    /// with nothing recorded.
    /// </summary>
    private void Fill(NullableDropdown d, params string[] entries)
    {
        d.ClearOptions();
        d.AddOptions(entries.ToList());
    }

    /// <summary>
    /// The click must expand the list before any frame runs. The frame after it lets the new list
    /// be laid out before tests click entries or read rectangles.
    /// </summary>
    private void Open()
    {
        ui.Click(dropdown);
        Assert.True(dropdown.IsExpanded);
        ui.RunFrame();
    }

    /// <summary>
    /// The "nothing" case takes neither branch below and is the control case: it shows that the
    /// frames and the second that pass do not close the list by themselves.
    /// </summary>
    [Theory]
    [InlineData("resize")]
    [InlineData("move")]
    [InlineData("nothing")]
    public void An_open_list_closes_when_the_window_is_resized_or_its_control_moves(string change)
    {
        Fill(dropdown, "Australia", "Fiji", "New Zealand");
        Open();
        ui.RunFrames(2);
        Assert.True(dropdown.IsExpanded);

        if (change == "resize") ui.SetScreen(320, 480);
        if (change == "move") dropdown.gameObject.anchoredPosition += new Vector2(0, 60);
        ui.RunFrames(2);
        ui.RunSeconds(1);   // past the fade

        Assert.Equal(change == "nothing", dropdown.IsExpanded);
        // Looks for the list object in the overlay as well, because IsExpanded alone would not
        // show that the object had been removed.
        Assert.Equal(change == "nothing", runtime.root.overlay.FindDeep("Dropdown List") != null);
        Assert.Empty(announced);
    }

    /// <summary>
    /// With three entries the valid range is 0 to 2, so 7 is stored as 2 and -1 as 0. Writing 0
    /// over the initial 0 must still announce.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(7, 2)]
    [InlineData(-1, 0)]
    public void Writing_the_value_stores_it_clamped_and_announces_it_even_when_it_does_not_change(int written, int stored)
    {
        Fill(dropdown, "Australia", "Fiji", "New Zealand");
        Assert.Equal(0, dropdown.value);

        dropdown.value = written;

        Assert.Equal(stored, dropdown.value);
        // The listener gets the stored number, not the written one: writing 7 yields a single 2.
        Assert.Equal([stored], announced);
        Assert.Equal(new[] { "Australia", "Fiji", "New Zealand" }[stored], dropdown.captionText!.text);
    }

    [Fact]
    public void Without_entries_writing_the_value_does_nothing_and_clearing_resets_silently()
    {
        Fill(dropdown, "Australia", "Fiji", "New Zealand");
        dropdown.SetValueWithoutNotify(2);
        Assert.Equal("New Zealand", dropdown.captionText!.text);

        dropdown.ClearOptions();
        Assert.Equal(0, dropdown.value);
        Assert.Equal("", dropdown.captionText.text);
        // With no entries there is no index to clamp to, so the write is dropped without the
        // announcement that even an unchanged value gets when entries exist.
        dropdown.value = 1;
        Assert.Equal(0, dropdown.value);
        Assert.Empty(announced);

        ui.Click(dropdown);
        ui.RunFrame();
        Assert.True(dropdown.IsExpanded);                  // an empty list, as the template makes it
        Assert.Empty(dropdown.items);
        Assert.Empty(announced);
    }

    [Fact]
    public void Picking_the_entry_already_chosen_announces_it_again_once_and_closes_the_list()
    {
        Fill(dropdown, "Africa", "Europe", "Oceania");
        Open();
        Assert.Equal(3, dropdown.items.Count);
        Assert.Equal("Item 0: Africa", dropdown.items[0].gameObject.name);
        Assert.True(dropdown.items[0].toggle!.isOn);

        // Entry 0 is both the current value and the toggle that is on, so the announcement cannot
        // depend on the value changing.
        ui.Click(dropdown.items[0].gameObject);

        Assert.Equal([0], announced);
        ui.RunSeconds(0.3);
        Assert.False(dropdown.IsExpanded);
        Assert.Null(dropdown.dropdownList);
    }

    [Fact]
    public void Tapping_an_entry_picks_it_and_the_list_fades_out_before_it_goes()
    {
        Fill(dropdown, "Africa", "Europe", "Oceania");
        Open();
        // Kept in a local because the control drops its own reference when the list closes, and
        // the destroyed flag is read after that.
        var list = dropdown.dropdownList!;
        ui.RunSeconds(0.3);
        Assert.Equal(1f, list.GetComponent<InputGroup>()!.alpha);

        ui.Click(dropdown.items[2].gameObject);
        Assert.Equal([2], announced);
        Assert.Equal("Oceania", dropdown.captionText!.text);
        // Three frames must land inside the fade, and a further 0.2 seconds must finish it. A
        // change to the fade's length has to keep within both bounds.
        ui.RunFrames(3);
        Assert.True(dropdown.IsExpanded);                  // still fading
        Assert.InRange(list.GetComponent<InputGroup>()!.alpha, 0.01f, 0.99f);
        ui.RunSeconds(0.2);
        Assert.False(dropdown.IsExpanded);
        Assert.True(list.destroyed);
        Assert.Same(dropdown, FocusManager.selected);
    }

    [Fact]
    public void A_list_fading_out_after_a_pick_takes_no_second_pick_from_a_quick_click_or_key()
    {
        Fill(dropdown, "Africa", "Europe", "Oceania");
        Open();
        ui.RunSeconds(0.3);
        // Both entries are fetched while the list is fully open, so the second click goes to a
        // known object during the fade.
        var europe = dropdown.items[1].gameObject;
        var oceania = dropdown.items[2].gameObject;

        ui.Click(europe);
        ui.Click(oceania);                                 // the second click of a double-click, moved a little
        ui.KeyPress(Key.Enter);
        Assert.True(dropdown.IsExpanded);                  // still fading
        Assert.Equal([1], announced);
        Assert.Equal(1, dropdown.value);
        ui.RunSeconds(0.3);
        Assert.False(dropdown.IsExpanded);
        // Checked again after the fade, so a pick that was merely delayed until the list closed
        // would show up here.
        Assert.Equal([1], announced);
    }

    [Fact]
    public void The_keyboard_opens_the_list_moves_through_it_picks_and_closes_it()
    {
        Fill(dropdown, "Africa", "Asia", "Europe", "Oceania");
        dropdown.Select();
        ui.KeyPress(Key.Enter);
        Assert.True(dropdown.IsExpanded);
        ui.KeyPress(Key.Down);
        ui.KeyPress(Key.Down);
        ui.TypeText("o");                                  // jumps to the entry starting with O
        ui.RunFrame();
        Assert.Equal(3, dropdown.highlighted);
        // Up goes from Oceania at 3 to Europe at 2, and Enter picks that, hence the single 2
        // announced.
        ui.KeyPress(Key.Up);
        ui.KeyPress(Key.Enter);
        Assert.Equal([2], announced);

        ui.RunSeconds(0.3);
        // The list has gone and focus is back on the control, so Space opens it again. Escape then
        // closes it without adding to announced.
        ui.KeyPress(Key.Space);
        Assert.True(dropdown.IsExpanded);
        ui.KeyPress(Key.Escape);
        ui.RunSeconds(0.3);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], announced);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    public void A_list_opened_and_closed_with_the_keyboard_leaves_the_focus_ring_on_the_control(Key closeWith)
    {
        Fill(dropdown, "Australia", "Fiji", "New Zealand");
        // Focus is moved with Tab and not with Select, because the last assertion needs focus that
        // came from the keyboard.
        ui.KeyPress(Key.Tab);
        Assert.Same(dropdown, FocusManager.selected);
        ui.KeyPress(Key.Enter);
        ui.RunFrame();
        Assert.True(dropdown.IsExpanded);

        ui.KeyPress(closeWith);
        ui.RunSeconds(0.3);

        Assert.False(dropdown.IsExpanded);
        Assert.Same(dropdown, FocusManager.selected);
        Assert.True(FocusManager.focusFromKeyboard);
    }

    /// <summary>
    /// After "New " both New Caledonia and New Zealand still match, and only the Z settles on index
    /// 2. Were the space taken as a pick, something would be announced before the Z arrived.
    /// </summary>
    [Fact]
    public void A_space_typed_within_a_name_continues_the_search_instead_of_picking()
    {
        Fill(dropdown, "Netherlands", "New Caledonia", "New Zealand", "Niger");
        dropdown.Select();
        ui.KeyPress(Key.Enter);
        foreach (var c in "New Z")
        {
            // a keyboard sends a space as a key press and as typed text in the same frame
            if (c == ' ') ui.QueueKey(Key.Space);
            ui.TypeText(c.ToString());
        }
        Assert.True(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.highlighted);
        Assert.Empty(announced);

        ui.RunSeconds(1.5);                                // the type-ahead has lapsed: Space picks again
        ui.KeyPress(Key.Space);
        Assert.Equal([2], announced);
    }

    [Fact]
    public void The_same_letter_typed_again_steps_through_the_entries_with_it_as_the_toolkit_list_does()
    {
        Fill(dropdown, "Fiji", "New Caledonia", "New Zealand", "Niue", "Samoa");
        dropdown.Select();
        ui.KeyPress(Key.Enter);
        var steps = new List<int>();
        foreach (var c in "nnnn")
        {
            ui.TypeText(c.ToString());
            steps.Add(dropdown.highlighted);
        }
        // round the N entries and back to the first of them, as the toolkit's dropdown does with the same rule
        Assert.Equal([1, 2, 3, 1], steps);
        var options = new[] { "Fiji", "New Caledonia", "New Zealand", "Niue", "Samoa" };
        // Replays the last step through the shared rule: from entry 3 the text "nnnn" must lead to
        // entry 1, the same move the control made.
        Assert.Equal(steps[^1], TypeAhead.FindMatch("nnnn", steps[^2], options.Length, i => options[i]));
    }

    [Fact]
    public void A_long_list_scrolls_so_the_highlighted_entry_stays_in_view()
    {
        Fill(dropdown, Enumerable.Range(1, 30).Select(i => $"Country {i:00}").ToArray());
        // Set silently so that announced holds just the final pick. Index 24 is "Country 25", too
        // far down to be visible unless the list scrolls when it opens.
        dropdown.SetValueWithoutNotify(24);
        Open();
        ui.RunFrame();
        var list = dropdown.dropdownList!.worldRect;
        // Thirty entries exceed the row limit, so the height is ListMaxRows rows plus 8, not
        // thirty rows.
        Assert.Equal(PickerLayout.ItemHeight * PickerLayout.ListMaxRows + 8, list.Height, 0.5f);
        Assert.True(Inside(dropdown.items[24].gameObject.worldRect, list), "the chosen entry is shown on opening");

        ui.KeyPress(Key.End);
        ui.RunFrame();
        Assert.True(Inside(dropdown.items[29].gameObject.worldRect, list));
        ui.KeyPress(Key.Home);
        ui.RunFrame();
        Assert.True(Inside(dropdown.items[0].gameObject.worldRect, list));
        // The last entry must be out of view when the first is in view. Otherwise the checks above
        // would also pass for a list that shows everything and never scrolls.
        Assert.False(Inside(dropdown.items[29].gameObject.worldRect, list));
        ui.KeyPress(Key.Enter);
        Assert.Equal([0], announced);
    }

    /// <summary>
    /// Compares the vertical extent only, with half a unit of slack for rounding in the layout.
    /// </summary>
    private static bool Inside(Rect item, Rect list) => item.Y >= list.Y - 0.5f && item.YMax <= list.YMax + 0.5f;

    [Fact]
    public void A_tap_outside_the_open_list_closes_it_without_a_pick_and_reaches_nothing_below()
    {
        // A button of 100 by 100 at the origin, so the tap at (50, 50) lands in its middle and
        // would count as a click if it got through.
        var below = new UiObject("Below", layer);
        below.Place(new Vector2(0, 0), new Vector2(100, 100), new Vector2(0, 0));
        below.pivot = Vector2.Zero;
        below.AddComponent<Image>();
        int clicks = 0;
        below.AddComponent<Button>().onClick.AddListener(() => clicks++);
        Fill(dropdown, "Africa", "Europe");
        Open();

        ui.Tap(50, 50);
        ui.RunSeconds(0.3);

        Assert.False(dropdown.IsExpanded);
        Assert.Empty(announced);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void The_list_shrinks_to_its_entries_and_opens_above_a_control_near_the_bottom()
    {
        Fill(dropdown, "Africa", "Europe", "Oceania");
        Open();
        var control = dropdown.gameObject.worldRect;
        var list = dropdown.dropdownList!.worldRect;
        Assert.Equal(3 * PickerLayout.ItemHeight + 8, list.Height, 0.5f);
        // Y grows upwards here, so a list below the control has its top edge, YMax, at or under
        // the control's Y.
        Assert.True(list.YMax <= control.Y, $"list {list} should lie below {control}");
        dropdown.Hide();
        ui.RunSeconds(0.3);

        // The control's top is 780 down and it is 48 high, which leaves 32 units under it in a
        // height of 860, too little for seven entries.
        var low = Build(top: 860 - 80, "LowDropdown");
        Fill(low, "Africa", "Europe", "Oceania", "Asia", "Antarctica", "North America", "South America");
        ui.RunFrame();
        ui.Click(low);
        ui.RunFrame();
        var lowControl = low.gameObject.worldRect;
        var lowList = low.dropdownList!.worldRect;
        Assert.True(lowList.Y >= lowControl.YMax, $"list {lowList} should lie above {lowControl}");
        Assert.True(lowList.YMax <= 860);
    }

    /// <summary>
    /// The second name has no closing tag, so unbalanced mark-up is covered too. The comparisons
    /// are of whole drawn strings: a plain "Fife" would appear only if the tags had been
    /// interpreted.
    /// </summary>
    [Fact]
    public void Names_that_look_like_mark_up_are_shown_as_written_in_the_caption_and_the_list()
    {
        Fill(dropdown, "<b>Fife</b>", "<b>Angus");
        Open();
        var drawn = ui.DrawnTexts();
        Assert.Contains("<b>Fife</b>", drawn);
        Assert.Contains("<b>Angus", drawn);
        Assert.DoesNotContain("Fife", drawn);
    }

    [Fact]
    public void Opening_while_open_or_while_not_interactable_does_nothing()
    {
        Fill(dropdown, "Africa", "Europe");
        Open();
        var list = dropdown.dropdownList;
        dropdown.Show();
        Assert.Same(list, dropdown.dropdownList);
        // Counts the objects as well, since a second list could be created while dropdownList
        // still pointed to the first.
        Assert.Single(runtime.root.overlay.children, c => c.name == "Dropdown List");
        dropdown.Hide();
        ui.RunSeconds(0.3);

        // Both ways in are tried, the user's click and a direct Show, and neither may leave
        // anything in the overlay.
        dropdown.interactable = false;
        ui.Click(dropdown);
        dropdown.Show();
        Assert.False(dropdown.IsExpanded);
        Assert.Empty(runtime.root.overlay.children);
    }

    [Fact]
    public void A_template_without_an_item_toggle_logs_the_fault_and_the_list_does_not_open()
    {
        Fill(dropdown, "Africa");
        var template = dropdown.template!;
        UiObject.Destroy(template.FindDeep("Item")!);

        dropdown.Show();

        Assert.False(dropdown.IsExpanded);
        // The template must end up inactive after the failed attempt, or it would stay visible as
        // if it were a list.
        Assert.False(template.activeSelf);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Toggle"));
    }

    [Fact]
    public void Hiding_the_control_destroys_its_open_list_and_blocker_at_once()
    {
        Fill(dropdown, "Africa", "Europe");
        Open();
        var list = dropdown.dropdownList!;
        // No frame runs between this and the assertions, so the list must be destroyed within the
        // call, without a fade.
        dropdown.gameObject.SetActive(false);
        Assert.True(list.destroyed);
        Assert.False(dropdown.IsExpanded);
        Assert.Empty(runtime.root.overlay.children);
    }
}
