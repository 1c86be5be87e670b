/*
 * Drives a single-line or multi-line text field with simulated keys, taps, drags and wheel turns,
 * and checks its text, caret, selection, clipboard, events and draw list. Each test builds its
 * field with Field, mostly starts an edit with Focus, sends input through ui and then asserts. The
 * pointer tests rely on the geometry fixed in Field: the boundary before character n lies at x =
 * 20 + 5 * n, and y = 620 runs through the middle of a single-line field. Clicks close together
 * count as a double or triple click, so tests let a second pass before a click that must start
 * afresh.
 */
namespace Tandrel.Toolkit.Tests.Scene;

public sealed class InputFieldTests : SceneTest
{
    /// <summary>
    /// The box spans x 10 to 310 from y = 600 up. With 10 px padding that leaves 280 px for text,
    /// or 56 characters, and an inner height of 20 px, or 100 px (y 610 to 710) when multi-line.
    /// Coordinates and line counts in the tests below are worked out from these numbers, so change
    /// them together.
    /// </summary>
    private InputField Field(bool multiLine = false)
    {
        var f = Box("field", layer, 10, 600, 300, multiLine ? 120 : 40).AddComponent<InputField>();
        f.multiLine = multiLine;
        f.fontSize = 10; // 5 px per character in the headless metrics
        f.textPadding = new Padding(10, 10, 10, 10);
        return f;
    }

    /// <summary>
    /// The click also places the caret, so a test that sets text beforehand presses Home or End
    /// afterwards to get a known position. It counts towards a double click as well.
    /// </summary>
    private void Focus(InputField f)
    {
        ui.Click(f);
        Assert.True(f.isEditing);
    }

    /// <summary>
    /// One TypeText call raises onValueChanged once with the whole result, and keys that only move
    /// the caret raise nothing, so four edits give four entries.
    /// </summary>
    [Fact]
    public void Typing_inserts_at_the_caret_and_editing_keys_work()
    {
        var f = Field();
        var changes = new List<string>();
        f.onValueChanged.AddListener(changes.Add);
        Focus(f);
        ui.TypeText("hello world");
        ui.KeyPress(Key.Home);
        ui.TypeText(">");
        ui.KeyPress(Key.End);
        ui.KeyPress(Key.Backspace);
        ui.KeyPress(Key.Left, KeyModifiers.Control); // before "worl"
        ui.KeyPress(Key.Delete);
        Assert.Equal(">hello orl", f.text);
        Assert.Equal([ "hello world", ">hello world", ">hello worl", ">hello orl" ], changes);
    }

    [Fact]
    public void Shift_arrows_select_and_paste_replaces_the_selection()
    {
        var f = Field();
        Focus(f);
        ui.TypeText("one two three");
        // In the 13 characters the caret goes from 13 to 8 (start of "three"), then to 7. Three
        // Shift+Left steps take it to 4, which selects 4 to 7, "two".
        ui.KeyPress(Key.Left, KeyModifiers.Control);
        ui.KeyPress(Key.Left);
        for (int i = 0; i < 3; i++) ui.KeyPress(Key.Left, KeyModifiers.Shift);
        Assert.Equal("two", f.selectedText);

        ui.KeyPress(Key.C, KeyModifiers.Control);
        Assert.Equal("two", ui.clipboard);
        // The clipboard is changed between copy and paste to show that paste reads it at that
        // moment and not a text the field kept.
        ui.clipboard = "2";
        ui.KeyPress(Key.V, KeyModifiers.Control);
        Assert.Equal("one 2 three", f.text);

        ui.KeyPress(Key.A, KeyModifiers.Control);
        ui.KeyPress(Key.X, KeyModifiers.Control);
        Assert.Equal("", f.text);
        Assert.Equal("one 2 three", ui.clipboard);
    }

