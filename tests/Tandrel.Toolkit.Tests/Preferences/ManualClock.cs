/*
 * Lets time-dependent code run in tests without waiting. CreateTimer registers a timer in the
 * clock's list, Change turns its delay into an absolute due time, and Advance moves the clock and
 * then fires whatever has come due, on the calling thread.
 */
namespace Tandrel.Toolkit.Tests.Preferences;

/// <summary>A clock that moves only when told; its timers fire inside <see cref="Advance"/>.</summary>
internal sealed class ManualClock : TimeProvider
{
    private readonly List<ManualTimer> _timers = [];
    private DateTimeOffset _now = new(2026, 3, 14, 9, 26, 53, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new ManualTimer(this, callback, state);
        lock (_timers) _timers.Add(t);
        t.Change(dueTime, period);
        return t;
    }

    public void Advance(TimeSpan by)
    {
        _now += by;
        List<ManualTimer> due;
        // Picked under the lock but fired outside it; a timer created by a callback waits for the
        // next Advance.
        lock (_timers) due = _timers.Where(t => t.Due is { } d && d <= _now).ToList();
        foreach (var t in due) t.Fire();
    }

    private sealed class ManualTimer(ManualClock clock, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset? Due { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            Due = dueTime == Timeout.InfiniteTimeSpan ? null : clock._now + dueTime;
            return true;
        }

        public void Fire()
        {
            // Cleared before the callback, so a callback that calls Change keeps its new due time.
            Due = null;
            callback(state);
        }

        public void Dispose()
        {
            Due = null;
            lock (clock._timers) clock._timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
