/*
 * Tests the lock that blocks the interface while work is under way. The locks are names held in
 * static state on LockScreen, and the instance in the scene reflects them: while any name is held,
 * its groups stop taking input and its objects are shown. The tests add and remove names through
 * the static methods, then look at that state, at taps on a button below and at the drawn frame.
 */
using Tandrel.App.Layout;
using Tandrel.App.Spine.Messages;
using Tandrel.App.Tests.Spine.PopUps;
using Tandrel.Toolkit;

namespace Tandrel.App.Tests.Spine.Messages;

public sealed class LockScreenTests : SceneHost
{
    public LockScreenTests() : base(HostOptions.AppScene) { }

    [Theory]
    [InlineData("+LogIn +LogIn -LogIn", false)]           // two flows share one named lock; the first removal frees it
    [InlineData("+LogIn +UpdateUserData -LogIn", true)]
    [InlineData("+LogIn +UpdateUserData -LogIn -UpdateUserData", false)]
    [InlineData("-WPLogInBusy", false)]                   // removing a lock that is not held only refreshes
    [InlineData("+DeleteDeal +DeleteEvent clear", false)]
    [InlineData("clear +InitLocations", true)]
    public void Locks_are_named_not_counted(string steps, bool lockedAfter)
    {
        // A step is +name to add, -name to remove, or the word clear. For "+LogIn +UpdateUserData
        // -LogIn" one name remains, so the interface stays locked.
        foreach (var step in steps.Split(' '))
        {
            if (step == "clear") LockScreen.Clear();
            else if (step[0] == '+') LockScreen.AddLock(step[1..]);
            else LockScreen.RemoveLock(step[1..]);
        }

        Assert.Equal(lockedAfter, LockScreen.locked);
        Assert.Equal(lockedAfter, LockScreen.locks.Count > 0);
        Assert.All(lockScreen.lockGroups, g => Assert.Equal(!lockedAfter, g.interactable));
        Assert.All(lockScreen.lockObjects, o => Assert.Equal(lockedAfter, o.activeSelf));
    }

    [Fact]
    public void While_locked_clicks_do_not_reach_the_interface_and_a_spinning_indicator_is_drawn()
    {
        // The button fills the controllers layer, so the same tap counts when unlocked and must be
        // swallowed when locked.
        var (button, clicks) = ControllerButton();
        ui.Tap(210, 430);
        Assert.Equal(1, clicks());
        Assert.DoesNotContain(ui.lastDrawList.Commands.ToArray(), c => c.Kind == DrawCommandKind.Arc);

        LockScreen.AddLock("AcceptingRequest");
        ui.Tap(210, 430);
        Assert.Equal(1, clicks());
        Assert.False(button.IsInteractable());

        // a dimmer over the whole window, and an arc that turns from frame to frame
        var commands = ui.lastDrawList.Commands.ToArray();
        Assert.Contains(commands, c => c.Kind == DrawCommandKind.FillRect && c.Rect.Width >= 420 && c.Rect.Height >= 860 && c.Color.A > 60);
        // The spinner is the one arc that sweeps less than a full circle; Single fails if there is
        // none or more than one.
        static DrawCommand Turning(DrawCommand[] all) => all.Single(c => c.Kind == DrawCommandKind.Arc && c.EndAngle - c.StartAngle < 360);
        var arc1 = Turning(commands);
        ui.RunFrames(5);
        var arc2 = Turning(ui.lastDrawList.Commands.ToArray());
        Assert.NotEqual(arc1.StartAngle, arc2.StartAngle);
        Assert.Equal(210, arc2.P1.X, 1);
        Assert.InRange(arc2.P1.Y, 420, 460); // in the middle of the window
        Assert.Contains("Please wait", ui.DrawnTexts());

        LockScreen.RemoveLock("AcceptingRequest");
        ui.Tap(210, 430);
        Assert.Equal(2, clicks());
        Assert.DoesNotContain(ui.lastDrawList.Commands.ToArray(), c => c.Kind == DrawCommandKind.Arc);
    }

    [Fact]
    public void A_new_lock_screen_records_itself_and_clears_locks_left_from_before()
    {
        LockScreen.AddLock("LogIn");
        Assert.True(LockScreen.locked);
        // Built while the first lock screen still exists and LogIn is held, so the new one must
        // replace the instance and drop the name itself.
        var second = MessagesLayout.BuildLockScreen(runtime.root["lock"], [controllers]);
        Assert.Same(second, LockScreen.instance);
        Assert.False(LockScreen.locked);
        Assert.Empty(LockScreen.locks);
    }
}
