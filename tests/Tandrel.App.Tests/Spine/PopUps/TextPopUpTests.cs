/*
 * Checks the long-text pop-ups of the built scene, which the base class supplies together with the
 * fake UI and the captured log. The tests compare the shipped resource text with what the pop-up
 * holds and draws, match the menu paths named in the prose against the real account tab rows, and
 * drive scrolling by wheel and by keyboard. Input and layout take effect when a frame is run, so
 * each step runs frames before reading offsets, rectangles or drawn text.
 */
using Tandrel.App.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Tests.Spine.PopUps;

public sealed class TextPopUpTests : SceneHost
{
    public TextPopUpTests() : base(HostOptions.AppScene) { }

    [Theory]
    [InlineData("Help", "Help", new[] { "Getting started", "Tabs still to come", "Account", "membership card", "For clubs", "Try again" })]
    [InlineData("TermsAndConditions", "Terms And Conditions", new[] { "Terms of use", "On the Tandrel server", "On this computer", "keyring", "encrypted", "salted hash", "never pass through the Tandrel server", "runs a Tandrel server of its own inside the app", "~/.local/share/tandrel", "~/.config/tandrel" })]
    public void The_shipped_text_is_loaded_into_the_pop_up_and_drawn_when_it_opens(string which, string title, string[] phrases)
    {
        // Any name other than "Help" selects the terms pop-up, so a third text would need its own
        // case here.
        TextPopup popUp = which == "Help" ? help : terms;
        Assert.Equal(title, popUp.title);
        Assert.Equal(TextResources.Load(which), popUp.text);
        foreach (var phrase in phrases) Assert.Contains(phrase, popUp.text);
        // Same rather than Equal: the text area must hold the very string of the pop-up, not a
        // second load of it.
        Assert.Same(popUp.text, popUp.textArea!.text);

        popUp.OpenScreen();
        ui.RunFrame();
        var drawn = ui.DrawnText();
        Assert.Contains(title, ui.DrawnTexts());
        // the first paragraph is laid out inside the window, below the header
        var firstWords = popUp.textArea.plainText.Split('\n')[0].Split(' ')[0];
        // Only the first word is sought, because wrapping may split the paragraph over several
        // drawn pieces.
        Assert.Contains(firstWords, drawn);
        // The source text carries markup; a literal tag on screen would mean it was drawn instead
        // of being turned into styling.
        Assert.DoesNotContain("<b>", drawn);
    }

    /// <summary>
    /// Keeps prose and menus in step: renaming a row in an account tab without editing the texts,
    /// or the reverse, fails here.
    /// </summary>
    [Fact]
    public void Every_way_through_the_account_tab_that_help_terms_and_about_name_is_there()
    {
        // the rows a user finds in either area's account tab
        var rows = new[] { scene.golferArea, scene.clubArea }
            .SelectMany(a => a.screens.OfType<global::Tandrel.App.Accounts.AccountTabScreen>())
            .SelectMany(s => s.screenObject!.GetComponentsInChildren<Button>(includeInactive: true))
            .Select(b => b.gameObject.FindDeep("Label")?.GetComponent<Label>()?.plainText)
            .OfType<string>().ToHashSet();
        // Guards the lookup itself: if the labels were no longer found, the failures below would
        // wrongly blame the texts.
        Assert.Contains("Log Out", rows);
        var about = string.Join("\n", this.about.screenObject!.GetComponentsInChildren<Label>(includeInactive: true).Select(l => l.text));
        // Group 1 is the word before "under", group 2 the row after "Account," and group 3 an
        // optional further row. "Account, Log Out." gives only group 2, "Log Out"; groups that did
        // not match are filtered out below.
        var named = new[] { help.text, terms.text, about }
            .SelectMany(t => System.Text.RegularExpressions.Regex.Matches(t,
                @"(?:\b([A-Z]\w*) under )?\bAccount, ([A-Z][A-Za-z ]*[a-z])(?:, ([A-Z][A-Za-z ]*[a-z]))?"))
            .ToList();
        // Without a match the loop would check nothing and still pass.
        Assert.NotEmpty(named);
        foreach (var path in named)
            foreach (var step in new[] { path.Groups[1], path.Groups[2], path.Groups[3] }.Where(g => g.Success))
                Assert.True(rows.Contains(step.Value), $"\"{path.Value}\" names {step.Value}, which no account tab has");
        // nothing points at a contact page the app does not offer
        if (!rows.Any(r => r.StartsWith("Contact", StringComparison.Ordinal)))
            Assert.All(new[] { help.text, terms.text, about }, t => Assert.DoesNotContain("Contact under", t));
    }

