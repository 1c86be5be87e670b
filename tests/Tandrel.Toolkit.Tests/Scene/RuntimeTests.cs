/*
 * Checks the frame loop: when async work resumes, how exceptions are contained, and how events and
 * touches are delivered. Most tests run one frame, start an async void routine, which runs at once
 * up to its first await, then step frames by hand. The routine notes Time.frameCount or the app
 * time when it resumes, and the test compares that with the frames it has run. The first frame
 * matters because an await captures the synchronization context that is current when the routine
 * reaches it.
 */
namespace Tandrel.Toolkit.Tests.Scene;

public sealed class RuntimeTests : SceneTest
{
    [Fact]
    public void Continuation_of_background_work_runs_on_the_ui_thread_in_a_later_frame()
    {
        int uiThread = Environment.CurrentManagedThreadId;
        int startFrame = 0, resumedFrame = 0, resumedThread = 0, workerThread = 0;
        // Holds the worker until Routine has returned, so the task cannot be finished when it is
        // awaited and the continuation really has to be posted.
        using var gate = new ManualResetEventSlim();

        async void Routine()
        {
            startFrame = Time.frameCount;
            await Task.Run(() =>
            {
                workerThread = Environment.CurrentManagedThreadId;
                gate.Wait();
            });
            resumedFrame = Time.frameCount;
            resumedThread = Environment.CurrentManagedThreadId;
        }

        ui.RunFrame();
        Routine();
        gate.Set();
        // Waits up to 5000 ms for the continuation to be queued. This only looks at the count and
        // runs nothing, so the next assertion can show that the work is still waiting.
        Assert.True(SpinWait.SpinUntil(() => runtime.synchronizationContext.Pending > 0, 5000));
        Assert.Equal(0, resumedFrame); // nothing runs between frames
        ui.RunFrame();

        Assert.Equal(uiThread, resumedThread);
        Assert.NotEqual(uiThread, workerThread);
        Assert.True(resumedFrame > startFrame);
    }

