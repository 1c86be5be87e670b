/*
 * Checks what a write to the static currentlyOpen property does to controllers: which canvas is
 * shown, which handlers run, in what order, and what remains when a handler throws. Tests build
 * controllers on one holder object, write the property or call Open, then compare the journal list
 * with the exact lines expected. Where a test needs a controller open beforehand, it clears the
 * journal after that first switch, so only the calls under test are compared.
 */
using Tandrel.App.Controls;
using Tandrel.App.Spine;
using Tandrel.Toolkit;

namespace Tandrel.App.Tests.Spine;

public sealed class ControllerSwitchTests : SceneHost
{
    /// <summary>A controller that writes its calls, with whether its canvas was shown at that moment, into a shared journal.</summary>
    private sealed class JournalController : TandrelController
    {
        public List<string> journal = null!;
        public string label = "";

        /// <summary>
        /// The flag is read while the handler runs, so an entry proves order as well as the call:
        /// "A.OnOpen shown=True" can only appear if the canvas was shown before OnOpen.
        /// </summary>
        public override void OnOpen() => journal.Add($"{label}.OnOpen shown={canvasObject!.activeInHierarchy}");
        public override void OnClose() => journal.Add($"{label}.OnClose shown={canvasObject!.activeInHierarchy}");
    }

    /// <summary>
    /// xUnit builds a new instance for each test, so this list starts empty every time; the static
    /// currentlyOpen does not get that reset from here.
    /// </summary>
    private readonly List<string> journal = new();
    private readonly UiObject holder;

    public ControllerSwitchTests() => holder = new UiObject("Controllers", layer);

    private JournalController Make(string label)
    {
        // The canvas is created on layer, not on holder, so hiding it leaves the object that
        // carries the controllers active.
        var canvas = new UiObject(label + "Canvas", layer);
        return holder.AddComponent(new JournalController { canvasObject = canvas, journal = journal, label = label });
    }

    [Fact]
    public void ACreatedControllerHidesItsCanvasAndIsNotCurrent()
    {
        var a = Make("A");
        Assert.False(a.canvasObject!.activeSelf);
        Assert.Null(TandrelController.currentlyOpen);
        Assert.Empty(journal);
    }

    [Fact]
    public void WritingNoneWithNoneCurrentDoesNothing()
    {
        var a = Make("A");
        TandrelController.currentlyOpen = null;
        Assert.Null(TandrelController.currentlyOpen);
        Assert.False(a.canvasObject!.activeSelf);
        Assert.Empty(journal);
    }

    [Fact]
    public void WritingAControllerFromNoneShowsItAndOpensItOnce()
    {
        var a = Make("A");
        TandrelController.currentlyOpen = a;
        Assert.Same(a, TandrelController.currentlyOpen);
        Assert.True(a.canvasObject!.activeInHierarchy);
        Assert.Equal(["A.OnOpen shown=True"], journal);
    }

    [Fact]
    public void WritingTheCurrentControllerAgainCallsNothing()
    {
        var a = Make("A");
        TandrelController.currentlyOpen = a;
        journal.Clear();

        TandrelController.currentlyOpen = a;
        // Open on the controller that is already current must also skip OnOpen, just like the
        // repeated write above.
        a.Open();

        Assert.Empty(journal);
        Assert.True(a.canvasObject!.activeInHierarchy);
    }

    [Fact]
    public void SwitchingHidesAndClosesTheOldBeforeShowingAndOpeningTheNew()
    {
        var a = Make("A");
        var b = Make("B");
        TandrelController.currentlyOpen = a;
        journal.Clear();

        TandrelController.currentlyOpen = b;

        Assert.Equal(["A.OnClose shown=False", "B.OnOpen shown=True"], journal);
        Assert.False(a.canvasObject!.activeSelf);
        Assert.True(b.canvasObject!.activeSelf);

        journal.Clear();
        TandrelController.currentlyOpen = null;
        Assert.Equal(["B.OnClose shown=False"], journal);
        Assert.Null(TandrelController.currentlyOpen);
    }

    [Fact]
    public void OpenRefitsTheSafeAreaWithForceAlsoWithoutASwitch()
    {
        var panel = new UiObject("Panel", layer);
        holder.AddComponent(new SafeAreaTrimmer { m_paddingIOS = RectOffset.All(5), m_targets = { panel } });
        var a = Make("A");
        int announced = 0;
        SafeAreaTrimmer.AddListener((_, _) => announced++);
        // Restarts the count, so a call made during registration would not be included.
        announced = 0;

        a.Open();
        panel.anchoredPosition = new System.Numerics.Vector2(100, 100); // knocked out of place
        a.Open();

        Assert.Equal(2, announced);
        // The second Open undoes the shift by 100: with a padding of 5 on each side, 410 by 850
        // fills an area of 420 by 860.
        Assert.Equal(new Rect(5, 5, 410, 850), panel.worldRect);
    }

    [Fact]
    public void AFailingHandlerDoesNotLeaveTheSwitchHalfDone()
    {
        var a = holder.AddComponent(new ThrowingController { canvasObject = new UiObject("ACanvas", layer) });
        var b = Make("B");
        TandrelController.currentlyOpen = a;

        // Must return normally although A's OnClose throws; the exception is expected in the error
        // log instead.
        TandrelController.currentlyOpen = b;

        Assert.Same(b, TandrelController.currentlyOpen);
        Assert.False(a.canvasObject!.activeSelf);
        Assert.Equal(["B.OnOpen shown=True"], journal);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("OnClose"));
    }

    private sealed class ThrowingController : TandrelController
    {
        public override void OnClose() => throw new InvalidOperationException("close failed");
    }
}
