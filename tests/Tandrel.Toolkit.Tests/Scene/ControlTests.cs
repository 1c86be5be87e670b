/*
 * Drives buttons, input groups, toggles and sliders through simulated taps, drags and key presses,
 * then checks their values, their events and the focus. The ui driver, the runtime and the layer
 * that holds the controls come from SceneTest, as do the helpers MakeButton and Box. A test builds
 * its controls, attaches listeners that count or record, sends input through ui and compares the
 * outcome. Key presses go to the control held by the static FocusManager, so the keyboard tests
 * first give a control the focus with Tab or a drag.
 */
using System.Numerics;

namespace Tandrel.Toolkit.Tests.Scene;

public sealed class ControlTests : SceneTest
{
    [Fact]
    public void Tap_clicks_the_topmost_button_and_a_backdrop_blocks_what_lies_below()
    {
        var below = MakeButton("below", layer, 10, 10);
        int belowClicks = 0;
        below.onClick.AddListener(() => belowClicks++);
        ui.RunFrame();
        ui.Click(below);
        Assert.Equal(1, belowClicks);

        // The dimmer sits in the "lock" layer, above the button's layer. It has no click handler
        // of its own: its Image alone stops the tap, even though its colour is mostly transparent.
        var dimmer = new UiObject("dimmer", runtime.root["lock"]);
        dimmer.AddComponent<Image>().color = new Color(0, 0, 0, 80);
        ui.Click(below);
        Assert.Equal(1, belowClicks);

        // With raycastTarget off the image no longer takes part in hit testing, so the same tap
        // reaches the button again and the count goes from 1 to 2.
        dimmer.GetComponent<Image>()!.raycastTarget = false;
        ui.Click(below);
        Assert.Equal(2, belowClicks);
    }

    [Fact]
    public void Release_outside_the_button_does_not_click()
    {
        var b = MakeButton("b", layer, 10, 10, 100, 40);
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        // The button covers x 10 to 110 and y 10 to 50, so (50, 30) presses it and (300, 300) lies
        // well outside. The release there must end the pressed state without counting as a click.
        ui.Press(50, 30);
        Assert.True(b.isPressed);
        ui.Move(300, 300);
        ui.Release();
        Assert.Equal(0, clicks);
        Assert.False(b.isPressed);
    }

    [Fact]
    public void Non_interactable_group_makes_controls_below_ignore_input_and_alpha_multiplies()
    {
        var outer = new UiObject("outer", layer);
        var outerGroup = outer.AddComponent<InputGroup>();
        outerGroup.alpha = 0.5f;
        var inner = new UiObject("inner", outer);
        var innerGroup = inner.AddComponent<InputGroup>();
        innerGroup.alpha = 0.5f;
        var b = MakeButton("b", inner, 10, 10);
        b.GetComponent<Image>()!.color = new Color(10, 20, 30, 200);
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);

        ui.RunFrame();
        // The groups have no Image, so the button's background is the one filled rectangle in the
        // frame; Single fails if anything else draws one.
        var fill = ui.lastDrawList.Commands.ToArray().Single(c => c.Kind == DrawCommandKind.FillRect);
        Assert.Equal(50, fill.Color.A); // 200 * 0.5 * 0.5
        Assert.Equal(0.25f, InputGroup.EffectiveAlpha(b.gameObject));

        // Locking the outer group is enough: the inner group stays interactable, yet the button
        // below both reports false from IsInteractable, ignores the click and refuses Select.
        outerGroup.interactable = false;
        ui.Click(b);
        Assert.Equal(0, clicks);
        Assert.False(b.IsInteractable());
        b.Select();
        Assert.Null(FocusManager.selected);

