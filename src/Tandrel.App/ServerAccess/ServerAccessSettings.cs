namespace Tandrel.App.ServerAccess;

/// <summary>The build's settings for reaching the application server.</summary>
/// <remarks>
/// Bound from the "Server" section (appsettings.json, then <c>TANDREL_Server__Address</c> and
/// <c>TANDREL_Server__DebugOutput</c>, then the command line).
/// </remarks>
public sealed class ServerAccessSettings
{
    /// <summary>
    /// The full address every envelope is posted to, for example http://127.0.0.1:5080/api.
    /// Empty: the desktop app starts the server inside its own process and uses that.
    /// </summary>
    public string Address { get; set; } = "";

    /// <summary>Writes every request, reply and error to the log with its request tag.</summary>
    public bool DebugOutput { get; set; }

    /// <summary>
    /// Seconds to wait for the server to accept a connection before the request fails with
    /// <c>APIInterface.CouldNotConnectText</c>; a server that is down then does not keep the user waiting for the
    /// whole reply time-out.
    /// </summary>
    public double ConnectTimeoutSeconds { get; set; } = 15;
}