    [Fact]
    public void Exception_in_a_continuation_is_logged_and_the_loop_goes_on()
    {
        // An exception that leaves an async void method has no task to hold it. It is raised on
        // the captured synchronization context, and so ends up in the frame loop.
        async void Failing()
        {
            await Frames.Next();
            throw new InvalidOperationException("boom");
        }
        int laterFrames = 0;
        async void Counting()
        {
            // Resumes one frame later than Failing does, so the count shows that the loop still
            // serves other routines after the throw.
            await Frames.Next(2);
            laterFrames++;
        }
        ui.RunFrame(); // routines start from frame code, where the UI context is current
        Failing();
        Counting();
        ui.RunFrames(3);

        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("boom"));
        Assert.Equal(1, laterFrames);
    }

    [Fact]
    public void Wait_seconds_follows_app_time_not_frame_count()
    {
        // With 0.1 s a frame, one second takes ten frames.
        ui.frameStep = 0.1;
        double resumedAt = -1;
        async void Routine()
        {
            await Wait.Seconds(1.0);
            resumedAt = Time.timeAsDouble;
        }
        ui.RunFrame();
        double started = Time.timeAsDouble;
        Routine();
        // Nine frames make 0.9 s, so the wait must still be open.
        ui.RunFrames(9);
        Assert.Equal(-1, resumedAt);
        // Summed steps of 0.1 may fall just short of 1.0 in floating point, so the wait may end in
        // the tenth or the eleventh frame. The range below allows both.
        ui.RunFrames(2);
        Assert.InRange(resumedAt - started, 1.0 - 1e-6, 1.1 + 1e-6);
    }

    [Fact]
    public void Wait_until_resumes_in_the_first_frame_the_condition_holds()
    {
        bool flag = false;
        int resumedFrame = 0;
        async void Routine()
        {
            await Wait.Until(() => flag);
            resumedFrame = Time.frameCount;
        }
        ui.RunFrame();
        Routine();
        ui.RunFrames(5);
        Assert.Equal(0, resumedFrame);
        // Set between frames: the condition is seen in the very next one, whose number is still
        // the current frame count when it is compared.
        flag = true;
        ui.RunFrame();
        Assert.Equal(Time.frameCount, resumedFrame);
    }

    [Fact]
    public void Work_posted_while_a_frame_handles_a_tap_runs_in_a_later_frame()
    {
        var button = MakeButton("go", layer, 100, 100);
        var journal = new List<string>();
        async void Routine()
        {
            journal.Add("tapped in " + Time.frameCount);
            await Task.Yield();
            journal.Add("resumed in " + Time.frameCount);
        }
        button.onClick.AddListener(Routine);
        // Listeners run in the order they were added. Routine queues its continuation at
        // Task.Yield before this one posts, which fixes the order of the last two journal entries.
        button.onClick.AddListener(() => SynchronizationContext.Current!.Post(_ => journal.Add("posted work in " + Time.frameCount), null));
        ui.RunFrame();

        ui.Click(button);
        int tapFrame = Time.frameCount;
        // A single entry shows that work queued during the tap's frame is not run by that same
        // frame.
        Assert.Equal(["tapped in " + tapFrame], journal);

        ui.RunFrame();
        Assert.Equal(["tapped in " + tapFrame, "resumed in " + (tapFrame + 1), "posted work in " + (tapFrame + 1)], journal);
    }

    [Theory]
    [InlineData("until")]
    [InlineData("while")]
    [InlineData("seconds")]
    public void A_wait_that_is_already_due_when_a_tap_starts_it_resumes_in_a_later_frame(string kind)
    {
        var button = MakeButton("go", layer, 100, 100);
        int startedFrame = 0, resumedFrame = 0;
        async void Routine()
        {
            startedFrame = Time.frameCount;
            // Each wait is already satisfied when it is created, so a shortcut that completes it
            // at once would resume inside the tap's frame. The last arm serves "seconds".
            await (kind switch
            {
                "until" => Wait.Until(() => true),
                "while" => Wait.While(() => false),
                _ => Wait.Seconds(0),
            });
            resumedFrame = Time.frameCount;
        }
        button.onClick.AddListener(Routine);
        ui.RunFrame();

        ui.Click(button);
        // Proves that the listener ran. Otherwise the zero checked next could just mean that the
        // routine never started.
        Assert.NotEqual(0, startedFrame);
        Assert.Equal(0, resumedFrame); // the tap's own frame is over, the routine still waits

        ui.RunFrame();
        Assert.Equal(startedFrame + 1, resumedFrame);
    }

    [Fact]
    public void Frames_next_resumes_exactly_one_frame_later_and_time_advances()
    {
        var frames = new List<int>();
        async void Routine()
        {
            for (int i = 0; i < 3; i++)
            {
                frames.Add(Time.frameCount);
                await Frames.Next();
            }
        }
        ui.RunFrame();
        Routine();
        ui.RunFrames(3);
        // The routine adds 1 at once in frame 1, then 2 and 3 as it resumes. Frame 4 only ends its
        // loop, which is why the frame count is one past the last entry.
        Assert.Equal([1, 2, 3], frames);
        Assert.Equal(4, Time.frameCount);
        Assert.True(Time.deltaTime > 0);
    }

    [Fact]
    public void Exception_in_update_is_logged_and_other_components_still_update()
    {
        var a = new UiObject("a", layer);
        a.AddComponent<Thrower>();
        var counter = new UiObject("b", layer).AddComponent<Counter>();
        ui.RunFrames(2);
        Assert.Equal(2, counter.updates);
        // One error for each of the two frames: a component that throws is neither dropped nor
        // silenced after its first failure.
        Assert.Equal(2, log.Messages(LogLevel.Error).Count(m => m.Contains("Thrower.Update")));
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("bad update");
    }

    private sealed class Counter : Component
    {
        public int updates;
        protected internal override void Update() => updates++;
    }

    [Fact]
    public void Listener_may_remove_itself_during_invoke()
    {
        var ev = new UiEvent();
        var calls = new List<string>();
        Action? self = null;
        // The variable is declared before the lambda is assigned, as the lambda has to name itself
        // to be removed.
        self = () => { calls.Add("self"); ev.RemoveListener(self!); };
        ev.AddListener(self);
        ev.AddListener(() => calls.Add("other"));
        ev.Invoke();
        ev.Invoke();
        // Removing self during the first call must not skip the listener after it, and takes
        // effect for the second call.
        Assert.Equal(["self", "other", "other"], calls);
    }

    [Fact]
    public void Touches_report_phases_with_y_up_positions()
    {
        var phases = new List<(int, TouchPhase, float)>();
        // Notes each touch once a frame, so the list below also fixes how many frames a touch is
        // reported for.
        runtime.frameStarted.AddListener(() =>
        {
            foreach (var t in Input.touches) phases.Add((t.fingerId, t.phase, t.position.Y));
        });
        ui.Press(10, 700);
        ui.Move(10, 750);
        ui.RunFrame();
        ui.Release();
        ui.TouchDown(3, 100, 100);
        ui.TouchUp(3);
        // Six driver calls give six entries. A finger that has not moved reports Stationary, and a
        // lifted one is listed once more as Ended at its last position. Finger 0 is the one behind
        // Press, Move and Release.
        Assert.Equal([(0, TouchPhase.Began, 700f), (0, TouchPhase.Moved, 750f), (0, TouchPhase.Stationary, 750f), (0, TouchPhase.Ended, 750f), (3, TouchPhase.Began, 100f), (3, TouchPhase.Ended, 100f)], phases);
    }
}
