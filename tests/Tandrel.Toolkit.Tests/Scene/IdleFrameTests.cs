namespace Tandrel.Toolkit.Tests.Scene;

/// <summary>The loop runs frames only when something changed, moves, waits for a time or arrived.</summary>
public sealed class IdleFrameTests : SceneTest
{
    private IEventWaiting waiting => ui;

    private Label StillScene()
    {
        MakeButton("ok", layer, 20, 20);
        var label = Box("label", layer, 20, 100, 200, 30).AddComponent<Label>();
        label.text = "Nothing moves";
        return label;
    }

    private static void OnAnotherThread(Action work)
    {
        var thread = new Thread(() => work());
        thread.Start();
        thread.Join();
    }

    // Runs frames until the runtime asks for none now (a scene settles within a few frames).
    private void Settle()
    {
        for (int i = 0; i < 10 && runtime.secondsUntilNextFrame == 0; i++) ui.RunFrame();
        Assert.NotEqual(0, runtime.secondsUntilNextFrame);
    }

    [Fact]
    public void A_still_scene_asks_for_no_frame_at_all()
    {
        StillScene();
        ui.RunFrame();
        Assert.Equal(0, runtime.secondsUntilNextFrame); // the first frame drew something new
        Settle();
        Assert.Equal(double.PositiveInfinity, runtime.secondsUntilNextFrame);
    }

    public static TheoryData<string> Arrivals => ["mouse moved", "mouse pressed", "key pressed", "work posted", "frame asked for from another thread"];

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void Input_posted_work_and_requests_ask_for_a_frame_at_once_and_the_scene_then_settles(string arrival)
    {
        StillScene();
        Settle();
        bool ran = false;
        switch (arrival)
        {
            case "mouse moved": ui.SetMouse(300, 300); break;
            case "mouse pressed": ui.SetMouse(70, 40); ui.Press(70, 40); break;
            case "key pressed": ui.QueueKey(Key.Tab); break;
            case "work posted": OnAnotherThread(() => runtime.synchronizationContext.Post(_ => ran = true, null)); break;
            case "frame asked for from another thread": OnAnotherThread(Frames.Request); break;
        }
        Assert.Equal(0, runtime.secondsUntilNextFrame);
        if (arrival == "mouse pressed") ui.Release();
        ui.RunFrame();
        if (arrival == "work posted") Assert.True(ran);
        Settle();
        Assert.Equal(double.PositiveInfinity, runtime.secondsUntilNextFrame);
    }

    [Fact]
    public void A_turning_spinner_asks_for_every_frame_until_it_is_hidden()
    {
        StillScene();
        var spinner = Box("spinner", layer, 200, 200, 40, 40).AddComponent<Spinner>();
        for (int i = 0; i < 5; i++)
        {
            ui.RunFrame();
            Assert.Equal(0, runtime.secondsUntilNextFrame);
        }
        spinner.gameObject.SetActive(false);
        Settle();
        Assert.Equal(double.PositiveInfinity, runtime.secondsUntilNextFrame);
    }

    [Fact]
    public void Timers_and_frames_asked_for_later_set_the_time_of_the_next_frame()
    {
        StillScene();
        ui.RunFrame();
        async void Routine() => await Wait.Seconds(2);
        Routine();
        Frames.RequestIn(0.5);
        Settle();
        Assert.InRange(runtime.secondsUntilNextFrame, 0.4, 0.5);
        ui.RunSeconds(0.5);
        Settle();
        Assert.InRange(runtime.secondsUntilNextFrame, 1.3, 1.5); // the timer is left
        ui.RunSeconds(1.5);
        Settle();
        Assert.Equal(double.PositiveInfinity, runtime.secondsUntilNextFrame);
    }