    [Fact]
    public void Insert_and_delete_shortcuts_copy_cut_and_paste()
    {
        var f = Field();
        Focus(f);
        ui.TypeText("one two");
        // Selecting backwards leaves the caret at 4, the start of "two".
        for (int i = 0; i < 3; i++) ui.KeyPress(Key.Left, KeyModifiers.Shift);
        ui.KeyPress(Key.Insert, KeyModifiers.Control);
        Assert.Equal(("two", "one two"), (ui.clipboard, f.text));

        ui.KeyPress(Key.Left);   // to the start of the selection
        // From 4 back to 0 in one word step; the space after "one" belongs to the step, so the cut
        // leaves "two" with no leading space.
        ui.KeyPress(Key.Left, KeyModifiers.Control | KeyModifiers.Shift);
        Assert.Equal("one ", f.selectedText);
        ui.KeyPress(Key.Delete, KeyModifiers.Shift);
        Assert.Equal(("one ", "two"), (ui.clipboard, f.text));

        ui.KeyPress(Key.End);
        ui.KeyPress(Key.Insert, KeyModifiers.Shift);
        Assert.Equal("twoone ", f.text);
    }

    [Theory]
    [InlineData(13.2f, "beta gamma")]  // on into "gamma"
    [InlineData(2.2f, "alpha beta")]   // back into "alpha"
    [InlineData(9.8f, "beta")]         // within the word
    public void Dragging_on_from_a_double_click_selects_whole_words(float toCharacter, string selected)
    {
        var f = Field();
        Focus(f);
        ui.TypeText("alpha beta gamma");
        // Lets the click made by Focus grow too old to count with the tap below, which would turn
        // the double click into a triple one.
        ui.RunSeconds(1);
        // text starts at x = 20 (box at 10 + padding 10); 5 px per character
        var at = new System.Numerics.Vector2(20 + 5 * 7.2f, 620);
        // The tap is the first click and the press that starts the drag is the second, so the drag
        // begins as a double click on "beta" (6 to 10). Dragging to 13.2 lies in "gamma" and
        // stretches the selection to 6 to 16; 2.2 lies in "alpha" and gives 0 to 10.
        ui.Tap(at);
        ui.Drag(at, new System.Numerics.Vector2(20 + 5 * toCharacter, 620));
        Assert.Equal(selected, f.selectedText);
    }

    /// <summary>
    /// A paragraph ends at a line break: the multi-line case selects only "second line", without
    /// its newline, while a single-line field has one paragraph, its whole text.
    /// </summary>
    [Theory]
    [InlineData(false, "first line second")]
    [InlineData(true, "second line")]
    public void Triple_click_selects_the_paragraph_of_a_multi_line_field(bool multiLine, string selected)
    {
        var f = Field(multiLine);
        Focus(f);
        ui.TypeText(multiLine ? "first line\nsecond line\nthird" : "first line second");
        ui.RunSeconds(1);
        // characters are 5 px from x = 20; the second line lies 12.5 px below the first (top inside at y = 710)
        var at = multiLine ? new System.Numerics.Vector2(20 + 5 * 3.2f, 710 - 12.5f * 1.5f) : new System.Numerics.Vector2(20 + 5 * 3.2f, 620);
        // No time is let pass between the taps, so they add up to a triple click.
        for (int i = 0; i < 3; i++) ui.Tap(at);
        Assert.Equal(selected, f.selectedText);
    }

    [Fact]
    public void Double_click_selects_a_word_and_drag_selects_a_range()
    {
        var f = Field();
        Focus(f);
        ui.TypeText("alpha beta gamma");
        // text starts at x = 20 (box at 10 + padding 10); 5 px per character
        float y = 620;
        ui.DoubleTap(20 + 5 * 7.2f, y);
        Assert.Equal("beta", f.selectedText);

        ui.RunSeconds(1);
        // From the boundary before character 0 to the one after character 5, so exactly "alpha".
        ui.Drag(new System.Numerics.Vector2(20, y), new System.Numerics.Vector2(20 + 5 * 5, y));
        Assert.Equal("alpha", f.selectedText);

        // Shift+click extends from the caret
        ui.RunSeconds(1);
        // The plain tap sets the fixed end at 6; the Shift tap at 16, the text's length, moves
        // only the other end.
        ui.Tap(20 + 5 * 6, y);
        ui.heldModifiers = KeyModifiers.Shift;
        ui.Tap(20 + 5 * 16, y);
        ui.heldModifiers = KeyModifiers.None;
        Assert.Equal("beta gamma", f.selectedText);
    }

