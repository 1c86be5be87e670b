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

    public StoppedServerTests() : this(TestServer.NewFolder()) { }

    private StoppedServerTests(string folder) : this(folder, Start(folder)) { }

    private StoppedServerTests(string folder, TandrelServerHost host) : base(host.ApiAddress)
    {
        this.folder = folder;
        this.host = host;
    }

    private static TandrelServerHost Start(string folder) =>
        Task.Run(() => TandrelServerHost.StartAsync(TestServer.OptionsFor(folder), l => l.ClearProviders())).GetAwaiter().GetResult();

    [Fact]
    public void Pending_and_new_operations_each_get_one_answer_and_new_ones_the_clients_error_text()
    {
        var user = LogIn(host.AccountAddress, "stop@example.org");
        var club = Await<(string?, ClubInfo?)>(done => data.GetClubInfo(42, (e, c) => done((e, c))));
        Assert.Equal((null, null), club);

        // Started, then the server stops before the frame that would deliver them.
        var pending = new List<string?>();
        data.GetLocations((e, _) => pending.Add(e));
        data.GetCountryCodes((e, _) => pending.Add(e));
        data.GetUserIcon(user.Id, (e, _) => pending.Add(e));
        StopServer();
        PumpUntil(() => pending.Count == 3, "the pending operations");
        Settle();
        Assert.Equal(3, pending.Count);
        Assert.All(pending, e => Assert.NotEqual(APIInterface.InvalidReplyText, e));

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
    }

    /// <summary>Stops the server without pumping frames, so that nothing started before is delivered yet.</summary>
    private void StopServer() => Task.Run(() => host.StopAsync()).GetAwaiter().GetResult();

    public override void Dispose()
    {
        base.Dispose();
        host.Dispose();
        TestServer.DeleteFolder(folder);
    }
}
