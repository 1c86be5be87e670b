/*
 * Sends real pointer and key events through the X server and checks what the backend reports for
 * them. Each test runs inside WithRig, which skips without a display or the XTest extension and
 * otherwise wraps the window's backend and the event sender in a Rig. A test sends events through
 * the rig, then runs some frames and looks at the merged snapshot they return. The order matters:
 * events need a short wait and a poll before they show up.
 */
using System.Numerics;
using Tandrel.Tests.Shared;
using Tandrel.Toolkit.Raylib;

namespace Tandrel.Toolkit.Tests.Raylib;

/// <summary>Real X input events reaching the window and coming out as the toolkit's input snapshot.</summary>
[Collection(nameof(RaylibWindowCollection))]
public sealed class RaylibInputTests
{
    /// <summary>
    /// Three empty frames go by before the test body, so it starts with a window that has already
    /// been polled and drawn.
    /// </summary>
    private static void WithRig(Action<Rig> test)
    {
        Skip.IfNot(PrivateDisplay.UseInThisProcess(), "needs a display (DISPLAY is not set)");
        using var x = XTest.TryOpen();
        Skip.If(x is null, "the display has no XTest extension");
        TestWindow.Run(backend =>
        {
            var rig = new Rig(backend, x!);
            rig.Frames(3);
            test(rig);
        });
    }

    /// <summary>
    /// Pairs the sending side with the receiving side, so that a test can send an event and read
    /// its result through one object.
    /// </summary>
    private sealed class Rig(RaylibBackend backend, XTest x)
    {
        public readonly RaylibBackend Backend = backend;
        public readonly XTest X = x;
        private readonly DrawList _list = new();

        /// <summary>Window position on the X screen.</summary>
        public Vector2 Origin => Raylib_cs.Raylib.GetWindowPosition();

        /// <summary>Moves the pointer to a logical point of the window (y up).</summary>
        public void PointAt(float x, float y)
        {
            // Other test processes may have windows on the same display: be the topmost one.
            Raylib_cs.Raylib.SetWindowFocused();
            var s = Backend.Screen;
            // X counts y down from the top of the screen, in physical pixels. With the window at
            // (50, 20), height 800 and scale 2, the point (100, 700) goes to (250, 220).
            X.MoveTo((int)(Origin.X + x * s.DpiScale), (int)(Origin.Y + (s.Height - y) * s.DpiScale));
        }

        /// <summary>
        /// Runs n frames and merges their snapshots. Keys, text and wheel turns add up over the
        /// frames, while pointer position, button and modifiers are those of the last frame. A
        /// press and release that both fit into the n frames therefore end as "not down". The
        /// result is a new snapshot on each call, so earlier ones stay as they were.
        /// </summary>
        public InputSnapshot Frames(int n)
        {
            var snap = new InputSnapshot();
            var all = new InputSnapshot();
            for (int i = 0; i < n; i++)
            {
                Thread.Sleep(10); // let the X server deliver what was sent
                snap.Clear();
                Backend.PollInput(snap);
                all.MousePosition = snap.MousePosition;
                all.MouseInside = snap.MouseInside;
                all.MouseDown = snap.MouseDown;
                all.HeldModifiers = snap.HeldModifiers;
                all.Keys.AddRange(snap.Keys);
                all.Text.Append(snap.Text);
                all.Wheel += snap.Wheel;
                _list.Clear();
                Backend.Render(_list);
            }
            return all;
        }
    }

    [SkippableFact]
    public void The_mouse_is_reported_in_logical_pixels_with_y_up_and_its_button_as_held_state()
    {
        WithRig(rig =>
        {
            rig.PointAt(100, 700);
            var s = rig.Frames(4);
            Assert.True(s.MouseInside);
            // The tolerance covers the cut to whole physical pixels when the pointer is placed.
            Assert.Equal(100, s.MousePosition.X, 1.5f);
            Assert.Equal(700, s.MousePosition.Y, 1.5f);
            Assert.False(s.MouseDown);

            rig.X.Button(1, true);
            Assert.True(rig.Frames(3).MouseDown);
            Assert.True(rig.Frames(2).MouseDown); // still held in later frames
            rig.X.Button(1, false);
            Assert.False(rig.Frames(3).MouseDown);
        });
    }

    [SkippableFact]
    public void The_wheel_turned_away_from_the_user_scrolls_up()
    {
        WithRig(rig =>
        {
            rig.PointAt(200, 400);
            rig.Frames(2);
            // X has no wheel events in its core protocol: a notch is a press and release of button
            // 4 (up) or 5 (down).
            rig.X.Button(4, true);
            rig.X.Button(4, false);
            Assert.True(rig.Frames(3).Wheel.Y > 0);
            rig.X.Button(5, true);
            rig.X.Button(5, false);
            Assert.True(rig.Frames(3).Wheel.Y < 0);
        });
    }

    [SkippableFact]
    public void A_sideways_wheel_turn_to_the_left_is_positive_like_a_turn_away_from_the_user()
    {
        WithRig(rig =>
        {
            rig.PointAt(200, 400);
            rig.Frames(2);
            rig.X.Button(6, true);   // X11's "scroll left"
            rig.X.Button(6, false);
            Assert.True(rig.Frames(3).Wheel.X > 0);
            rig.X.Button(7, true);   // "scroll right"
            rig.X.Button(7, false);
            Assert.True(rig.Frames(3).Wheel.X < 0);
        });
    }

