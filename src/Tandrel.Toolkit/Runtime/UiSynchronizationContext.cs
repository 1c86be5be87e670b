namespace Tandrel.Toolkit;

/// <summary>
/// A single-threaded synchronization context: work posted from any thread is queued and run on the UI thread
/// when the frame loop pumps it (once per frame), always in a frame that began after the work was posted. Work
/// posted while a frame runs (from input handling, updates or the pump itself) thus waits for the next frame;
/// only the continuations of waits the frame completes run in it. An exception thrown by posted work (e.g. from
/// an <c>async void</c> method) is logged and does not stop the loop.
/// </summary>
public sealed class UiSynchronizationContext : SynchronizationContext
{
    private readonly record struct Item(SendOrPostCallback Callback, object? State, int Frame);

    private readonly object gate = new();
    private readonly List<Item> queue = new();
    private readonly List<Item> running = new();
    private int frame;
    private bool completingWaits;

    public UiSynchronizationContext(int uiThreadId) => uiThreadId_ = uiThreadId;

    private volatile int uiThreadId_;

    /// <summary>The managed thread id of the UI thread.</summary>
    public int UiThreadId
    {
        get => uiThreadId_;
        internal set => uiThreadId_ = value;
    }

    /// <summary>Number of queued items.</summary>
    public int Pending
    {
        get { lock (gate) return queue.Count; }
    }

    /// <summary>Called after each <see cref="Post"/>, on the posting thread (the runtime wakes its loop).</summary>
    internal Action? posted;

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (gate)
        {
            // Continuations of the waits completed at this point of a frame belong to that frame.
            int stamp = completingWaits && Environment.CurrentManagedThreadId == UiThreadId ? frame - 1 : frame;
            queue.Add(new Item(d, state, stamp));
        }
        posted?.Invoke();
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == UiThreadId)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception ex) { error = ex; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>A new frame begins: what was posted so far is due in it.</summary>
    internal void BeginFrame()
    {
        lock (gate) frame++;
    }

    /// <summary>Runs <paramref name="completeWaits"/>; what it posts from the UI thread is due in this frame.</summary>
    internal void CompleteWaits(Action completeWaits)
    {
        lock (gate) completingWaits = true;
        try { completeWaits(); }
        finally
        {
            lock (gate) completingWaits = false;
        }
    }

    /// <summary>Runs the items posted before this frame began (and the continuations of its waits); returns how many ran.</summary>
    public int Pump()
    {
        running.Clear();
        lock (gate)
        {
            int kept = 0;
            for (int i = 0; i < queue.Count; i++)
            {
                var item = queue[i];
                if (item.Frame < frame) running.Add(item);
                else queue[kept++] = item;
            }
            queue.RemoveRange(kept, queue.Count - kept);
        }
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            foreach (var item in running)
            {
                try { item.Callback(item.State); }
                catch (Exception ex) { Log.Exception(ex, "Unhandled exception in a UI continuation"); }
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
        int ran = running.Count;
        running.Clear();
        return ran;
    }
}
