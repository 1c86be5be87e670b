/*
 * Checks which server ServerConnection.Open gives the app: one it starts on the test's folder when
 * the settings hold no address, or just the address they name. Each test gets a headless runtime
 * from the constructor, and callbacks arrive as its frames are run. The tests also follow
 * APIInterface.instance and DataManager.instance, which opening a connection, closing it or making
 * a new runtime changes.
 */
using System.Net.Sockets;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.Desktop.Server;
using Tandrel.Toolkit;

namespace Tandrel.EndToEnd.Tests;

/// <summary>How the desktop app reaches its server: embedded when no address is configured.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class ServerConnectionTests : IDisposable
{
    private readonly string folder = TestServer.NewFolder();
    private readonly LogCapture log;
    private readonly HeadlessBackend ui;
    private readonly UiRuntime runtime;

    public ServerConnectionTests()
    {
        Log.SetStandardErrorEnabled(false);
        log = Log.Capture();
        (ui, runtime) = HeadlessBackend.CreateRuntime();
    }

    [Fact]
    public void Without_an_address_the_app_runs_its_own_server_and_stops_it_on_close()
    {
        var connection = ServerConnection.Open(new ServerAccessSettings { DebugOutput = true }, folder, o => TestServer.Configure(o, folder));
        var embedded = Assert.IsType<EmbeddedServer>(connection.Embedded);
        Assert.Same(connection.Transport, APIInterface.instance);
        Assert.Equal(embedded.ApiAddress.ToString(), connection.Address);
        Assert.True(connection.Transport.debugOutput);
        Assert.Equal(Path.Combine(folder, "tandrel.db"), embedded.DatabasePath);

        var data = new DataManager();
        var user = NewUser(embedded.AccountAddress);
        connection.Transport.bearerToken = user.Token;
        List<Location>? areas = null;
        data.GetLocations((e, l) => { Assert.Null(e); areas = l; });
        // Callbacks arrive through frames, so the loop runs them until the list comes. After 3000
        // frames, at least six seconds, areas is still null and the count check below fails
        // instead of the test hanging.
        for (int frame = 0; frame < 3000 && areas == null; frame++)
        {
            ui.RunFrame();
            Thread.Sleep(2);
        }
        Assert.Equal(4, areas?.Count);

        // Read while the server is up, so that a refused connect to the same port after Dispose
        // shows that nothing listens there.
        int port = embedded.ApiAddress.Port;
        connection.Dispose();

        Assert.Null(APIInterface.instance);
        using var probe = new TcpClient();
        Assert.ThrowsAny<SocketException>(() => probe.Connect("127.0.0.1", port));
    }

    [Fact]
    public void A_configured_address_is_used_as_it_is_and_nothing_is_started()
    {
        using var connection = ServerConnection.Open(new ServerAccessSettings { Address = "http://127.0.0.1:5999/api" }, folder);

        Assert.Null(connection.Embedded);
        Assert.Equal("http://127.0.0.1:5999/api", connection.Address);
        // The embedded server keeps its database under this name, so a missing file shows that
        // none was started.
        Assert.False(File.Exists(Path.Combine(folder, "tandrel.db")));
    }

    [Fact]
    public void A_new_scene_starts_without_the_previous_transport_and_operations_object()
    {
        using var transport = new APIInterface(new ServerAccessSettings { Address = "http://127.0.0.1:5999/api" });
        var data = new DataManager();
        Assert.Same(data, DataManager.instance);

        // Making a runtime is what clears both statics; the old transport is still undisposed when
        // they are checked.
        using var next = new UiRuntime(new HeadlessBackend());

        Assert.Null(APIInterface.instance);
        Assert.Null(DataManager.instance);
    }

    private static TestUser NewUser(Uri accountAddress) =>
        TestServer.NewUser(accountAddress, "embedded@example.org");

    public void Dispose()
    {
        runtime.Dispose();
        log.Dispose();
        TestServer.DeleteFolder(folder);
    }
}
