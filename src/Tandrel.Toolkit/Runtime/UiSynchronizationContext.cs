using System.Collections.Concurrent;

namespace Tandrel.Toolkit;

/// <summary>
/// A single-threaded synchronization context: work posted from any thread is queued and run on the UI thread
/// when the frame loop pumps it (once per frame). Work posted while pumping runs in the next frame. An exception
/// thrown by posted work (e.g. from an <c>async void</c> method) is logged and does not stop the loop.
/// </summary>
public sealed class UiSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();

    public UiSynchronizationContext(int uiThreadId) => UiThreadId = uiThreadId;

    /// <summary>The managed thread id of the UI thread.</summary>
    public int UiThreadId { get; }

    /// <summary>Number of queued items.</summary>
    public int Pending => queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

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

    /// <summary>Runs the items queued before this call; returns how many ran.</summary>
    public int Pump()
    {
        int n = queue.Count;
        int ran = 0;
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            for (int i = 0; i < n && queue.TryDequeue(out var item); i++)
            {
                ran++;
                try { item.Callback(item.State); }
                catch (Exception ex) { Log.Exception(ex, "Unhandled exception in a UI continuation"); }
            }
        }
        finally { SetSynchronizationContext(previous); }
        return ran;
    }
}
