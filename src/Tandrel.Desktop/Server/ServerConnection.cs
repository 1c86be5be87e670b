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
        Embedded = embedded;
    }

    public APIInterface Transport { get; }

    /// <summary>The server started in this process; null when an address was configured.</summary>
    public EmbeddedServer? Embedded { get; }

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
            return new ServerConnection(new APIInterface(settings), null);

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
        Transport.Dispose();
        Embedded?.Dispose();
    }
}
