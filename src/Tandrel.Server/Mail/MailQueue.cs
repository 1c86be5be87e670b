using System.Threading.Channels;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Tandrel.Server.Mail;

/// <summary>
/// Mail work done off the request's path: a page that may or may not send mail (the reset form) answers in the
/// same time either way. Bounded: when full, new work is dropped and logged, never queued without end.
/// </summary>
internal sealed class MailQueue : BackgroundService
{
    private const int Capacity = 1000;
    private readonly Channel<Func<CancellationToken, Task>> _work =
        Channel.CreateBounded<Func<CancellationToken, Task>>(new BoundedChannelOptions(Capacity) { FullMode = BoundedChannelFullMode.DropWrite });
    private readonly ILogger<MailQueue> _logger;

    public MailQueue(ILogger<MailQueue> logger) => _logger = logger;

    private int _pending;

    /// <summary>Work queued or running.</summary>
    public int Pending => Volatile.Read(ref _pending);

    /// <summary>Queues <paramref name="work"/>; false when the queue is full.</summary>
    public bool Enqueue(Func<CancellationToken, Task> work)
    {
        Interlocked.Increment(ref _pending);
        if (_work.Writer.TryWrite(work)) return true;
        Interlocked.Decrement(ref _pending);
        _logger.LogWarning("The mail queue is full: a mail was dropped");
        return false;
    }

    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        try
        {
            await foreach (var work in _work.Reader.ReadAllAsync(stopping))
            {
                try
                {
                    await work(stopping);
                }
                catch (Exception e) when (e is not OperationCanceledException || !stopping.IsCancellationRequested)
                {
                    _logger.LogError(e, "Mail work failed");
                }
                finally
                {
                    Interlocked.Decrement(ref _pending);
                }
            }
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
            // Stopping, also when the host is disposed after a failed start: an end, not a fault to report.
        }
    }
}
