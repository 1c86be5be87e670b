/*
 * Checks how SwipeManager turns the path of a mouse or finger into swipe events. The constructor
 * builds one manager with a threshold of 50 and writes each event it raises into a shared list, so
 * tests compare both which events came and their order. Most tests feed input through the
 * simulated mouse and touches; the last one hands touch lists straight to Track, to produce a
 * sequence in which a finger disappears without an end.
 */
using System.Numerics;
using Tandrel.App.Controls;
using Tandrel.App.Tests.Spine;
using Tandrel.Toolkit;

namespace Tandrel.App.Tests.Controls;

public sealed class SwipeManagerTests : SceneHost
{
    private readonly SwipeManager swipes;
    /// <summary>
    /// The event for the axis comes before the one for all swipes, and the expected texts rely on
    /// that order.
    /// </summary>
    private readonly List<string> heard = new();

    public SwipeManagerTests()
    {
        swipes = new UiObject("Swipes", layer).AddComponent(new SwipeManager { swipeDistanceThreshold = 50 });
        swipes.onVerticalSwipe.AddListener(d => heard.Add("vertical " + d));
        swipes.onHorizontalSwipe.AddListener(d => heard.Add("horizontal " + d));
        swipes.onAllSwipes.AddListener(d => heard.Add("all " + d));
        ui.RunFrame();
    }

    /// <summary>
    /// The longer axis must be strictly longer than the other and strictly longer than 50. From
    /// (100, 100) to (160, 159) is 60 against 59 and goes right; 100 against 100 gives nothing,
    /// however long the path. Y grows upwards, so a rising y is Up.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 100, 300, "vertical Up,all Up")]
    [InlineData(100, 300, 100, 100, "vertical Down,all Down")]
    [InlineData(100, 100, 180, 140, "horizontal Right,all Right")]
    [InlineData(180, 140, 100, 100, "horizontal Left,all Left")]
    [InlineData(100, 100, 140, 100, "")]            // shorter than the threshold
    [InlineData(100, 100, 150, 100, "")]            // exactly the threshold
    [InlineData(100, 200, 100, 150, "")]
    [InlineData(100, 100, 100, 151, "vertical Up,all Up")] // just past it
    [InlineData(100, 100, 200, 200, "")]            // equal on both axes
    [InlineData(300, 300, 200, 200, "")]
    [InlineData(100, 100, 160, 159, "horizontal Right,all Right")]
    public void AMouseFlickIsJudgedOnItsLongerAxis(float x0, float y0, float x1, float y1, string expected)
    {
        ui.Drag(new Vector2(x0, y0), new Vector2(x1, y1), steps: 4);

        Assert.Equal(expected, string.Join(",", heard));
        // -1 means that no touch is followed; the start and end points stay readable after the
        // flick.
        Assert.Equal(-1, swipes.trackedTouch);
        Assert.Equal(new Vector2(x0, y0), swipes.fingerDown);
        Assert.Equal(new Vector2(x1, y1), swipes.fingerUp);
    }

    [Fact]
    public void NoSwipeWhileAControlHasTheFocus()
    {
        var button = new UiObject("Button", layer);
        button.Place(Vector2.Zero, new Vector2(120, 60), new Vector2(40, 40));
        button.AddComponent<Image>();
        button.AddComponent<Button>();

        // Starting on the button focuses it: the same flick that swipes elsewhere gives nothing.
        ui.Drag(new Vector2(60, 60), new Vector2(60, 400));
        Assert.NotNull(FocusManager.selected);
        Assert.Empty(heard);

        // Pressing away from the button clears the focus, so this flick of 340 pixels counts,
        // though the one before it was just as long.
        ui.Drag(new Vector2(300, 60), new Vector2(300, 400));
        Assert.Null(FocusManager.selected);
        Assert.Equal(["vertical Up", "all Up"], heard);
    }

    [Fact]
    public void ASecondFingerIsIgnoredWhileTheFirstIsFollowed()
    {
        ui.TouchDown(1, 100, 100);
        Assert.Equal(1, swipes.trackedTouch);
        ui.TouchDown(2, 300, 300);
        // 400 pixels up would be a clear swipe if this finger were the one followed.
        ui.TouchMove(2, 300, 700);
        ui.TouchUp(2);
        Assert.Empty(heard);
        Assert.Equal(1, swipes.trackedTouch);

        // 90 to the right against 10 up, measured from where the first finger went down.
        ui.TouchMove(1, 190, 110);
        ui.TouchUp(1);

        Assert.Equal(["horizontal Right", "all Right"], heard);
        Assert.Equal(-1, swipes.trackedTouch);
    }

    [Fact]
    public void AFingerThatVanishesWithoutEndingIsDropped()
    {
        var touches = new List<Touch> { new(3, TouchPhase.Began, new Vector2(10, 10), Vector2.Zero) };
        swipes.Track(touches);
        Assert.Equal(3, swipes.trackedTouch);

        // Finger 3 is missing from this list, so it is let go. Finger 4 is not taken up in the
        // same call, although it has just begun.
        swipes.Track([new Touch(4, TouchPhase.Began, new Vector2(10, 10), Vector2.Zero)]);
        Assert.Equal(-1, swipes.trackedTouch);

        // The next frame starts following the other finger; its end is judged alone.
        swipes.Track([new Touch(4, TouchPhase.Stationary, new Vector2(10, 10), Vector2.Zero)]);
        Assert.Equal(-1, swipes.trackedTouch);
        swipes.Track([new Touch(5, TouchPhase.Began, new Vector2(10, 10), Vector2.Zero)]);
        // 80 pixels up from where finger 5 began; nothing of finger 3 is left to affect the
        // result.
        swipes.Track([new Touch(5, TouchPhase.Ended, new Vector2(10, 90), Vector2.Zero)]);
        Assert.Equal(["vertical Up", "all Up"], heard);
    }
}
