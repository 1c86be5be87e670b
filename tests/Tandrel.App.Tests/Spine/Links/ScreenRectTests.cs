/*
 * Checks that ScreenSpaceRect turns a nested, anchored object into its rectangle on the screen,
 * measured from the bottom left.
 */
using System.Numerics;
using Tandrel.App.Spine.Links;
using Tandrel.App.Tests.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Tests.Spine.Links;

public sealed class ScreenRectTests : SceneHost
{
    public ScreenRectTests() : base(HostOptions.AppScene) { }

    [Fact]
    public void ScreenSpaceRect_runs_from_the_bottom_left_to_the_top_right_corner_on_the_screen()
    {
        var outer = new UiObject("Outer", controllers);
        // The insets are left, bottom, right and top: in the 420 by 860 window, 420 - 40 = 380 and
        // 860 - 60 = 800.
        outer.Stretch(20, 100, 40, 60);
        var area = new UiObject("MapArea", outer);
        area.Place(new Vector2(1, 1), new Vector2(150, 90), new Vector2(-10, -30));

        var rect = area.ScreenSpaceRect();

        // outer spans x 20..380, y 100..800; the area hangs from its top-right corner, 10 left and 30 down
        Assert.Equal(new Rect(380 - 10 - 150, 800 - 30 - 90, 150, 90), rect);
    }
}
