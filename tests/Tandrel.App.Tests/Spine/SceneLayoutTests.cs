/*
 * Checks the geometry of the built scene at several window sizes: safe area, login forms, tab bar,
 * navigation rail and content column, and the theme's colour parsing. Most tests build a scene,
 * open an area, set the screen size, run frames so that layout settles, and then compare world
 * rectangles. Y grows upwards from the window's bottom edge, so YMax is a top edge. The window
 * starts at 420 by 860 and the default padding takes 24 off the top, which is why 836 recurs as
 * the top of the usable area.
 */
using Tandrel.App.Controls;
using Tandrel.App.Layout;
using Tandrel.Toolkit;

namespace Tandrel.App.Tests.Spine;

public sealed class SceneLayoutTests : SceneHost
{
    [Fact]
    public void TheControllersFillTheSafeAreaMinusThePaddingAndFollowAResize()
    {
        // Four different insets, so that swapped sides would show up in the expected rectangles.
        var settings = new AppSettings { SafeAreaPadding = new InsetSetting { Left = 2, Right = 4, Top = 24, Bottom = 6 } };
        var scene = BuildScene(settings);
        ui.RunFrame();

        // Width 420 - 2 - 4 = 414 and height 860 - 24 - 6 = 830, starting at the left and bottom
        // insets. The top is 6 + 830 = 836, where the header must end.
        Assert.Equal(new Rect(2, 6, 414, 830), scene.accounts.loginView.canvas.worldRect);
        Assert.Equal(new RectOffset(2, 4, 24, 6), SafeAreaTrimmer.margins);
        var header = scene.accounts.loginView.titleLabel.gameObject.parent!;
        Assert.Equal(836, header.worldRect.YMax);
        Assert.Equal(scene.theme.headerHeight, header.worldRect.Height);
        Assert.Equal("Log In", scene.accounts.loginView.titleLabel.text);

        ui.SetScreen(600, 700);
        ui.RunFrame();

        // The same insets on the new size: 600 - 6 = 594 and 700 - 30 = 670, with the top at 676.
        Assert.Equal(new Rect(2, 6, 594, 670), scene.accounts.loginView.canvas.worldRect);
        Assert.Equal(676, header.worldRect.YMax);
    }

