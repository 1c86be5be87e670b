/*
 * Checks how SafeAreaTrimmer fits its target panels to the screen's safe area less a padding, and
 * what it announces when that area changes. Each test calls Make first: it sets up the screen and
 * one panel, adds the trimmer and records its announcements. After that the tests mostly work
 * through SafeAreaTrimmer's static members, which act on the trimmer Make created. Rectangles are
 * measured from the lower left with y going up, so a top margin lowers a panel's height and leaves
 * its origin alone.
 */
using System.Numerics;
using Tandrel.App.Controls;
using Tandrel.App.Tests.Spine;
using Tandrel.Toolkit;

namespace Tandrel.App.Tests.Controls;

public sealed class SafeAreaTrimmerTests : SceneHost
{
    /// <summary>
    /// Filled by the listener that Make attaches; tests that count announcements clear it first, so
    /// that only later refits are counted.
    /// </summary>
    private readonly List<(Rect area, RectOffset margins)> announced = new();
    private UiObject panel = null!;
    private SafeAreaTrimmer trimmer = null!;

    public SafeAreaTrimmerTests() : base(new HostOptions { width = 1080, height = 2400 }) { }

    /// <summary>
    /// The screen is set and a frame run before the trimmer exists, so its first fit already sees
    /// the wanted size. A null safe area stands for the whole screen.
    /// </summary>
    private void Make(RectOffset padding, Rect? screenSafeArea = null, float width = 1080, float height = 2400)
    {
        ui.SetScreen(width, height, screenSafeArea);
        ui.RunFrame();
        panel = new UiObject("Panel", layer);
        trimmer = new UiObject("Trimmer", layer).AddComponent(new SafeAreaTrimmer
        {
            // Only the non-Android padding is in force here.
            m_paddingAndroid = RectOffset.All(99),
            m_paddingIOS = padding,
            m_targets = { panel },
        });
        trimmer.onSafeAreaUpdate.AddListener((a, m) => announced.Add((a, m)));
    }

    [Fact]
    public void FitsThePhoneExample()
    {
        Make(RectOffset.All(10), new Rect(0, 0, 1080, 2300));

        Assert.Equal(RectOffset.All(10), SafeAreaTrimmer.padding);
        Assert.Equal(Rect.FromMinMax(new Vector2(10, 10), new Vector2(1070, 2290)), SafeAreaTrimmer.safeArea);
        // The top margin is the 2400 - 2300 = 100 pixels outside the safe area plus 10 of padding;
        // the other sides have the padding alone.
        Assert.Equal(new RectOffset(left: 10, right: 10, top: 110, bottom: 10), SafeAreaTrimmer.margins);
        Assert.Equal(new Rect(10, 10, 1060, 2280), panel.worldRect);
        // With anchors and pivot at zero, anchoredPosition is the distance from the parent's lower
        // left corner to the panel's own.
        Assert.Equal(Vector2.Zero, panel.anchorMin);
        Assert.Equal(Vector2.Zero, panel.anchorMax);
        Assert.Equal(Vector2.Zero, panel.pivot);
    }

    [Theory]
    [InlineData(0.6f, 0.4f, 98.5f, 198.9f, 0, 0, 0, 0, 0, 0, 0, 0)]
    [InlineData(3.7f, 2.2f, 90f, 150.5f, 1, 2, 3, 4, 4, 8, 50, 6)]
    [InlineData(0.6f, 0.4f, 100.5f, 200.9f, 0, 0, 0, 0, 0, -1, -1, 0)] // -1.1 and -1.3 go to -1, not -2
    public void MarginsAreCutToWholePixelsTowardsZero(float x, float y, float w, float h,
        int left, int right, int top, int bottom, int mLeft, int mRight, int mTop, int mBottom)
    {
        // Second row: left 3.7 + 1 = 4.7 gives 4, right 100 - 93.7 + 2 = 8.3 gives 8, top 200 -
        // 152.7 + 3 = 50.3 gives 50, bottom 2.2 + 4 = 6.2 gives 6.
        Make(new RectOffset(left, right, top, bottom), new Rect(x, y, w, h), width: 100, height: 200);

        Assert.Equal(new RectOffset(mLeft, mRight, mTop, mBottom), SafeAreaTrimmer.margins);
        // Only the margins are cut to whole pixels; the area keeps its fractions.
        Assert.Equal(Rect.FromMinMax(new Vector2(x + left, y + bottom), new Vector2(x + w - right, y + h - top)), SafeAreaTrimmer.safeArea);
    }

