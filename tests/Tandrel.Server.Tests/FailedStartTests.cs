using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Tandrel.Server.Tests;

/// <summary>A start that fails (here: an address that is no URL) is reported once, by the exception, and nothing else faults.</summary>
public sealed class FailedStartTests
{
    private sealed class Collector : ILoggerProvider
    {
        public ConcurrentQueue<(LogLevel Level, string Text)> Lines { get; } = new();
        public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
        public void Dispose() { }

        private sealed class Logger(Collector owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                owner.Lines.Enqueue((logLevel, $"{category}: {formatter(state, exception)} {exception}"));
        }
    }

    // Waits for its stop as a background service does, ending cancelled when the token is cancelled.
    private sealed class Waiting : BackgroundService
    {
        protected override Task ExecuteAsync(CancellationToken stoppingToken) => Task.Delay(Timeout.Infinite, stoppingToken);
    }

    [Fact]
    public async Task Background_services_cancelled_by_a_failed_start_are_not_reported_as_faults()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tandrel-tests", Guid.NewGuid().ToString("N"));
        var options = ServerRig.OptionsFor(folder);
        options.Address = "nonsense";
        options.DemoWorld.Enabled = false;
        options.LogLevel = LogLevel.Information;
        var collector = new Collector();
        Waiting? waiting = null;
        try
        {
            var failed = await Assert.ThrowsAnyAsync<Exception>(() => TandrelServerHost.StartAsync(options, logging =>
            {
                logging.AddProvider(collector);
                logging.Services.AddHostedService(_ => waiting = new Waiting());
            }));
            Assert.Contains("nonsense", failed.Message);

            Assert.NotNull(waiting?.ExecuteTask);
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting!.ExecuteTask!);
            // The host's own look at the ended task runs in a continuation of it registered before this one.
            await waiting!.ExecuteTask!.ContinueWith(_ => { }, TaskScheduler.Default);
            Assert.DoesNotContain(collector.Lines, l => l.Level >= LogLevel.Error);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