    [Fact]
    public void A_missing_text_resource_leaves_the_text_empty_and_says_so_in_the_log()
    {
        Assert.Equal("", TextResources.Load("NoSuchText"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("NoSuchText"));
    }

    [Fact]
    public void A_text_taller_than_the_window_scrolls_with_the_wheel_and_starts_at_the_top_again_when_reopened()
    {
        help.OpenScreen();
        ui.RunFrame();
        var scroll = help.screenObject!.GetComponent<ScrollList>()!;
        var viewport = help.screenObject.worldRect;
        var content = help.textArea!.gameObject.worldRect;
        // The scroll checks need a text well over one viewport high, otherwise the offset could
        // not move far enough.
        Assert.True(content.Height > viewport.Height * 1.5f, $"the help text is long: {content.Height} in {viewport.Height}");
        Assert.Contains("Welcome to Tandrel", ui.DrawnTexts());

        // Y grows upwards, so scrolling down the text raises the content's top edge.
        var topBefore = content.YMax;
        for (int i = 0; i < 10; i++) ui.Wheel(-3, viewport.Center);
        ui.RunFrames(30);
        Assert.True(scroll.scrollOffset.Y > 100);
        Assert.True(help.textArea.gameObject.worldRect.YMax > topBefore + 100);
        // the first heading has moved up out of the clipped viewport
        var heading = ui.lastDrawList.Commands.ToArray().Single(c => c.Kind == DrawCommandKind.Text && c.Text == "Welcome to Tandrel");
        // The heading's lower edge is above the viewport's upper edge, so none of it is visible
        // although its draw command is still in the list.
        Assert.True(heading.Rect.Y > viewport.YMax);

        help.CloseScreen();
        help.OpenScreen();
        ui.RunFrame();
        Assert.Equal(0, scroll.scrollOffset.Y);
        // The heading is looked up again because the earlier command belongs to a frame drawn
        // before the reopening.
        heading = ui.lastDrawList.Commands.ToArray().Single(c => c.Kind == DrawCommandKind.Text && c.Text == "Welcome to Tandrel");
        Assert.True(heading.Rect.YMax < viewport.YMax && heading.Rect.Y > viewport.Y);
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("back button")]
    public void With_the_keyboard_alone_the_text_scrolls_with_Page_Down_End_and_Home(string focused)
    {
        help.OpenScreen();
        // With the pointer outside the window, scrolling cannot depend on what it hovers over.
        ui.SetMouse(-10, -10);   // the mouse is elsewhere
        ui.RunFrame();
        if (focused == "back button") ui.KeyPress(Key.Tab);
        ui.RunFrame();
        // Proves the setup: nothing is selected in the first case, and Tab has selected something
        // in the second.
        Assert.Equal(focused == "nothing", FocusManager.selected == null);
        var scroll = help.screenObject!.GetComponent<ScrollList>()!;

        ui.KeyPress(Key.PageDown);
        ui.RunFrame();
        var page = scroll.scrollOffset.Y;
        Assert.True(page > 100, $"Page Down scrolled to {page}");
        ui.KeyPress(Key.End);
        ui.RunFrame();
        // End must go beyond one page, which also shows that Page Down did not already reach the
        // bottom.
        Assert.True(scroll.scrollOffset.Y > page);
        ui.KeyPress(Key.Home);
        ui.RunFrame();
        Assert.Equal(0, scroll.scrollOffset.Y);
        // None of the keys may close the pop-up as a side effect.
        Assert.Same(help, PopUpScreen.currentlyOpen);
    }
}
