/*
 * Checks how FocusManager hands the keyboard focus around: by Tab, by clicks, through focus
 * scopes, and when the focused control is hidden, disabled or blocked. FocusManager is static, so
 * tests read the result from selected and focusFromKeyboard after sending input through ui. Losing
 * the focus to a locked InputGroup is temporary and undone when the group unlocks, unless the
 * control was hidden or another one was selected meanwhile. Some changes are checked only after
 * ui.RunFrame.
 */
namespace Tandrel.Toolkit.Tests.Scene;

public sealed class FocusTests : SceneTest
{
    [Fact]
    public void Tab_and_shift_tab_cycle_through_shown_interactable_controls_in_hierarchy_order()
    {
        var form = new UiObject("form", layer);
        var first = MakeButton("first", form, 10, 700);
        var field = Box("field", form, 10, 600, 200, 40).AddComponent<InputField>();
        var lockedPanel = new UiObject("locked", form);
        lockedPanel.AddComponent<InputGroup>().interactable = false;
        MakeButton("underLock", lockedPanel, 10, 500);
        var hidden = MakeButton("hidden", form, 10, 400);
        hidden.gameObject.SetActive(false);
        var off = MakeButton("off", form, 10, 300);
        off.interactable = false;
        var last = MakeButton("last", form, 10, 200);
        var faded = new UiObject("faded", form);
        faded.AddComponent<InputGroup>().alpha = 0;
        MakeButton("underFade", faded, 10, 100);

        var order = new List<Selectable?>();
        // Four presses for three reachable controls, so the last one shows the wrap to the start.
        // The button under the locked group, the hidden one, the disabled one and the one under a
        // group with alpha 0 are passed over.
        for (int i = 0; i < 4; i++)
        {
            ui.KeyPress(Key.Tab);
            order.Add(FocusManager.selected);
        }
        Assert.Equal([first, field, last, first], order);
        Assert.True(FocusManager.focusFromKeyboard);

        // The focus is on first again, so going backwards wraps to last and then reaches field.
        ui.KeyPress(Key.Tab, KeyModifiers.Shift);
        Assert.Same(last, FocusManager.selected);
        ui.KeyPress(Key.Tab, KeyModifiers.Shift);
        Assert.Same(field, FocusManager.selected);
    }

    [Fact]
    public void Clicking_a_control_focuses_it_and_clicking_empty_space_clears_the_focus()
    {
        var b = MakeButton("b", layer, 10, 10);
        ui.Click(b);
        Assert.Same(b, FocusManager.selected);
        Assert.Same(b.gameObject, FocusManager.selectedObject);
        ui.Tap(300, 600);
        Assert.Null(FocusManager.selected);
    }

    [Fact]
    public void Enter_and_space_activate_the_focused_button_and_toggle()
    {
        var b = MakeButton("b", layer, 10, 10);
        var t = Box("t", layer, 10, 100, 100, 40).AddComponent<Toggle>();
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        ui.KeyPress(Key.Tab);
        ui.KeyPress(Key.Enter);
        // Enter and Space both count as a click on the focused button, hence two clicks before Tab
        // moves on to the toggle.
        ui.KeyPress(Key.Space);
        Assert.Equal(2, clicks);
        ui.KeyPress(Key.Tab);
        ui.KeyPress(Key.Enter);
        Assert.True(t.isOn);
    }

    [Fact]
    public void Escape_ends_an_edit_first_and_then_raises_the_back_event()
    {
        var field = Box("field", layer, 10, 600, 200, 40).AddComponent<InputField>();
        int backs = 0, ends = 0;
        FocusManager.EscapePressed.AddListener(() => backs++);
        field.onEndEdit.AddListener(_ => ends++);
        ui.Click(field);
        Assert.True(field.isEditing);

        // The first Escape is used up by the edit: onEndEdit runs, the focus is dropped and no
        // back event is raised. With nothing being edited, the second one raises EscapePressed.
        ui.KeyPress(Key.Escape);
        Assert.Equal((1, 0), (ends, backs));
        Assert.Null(FocusManager.selected);

        ui.KeyPress(Key.Escape);
        Assert.Equal((1, 1), (ends, backs));
    }

    [Fact]
    public void Hiding_or_disabling_the_focused_control_drops_the_focus()
    {
        var b = MakeButton("b", layer, 10, 10);
        ui.Click(b);
        // Hiding is checked straight after the call, whereas switching interactable off further
        // down is checked after a frame has run.
        b.gameObject.SetActive(false);
        Assert.Null(FocusManager.selected);

        b.gameObject.SetActive(true);
        ui.Click(b);
        b.interactable = false;
        ui.RunFrame();
        Assert.Null(FocusManager.selected);
    }

    [Fact]
    public void Tab_stays_inside_the_topmost_focus_scope()
    {
        var behind = MakeButton("behind", layer, 10, 10);
        var popup = new UiObject("popup", runtime.root["popups"]);
        var a = MakeButton("a", popup, 10, 300);
        var b = MakeButton("b", popup, 10, 400);
        // The scope keeps Tab on a and b although behind is still shown and interactable in the
        // layer below. Once the popup is hidden, its scope no longer counts and Tab reaches
        // behind.
        var scope = popup.AddComponent<FocusScope>();
        var seen = new List<Selectable?>();
        for (int i = 0; i < 3; i++) { ui.KeyPress(Key.Tab); seen.Add(FocusManager.selected); }
        Assert.Equal([a, b, a], seen);

        popup.SetActive(false);
        ui.KeyPress(Key.Tab);
        Assert.Same(behind, FocusManager.selected);
    }