    [Fact]
    public void TheLoginAndAccountPanelsOpenReadyToTypeInTheirFirstField()
    {
        var scene = BuildScene();
        scene.app.OpenLogin();
        // True opens the login panel and false the register panel; each has to move the focus to
        // its own e-mail field.
        scene.accounts.loginController.Open(true);
        ui.RunFrame();
        Assert.Same(scene.accounts.loginController.loginEmailField, FocusManager.selected);
        // No click comes first, so the text can only arrive through the focus set on opening.
        ui.TypeText("kiri@example.com");
        Assert.Equal("kiri@example.com", scene.accounts.loginController.loginEmailField!.text);

        scene.accounts.loginController.Open(false);
        ui.RunFrame();
        Assert.Same(scene.accounts.loginController.registerEmailField, FocusManager.selected);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void InAShortWindowTheLoginFormsScrollSoTheirButtonIsReachedAndNothingLiesOverTheCard(bool loginPanel)
    {
        var scene = BuildScene();
        ui.SetScreen(320, 480);
        scene.app.OpenLogin();
        scene.accounts.loginController.Open(loginPanel);
        ui.RunFrames(3);

        var panel = loginPanel ? scene.accounts.loginController.loginObject! : scene.accounts.loginController.registerObject!;
        var card = panel.FindDeep(loginPanel ? "LoginCard" : "RegisterCard")!;
        var button = panel.FindDeep(loginPanel ? "LogInButton" : "CreateAccountButton")!;
        var link = panel.FindDeep("SwitchRow")!;
        var view = scene.accounts.loginView.canvas.worldRect;
        // The link's top edge may touch the card's bottom edge but not rise above it. This is
        // checked again after scrolling.
        Assert.True(link.worldRect.YMax <= card.worldRect.Y, $"switch link {link.worldRect} under card {card.worldRect}");
        // A precondition: the button starts below the visible area, so the later check cannot pass
        // without scrolling.
        Assert.True(button.worldRect.Y < view.Y, "the form is taller than the window");

        // Dividing by the wheel step turns a distance of 2000 into notches, so the test holds if
        // the step changes. That is far more than the form needs, so it ends at the bottom.
        ui.Wheel(-2000 / PointerSettings.wheelStep, at: view.Center);
        ui.RunFrames(2);
        Assert.InRange(button.worldRect.Y, view.Y, view.YMax);
        Assert.InRange(link.worldRect.Y, view.Y, view.YMax);
        Assert.True(link.worldRect.YMax <= card.worldRect.Y);
    }

    [Fact]
    public void APanelAddedToALayerIsFittedAtOnce()
    {
        var scene = BuildScene();
        // No frame is run in this test: the panel must have its final rectangle when the call
        // returns, not after the next layout pass.
        var panel = scene.AddSafePanel(scene.popupsLayer, "PopUpFrame");

        Assert.Same(scene.popupsLayer, panel.parent);
        Assert.Equal(SafeAreaTrimmer.safeArea, panel.worldRect);
        Assert.Equal(new Rect(0, 0, 420, 836), panel.worldRect);
    }

    [Fact]
    public void TheTabBarSharesItsWidthAmongTheTabs()
    {
        var scene = BuildScene();
        scene.app.OpenGolfer();
        ui.RunFrame();

        var tabs = scene.golferArea.tabBar.children;
        Assert.Equal(7, tabs.Count);
        // Seven tabs share 420, which gives 60 each.
        Assert.All(tabs, t => Assert.Equal(60f, t.worldRect.Width, 0.01f));
        Assert.Equal(0, tabs[0].worldRect.YMin);
        Assert.Equal(scene.theme.tabBarHeight, tabs[0].worldRect.Height);
        // The area's content lies between the header and the tab bar.
        var content = scene.golferArea.view.content.worldRect;
        Assert.Equal(scene.theme.tabBarHeight, content.YMin);
        Assert.Equal(836 - scene.theme.headerHeight, content.YMax);
    }

    [Theory]
    // window width, whether every golfer tab label must show its whole text
    [InlineData(420, true)]
    [InlineData(400, true)]
    [InlineData(600, true)]
    [InlineData(1280, true)]   // the rail
    [InlineData(360, true)]
    [InlineData(320, true)]    // the smallest window: the smallest size, some labels off their tab's centre
    [InlineData(260, false)]   // narrower still: the labels shorten, never collide
    public void TheGolferTabLabelsShowWholeAndNeverRunIntoEachOther(float width, bool whole)
    {
        // Labels may be wider than their tab, so what counts is the gap between neighbours, not
        // the tab's edges. At 320 a tab is only about 45.7 wide.
        var scene = BuildScene();
        scene.app.OpenGolfer();
        ui.SetScreen(width, 860);
        ui.RunFrames(3);
        var tabs = scene.golferArea.tabBar.children;
        var labels = tabs.Select(t => t.GetComponent<Tandrel.App.Controls.ToggleLook>()!.labelText!).ToList();
        Assert.Equal(new[] { "Requests", "My Requests", "Map", "Events", "Deals", "Notifications", "Account" },
            labels.Select(l => l.text));
        // One size for the whole row: shrinking must apply to all labels together, down to 10 at
        // the least.
        Assert.All(labels, l => Assert.Equal(labels[0].fontSize, l.fontSize));
        Assert.InRange(labels[0].fontSize, 10, scene.theme.fontSizeCaption);
        var bar = scene.golferArea.tabBar.worldRect;
        for (int i = 0; i < labels.Count; i++)
        {
            var r = labels[i].gameObject.worldRect;
            // Laying the text out again in the label's own rectangle shows whether it wraps or is
            // shortened there; a shortened line contains an ellipsis piece.
            var lines = labels[i].Layout(r.Width, r.Height);
            Assert.Single(lines);
            bool shortened = lines[0].pieces.Any(p => p.text == TextLayout.Ellipsis);
            if (whole) Assert.False(shortened, $"{labels[i].text} is cut at {width} px");
            Assert.True(r.X >= bar.X - 0.01f && r.XMax <= bar.XMax + 0.01f, $"{labels[i].text} {r} leaves the bar {bar}");
            // From the rail width upwards the tabs are stacked, so a horizontal gap between labels
            // means nothing there.
            if (i > 0 && width < scene.theme.navigationRailFromWidth)
                Assert.True(labels[i - 1].gameObject.worldRect.XMax + Tandrel.App.Spine.AreaWidthLayout.LabelGap <= r.X + 0.01f,
                    $"{labels[i - 1].text} runs into {labels[i].text} at {width} px");
        }
        // the tabs themselves still share the bar evenly
        if (width < scene.theme.navigationRailFromWidth)
            Assert.All(tabs, t => Assert.Equal(width / 7, t.worldRect.Width, 0.01f));
    }

    [Fact]
    public void ATabIsClearSoItsNeighboursLabelsShowAndAHoveredTabLightsThePillBehindItsIcon()
    {
        var scene = BuildScene();
        scene.app.OpenGolfer();
        // The membership card opens over the golfer area and would lie between the pointer and the
        // tabs.
        Tandrel.App.Accounts.MembershipScreen.instance?.ForceClose();
        ui.RunFrames(2);
        var tabs = scene.golferArea.tabBar.children;
        // An opaque tab background would cover the part of a neighbour's label that reaches into
        // it.
        Assert.All(tabs, t => Assert.Equal(0, t.GetComponent<Image>()!.color.A));
        var toggle = tabs[3].GetComponent<Toggle>()!;
        Assert.Equal(0, toggle.CurrentTint().A);
        var pill = tabs[3].Find("HoverPill")!;
        // The toggle tints its target graphic, so this is what makes hovering light the pill and
        // not the whole tab.
        Assert.Same(pill.GetComponent<Image>(), toggle.targetGraphic);
        Assert.True(pill.worldRect.Width <= tabs[3].worldRect.Width);

        ui.Move(tabs[3].worldRect.Center.X, tabs[3].worldRect.Center.Y);
        ui.RunFrames(2);
        Assert.Equal(scene.theme.tabHoverTint.highlightedColor, toggle.CurrentTint());
        Assert.True(toggle.CurrentTint().A > 0);
    }

    [Fact]
    public void AWideWindowShowsTheTabsAsARailAndTheContentAsACentredColumnAndBack()
    {
        // The rail layout and the bottom bar use the same objects, so the variables taken in the
        // wide window stay valid after it is narrowed again.
        var scene = BuildScene();
        scene.app.OpenGolfer();
        ui.SetScreen(1280, 800);
        ui.RunFrames(3);
        var t = scene.theme;
        var area = scene.golferArea;
        var tabs = area.tabBar.children;
        var bar = area.tabBar.worldRect;
        // The usable height is 800 - 24 = 776, and the rail takes what the header leaves of it.
        Assert.Equal(new Rect(0, 0, t.navigationRailWidth, 776 - t.headerHeight), bar);
        for (int i = 0; i < tabs.Count; i++)
        {
            var r = tabs[i].worldRect;
            Assert.Equal(0, r.X, 0.01f);
            Assert.Equal(t.navigationRailWidth, r.Width, 0.01f);
            // Each tab's top edge meets the bottom edge of the one before, so the first tab is the
            // highest.
            if (i > 0) Assert.Equal(tabs[i - 1].worldRect.Y, r.YMax, 0.01f); // stacked down the rail
        }
        Assert.True(tabs[0].worldRect.YMax <= bar.YMax);
        // the screens' content: a centred column right of the rail, from the header down to the window's foot
        var content = area.view.content.worldRect;
        Assert.Equal(t.contentMaxWidth, content.Width, 0.01f);
        // The space beside the rail runs from the rail's width to 1280, so its middle is half
        // their sum, to the right of the window's own centre.
        Assert.Equal((t.navigationRailWidth + 1280) / 2, content.Center.X, 0.01f);
        Assert.Equal(0, content.Y, 0.01f);
        // the map uses the whole area beside the rail
        var map = scene.mapLayer.FindDeep("DefaultMapRect")!.worldRect;
        // Unlike the content column, the map is not held to the maximum content width.
        Assert.Equal(new Rect(t.navigationRailWidth, 0, 1280 - t.navigationRailWidth, 776 - t.headerHeight), map);
        // a click on a rail tab opens its screen
        Tandrel.App.Accounts.MembershipScreen.instance?.ForceClose();
        ui.RunFrame();
        ui.Click(tabs[2]);
        // Tabs and screens share their index: the third tab opens the third screen.
        Assert.True(area.screens[2].screenOpen);

        ui.SetScreen(420, 860);
        ui.RunFrames(3);
        Assert.Equal(new Rect(0, 0, 420, t.tabBarHeight), area.tabBar.worldRect);
        Assert.All(tabs, tab => Assert.Equal(60f, tab.worldRect.Width, 0.01f));
        // Between the header and the bar, 836 minus both heights remains, and the full width is
        // used again.
        Assert.Equal(new Rect(0, t.tabBarHeight, 420, 836 - t.headerHeight - t.tabBarHeight), area.view.content.worldRect);
        Assert.Equal(t.tabBarHeight, scene.mapLayer.FindDeep("DefaultMapRect")!.worldRect.Y, 0.01f);
    }

    [Theory]
    [InlineData("#336699", "#336699ff")]
    [InlineData("#33669980", "#33669980")]
    [InlineData("green", "#1e5631ff")]
    [InlineData("", "#1e5631ff")]
    public void ColourSettingsThatDoNotParseKeepTheirDefault(string text, string expected)
    {
        // The theme is built directly from settings, as parsing needs no scene.
        var theme = new Theme(new AppSettings { Colors = new ColorSettings { Primary = text } });

        Assert.Equal(expected, theme.primary.ToString());
        // In these cases a leading # marks the values that parse. They must give no warning, while
        // the others fall back to the default and log one that names the setting.
        Assert.Equal(text.StartsWith('#'), !log.Messages(LogLevel.Warning).Any(m => m.Contains("Primary")));
    }
}
