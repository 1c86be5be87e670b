using Microsoft.Extensions.Logging;
using Tandrel.Server;
using Tandrel.Toolkit;

namespace Tandrel.Desktop.Server;

/// <summary>
/// The application server run inside the app's own process when no server address is configured: it listens on
/// 127.0.0.1 on a free port and keeps its SQLite database in the user's data folder. Each app process runs its own
/// embedded server; several of them on one data folder share the database file.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable, IDisposable
{
    public const string DatabaseFileName = "tandrel.db";

    private readonly TandrelServerHost host;
    private int disposed;

    private EmbeddedServer(TandrelServerHost host, string dataFolder)
    {
        this.host = host;
        DataFolder = dataFolder;
    }

    /// <summary>The folder holding the database (and the server's outbox).</summary>
    public string DataFolder { get; }

    public string DatabasePath => host.Options.DatabasePath;

    /// <summary>The address envelopes are posted to: the transport's address.</summary>
    public Uri ApiAddress => host.ApiAddress;

    /// <summary>The account endpoint for the login client.</summary>
    public Uri AccountAddress => host.AccountAddress;

    public Uri BaseAddress => host.BaseAddress;

    /// <summary><c>$XDG_DATA_HOME/tandrel</c>, else <c>~/.local/share/tandrel</c>.</summary>
    public static string DefaultDataFolder() =>
        ResolveDataFolder(Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify));

    /// <summary>The data folder for a value of XDG_DATA_HOME and a home folder; a relative XDG_DATA_HOME is ignored, as the XDG rules ask.</summary>
    public static string ResolveDataFolder(string? xdgDataHome, string home)
    {
        if (!string.IsNullOrWhiteSpace(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
            return Path.Combine(xdgDataHome, "tandrel");
        return Path.Combine(home, ".local", "share", "tandrel");
    }

    /// <summary>
    /// Starts the server and waits until it listens. <paramref name="dataFolder"/> defaults to
    /// <see cref="DefaultDataFolder"/>; <paramref name="configure"/> may change further server options (the
    /// listening address and the database path are set here).
    /// </summary>
    public static async Task<EmbeddedServer> StartAsync(string? dataFolder = null, Action<TandrelServerOptions>? configure = null,
        CancellationToken cancellation = default)
    {
        string folder = Path.GetFullPath(dataFolder ?? DefaultDataFolder());
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new EmbeddedServerException($"The data folder {folder} cannot be used: {e.Message}", e);
        }
        var options = new TandrelServerOptions { LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning };
        options.Mail.OutboxFolder = Path.Combine(folder, "outbox");
        configure?.Invoke(options);
        options.Address = "http://127.0.0.1:0";
        options.DatabasePath = Path.Combine(folder, DatabaseFileName);
        TandrelServerHost host;
        try
        {
            host = await TandrelServerHost.StartAsync(options, logging => logging.AddProvider(new ToolkitLogProvider()), cancellation)
                .ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            throw new EmbeddedServerException($"The server did not start with the database {options.DatabasePath}: {e.Message}", e);
        }
        Log.Info($"[EmbeddedServer] listening on {host.BaseAddress} with {options.DatabasePath}");
        return new EmbeddedServer(host, folder);
    }

    public static EmbeddedServer Start(string? dataFolder = null, Action<TandrelServerOptions>? configure = null) =>
        Task.Run(() => StartAsync(dataFolder, configure)).GetAwaiter().GetResult();

    /// <summary>Stops listening; requests in flight finish first.</summary>
    public Task StopAsync(CancellationToken cancellation = default) => host.StopAsync(cancellation);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
            return;
        await host.DisposeAsync().ConfigureAwait(false);
        Log.Info("[EmbeddedServer] stopped");
    }

    /// <summary>Stops the server; safe to call from the UI thread (the wait does not need the UI context).</summary>
    public void Dispose() => Task.Run(async () => await DisposeAsync().ConfigureAwait(false)).GetAwaiter().GetResult();

    /// <summary>Sends the server's log lines to the app's log.</summary>
    private sealed class ToolkitLogProvider : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new ToolkitLogger();

        public void Dispose() { }

        private sealed class ToolkitLogger : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => logLevel != Microsoft.Extensions.Logging.LogLevel.None;

            public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, EventId eventId, TState state, Exception? exception,
                Func<TState, Exception?, string> formatter)
            {
                string text = "[Server] " + formatter(state, exception) + (exception == null ? "" : Environment.NewLine + exception);
                Tandrel.Toolkit.Log.Write(logLevel switch
                {
                    Microsoft.Extensions.Logging.LogLevel.Trace or Microsoft.Extensions.Logging.LogLevel.Debug => Tandrel.Toolkit.LogLevel.Debug,
                    Microsoft.Extensions.Logging.LogLevel.Information => Tandrel.Toolkit.LogLevel.Info,
                    Microsoft.Extensions.Logging.LogLevel.Warning => Tandrel.Toolkit.LogLevel.Warning,
                    _ => Tandrel.Toolkit.LogLevel.Error,
                }, text);
            }
        }
    }
}