        outerGroup.interactable = true;
        ui.Click(b);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Group_that_does_not_block_input_lets_presses_through()
    {
        var b = MakeButton("b", layer, 10, 10);
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        var cover = new UiObject("cover", runtime.root["messages"]);
        cover.AddComponent<Image>();
        // The cover's Image would stop the tap, as the dimmer does in the backdrop test. Turning
        // blocksInput off on its group lets the press through without touching raycastTarget.
        var g = cover.AddComponent<InputGroup>();
        g.blocksInput = false;
        ui.Click(b);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Exclusive_group_turns_the_others_off_and_notifies_each_once()
    {
        var group = layer.AddComponent<ToggleGroup>();
        var calls = new List<string>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            var o = Box("t" + i, layer, 10 + 110 * i, 10, 100, 40);
            var t = o.AddComponent<Toggle>();
            t.group = group;
            // A for loop has one variable for the whole loop, so a listener capturing i would
            // report 3 for whichever toggle changed. The copy gives each listener its own index.
            int n = i;
            t.onValueChanged.AddListener(v => calls.Add($"{n}:{v}"));
            toggles[i] = t;
        }
        toggles[0].isOn = true;
        // Switching toggle 0 on has already recorded "0:True"; clearing leaves only what the click
        // causes.
        calls.Clear();

        ui.Click(toggles[2]);
        // The order counts too: the toggle that goes off is reported before the one that comes on.
        Assert.Equal(["0:False", "2:True"], calls);
        Assert.Equal([false, false, true], toggles.Select(t => t.isOn));

        // tapping the one that is on does nothing while switching off is not allowed
        calls.Clear();
        ui.Click(toggles[2]);
        Assert.Empty(calls);
        Assert.True(toggles[2].isOn);

        group.allowSwitchOff = true;
        ui.Click(toggles[2]);
        Assert.Equal(["2:False"], calls);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Arrow_keys_move_the_choice_through_an_exclusive_group_like_radio_buttons()
    {
        var group = layer.AddComponent<ToggleGroup>();
        var toggles = new Toggle[4];
        for (int i = 0; i < 4; i++)
        {
            toggles[i] = Box("t" + i, layer, 10 + 90 * i, 10, 80, 40).AddComponent<Toggle>();
            toggles[i].group = group;
        }
        // With toggle 2 disabled the keys go 0 to 1, 1 to 3 (past 2), 3 to 0 (wrapping), 0 back to
        // 3, and 3 to 1 (past 2 again). Up steps backwards just as Left does.
        toggles[2].interactable = false;
        toggles[0].isOn = true;
        ui.KeyPress(Key.Tab);
        Assert.Same(toggles[0], FocusManager.selected);

        var seen = new List<int>();
        foreach (var key in new[] { Key.Right, Key.Right, Key.Right, Key.Left, Key.Up })
        {
            ui.KeyPress(key);
            // Exactly one toggle is on after every key, and the focus has moved along with it.
            var on = Assert.Single(group.ActiveToggles());
            Assert.Same(on, FocusManager.selected);
            seen.Add(Array.IndexOf(toggles, on));
        }
        Assert.Equal([1, 3, 0, 3, 1], seen);   // the disabled one is passed over, the ends wrap
        Assert.True(FocusManager.focusFromKeyboard);
    }

    [Fact]
    public void SetIsOnWithoutNotify_stays_silent_but_keeps_the_group_exclusive()
    {
        var group = layer.AddComponent<ToggleGroup>();
        var a = new UiObject("a", layer).AddComponent<Toggle>();
        var b = new UiObject("b", layer).AddComponent<Toggle>();
        a.group = group;
        b.group = group;
        a.isOn = true;
        int events = 0;
        // The listeners are attached after a was switched on, so that change is not counted. The
        // silent call must raise no event for b coming on, nor for a being pushed off by the
        // group.
        a.onValueChanged.AddListener(_ => events++);
        b.onValueChanged.AddListener(_ => events++);
        b.SetIsOnWithoutNotify(true);
        Assert.Equal(0, events);
        Assert.False(a.isOn);
        Assert.True(b.isOn);
    }

    /// <summary>
    /// Whole numbers round to the nearest: 0.44 of 0 to 10 is 4.4 and gives 4, while 0.99 of 1 to 5
    /// is 4.96 and gives 5. A fraction of 0 gives the minimum, even a negative one.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 0.5f, 5f)]
    [InlineData(0f, 10f, true, 0.44f, 4f)]
    [InlineData(1f, 5f, true, 0.99f, 5f)]
    [InlineData(-1f, 1f, false, 0f, -1f)]
    public void Slider_maps_its_track_to_the_range(float min, float max, bool whole, float fraction, float expected)
    {
        var o = Box("s", layer, 0, 100, 220, 30);
        var s = o.AddComponent<Slider>();
        s.minValue = min;
        s.maxValue = max;
        s.wholeNumbers = whole;
        s.handleRadius = 10;
        // NaN equals none of the expected values, so the last check fails if the listener never
        // ran.
        float seen = float.NaN;
        s.onValueChanged.AddListener(v => seen = v);
        // the handle's centre runs from x = 10 to x = 210
        ui.Tap(10 + 200 * fraction, 115);
        Assert.Equal(expected, s.value, 3);
        Assert.Equal(expected, seen, 3);
    }

    [Fact]
    public void Slider_follows_a_drag_and_arrow_keys()
    {
        var o = Box("s", layer, 0, 100, 220, 30);
        var s = o.AddComponent<Slider>();
        s.minValue = 0;
        s.maxValue = 20;
        s.wholeNumbers = true;
        // x = 110 is the middle of the 220 px wide box, so the drag ends halfway through 0 to 20.
        // The drag also takes the focus, which the arrow keys need; they then add 1, 1 and -1 to
        // reach 11.
        ui.Drag(new Vector2(10, 115), new Vector2(110, 115));
        Assert.Equal(10, s.value);
        Assert.Same(s, FocusManager.selected);
        ui.KeyPress(Key.Right);
        ui.KeyPress(Key.Right);
        ui.KeyPress(Key.Left);
        Assert.Equal(11, s.value);
    }

    /// <summary>
    /// In the third row 10 + 2.5 has to end at 13, whereas rounding halves to even would give 12.
    /// In the fourth a tenth is only 0.5, so the step is raised to 1 and 2 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, false, 50f, Key.PageUp, 60f)]
    [InlineData(0f, 100f, false, 50f, Key.PageDown, 40f)]
    [InlineData(0f, 25f, true, 10f, Key.PageUp, 13f)]     // a tenth of 25, rounded to whole numbers
    [InlineData(0f, 5f, true, 2f, Key.PageDown, 1f)]      // never less than one arrow step
    [InlineData(0f, 100f, false, 95f, Key.PageUp, 100f)]  // kept inside the range
    public void Page_keys_move_a_slider_by_a_tenth_of_its_range(float min, float max, bool whole, float start, Key key, float expected)
    {
        var s = Box("s", layer, 0, 100, 220, 30).AddComponent<Slider>();
        s.minValue = min;
        s.maxValue = max;
        s.wholeNumbers = whole;
        s.value = start;
        ui.KeyPress(Key.Tab);
        ui.KeyPress(key);
        Assert.Equal(expected, s.value, 3);
    }
}
