/*
 * Checks which port the embedded server listens on when it is stopped and started again on the
 * same data folder. Each test gets a new folder, starts servers through one helper that records
 * them, and compares their base addresses. A server has to be stopped before the next start, since
 * a port still in use would push the next server to another one. At the end the recorded servers
 * are stopped and the folder is deleted.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using MimeKit;
using Tandrel.Desktop.Server;

namespace Tandrel.EndToEnd.Tests;

/// <summary>The embedded server's address across restarts: the preferred port, another only when it is taken, remembered.</summary>
public sealed partial class EmbeddedServerAddressTests : IDisposable
{
    private readonly string folder = TestServer.NewFolder();
    private readonly List<EmbeddedServer> started = new();

    [GeneratedRegex(@"https?://\S+/confirm\?token=[A-Za-z0-9_%-]+")]
    private static partial Regex LinkPattern();

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The listener stops before the return,
    /// as the caller needs to bind that port itself.
    /// </summary>
    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private EmbeddedServer Start(int preferredPort)
    {
        var server = EmbeddedServer.Start(folder, o => TestServer.Configure(o, folder), preferredPort);
        // Recorded so that a failing test still stops its server. A server that a test stops
        // itself is disposed again at the end, so its disposal has to bear repeating.
        started.Add(server);
        return server;
    }

    [Fact]
    public async Task A_reset_link_mailed_before_a_restart_still_opens_the_reset_form_after_it()
    {
        int preferred = FreePort();
        var first = Start(preferred);
        Assert.Equal(new Uri($"http://127.0.0.1:{preferred}/"), first.BaseAddress);
        var email = "reset-" + Guid.NewGuid().ToString("N")[..8] + "@example.org";
        await TestServer.NewUserAsync(first.AccountAddress, email);
        using var http = new HttpClient();
        using (var form = new FormUrlEncodedContent([KeyValuePair.Create("email", email)]))
            Assert.Equal(HttpStatusCode.OK, (await http.PostAsync(new Uri(first.BaseAddress, "/reset-password"), form)).StatusCode);
        // The server sends the mail off the request's path: wait for it to land in the outbox.
        var outbox = Path.Combine(folder, "outbox");
        // Polls every 20 ms for at most 30 seconds, that is 1,500 delays; if no mail has come by
        // then, the lines below fail.
        for (var waited = 0; !(Directory.Exists(outbox) && Directory.GetFiles(outbox, "*.eml").Length > 0) && waited < 30_000; waited += 20)
            await Task.Delay(20);
        var mail = Assert.Single(Directory.GetFiles(outbox, "*.eml"));
        // A mail without a matching link gives an empty match, which the Uri constructor rejects,
        // so the test stops here.
        var link = new Uri(LinkPattern().Match((await MimeMessage.LoadAsync(mail)).TextBody ?? "").Value);
        await first.DisposeAsync();

        var second = Start(preferred);

        Assert.Equal(first.BaseAddress, second.BaseAddress);
        // The link still names the first server's address, so it opens only if the second server
        // took the same port and still accepts the token.
        Assert.Contains("name=\"password\"", await http.GetStringAsync(link));
    }

    [Fact]
    public void A_taken_port_gives_another_one_which_the_next_start_takes_again_until_the_setting_changes()
    {
        int preferred = FreePort();
        var blocker = new TcpListener(IPAddress.Loopback, preferred);
        blocker.Start();
        int other;
        try
        {
            var first = Start(preferred);
            other = first.BaseAddress.Port;
            Assert.NotEqual(preferred, other);
            // Frees the other port; otherwise the second start could not take it again.
            first.Dispose();
        }
        finally
        {
            blocker.Stop();
        }
        Assert.True(File.Exists(Path.Combine(folder, EmbeddedServer.AddressFileName)));

        // the links mailed meanwhile name the other port: it stays, though the preferred one is free again
        var second = Start(preferred);
        Assert.Equal(other, second.BaseAddress.Port);
        second.Dispose();

        int changed = FreePort();
        var third = Start(changed);
        // The remembered port belongs to the earlier preference, so a new preferred port wins over
        // it.
        Assert.Equal(changed, third.BaseAddress.Port);
    }

    [Fact]
    public void Port_zero_takes_a_free_port_and_remembers_nothing()
    {
        var server = Start(0);
        Assert.NotEqual(0, server.BaseAddress.Port);
        Assert.False(File.Exists(Path.Combine(folder, EmbeddedServer.AddressFileName)));
    }

    public void Dispose()
    {
        // The servers stop before the folder that holds their data is deleted.
        foreach (var server in started) server.Dispose();
        TestServer.DeleteFolder(folder);
    }
}
