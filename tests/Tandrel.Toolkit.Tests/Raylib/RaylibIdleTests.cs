/*
 * Runs the toolkit's frame loop in a real window and shows that it wakes from its sleep when
 * something happens. In each test a worker thread waits until the loop is idle, then posts work to
 * it through the runtime's synchronization context. That work sets off the next event, and the
 * last event cancels the token that ends Run. The guard's wake is put off to 20 seconds, so
 * finishing sooner proves that something else ended the sleeps.
 */
using System.Numerics;
using Tandrel.Tests.Shared;

namespace Tandrel.Toolkit.Tests.Raylib;

/// <summary>The frame loop in the real window sleeps in GLFW and wakes for work, timers and input.</summary>
[Collection(SceneCollection.Name)]
public sealed class RaylibIdleTests
{
    [SkippableFact]
    public void The_sleeping_loop_wakes_for_work_posted_from_another_thread_for_a_timer_and_for_a_click()
    {
        Skip.IfNot(PrivateDisplay.UseInThisProcess(), "needs a display (DISPLAY is not set)");
        using var x = XTest.TryOpen();
        Skip.If(x is null, "the display has no XTest extension");
        TestWindow.Run(backend =>
        {
            Assert.True(backend.CanWait, "GLFW's waiting was not found in raylib");
            using var runtime = new UiRuntime(backend);
            // The guard's wake comes late: a sleep ended before it was ended by the window system.
            runtime.longestIdleWait = 20;
            var buttonObject = new UiObject("button", runtime.root["controllers"]);
            buttonObject.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 60));
            buttonObject.AddComponent<Image>().color = RaylibDemo.Green;
            var button = buttonObject.AddComponent<Button>();
            int clicks = 0;
            using var stop = new CancellationTokenSource();
            // Apart from this handler nothing cancels the token, so a lost click would keep Run
            // going instead of failing an assert.
            button.onClick.AddListener(() => { clicks++; stop.Cancel(); });

            // Both start at -1, so the closing comparison of frames fails if neither callback ran.
            int postedRanInFrame = -1, timerFrame = -1;
            var steps = new List<string>();
            var context = runtime.synchronizationContext;
            // The waits follow one another, 0.7 s to the post, 0.4 s to the timer and 0.5 + 0.1 s
            // to the click, so each wake has a single cause.
            var worker = new Thread(() =>
            {
                Thread.Sleep(700); // the loop sleeps by then
                context.Post(_ =>
                {
                    postedRanInFrame = Time.frameCount;
                    steps.Add("posted");
                    _ = Timer();
                }, null);
            });

            // Started from the posted action and not awaited there: it runs up to its first await,
            // then lets that frame finish.
            async Task Timer()
            {
                await Wait.Seconds(0.4);
                timerFrame = Time.frameCount;
                steps.Add("timer");
                Raylib_cs.Raylib.SetWindowFocused();
                var origin = Raylib_cs.Raylib.GetWindowPosition();
                var screen = backend.Screen;
                var r = buttonObject.worldRect;
                // The click comes from another thread while the loop sleeps again.
                new Thread(() =>
                {
                    // Long enough for the frames around the timer to end, so that the pointer
                    // events meet a sleeping loop.
                    Thread.Sleep(500);
                    x!.MoveTo((int)(origin.X + r.Center.X * screen.DpiScale), (int)(origin.Y + (screen.Height - r.Center.Y) * screen.DpiScale));
                    Thread.Sleep(100);
                    x.Button(1, true);
                    x.Button(1, false);
                }).Start();
            }

            worker.Start();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            runtime.Run(stop.Token);
            worker.Join();

            Assert.True(clock.Elapsed.TotalSeconds < runtime.longestIdleWait, "a sleep lasted until the guard's wake");
            Assert.Equal(["posted", "timer"], steps);
            Assert.Equal(1, clicks);
            // About 1.7 s went by; at 60 frames a second that would be 100 frames. Asleep, a handful per wake.
            Assert.InRange(Time.frameCount, 3, 60);
            Assert.True(timerFrame > postedRanInFrame);
        });
    }

    [SkippableFact]
    public void A_window_resized_while_the_loop_sleeps_is_drawn_again_at_its_new_size()
    {
        Skip.IfNot(PrivateDisplay.UseInThisProcess(), "needs a display (DISPLAY is not set)");
        TestWindow.Run(backend =>
        {
            using var runtime = new UiRuntime(backend);
            runtime.longestIdleWait = 20;
            var panel = new UiObject("panel", runtime.root["controllers"]);
            panel.Stretch();
            panel.AddComponent<Image>().color = RaylibDemo.Green;
            var original = backend.Screen;
            using var stop = new CancellationTokenSource();
            // Doubles as a flag: it stays negative until the resize has been asked for, and the
            // frame listener does nothing before that.
            int drawnBefore = -1;
            var context = runtime.synchronizationContext;
            var worker = new Thread(() =>
            {
                Thread.Sleep(500);
                context.Post(_ =>
                {
                    drawnBefore = backend.FrameCount;
                    backend.SetWindowSize(original.Width + 60, original.Height + 40);
                }, null);
            });
            runtime.frameStarted.AddListener(() =>
            {
                // The window system applies a new size some time after the call, so frames still
                // at the old width are passed over. The cancellation check keeps the capture to a
                // single request.
                if (drawnBefore < 0 || stop.IsCancellationRequested || Math.Abs(Screen.width - (original.Width + 60)) >= 1) return;
                backend.RequestCapture(); // this frame's picture
                stop.Cancel();
            });
            worker.Start();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            try
            {
                runtime.Run(stop.Token);
                Assert.True(clock.Elapsed.TotalSeconds < runtime.longestIdleWait, "the resize did not wake the loop");
                // The picture at the new size, the panel out to its new right edge.
                var f = backend.LastCapture!;
                // The capture is in physical pixels: a logical width of 460 at scale 1.5 must give
                // 690.
                Assert.Equal((int)MathF.Round((original.Width + 60) * original.DpiScale), f.Width);
                // Three pixels in from the new right edge, which at scale 1 is 57 columns beyond
                // the old one, so a panel left at its old width fails here.
                var edge = f.PixelAt(f.Width - 3, f.Height / 2);
                Assert.True(edge.G > edge.R + 30, $"not the panel's green at the new edge: {edge}");
            }
            finally
            {
                worker.Join();
                backend.SetWindowSize(original.Width, original.Height);
                // The old size is put back even after a failed assert. Frames run until it has
                // taken effect, for at most 200 rounds of 10 ms sleeps, so a window that never
                // shrinks back cannot hang the test.
                for (int i = 0; i < 200 && Math.Abs(backend.Screen.Width - original.Width) >= 1; i++)
                {
                    Thread.Sleep(10);
                    runtime.RunFrame();
                }
            }
        });
    }
}
