namespace Tandrel.Toolkit.Tests.Scene;

/// <summary>While the loop sleeps, memory the native heap freed is handed back: after the start, then only after frames were drawn, and not too often.</summary>
public sealed class HeapTrimTests : SceneTest
{
    private readonly List<double> trimmedAt = new();
    private Label label = null!;

    private void StillScene()
    {
        label = Box("label", layer, 20, 100, 200, 30).AddComponent<Label>();
        label.text = "Nothing moves";
        runtime.heapTrimScheduler = work => work();
        runtime.heapTrimmer = () => { trimmedAt.Add(ui.Now); return true; };
        runtime.heapTrimDelay = 5;
        runtime.heapTrimInterval = 30;
    }

    // Runs the loop for about `seconds` of the backend's clock (a still scene sleeps the guard's second at a time),
    // changing the label's text at the given times so that a frame is drawn then.
    private void RunFor(double seconds, params double[] changesAt)
    {
        double start = ui.Now;
        var pending = new Queue<double>(changesAt);
        using var stop = new CancellationTokenSource();
        ui.whileWaiting = () =>
        {
            double t = ui.Now - start;
            if (pending.Count > 0 && t >= pending.Peek()) { pending.Dequeue(); label.text = "Changed at " + t; }
            if (t >= seconds) stop.Cancel();
        };
        runtime.Run(stop.Token);
    }

    [Fact]
    public void A_still_app_is_trimmed_once_after_the_start_has_settled()
    {
        StillScene();
        double start = ui.Now;
        RunFor(120);

        var at = Assert.Single(trimmedAt);
        Assert.InRange(at - start, 5, 7);
    }

    [Fact]
    public void Frames_drawn_later_bring_another_trim_no_sooner_than_the_interval()
    {
        StillScene();
        double start = ui.Now;
        RunFor(100, 10, 20, 70);

        var since = trimmedAt.Select(t => t - start).ToList();
        Assert.Equal(3, since.Count);
        Assert.InRange(since[0], 5, 7);
        // drawn at 10 and 20 s: one trim when the interval is over
        Assert.InRange(since[1], since[0] + 30, since[0] + 32);
        // drawn at 70 s, more than the interval after the last trim: trimmed at the next sleep
        Assert.InRange(since[2], 70, 72);
    }

    [Fact]
    public void No_trimmer_means_no_trim_and_a_failing_one_is_logged_and_tried_again_later()
    {
        StillScene();
        runtime.heapTrimmer = null;
        RunFor(40);
        Assert.Empty(trimmedAt);

        int calls = 0;
        runtime.heapTrimmer = () => { calls++; throw new InvalidOperationException("no heap here"); };
        RunFor(80, 1, 40);
        Assert.Equal(2, calls);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("no heap here"));
    }
}
