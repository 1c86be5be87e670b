/*
 * Follows operations across a server stop: some finish before it, three are caught in the middle
 * and six start after it. The middle ones are held by a gate in the HTTP handler's connect step,
 * so the test decides that the server is gone before they try to connect. Answers reach the
 * callbacks while frames are pumped, and each group is counted again after extra frames to catch a
 * second call. The last step shows that frames and the golfer cache still work.
 */
using Microsoft.Extensions.Logging;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.Server;
using Tandrel.Toolkit;

namespace Tandrel.EndToEnd.Tests;

/// <summary>The app keeps running when its server goes away; every operation still calls back exactly once.</summary>
public sealed class StoppedServerTests : AppTest
{
    private readonly string folder;
    private readonly TandrelServerHost host;

    /// <summary>
    /// The base constructor needs the server's address, so the folder and then the running server
    /// are made first, each handed on by one more constructor in the chain.
    /// </summary>
    public StoppedServerTests() : this(TestServer.NewFolder()) { }

    private StoppedServerTests(string folder) : this(folder, Start(folder)) { }

    private StoppedServerTests(string folder, TandrelServerHost host) : base(host.ApiAddress)
    {
        this.folder = folder;
        this.host = host;
    }

    /// <summary>
    /// Started on a pool thread, so that its continuations do not need the thread that blocks here
    /// for the result.
    /// </summary>
    private static TandrelServerHost Start(string folder) =>
        Task.Run(() => TandrelServerHost.StartAsync(TestServer.OptionsFor(folder), l => l.ClearProviders())).GetAwaiter().GetResult();

    [Fact]
    public void Pending_and_new_operations_each_get_one_answer_and_new_ones_the_clients_error_text()
    {
        var user = LogIn(host.AccountAddress, "stop@example.org");
        // An unknown club gives neither error nor record. The same number is asked again after the
        // stop and must then fail, so this empty answer may not be cached.
        var club = Await<(string?, ClubInfo?)>(done => data.GetClubInfo(42, (e, c) => done((e, c))));
        Assert.Equal((null, null), club);
        var form = new List<KeyValuePair<string, string>> { new("userType", "0"), new("phoneCountry", "151"), new("primaryLocationId", "1") };
        Assert.Null(Await<string?>(done => data.UpdateUserData(user.Id, user.Email, form, (e, _) => done(e))));
        // Fills the golfer cache that the last step reads with the server gone.
        var (golferError, golfer) = Await<(string?, GolferInfo?)>(done => data.GetGolferInfo(user.Id, (e, g) => done((e, g))));
        Assert.Null(golferError);
        Assert.NotNull(golfer);

        // Started while the server runs, held in the HTTP client's connect step until the server has stopped.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The data object stays the same and sends through the new transport, as the three pending
        // requests below show. A new handler has no open connections, so each request has to pass
        // the gate.
        transport.Dispose();
        transport = new APIInterface(new ServerAccessSettings { Address = host.ApiAddress.ToString() }, GatedHandler(gate.Task))
        {
            bearerToken = user.Token,
        };
        var pending = new List<string?>();
        data.GetLocations((e, l) => { Assert.Null(l); pending.Add(e); });
        data.GetCountryCodes((e, c) => { Assert.Null(c); pending.Add(e); });
        data.GetUserIcon(user.Id, (e, t) => { Assert.Null(t); pending.Add(e); });
        Settle(5);
        Assert.Empty(pending);
        Assert.Equal(3, transport.pendingRequests);
        // The server must be down before the gate opens, or the held connects would succeed and
        // bring real answers.
        StopServer();
        gate.SetResult();
        PumpUntil(() => pending.Count == 3, "the pending operations");
        Settle();
        Assert.Equal(3, pending.Count);
        Assert.All(pending, e => Assert.Contains("Connection refused", e));

        // The gate stays open from here on, so these requests go straight to the closed port and
        // are refused.
        var errors = new List<string?>();
        data.GetUserData(user.Id, user.Email, (e, u) => { Assert.Null(u); errors.Add(e); });
        data.GetLocations((e, l) => { Assert.Null(l); errors.Add(e); });
        data.GetClubInfo(42, (e, c) => { Assert.Null(c); errors.Add(e); });
        data.GetUserIcon(user.Id, (e, t) => { Assert.Null(t); errors.Add(e); });
        data.SetUserIcon(user.Id, Texture.Solid(10, 10, Color.White), errors.Add);
        data.SetGolferLocations(new UserData(user.Id, user.Email), [], errors.Add);
        PumpUntil(() => errors.Count == 6, "the operations after the stop");
        Settle();

        Assert.Equal(6, errors.Count);
        Assert.All(errors, e => Assert.Contains("Connection refused", e));
        Assert.Equal(0, transport.pendingRequests);

        // The app is still alive: frames run and a cached answer still comes at once.
        int frames = ui.framesRendered;
        Settle(5);
        Assert.Equal(frames + 5, ui.framesRendered);
        var cached = new List<(string?, GolferInfo?)>();
        // No frame is pumped before the check, so the callback has to run inside this call.
        data.GetGolferInfo(user.Id, (e, g) => cached.Add((e, g)));
        Assert.Equal((null, golfer), Assert.Single(cached));
        Assert.DoesNotContain(log.Messages(Tandrel.Toolkit.LogLevel.Error), m => m.Contains("Unhandled") || m.Contains("callback failed"));
    }

    /// <summary>An HTTP handler whose new connections wait for <paramref name="gate"/> before they connect.</summary>
    private static SocketsHttpHandler GatedHandler(Task gate) => new()
    {
        ConnectCallback = async (context, cancellation) =>
        {
            // Passing the token lets a cancelled request leave the wait even if the gate is not
            // opened.
            await gate.WaitAsync(cancellation);
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            try
            {
                await socket.ConnectAsync(context.DnsEndPoint, cancellation);
                // From here the stream owns the socket and closes it. If the connect fails there
                // is no stream, so the catch disposes the socket and rethrows, which lets the
                // request report the refusal.
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };

    /// <summary>Stops the server without pumping frames, so that nothing started before is delivered yet.</summary>
    private void StopServer() => Task.Run(() => host.StopAsync()).GetAwaiter().GetResult();

    public override void Dispose()
    {
        // The client side closes first, then the host, and the folder goes last because the
        // server's database lies in it.
        base.Dispose();
        host.Dispose();
        TestServer.DeleteFolder(folder);
    }
}