    [Fact]
    public void ANonForcedRefreshWithoutAChangeLeavesThePanelsAloneAndAnnouncesNothing()
    {
        Make(RectOffset.All(10), new Rect(0, 0, 1080, 2300));
        announced.Clear();
        // Moved away on purpose: a refit would put the panel back at (10, 10), so a position that
        // stays shows that none took place.
        panel.anchoredPosition = new Vector2(300, 300);

        SafeAreaTrimmer.RefreshSafeArea(false);
        ui.RunFrame();
        Assert.Empty(announced);
        Assert.Equal(new Vector2(300, 300), panel.anchoredPosition);

        SafeAreaTrimmer.RefreshSafeArea(true);
        Assert.Single(announced);
        Assert.Equal(new Rect(10, 10, 1060, 2280), panel.worldRect);
    }

    [Fact]
    public void AListenerIsCalledAtOnceWithTheCurrentValues()
    {
        Make(RectOffset.All(10), new Rect(0, 0, 1080, 2300));
        var got = new List<(Rect, RectOffset)>();

        SafeAreaTrimmer.AddListener((a, m) => got.Add((a, m)));

        Assert.Equal([(SafeAreaTrimmer.safeArea, new RectOffset(10, 10, 110, 10))], got);
        // One call came from adding the listener, the second comes from this forced refresh.
        SafeAreaTrimmer.RefreshSafeArea(true);
        Assert.Equal(2, got.Count);
    }

    [Fact]
    public void AResizedScreenRefitsOnceOnTheNextFrame()
    {
        Make(RectOffset.All(10));
        announced.Clear();

        ui.SetScreen(600, 1000);
        ui.RunFrame();
        // The second frame has no new size to react to and must not announce again.
        ui.RunFrame();

        Assert.Single(announced);
        Assert.Equal(new Rect(10, 10, 580, 980), panel.worldRect);
        Assert.Equal(RectOffset.All(10), announced[0].margins);
    }

    [Fact]
    public void TurningTheScreenRefits()
    {
        Make(RectOffset.All(10));
        Assert.Equal(ScreenOrientation.Portrait, trimmer.lastOrientation);
        announced.Clear();

        // Wider than high counts as landscape.
        ui.SetScreen(2400, 1080);
        ui.RunFrame();

        Assert.Equal(ScreenOrientation.Landscape, trimmer.lastOrientation);
        Assert.Single(announced);
        Assert.Equal(new Rect(10, 10, 2380, 1060), panel.worldRect);
    }

    [Fact]
    public void WritingThePaddingRefitsOnlyWhenTheAreaChanges()
    {
        Make(RectOffset.All(10));
        announced.Clear();

        SafeAreaTrimmer.padding = RectOffset.All(10);
        Assert.Empty(announced);

        // This differs from the padding in force, so the setter refits at once, without a frame:
        // 2400 - 40 = 2360 high.
        SafeAreaTrimmer.padding = new RectOffset(0, 0, 40, 0);
        Assert.Single(announced);
        Assert.Equal(new Rect(0, 0, 1080, 2360), panel.worldRect);
    }

    [Fact]
    public void AddedTargetsAreFittedAtTheNextRefit()
    {
        Make(RectOffset.All(10));
        var second = new UiObject("Second", layer);

        Assert.True(SafeAreaTrimmer.AddTarget(second));
        Assert.False(SafeAreaTrimmer.AddTarget(second));
        // Adding a target does not fit it yet; it still fills the layer.
        Assert.Equal(new Rect(0, 0, 1080, 2400), second.worldRect);

        SafeAreaTrimmer.RefreshSafeArea(true);
        Assert.Equal(new Rect(10, 10, 1060, 2380), second.worldRect);
        Assert.True(SafeAreaTrimmer.RemoveTarget(second));
        Assert.False(SafeAreaTrimmer.RemoveTarget(second));
        // Holds when one target is left, the panel from Make.
        Assert.Equal(2, SafeAreaTrimmer.targets.Count + 1);
    }

    [Fact]
    public void APanelUnderAnOffsetParentIsPlacedInScreenSpace()
    {
        Make(RectOffset.All(10));
        var parent = new UiObject("Parent", layer);
        parent.Stretch(100, 200, 0, 0);
        var child = new UiObject("Child", parent);
        SafeAreaTrimmer.AddTarget(child);

        SafeAreaTrimmer.RefreshSafeArea(true);

        Assert.Equal(new Rect(10, 10, 1060, 2380), child.worldRect);
        // The parent's corner is at (100, 200), so reaching (10, 10) on the screen takes 10 - 100
        // = -90 and 10 - 200 = -190.
        Assert.Equal(new Vector2(-90, -190), child.anchoredPosition);
    }
}
