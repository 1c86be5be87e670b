/*
 * Tests the pop-up frame and the rule that at most one pop-up is open. The open one is held in the
 * static PopUpScreen.currentlyOpen: OpenScreen and CloseScreen change it, and writing it closes
 * the previous pop-up before opening the next. The shared frame supplies the title, the back and
 * close buttons and the backdrop, and Esc acts like back. The tests use the real help, terms and
 * about pop-ups, plus a small two-page one that records its calls, and check focus, clicks and
 * layout against a button on the layer below.
 */
using Tandrel.App.Controls;
using Tandrel.App.Layout;
using Tandrel.App.Spine.Links;
using Tandrel.App.Spine.Messages;
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Tests.Spine.PopUps;

public sealed class PopUpScreenTests : SceneHost
{
    public PopUpScreenTests() : base(HostOptions.AppScene) { }

    /// <summary>A two-page pop-up whose back button returns to its first page before it closes.</summary>
    private sealed class TwoPagePopUp : PopUpScreen
    {
        /// <summary>
        /// Records opening and closing in order, so a test can tell a reopening from a call that
        /// did nothing.
        /// </summary>
        public readonly List<string> calls = new();
        public int page;
        public override string title => "Two Pages";
        protected override void OnOpen() => calls.Add("open");
        protected override void OnClose() => calls.Add("close");

        /// <summary>
        /// Only the first page, number 0, passes back on to the base class, which closes the
        /// pop-up; on a later page it uses up the click by going back one.
        /// </summary>
        public override void OnBackClicked()
        {
            if (page > 0) page--;
            else base.OnBackClicked();
        }
    }

    private bool FrameShown => frame.popUpObject.activeInHierarchy;

    [Fact]
    public void Opening_a_pop_up_closes_the_open_one_first_and_shows_the_new_title_and_content()
    {
        help.OpenScreen();
        Assert.Same(help, PopUpScreen.currentlyOpen);
        Assert.True(FrameShown);
        Assert.True(help.screenObject!.activeInHierarchy);
        Assert.Equal("Help", frame.titleLabel.text);

        terms.OpenScreen();
        // DrawnTexts reflects the last frame, so a frame must run after the switch before the old
        // title can be expected to be gone.
        ui.RunFrame();
        Assert.Same(terms, PopUpScreen.currentlyOpen);
        Assert.False(help.screenObject.activeSelf);
        Assert.True(terms.screenObject!.activeInHierarchy);
        Assert.Contains("Terms And Conditions", ui.DrawnTexts());
        Assert.DoesNotContain("Help", ui.DrawnTexts());

        about.OpenScreen();
        ui.RunFrame();
        Assert.Equal("About Us", frame.titleLabel.text);
        Assert.Contains("Tandrel", ui.DrawnTexts());
    }

    [Fact]
    public void OpenScreen_on_the_open_pop_up_does_nothing_while_writing_it_again_reopens_it()
    {
        var popUp = PopUpLayout.AddPopUp<TwoPagePopUp>(frame, "TwoPages");
        popUp.OpenScreen();
        // The pop-up is already open, so this adds neither a close nor a second open to the calls.
        popUp.OpenScreen();
        Assert.Equal(["open"], popUp.calls);

        // Unlike OpenScreen, the setter does not skip a value that is already set: it closes the
        // pop-up and opens it again, which adds "close" and "open".
        PopUpScreen.currentlyOpen = popUp;
        Assert.Equal(["open", "close", "open"], popUp.calls);
        Assert.True(popUp.screenObject!.activeInHierarchy);
    }

    [Fact]
    public void CloseScreen_of_a_pop_up_that_is_not_open_leaves_the_open_one_alone()
    {
        terms.CloseScreen(); // nothing open at all
        Assert.Null(PopUpScreen.currentlyOpen);
        Assert.False(FrameShown);

        help.OpenScreen();
        // Closing must compare against the open pop-up; if it simply cleared currentlyOpen, help
        // would vanish here.
        terms.CloseScreen();
        Assert.Same(help, PopUpScreen.currentlyOpen);
        Assert.True(FrameShown);

        help.CloseScreen();
        Assert.Null(PopUpScreen.currentlyOpen);
        Assert.False(FrameShown);
        Assert.False(help.screenObject!.activeSelf);
    }

