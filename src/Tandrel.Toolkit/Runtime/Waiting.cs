namespace Tandrel.Toolkit;

/// <summary>
/// Awaitables for frame steps (<c>await Frames.Next();</c> resumes in the next frame), and the requests for frames
/// of whatever changes outside input, posted work and waits: the loop runs frames only when something asks
/// (see <see cref="UiRuntime.Run"/>).
/// </summary>
public static class Frames
{
    /// <summary>Completes at the start of a later frame (after <paramref name="count"/> frames).</summary>
    public static Task Next(int count = 1) => UiRuntime.Require().Scheduler.WaitFrames(Math.Max(1, count));

    /// <summary>Asks for a frame as soon as possible; any thread (a result made elsewhere that the screen must show).</summary>
    public static void Request() => UiRuntime.Current?.RequestFrame();

    /// <summary>Asks for a frame once app time reaches <paramref name="appTime"/> (an animation's next step, a timer).</summary>
    public static void RequestAt(double appTime) => UiRuntime.Current?.RequestFrameAt(appTime);

    /// <summary>Asks for a frame <paramref name="seconds"/> of app time from now.</summary>
    public static void RequestIn(double seconds) => UiRuntime.Current?.RequestFrameAt(Time.timeAsDouble + seconds);
}

/// <summary>Awaitables measured in app time (<see cref="Time.time"/>).</summary>
public static class Wait
{
    /// <summary>Completes in the first later frame whose app time is at least now + <paramref name="seconds"/>.</summary>
    public static Task Seconds(double seconds) => UiRuntime.Require().Scheduler.WaitUntilTime(Time.timeAsDouble + seconds);

    /// <summary>Completes in the first frame in which <paramref name="condition"/> holds (tested once per frame, from the next frame on).</summary>
    public static Task Until(Func<bool> condition) => UiRuntime.Require().Scheduler.WaitUntil(condition);

    /// <summary>Completes in the first frame in which <paramref name="condition"/> is false (tested from the next frame on).</summary>
    public static Task While(Func<bool> condition) => Until(() => !condition());
}

/// <summary>
/// The per-frame waiters behind <see cref="Frames"/> and <see cref="Wait"/>. A wait completes at the earliest in
/// the frame after the one it was made in, also when it is made from input handling (which runs before the waits
/// of the frame are completed) and is already due.
/// </summary>
internal sealed class FrameScheduler
{
    private readonly List<(int Frame, TaskCompletionSource Tcs)> frameWaits = new();
    private readonly List<(int Made, double Time, TaskCompletionSource Tcs)> timeWaits = new();
    private readonly List<(int Made, Func<bool> Condition, TaskCompletionSource Tcs)> conditionWaits = new();

    public Task WaitFrames(int count)
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        frameWaits.Add((Time.frameCount + count, tcs));
        return tcs.Task;
    }

    public Task WaitUntilTime(double due)
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        timeWaits.Add((Time.frameCount, due, tcs));
        return tcs.Task;
    }

    public Task WaitUntil(Func<bool> condition)
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        conditionWaits.Add((Time.frameCount, condition, tcs));
        return tcs.Task;
    }

    /// <summary>Completes the waits that are due this frame; their continuations are posted to the UI context.</summary>
    public void Tick(int frame, double now)
    {
        for (int i = frameWaits.Count - 1; i >= 0; i--)
            if (frameWaits[i].Frame <= frame) { var t = frameWaits[i].Tcs; frameWaits.RemoveAt(i); t.TrySetResult(); }
        for (int i = timeWaits.Count - 1; i >= 0; i--)
            if (timeWaits[i].Made < frame && timeWaits[i].Time <= now + 1e-9) { var t = timeWaits[i].Tcs; timeWaits.RemoveAt(i); t.TrySetResult(); }
        for (int i = conditionWaits.Count - 1; i >= 0; i--)
        {
            var (made, cond, tcs) = conditionWaits[i];
            if (made >= frame) continue;
            bool done;
            try { done = cond(); }
            catch (Exception ex)
            {
                conditionWaits.RemoveAt(i);
                tcs.TrySetException(ex);
                continue;
            }
            if (done) { conditionWaits.RemoveAt(i); tcs.TrySetResult(); }
        }
    }

    /// <summary>True while a wait is tested or counted every frame (frame and condition waits).</summary>
    public bool needsEveryFrame => frameWaits.Count > 0 || conditionWaits.Count > 0;

    /// <summary>The app time of the earliest time wait, or infinity.</summary>
    public double nextTimeDue
    {
        get
        {
            double due = double.PositiveInfinity;
            foreach (var w in timeWaits) due = Math.Min(due, w.Time);
            return due;
        }
    }

    /// <summary>Cancels every pending wait (the runtime is going away).</summary>
    public void CancelAll()
    {
        foreach (var w in frameWaits) w.Tcs.TrySetCanceled();
        foreach (var w in timeWaits) w.Tcs.TrySetCanceled();
        foreach (var w in conditionWaits) w.Tcs.TrySetCanceled();
        frameWaits.Clear();
        timeWaits.Clear();
        conditionWaits.Clear();
    }
}
