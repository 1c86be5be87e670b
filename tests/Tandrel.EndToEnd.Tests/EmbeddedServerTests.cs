/*
 * Runs two embedded servers on one data folder and checks that they listen on separate ports but
 * work on the same database. The constructors chain so that the folder and both servers exist
 * before the base class is given the first server's address. The sharing test saves a profile
 * through the first server, then swaps the inherited transport for one on the second and reads the
 * profile back. Another test resolves the data folder from plain strings.
 */
using System.Net.Sockets;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.Desktop.Server;

namespace Tandrel.EndToEnd.Tests;

/// <summary>The desktop's embedded server: its own free port per app, one database per data folder.</summary>
public sealed class EmbeddedServerTests : AppTest
{
    private readonly string folder;
    private readonly EmbeddedServer first;
    private readonly EmbeddedServer second;

    public EmbeddedServerTests() : this(TestServer.NewFolder()) { }

    /// <summary>
    /// The servers start in this constructor's argument list, because the base constructor needs an
    /// address before the body of a constructor can run.
    /// </summary>
    private EmbeddedServerTests(string folder) : this(folder, StartTwo(folder)) { }

    private EmbeddedServerTests(string folder, (EmbeddedServer First, EmbeddedServer Second) servers) : base(servers.First.ApiAddress)
    {
        this.folder = folder;
        (first, second) = servers;
    }

    /// <summary>Two app processes' servers on one data folder, as when the app is started twice.</summary>
    private static (EmbeddedServer, EmbeddedServer) StartTwo(string folder)
    {
        var a = EmbeddedServer.Start(folder, o => TestServer.Configure(o, folder));
        var b = EmbeddedServer.Start(folder, o => TestServer.Configure(o, folder));
        return (a, b);
    }

    [Fact]
    public void Two_embedded_servers_on_one_data_folder_listen_apart_and_share_the_database()
    {
        Assert.Equal("127.0.0.1", first.ApiAddress.Host);
        Assert.NotEqual(first.ApiAddress.Port, second.ApiAddress.Port);
        Assert.Equal(Path.Combine(folder, "tandrel.db"), first.DatabasePath);
        Assert.Equal(first.DatabasePath, second.DatabasePath);
        Assert.True(File.Exists(first.DatabasePath));

        var user = LogIn(first.AccountAddress, "twice@example.org");
        var form = new List<KeyValuePair<string, string>>
        {
            new("userType", "0"), new("phoneCountry", "151"), new("primaryLocationId", "2"),
            new("golferFirstName", "Aroha"), new("golferLastName", "Tane"),
        };
        // The save reports through a callback; the error and the user are packed into one tuple
        // that Await hands back.
        var (saveError, saved) = Await<(string?, UserData?)>(done => data.UpdateUserData(user.Id, user.Email, form, (e, u) => done((e, u))));
        Assert.Null(saveError);
        Assert.True(saved!.hasData);

        // The other app instance: its own transport on its own server, the same session.
        transport.Dispose();
        // Carries over the token the first server issued, so the read also shows that the second
        // server accepts it.
        transport = new APIInterface(new ServerAccessSettings { Address = second.ApiAddress.ToString() }) { bearerToken = user.Token };
        var (readError, read) = Await<(string?, UserData?)>(done => data.GetUserData(user.Id, user.Email, (e, u) => done((e, u))));

        Assert.Null(readError);
        Assert.Equal("Aroha Tane", read!.name);
        // The address is derived from the saved primaryLocationId "2", and the name above from the
        // two separate name fields.
        Assert.Equal("Waikato, New Zealand", read.address);
    }

    [Fact]
    public void A_stopped_embedded_server_no_longer_listens()
    {
        // The port is read while the server still runs; the connection attempt after the disposal
        // has to be refused.
        int port = first.ApiAddress.Port;
        first.Dispose();

        using var probe = new TcpClient();
        Assert.ThrowsAny<SocketException>(() => probe.Connect("127.0.0.1", port));
    }

    /// <summary>
    /// Just an absolute XDG_DATA_HOME counts. An empty, missing or relative value falls back to
    /// .local/share under the home folder, and "tandrel" is appended either way.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/home/kiri", "/data/xdg/tandrel")]
    [InlineData("", "/home/kiri", "/home/kiri/.local/share/tandrel")]
    [InlineData(null, "/home/kiri", "/home/kiri/.local/share/tandrel")]
    [InlineData("relative/path", "/home/kiri", "/home/kiri/.local/share/tandrel")]
    public void The_data_folder_follows_xdg_data_home(string? xdgDataHome, string home, string expected)
    {
        Assert.Equal(expected, EmbeddedServer.ResolveDataFolder(xdgDataHome, home));
    }

    /// <summary>
    /// The client side closes before the servers do, and the folder goes last, once neither server
    /// uses the database in it.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        first.Dispose();
        second.Dispose();
        TestServer.DeleteFolder(folder);
    }
}