    /// <summary>
    /// Caret positions count UTF-16 units, but one key press must cross or remove a whole visible
    /// character. For the thumbs up the text has 6 units: End gives 6, Left 5, Left 1 and Right 5,
    /// and Backspace then removes units 1 to 5 in one go.
    /// </summary>
    [Theory]
    [InlineData("a\U0001F44D\U0001F3FDb", 1, 5)]   // thumbs up with a skin tone: four units, one character
    [InlineData("ae\u0301b", 1, 3)]                 // e with a combining acute accent
    [InlineData("a\U0001F1F3\U0001F1FFb", 1, 5)]   // a flag: two regional indicators
    public void Arrows_backspace_and_delete_take_whole_characters(string text, int before, int after)
    {
        var f = Field();
        f.text = text;
        Focus(f);
        ui.KeyPress(Key.End);
        ui.KeyPress(Key.Left);
        Assert.Equal(after, f.caretPosition);
        ui.KeyPress(Key.Left);
        Assert.Equal(before, f.caretPosition);
        ui.KeyPress(Key.Right);
        Assert.Equal(after, f.caretPosition);
        ui.KeyPress(Key.Backspace);
        Assert.Equal("ab", f.text);
        // Restores the text so that Delete is tried from the front of the character, as Backspace
        // was from behind it.
        f.text = text;
        ui.KeyPress(Key.Home);
        ui.KeyPress(Key.Right);
        ui.KeyPress(Key.Delete);
        Assert.Equal("ab", f.text);
    }

    [Theory]
    [InlineData(5 * 1.5f, 1)]   // left half of the emoji: before it
    [InlineData(5 * 2.6f, 3)]   // right half: after it, never between its two units
    [InlineData(5 * 3.8f, 4)]
    public void A_tap_on_an_emoji_puts_the_caret_beside_it_not_inside_it(float x, int caret)
    {
        var f = Field();
        // The headless metrics give each unit 5 px, so the emoji covers 5 to 15 px and its middle
        // is at 10. A tap at 7.5 px goes to 1, one at 13 px to 3, and one at 19 px, in the right
        // half of 'b', to 4. Position 2 would split the surrogate pair.
        f.text = "a\U0001F600b"; // 'a', an emoji (two UTF-16 units), 'b'
        ui.RunFrame();
        ui.Tap(20 + x, 620);
        Assert.Equal(caret, f.caretPosition);
    }

    /// <summary>
    /// Typing and pasting must give the same result. Number types keep a minus only at the front
    /// and a decimal only its first point; an address drops spaces and a second @; standard text
    /// turns a tab into a space, and a password keeps its spaces.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, "-12a3-4.5", "-12345")]
    [InlineData(ContentType.DecimalNumber, "-1.2.3x-", "-1.23")]
    [InlineData(ContentType.DecimalNumber, "..5", ".5")]
    [InlineData(ContentType.EmailAddress, "a b@c@d.e", "ab@cd.e")]
    [InlineData(ContentType.EmailAddress, "x+y_z@ex-ample.org", "x+y_z@ex-ample.org")]
    [InlineData(ContentType.Standard, "tab\there", "tab here")]
    [InlineData(ContentType.Password, "s3cr et!", "s3cr et!")]
    public void Content_type_filters_typed_and_pasted_text(ContentType type, string input, string expected)
    {
        var f = Field();
        f.contentType = type;
        Focus(f);
        ui.TypeText(input);
        Assert.Equal(expected, f.text);

        // Emptied before pasting, because what is let through depends on the text already there,
        // such as an earlier point or minus.
        ui.KeyPress(Key.A, KeyModifiers.Control);
        ui.KeyPress(Key.Delete);
        ui.clipboard = input;
        ui.KeyPress(Key.V, KeyModifiers.Control);
        Assert.Equal(expected, f.text);
    }