    [Theory]
    [InlineData(false, true)]   // the opener is still there: it gets the focus back
    [InlineData(true, false)]   // the opener went away meanwhile: nobody has the focus
    public void Closing_a_focus_scope_gives_the_focus_back_to_the_control_that_opened_it(bool hideOpener, bool restored)
    {
        var open = MakeButton("open", layer, 10, 10);
        // Comes after the opener in the same layer, so without the scope the second Tab would land
        // here instead of on inside.
        MakeButton("other", layer, 10, 100);
        var popup = new UiObject("popup", runtime.root["popups"]);
        var inside = MakeButton("inside", popup, 10, 300);
        popup.AddComponent<FocusScope>();
        // The popup starts hidden, so its scope opens only when Enter clicks the opener, at a
        // moment when the opener has the focus. That is the control the focus returns to.
        popup.SetActive(false);
        open.onClick.AddListener(() => popup.SetActive(true));
        FocusManager.EscapePressed.AddListener(() => popup.SetActive(false));

        ui.KeyPress(Key.Tab);
        ui.KeyPress(Key.Enter);
        Assert.True(popup.activeSelf);
        ui.KeyPress(Key.Tab);
        Assert.Same(inside, FocusManager.selected);
        if (hideOpener) open.gameObject.SetActive(false);

        // The focus is on a button, not in an edit, so the first Escape already raises the event
        // that hides the popup.
        ui.KeyPress(Key.Escape);
        Assert.False(popup.activeSelf);
        Assert.Same(restored ? open : null, FocusManager.selected);
        Assert.Equal(restored, FocusManager.focusFromKeyboard);
    }

    /// <summary>
    /// What happens to the field or the focus between locking and unlocking the group.
    /// </summary>
    public enum WhileBlocked { Nothing, FieldHidden, OtherSelected }

    [Theory]
    [InlineData(true, "field")]
    [InlineData(false, null)]
    public void Enter_whose_submit_locks_the_field_gives_it_the_focus_back_after_the_lock(bool locks, string? focusedAfter)
    {
        var form = new UiObject("form", layer);
        var group = form.AddComponent<InputGroup>();
        var field = Box("field", form, 10, 600, 200, 40).AddComponent<InputField>();
        // The lock falls inside the submit callback, while Enter is still being handled. Without
        // it, Enter simply ends the edit and the focus stays empty, which is the second data row;
        // unlocking then changes nothing.
        field.onSubmit.AddListener(_ => { if (locks) group.interactable = false; });
        ui.KeyPress(Key.Tab);
        ui.TypeText("secret");
        ui.KeyPress(Key.Enter);
        ui.RunFrame();
        Assert.False(field.isEditing);

        group.interactable = true;
        ui.RunFrame();
        Assert.Equal(focusedAfter, FocusManager.selected?.gameObject.name);
        if (focusedAfter == null) return;
        Assert.True(FocusManager.focusFromKeyboard);
        ui.TypeText("!");
        // Only the ending is compared, so the test accepts both appending to the old text and
        // replacing it.
        Assert.EndsWith("!", field.text);
    }

    [Theory]
    [InlineData(WhileBlocked.Nothing, "field")]
    [InlineData(WhileBlocked.FieldHidden, null)]
    [InlineData(WhileBlocked.OtherSelected, "other")]
    public void A_control_blocked_for_a_while_by_its_input_group_gets_the_focus_back(WhileBlocked meanwhile, string? focusedAfter)
    {
        var form = new UiObject("form", layer);
        var group = form.AddComponent<InputGroup>();
        var field = Box("field", form, 10, 600, 200, 40).AddComponent<InputField>();
        // Placed outside the form, so the locked group does not stop it from being selected.
        var other = MakeButton("other", layer, 10, 10);
        var ends = new List<string>();
        field.onEndEdit.AddListener(ends.Add);
        ui.Click(field);
        ui.TypeText("secret");

        group.interactable = false;   // e.g. locked while a request runs
        ui.RunFrame();
        Assert.Null(FocusManager.selected);
        // Locking ends the edit in the regular way: onEndEdit receives the text typed so far,
        // once.
        Assert.Equal(["secret"], ends);
        if (meanwhile == WhileBlocked.FieldHidden) field.gameObject.SetActive(false);
        if (meanwhile == WhileBlocked.OtherSelected) other.Select();

        group.interactable = true;
        ui.RunFrame();
        // Hiding the field gives up its claim to the focus, and a control selected in the meantime
        // keeps it; only the untouched field gets it back.
        Assert.Equal(focusedAfter, FocusManager.selected?.gameObject.name);
        if (focusedAfter == "field")
        {
            Assert.True(field.isEditing);
            ui.TypeText("!");
            // The edit resumes with the old text kept and the new character added at its end.
            Assert.Equal("secret!", field.text);
        }
    }
}
