using Microsoft.Extensions.Logging;
using Tandrel.Server;
using Tandrel.Toolkit;

namespace Tandrel.Desktop.Server;

/// <summary>
/// The application server run inside the app's own process when no server address is configured: it listens on
/// 127.0.0.1 and keeps its SQLite database in the user's data folder. Each app process runs its own embedded
/// server; several of them on one data folder share the database file.
/// </summary>
/// <remarks>
/// Port: with a preferred port (the desktop's setting) the server keeps one address across restarts, so the links
/// in its reset mails stay valid: it takes the port it used last time (remembered in <see cref="AddressFileName"/>
/// in the data folder, for as long as the setting stays the same), else the preferred port, and only when that is
/// taken any free port, which is then remembered. Port 0 means a free port at every start, remembering nothing.
/// </remarks>
public sealed class EmbeddedServer : IAsyncDisposable, IDisposable
{
    public const string DatabaseFileName = "tandrel.db";

    /// <summary>The file in the data folder that remembers the port in use (and the setting it was chosen for).</summary>
    public const string AddressFileName = "embedded-server.json";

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
        int preferredPort = 0, CancellationToken cancellation = default)
    {
        if (preferredPort is < 0 or > 65535)
            throw new EmbeddedServerException($"The embedded server's port {preferredPort} is not a port number (1 to 65535, or 0 for any free port).");
        string folder = Path.GetFullPath(dataFolder ?? DefaultDataFolder());
        try
        {
            // The folder holds the database and the outbox with its reset links: the user's alone.
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else if (!Directory.Exists(folder)) Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new EmbeddedServerException($"The data folder {folder} cannot be used: {e.Message}", e);
        }
        var options = new TandrelServerOptions { LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning };
        options.Mail.OutboxFolder = Path.Combine(folder, "outbox");
        configure?.Invoke(options);
        options.DatabasePath = Path.Combine(folder, DatabaseFileName);

        var addressFile = Path.Combine(folder, AddressFileName);
        int? remembered = preferredPort > 0 ? RememberedPort(addressFile, preferredPort) : null;
        var ports = new List<int>();
        if (remembered is { } last) ports.Add(last);
        if (preferredPort > 0 && !ports.Contains(preferredPort)) ports.Add(preferredPort);
        ports.Add(0);

        TandrelServerHost? host = null;
        foreach (int port in ports)
        {
            options.Address = "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            try
            {
                host = await TandrelServerHost.StartAsync(options, logging => logging.AddProvider(new ToolkitLogProvider()), cancellation)
                    .ConfigureAwait(false);
                break;
            }
            catch (IOException e) when (port != 0)
            {
                // Taken by another program (or another app on this data folder): try the next choice.
                Log.Info($"[EmbeddedServer] port {port} is not free: {e.Message}");
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                throw new EmbeddedServerException($"The server did not start with the database {options.DatabasePath}: {e.Message}", e);
            }
        }
        if (host == null)
            throw new EmbeddedServerException($"The server did not start with the database {options.DatabasePath}: no port to listen on");

        if (preferredPort > 0 && host.BaseAddress.Port != remembered)
            Remember(addressFile, host.BaseAddress.Port, preferredPort);
        Log.Info($"[EmbeddedServer] listening on {host.BaseAddress} with {options.DatabasePath}");
        return new EmbeddedServer(host, folder);
    }

    public static EmbeddedServer Start(string? dataFolder = null, Action<TandrelServerOptions>? configure = null, int preferredPort = 0) =>
        Task.Run(() => StartAsync(dataFolder, configure, preferredPort)).GetAwaiter().GetResult();

    private sealed record RememberedAddress(int port, int preferredPort);

    /// <summary>The port used last time, when it was chosen under the same preferred port; null otherwise.</summary>
    private static int? RememberedPort(string file, int preferredPort)
    {
        try
        {
            if (!File.Exists(file)) return null;
            var stored = System.Text.Json.JsonSerializer.Deserialize<RememberedAddress>(File.ReadAllText(file));
            return stored is { port: > 0 and <= 65535 } && stored.preferredPort == preferredPort ? stored.port : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Log.Warning($"[EmbeddedServer] {file} cannot be read, so the preferred port is tried first: {e.Message}");
            return null;
        }
    }

    /// <summary>Writes the port in use, atomically (temporary file, then rename); a failure is only logged.</summary>
    private static void Remember(string file, int port, int preferredPort)
    {
        try
        {
            var temporary = file + ".tmp";
            File.WriteAllText(temporary, System.Text.Json.JsonSerializer.Serialize(new RememberedAddress(port, preferredPort)));
            File.Move(temporary, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[EmbeddedServer] the port {port} could not be remembered in {file}: {e.Message}");
        }
    }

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