    /// <summary>
    /// After "-5" the caret stands at 1, where a second minus is refused. At 0 the "7" is refused
    /// too, since it would leave the minus behind a digit.
    /// </summary>
    [Fact]
    public void Minus_cannot_be_typed_in_front_of_an_existing_minus_or_after_digits()
    {
        var f = Field();
        f.contentType = ContentType.IntegerNumber;
        Focus(f);
        ui.TypeText("5");
        ui.KeyPress(Key.Home);
        ui.TypeText("-");
        ui.TypeText("-");
        ui.KeyPress(Key.Home);
        ui.TypeText("7");
        Assert.Equal("-5", f.text);
    }

    [Fact]
    public void Character_limit_cuts_typing_and_pasting()
    {
        var f = Field();
        f.characterLimit = 5;
        Focus(f);
        ui.TypeText("abc");
        ui.clipboard = "defgh";
        // Only two of the five places are free, so the paste is cut to "de" and not refused as a
        // whole.
        ui.KeyPress(Key.V, KeyModifiers.Control);
        Assert.Equal("abcde", f.text);
        ui.TypeText("z");
        Assert.Equal("abcde", f.text);
    }

    [Fact]
    public void Password_is_masked_in_the_draw_list_and_cannot_be_copied()
    {
        var f = Field();
        f.contentType = ContentType.Password;
        Focus(f);
        ui.TypeText("hunter2");
        // DrawnTexts reads the last frame's draw list, so a frame must run after typing.
        ui.RunFrame();
        var texts = ui.DrawnTexts();
        Assert.Contains("•••••••", texts);
        Assert.DoesNotContain(texts, t => t.Contains("hunter"));

        // A marker value: if copy or cut wrote anything, even bullets, it would be gone. Cut must
        // leave the text alone as well.
        ui.clipboard = "before";
        ui.KeyPress(Key.A, KeyModifiers.Control);
        ui.KeyPress(Key.C, KeyModifiers.Control);
        ui.KeyPress(Key.X, KeyModifiers.Control);
        Assert.Equal("before", ui.clipboard);
        Assert.Equal("hunter2", f.text);
    }

    /// <summary>
    /// Spaces inside a password are no word stops. In "ab cd ef" Ctrl+Left from the end goes to 0
    /// and not to 6, and Ctrl+Backspace removes all eight characters and not just "ef".
    /// </summary>
    [Theory]
    [InlineData(Key.Left, false, 0, "ab cd ef")]
    [InlineData(Key.Right, true, 8, "ab cd ef")]
    [InlineData(Key.Backspace, false, 0, "")]
    [InlineData(Key.Delete, true, 0, "")]
    public void Word_keys_treat_a_password_as_one_word(Key key, bool fromStart, int caret, string text)
    {
        var f = Field();
        f.contentType = ContentType.Password;
        Focus(f);
        ui.TypeText("ab cd ef");
        if (fromStart) ui.KeyPress(Key.Home);
        ui.KeyPress(key, KeyModifiers.Control);
        Assert.Equal((caret, text), (f.caretPosition, f.text));
    }

    [Fact]
    public void Double_click_in_a_password_selects_all_of_it()
    {
        var f = Field();
        f.contentType = ContentType.Password;
        Focus(f);
        ui.TypeText("ab cd ef");
        ui.RunSeconds(1);
        // 4.2 characters in is the "d" of "cd", yet the selection runs from 0 to 8.
        ui.DoubleTap(20 + 5 * 4.2f, 620);
        Assert.Equal((0, 8), (f.selectionStart, f.selectionEnd));
    }