    [Fact]
    public void Work_posted_while_the_loop_sleeps_wakes_it_and_runs_in_the_next_frame()
    {
        StillScene();
        using var stop = new CancellationTokenSource();
        int framesWhenPosted = -1, ranInFrame = -1, sleeps = 0;
        ui.whileWaiting = () =>
        {
            // A reply arrives on a worker thread while the loop sleeps (the third sleep: the scene has settled).
            if (++sleeps != 3) return;
            framesWhenPosted = Time.frameCount;
            OnAnotherThread(() => runtime.synchronizationContext.Post(_ =>
            {
                ranInFrame = Time.frameCount;
                stop.Cancel();
            }, null));
        };
        runtime.Run(stop.Token);

        Assert.Equal(framesWhenPosted + 1, ranInFrame);
        Assert.Equal(1, ui.wakeCount);
        // Settled, the loop slept without a timer of its own: only the guard's longest sleep.
        Assert.All(ui.waits, w => Assert.Equal(runtime.longestIdleWait, w));
    }

    [Fact]
    public void A_focused_field_wakes_the_loop_only_to_blink_its_caret_and_timers_keep_true_time()
    {
        var field = Box("field", layer, 10, 600, 300, 40).AddComponent<InputField>();
        field.fontSize = 10;
        ui.Click(field);
        Assert.True(field.isEditing);
        double started = Time.timeAsDouble, resumedAt = -1;
        async void Routine()
        {
            await Wait.Seconds(3);
            resumedAt = Time.timeAsDouble;
        }
        ui.RunFrame();
        Routine();
        int renderedBefore = ui.framesRendered;
        var caretShown = new List<bool>();
        using var stop = new CancellationTokenSource();
        runtime.frameStarted.AddListener(() => { if (resumedAt >= 0) stop.Cancel(); });
        ui.whileWaiting = () => caretShown.Add(CaretDrawn());
        runtime.Run(stop.Token);

        // 3 s of app time at 60 frames a second would be 180 frames; a blink is two turns a second.
        int frames = Time.frameCount;
        Assert.InRange(resumedAt - started, 3.0, 3.1);
        Assert.InRange(ui.framesRendered - renderedBefore, 5, 12);
        Assert.True(ui.framesSkipped > 0); // the frame after a turn draws the same picture
        Assert.All(ui.waits, w => Assert.InRange(w, 0, 0.5 + 1e-9));
        // the caret was on and off in turn
        Assert.Contains(true, caretShown);
        Assert.Contains(false, caretShown);
        Assert.InRange(frames, 8, 30);
    }

    private bool CaretDrawn()
    {
        foreach (ref readonly var c in ui.lastDrawList.Commands)
            if (c.Kind == DrawCommandKind.FillRect && c.Rect.Width == Style.current.caretWidth) return true;
        return false;
    }

    [Fact]
    public void Without_a_sleep_app_time_moves_as_before_and_after_one_the_first_step_is_short()
    {
        StillScene();
        Settle();
        double before = Time.timeAsDouble;
        waiting.WaitForEvents(5); // the headless clock moves on by the wait
        // The runtime counts the sleep only when its own loop slept; here a frame is a frame step of at most 0.25 s.
        ui.RunFrame();
        Assert.InRange(Time.timeAsDouble - before, 0.2499, 0.2501);

        using var stop = new CancellationTokenSource();
        int sleeps = 0;
        double stepAfterSleep = -1, timeAfterSleep = -1, beforeSleep = 0;
        ui.whileWaiting = () =>
        {
            if (++sleeps == 1) { beforeSleep = Time.timeAsDouble; ui.SetMouse(5, 5); }
        };
        runtime.frameStarted.AddListener(() =>
        {
            if (sleeps != 1 || stepAfterSleep >= 0) return;
            stepAfterSleep = Time.deltaTime;
            timeAfterSleep = Time.timeAsDouble;
            stop.Cancel();
        });
        runtime.Run(stop.Token);
        Assert.InRange(timeAfterSleep - beforeSleep, runtime.longestIdleWait, runtime.longestIdleWait + 0.02);
        Assert.InRange(stepAfterSleep, 0, runtime.frameStepAfterSleep + 1e-6);
    }
}