    [Fact]
    public void Back_and_close_with_nothing_open_do_nothing()
    {
        frame.screens.Back();
        frame.screens.CloseAll();
        // With no pop-up to act on, the key must pass without an error in the log, just like the
        // two calls above it.
        ui.KeyPress(Key.Escape);
        Assert.Null(PopUpScreen.currentlyOpen);
        Assert.False(FrameShown);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("back")]
    [InlineData("close")]
    [InlineData("escape")]
    public void The_header_buttons_and_Esc_close_the_open_pop_up(string how)
    {
        help.OpenScreen();
        ui.RunFrame();
        switch (how)
        {
            case "back": ui.Click(frame.backButton); break;
            case "close": ui.Click(frame.closeButton); break;
            default: ui.KeyPress(Key.Escape); break;
        }
        Assert.Null(PopUpScreen.currentlyOpen);
        Assert.False(FrameShown);
    }

    [Fact]
    public void Back_goes_through_the_pop_ups_own_back_while_close_always_closes()
    {
        var popUp = PopUpLayout.AddPopUp<TwoPagePopUp>(frame, "TwoPages");
        popUp.OpenScreen();
        popUp.page = 1;
        // Back lowers the page from 1 to 0 and leaves the pop-up open. Esc then finds page 0 and
        // closes it, so both take the route through OnBackClicked.
        ui.Click(frame.backButton);
        Assert.Equal(0, popUp.page);
        Assert.Same(popUp, PopUpScreen.currentlyOpen);
        ui.KeyPress(Key.Escape);
        Assert.Null(PopUpScreen.currentlyOpen);

        popUp.OpenScreen();
        popUp.page = 1;
        // Close does not ask OnBackClicked, so the pop-up goes away although it is still on page
        // 1.
        ui.Click(frame.closeButton);
        Assert.Null(PopUpScreen.currentlyOpen);
        // Two openings and two closings: the step from page 1 to page 0 called neither.
        Assert.Equal(["open", "close", "open", "close"], popUp.calls);
    }

    [Fact]
    public void Esc_leaves_the_pop_up_open_while_locked_or_while_a_dialog_above_it_takes_the_key()
    {
        help.OpenScreen();
        LockScreen.AddLock("UpdateUserData");
        // While a lock is held the key is ignored altogether, so the pop-up is still there once
        // the lock is removed.
        ui.KeyPress(Key.Escape);
        Assert.Same(help, PopUpScreen.currentlyOpen);
        LockScreen.RemoveLock("UpdateUserData");

        linkSheet.Show(LinkMessage.Parse("mailto:club%40example.org?subject=Hi&body=Hello"));
        ui.RunFrame();
        // One press closes only the topmost layer. The sheet takes this one, and the pop-up needs
        // a second.
        ui.KeyPress(Key.Escape);
        Assert.False(linkSheet.isShown);
        Assert.Same(help, PopUpScreen.currentlyOpen);

        ui.KeyPress(Key.Escape);
        Assert.Null(PopUpScreen.currentlyOpen);
    }