    /// <summary>
    /// Enter raises onSubmit before onEndEdit and clears the focus. Losing the focus raises
    /// onEndEdit alone, so the second edit adds no submit entry.
    /// </summary>
    [Fact]
    public void Enter_submits_and_ends_a_single_line_edit_and_focus_loss_ends_it_too()
    {
        var f = Field();
        var other = MakeButton("other", layer, 10, 10);
        var seen = new List<string>();
        f.onSubmit.AddListener(t => seen.Add("submit:" + t));
        f.onEndEdit.AddListener(t => seen.Add("end:" + t));
        Focus(f);
        ui.TypeText("first");
        ui.KeyPress(Key.Enter);
        Assert.False(f.isEditing);
        Assert.Null(FocusManager.selected);

        ui.RunSeconds(1); // not a double click
        Focus(f);
        ui.TypeText("!");
        ui.Click(other);
        Assert.Equal(["submit:first", "end:first", "end:first!"], seen);
    }

    [Fact]
    public void Multi_line_field_takes_enter_as_a_new_line_and_moves_between_lines()
    {
        var f = Field(multiLine: true);
        Focus(f);
        ui.TypeText("abc");
        ui.KeyPress(Key.Enter);
        ui.TypeText("de");
        Assert.True(f.isEditing);
        // The caret keeps its column: from after "de" it goes to column 2 of "abc", so "X" lands
        // between "b" and "c".
        ui.KeyPress(Key.Up);
        ui.TypeText("X");
        Assert.Equal("abXc\nde", f.text);
        ui.KeyPress(Key.Down);
        ui.KeyPress(Key.End);
        ui.TypeText("!");
        Assert.Equal("abXc\nde!", f.text);
    }

    [Fact]
    public void A_field_made_multi_line_after_drawing_wraps_its_text()
    {
        // 280 px inside: 56 characters a line
        var f = Field();
        f.text = new string('a', 60);
        // The first frame lays the 60 characters out as one line, 300 px wide. Setting multiLine
        // must make the field lay them out anew, or the next frame would draw the old line.
        ui.RunFrame();
        Assert.Equal([new string('a', 60)], ui.DrawnTexts());
        f.multiLine = true;
        ui.RunFrame();
        Assert.Equal([new string('a', 56), "aaaa"], ui.DrawnTexts());
    }

    [Fact]
    public void Page_keys_move_the_caret_of_a_multi_line_field_by_the_lines_in_view()
    {
        // 8 lines of 12.5 px fit the 100 px inside: a page is 7 lines
        var f = Field(multiLine: true);
        // Each line is three characters and a newline, so line n starts at 4 * n.
        f.text = string.Join("\n", Enumerable.Range(0, 20).Select(i => "l" + i.ToString("00")));
        Focus(f);
        ui.KeyPress(Key.Home, KeyModifiers.Control);
        ui.KeyPress(Key.Right);
        ui.KeyPress(Key.PageDown);
        Assert.Equal(7 * 4 + 1, f.caretPosition);      // line 7, same column
        ui.KeyPress(Key.PageDown, KeyModifiers.Shift);
        Assert.Equal("07\nl08\nl09\nl10\nl11\nl12\nl13\nl", f.selectedText);
        ui.KeyPress(Key.PageUp);
        ui.KeyPress(Key.PageUp);
        ui.KeyPress(Key.PageUp);
        Assert.Equal(0, f.caretPosition);               // past the first line: the start
    }

    [Fact]
    public void Text_setter_notifies_and_the_silent_setter_does_not()
    {
        var f = Field();
        int changes = 0;
        f.onValueChanged.AddListener(_ => changes++);
        f.text = "a";
        // Setting the same value again raises no event, so only the first assignment counts.
        f.text = "a";
        f.SetTextWithoutNotify("b");
        Assert.Equal(1, changes);
        Assert.Equal("b", f.text);
    }

    [Fact]
    public void Placeholder_is_drawn_in_grey_only_while_empty_and_read_only_blocks_edits()
    {
        var f = Field();
        f.placeholder = "Email";
        ui.RunFrame();
        // Single also checks that the placeholder is the only text drawn.
        var cmd = ui.lastDrawList.Commands.ToArray().Single(c => c.Kind == DrawCommandKind.Text);
        Assert.Equal("Email", cmd.Text);
        Assert.Equal(Style.current.placeholder, cmd.Color);

        // Read-only stops the user's edits, not the setter: code can still change the text, and
        // the field still takes the focus and enters editing.
        f.readOnly = true;
        f.text = "fixed";
        Focus(f);
        ui.TypeText("x");
        ui.KeyPress(Key.Backspace);
        Assert.Equal("fixed", f.text);
        Assert.DoesNotContain("Email", ui.DrawnTexts());
    }