    [SkippableFact]
    public void Keys_come_with_their_modifiers_and_typed_text_after_the_layout()
    {
        WithRig(rig =>
        {
            rig.PointAt(200, 400); // without a window manager the keyboard follows the pointer
            rig.Frames(2);

            rig.X.Key(XTest.XK_a, true);
            rig.X.Key(XTest.XK_a, false);
            var s = rig.Frames(3);
            Assert.Contains(new KeyEvent(Key.A), s.Keys);
            Assert.Equal("a", s.Text.ToString());

            rig.X.Key(XTest.XK_Shift_L, true);
            rig.X.Key(XTest.XK_a, true);
            rig.X.Key(XTest.XK_a, false);
            rig.X.Key(XTest.XK_Shift_L, false);
            // Holds the Shift+A events. The Frames calls below return other snapshots, so the
            // asserts on this one's keys and text can come after them.
            s = rig.Frames(3);
            Assert.Equal(KeyModifiers.None, s.HeldModifiers); // released by now

            rig.X.Key(XTest.XK_Shift_L, true);
            Assert.Equal(KeyModifiers.Shift, rig.Frames(3).HeldModifiers);
            rig.X.Key(XTest.XK_Shift_L, false);
            Assert.Equal(KeyModifiers.None, rig.Frames(3).HeldModifiers);
            Assert.Contains(new KeyEvent(Key.A, KeyModifiers.Shift), s.Keys);
            Assert.Equal("A", s.Text.ToString());

            // Control keys are keys, not text; Esc does not close the window.
            rig.X.Key(XTest.XK_Return, true);
            rig.X.Key(XTest.XK_Return, false);
            rig.X.Key(XTest.XK_Escape, true);
            rig.X.Key(XTest.XK_Escape, false);
            s = rig.Frames(3);
            // Compares the whole list, so an extra event, a repeat or a swapped order fails too.
            Assert.Equal([Key.Enter, Key.Escape], s.Keys.Select(k => k.Key));
            Assert.Equal("", s.Text.ToString());
            Assert.False(rig.Backend.CloseRequested);
        });
    }

    [SkippableFact]
    public void A_held_key_repeats()
    {
        WithRig(rig =>
        {
            rig.PointAt(200, 400);
            rig.Frames(2);
            rig.X.Key(XTest.XK_Left, true);
            // At least 80 x 10 ms = 0.8 s with the key down.
            var s = rig.Frames(80); // longer than the server's auto-repeat delay
            // Released before the asserts, so that a failed one does not leave the key held on the
            // display.
            rig.X.Key(XTest.XK_Left, false);
            rig.Frames(2);
            // One first press and at least one repeat: the number of repeats depends on the
            // server's rate and is left open.
            Assert.Single(s.Keys, k => k.Key == Key.Left && !k.IsRepeat);
            Assert.Contains(s.Keys, k => k.Key == Key.Left && k.IsRepeat);
        });
    }

    [SkippableFact]
    public void The_clipboard_round_trips_text_beyond_ascii()
    {
        WithRig(rig =>
        {
            const string text = "Ōtaki – “golf” €25";
            rig.Backend.SetClipboardText(text);
            rig.Frames(1);
            Assert.Equal(text, rig.Backend.GetClipboardText());
        });
    }

    [SkippableFact]
    public void Presses_and_releases_within_one_frame_all_arrive_in_order()
    {
        WithRig(rig =>
        {
            Assert.True(rig.Backend.EventsInOrder, "GLFW's event callbacks were not reached");
            rig.PointAt(150, 500);
            rig.Frames(2);
            // Three zero-hold clicks and a right click, all before the next frame.
            for (int i = 0; i < 3; i++) { rig.X.Button(1, true); rig.X.Button(1, false); }
            // With the three left clicks this makes eight changes of button state waiting for the
            // next poll.
            rig.X.Button(3, true); rig.X.Button(3, false);
            Thread.Sleep(30);
            // These lists record changes, not frames: a state is added when it differs from the
            // last one. The loop polls by hand because Frames would keep just the final button
            // state.
            var left = new List<bool>();
            var right = new List<bool>();
            var snap = new InputSnapshot();
            // Twelve polls leave room for the eight changes even if each takes a frame of its own.
            for (int f = 0; f < 12; f++)
            {
                snap.Clear();
                rig.Backend.PollInput(snap);
                if (left.Count == 0 || left[^1] != snap.MouseDown) left.Add(snap.MouseDown);
                if (right.Count == 0 || right[^1] != snap.MouseRightDown) right.Add(snap.MouseRightDown);
                Assert.Equal(150, snap.MousePosition.X, 1.5f);
                rig.Backend.Render(new DrawList());
            }
            // Three clicks give six changes after the initial "up". The list starts with false, so
            // the first poll must still report the button as released.
            Assert.Equal([false, true, false, true, false, true, false], left);
            Assert.Equal([false, true, false], right);

            // A quick Ctrl+A, released before the frame, keeps its modifier.
            rig.X.Key(XTest.XK_Control_L, true);
            rig.X.Key(XTest.XK_a, true);
            rig.X.Key(XTest.XK_a, false);
            rig.X.Key(XTest.XK_Control_L, false);
            var s = rig.Frames(3);
            // The modifier belongs to the key event itself; by the last of these frames Control is
            // no longer held.
            Assert.Contains(new KeyEvent(Key.A, KeyModifiers.Control), s.Keys);
            Assert.Equal("", s.Text.ToString());
        });
    }
}
