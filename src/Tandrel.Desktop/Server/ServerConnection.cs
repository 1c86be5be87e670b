using Tandrel.App.ServerAccess;
using Tandrel.Server;

namespace Tandrel.Desktop.Server;

/// <summary>
/// The app's way to its server for one run: the configured address, or, when none is configured, a server
/// embedded in this process. Creates the transport (<see cref="APIInterface.instance"/>) pointed at it; disposing
/// stops the transport, then the embedded server.
/// </summary>
/// <remarks>Open it after the <c>UiRuntime</c> is created (a new runtime resets <see cref="APIInterface.instance"/>) and before the first frame.</remarks>
public sealed class ServerConnection : IDisposable
{
    private ServerConnection(APIInterface transport, EmbeddedServer? embedded)
    {
        Transport = transport;
        embeddedServer = embedded;
        ApiAddress = Task.FromResult(transport.address);
    }

    private ServerConnection(APIInterface transport, Func<ServerConnection, CancellationToken, Task<string>> start)
    {
        Transport = transport;
        ApiAddress = start(this, stopping.Token);
        transport.SendAfter(ApiAddress);
    }

    private readonly CancellationTokenSource stopping = new();
    private volatile EmbeddedServer? embeddedServer;

    public APIInterface Transport { get; }

    /// <summary>The server started in this process once it listens; null when an address was configured.</summary>
    public EmbeddedServer? Embedded => embeddedServer;

    /// <summary>The address requests are posted to, once the server listens (at once for a configured address).</summary>
    public Task<string> ApiAddress { get; }

    /// <summary>
    /// As <see cref="Open"/>, but the embedded server starts in the background: the transport exists at once and
    /// holds its requests until the server listens (<see cref="ApiAddress"/>). <paramref name="holdStart"/>, when
    /// given, is awaited before the server starts.
    /// </summary>
    public static ServerConnection OpenInBackground(ServerAccessSettings settings, string? dataFolder = null, Action<TandrelServerOptions>? configure = null,
        int embeddedPort = 0, Func<CancellationToken, Task>? holdStart = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!string.IsNullOrWhiteSpace(settings.Address))
            return new ServerConnection(new APIInterface(settings), (EmbeddedServer?)null);
        // The real address is known once the server listens; requests wait for it.
        var transport = new APIInterface(new ServerAccessSettings
        {
            Address = "http://127.0.0.1/",
            DebugOutput = settings.DebugOutput,
            ConnectTimeoutSeconds = settings.ConnectTimeoutSeconds,
        });
        return new ServerConnection(transport, (connection, cancellation) => Task.Run(async () =>
        {
            if (holdStart != null) await holdStart(cancellation).ConfigureAwait(false);
            Tandrel.Toolkit.StartMarks.Mark("server: starting");
            var server = await EmbeddedServer.StartAsync(dataFolder, configure, embeddedPort, cancellation).ConfigureAwait(false);
            Tandrel.Toolkit.StartMarks.Mark("server: listening");
            if (cancellation.IsCancellationRequested)
            {
                await server.DisposeAsync().ConfigureAwait(false);
                cancellation.ThrowIfCancellationRequested();
            }
            connection.embeddedServer = server;
            return server.ApiAddress.ToString();
        }, cancellation));
    }

    /// <summary>The address requests are posted to.</summary>
    public string Address => Transport.address;

    /// <summary>
    /// Starts the embedded server when <paramref name="settings"/> has no address, then creates the transport.
    /// <paramref name="dataFolder"/>, <paramref name="configure"/> and <paramref name="embeddedPort"/> (0: any free
    /// port) are passed to <see cref="EmbeddedServer.Start"/>.
    /// </summary>
    public static ServerConnection Open(ServerAccessSettings settings, string? dataFolder = null, Action<TandrelServerOptions>? configure = null,
        int embeddedPort = 0)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!string.IsNullOrWhiteSpace(settings.Address))
            return new ServerConnection(new APIInterface(settings), (EmbeddedServer?)null);

        var embedded = EmbeddedServer.Start(dataFolder, configure, embeddedPort);
        try
        {
            var transport = new APIInterface(new ServerAccessSettings
            {
                Address = embedded.ApiAddress.ToString(),
                DebugOutput = settings.DebugOutput,
                ConnectTimeoutSeconds = settings.ConnectTimeoutSeconds,
            });
            return new ServerConnection(transport, embedded);
        }
        catch
        {
            embedded.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        stopping.Cancel();
        try
        {
            ApiAddress.Wait(TimeSpan.FromSeconds(30));
        }
        catch (AggregateException)
        {
            // A start that failed or was cancelled has nothing to stop.
        }
        Transport.Dispose();
        embeddedServer?.Dispose();
        stopping.Dispose();
    }
}