    /// <summary>
    /// Counts the caret rectangles, known by their width, in each of 70 frames. At 60 frames a
    /// second that is over one second, long enough to see the caret both on (1) and off (0).
    /// </summary>
    [Fact]
    public void Caret_blinks_while_editing()
    {
        var f = Field();
        Focus(f);
        int CaretRects()
        {
            return ui.lastDrawList.Commands.ToArray().Count(c => c.Kind == DrawCommandKind.FillRect && c.Rect.Width == Style.current.caretWidth);
        }
        var seen = new HashSet<int>();
        for (int i = 0; i < 70; i++) { ui.RunFrame(); seen.Add(CaretRects()); }
        Assert.Equal([0, 1], seen.Order());
    }

    /// <summary>
    /// Typing without a pause joins into one undo step, so "hel" and "lo" go together; the two
    /// seconds start a new step for " world", and the Backspace is a step of its own.
    /// </summary>
    [Fact]
    public void Undo_and_redo_step_through_typing_bursts_and_deletions()
    {
        var f = Field();
        Focus(f);
        ui.TypeText("hel");
        ui.TypeText("lo");
        ui.RunSeconds(2);
        ui.TypeText(" world");
        ui.KeyPress(Key.Backspace);
        Assert.Equal("hello worl", f.text);

        ui.KeyPress(Key.Z, KeyModifiers.Control);
        Assert.Equal("hello world", f.text);
        ui.KeyPress(Key.Z, KeyModifiers.Control);
        Assert.Equal("hello", f.text);
        ui.KeyPress(Key.Z, KeyModifiers.Control);
        Assert.Equal("", f.text);
        // Nothing is left to undo, so a further Ctrl+Z changes nothing.
        ui.KeyPress(Key.Z, KeyModifiers.Control);
        Assert.Equal("", f.text);

        // Ctrl+Y and Ctrl+Shift+Z both redo: the first brings back "hello", the second " world",
        // with the caret after it.
        ui.KeyPress(Key.Y, KeyModifiers.Control);
        ui.KeyPress(Key.Z, KeyModifiers.Control | KeyModifiers.Shift);
        Assert.Equal("hello world", f.text);
        Assert.Equal(11, f.caretPosition);
    }

    [Fact]
    public void The_wheel_scrolls_a_multi_line_field_and_the_view_stays_where_the_wheel_left_it()
    {
        // 8 lines of 12.5 px fit the 100 px inside the field; 20 lines leave 150 px to scroll
        var f = Field(multiLine: true);
        f.text = string.Join("\n", Enumerable.Range(0, 20).Select(i => "l" + i));
        // Runs a frame and returns the first text drawn, which is the line just above the view
        // when there is one. Scrolled by the full 150 px, twelve lines are out of view and "l11"
        // comes first. At 102 px, after one wheel step, "l8" is partly in view and "l7" comes
        // first.
        string FirstShown()
        {
            ui.RunFrame();
            return ui.DrawnTexts()[0];
        }
        Focus(f);
        ui.KeyPress(Key.End, KeyModifiers.Control);
        Assert.Equal("l11", FirstShown());   // scrolled to the caret on the last line

        ui.Wheel(+1);
        Assert.Equal("l7", FirstShown());    // 48 px up
        Assert.Equal("l7", FirstShown());    // not pulled back to the caret
        // Ten steps would be 480 px, so the view stops at the top.
        ui.Wheel(+10);
        Assert.Equal("l0", FirstShown());

        ui.TypeText("!");                    // typing brings the caret back into view
        Assert.Equal("l11", FirstShown());
        Assert.EndsWith("l19!", f.text);
    }
}