    [Fact]
    public void The_backdrop_keeps_clicks_from_the_controller_below()
    {
        var (_, clicks) = ControllerButton();
        help.OpenScreen();
        ui.Tap(210, 850); // on the backdrop strip above the sheet
        ui.Tap(210, 400); // on the sheet
        Assert.Equal(0, clicks());
        help.CloseScreen();
        // The same point that was blocked before now reaches the button, which shows that the
        // backdrop was what stopped the earlier taps.
        ui.Tap(210, 400);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void The_frame_header_sits_at_the_top_of_the_sheet_and_the_content_below_it()
    {
        help.OpenScreen();
        ui.RunFrame();
        // The title label's parent is the header bar. Y grows upwards, so YMax is its top edge.
        var header = frame.titleLabel.gameObject.parent!.worldRect;
        // at the top of the safe area, below the strip that stands in for the status bar
        Assert.True(SafeAreaTrimmer.safeArea.YMax < 860);
        Assert.Equal(SafeAreaTrimmer.safeArea.YMax - PopUpLayout.SheetTopMargin, header.YMax, 1);
        Assert.Equal(Theme.current.headerHeight, header.Height, 1);
        Assert.True(frame.backButton.gameObject.worldRect.X < 20);
        Assert.True(frame.closeButton.gameObject.worldRect.XMax > 400);
        // The content's top edge may not rise above the header's bottom edge, with half a unit
        // allowed for rounding.
        Assert.True(frame.contentParent.worldRect.YMax <= header.Y + 0.5f);
        Assert.Contains(ui.lastDrawList.Commands.ToArray(), c => c.Kind == DrawCommandKind.Icon && c.Text == "arrow-left");
        Assert.Contains(ui.lastDrawList.Commands.ToArray(), c => c.Kind == DrawCommandKind.Icon && c.Text == "x");
    }

    [Fact]
    public void Opening_a_pop_up_takes_the_keyboard_focus_from_the_controller_below()
    {
        var (button, clicks) = ControllerButton();
        button.Select();
        Assert.True(button.isFocused);
        about.OpenScreen();
        // Enter would click the button if it still had the focus, so the count of 0 confirms what
        // isFocused reports.
        ui.KeyPress(Key.Enter);
        Assert.False(button.isFocused);
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void The_link_sheet_takes_the_focus_and_keeps_Tab_on_its_own_buttons()
    {
        var (button, clicks) = ControllerButton();
        button.Select();
        linkSheet.Show(LinkMessage.Parse("mailto:club%40example.org?subject=Hi&body=Hello"));
        ui.RunFrame();
        Assert.False(button.isFocused);
        // The key goes to whatever the sheet has focused; the button under it must not be clicked.
        ui.KeyPress(Key.Enter);
        Assert.Equal(0, clicks());

        for (int i = 0; i < 8; i++)
        {
            ui.KeyPress(Key.Tab);
            var selected = FocusManager.selected;
            Assert.NotNull(selected);
            // Checked after every press, so focus that slips below the sheet for a single step is
            // caught too.
            Assert.True(linkSheet.sheetObject!.IsAncestorOf(selected!.gameObject), $"Tab reached {selected.gameObject.name} under the sheet");
        }
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void Tab_moves_only_among_the_open_pop_ups_controls()
    {
        var (button, _) = ControllerButton();
        about.OpenScreen();
        ui.RunFrame();
        // The button below stays in the scene and could take the focus, so each press has to land
        // on something inside the frame.
        for (int i = 0; i < 12; i++)
        {
            ui.KeyPress(Key.Tab);
            var selected = FocusManager.selected;
            Assert.NotNull(selected);
            Assert.False(button.isFocused);
            Assert.True(frame.popUpObject.IsAncestorOf(selected!.gameObject), $"Tab reached {selected.gameObject.name} outside the pop-up");
        }
    }

    [Theory]
    [InlineData(420, 420)]
    [InlineData(1200, PopUpLayout.SheetMaxWidth)]
    public void The_sheet_fills_a_phone_shaped_window_and_keeps_a_phone_width_centred_in_a_wide_one(float windowWidth, float sheetWidth)
    {
        ui.SetScreen(windowWidth, 860);
        help.OpenScreen();
        ui.RunFrames(2);
        // Two levels up from the title label: first the header, then the sheet that holds it.
        var sheet = frame.titleLabel.gameObject.parent!.parent!.worldRect;
        Assert.Equal(sheetWidth, sheet.Width, 1);
        // In the window 1200 wide the sheet stops at SheetMaxWidth, and its centre must lie at
        // 600.
        Assert.Equal(windowWidth / 2, sheet.Center.X, 1);
    }
}
