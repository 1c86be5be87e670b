using System.Net;
using Tandrel.Server.Tests.Requests;
using static Tandrel.Server.Tests.Requests.RequestRig;

namespace Tandrel.Server.Tests.Hardening;

/// <summary>Several server instances writing to one database: the checks that read before they write still hold across both.</summary>
public class SharedDatabaseTests
{
    [Fact]
    public async Task The_current_request_limit_holds_when_several_instances_take_the_requests_at_once()
    {
        await using var first = await ServerRig.StartAsync(o =>
        {
            o.DemoWorld.Enabled = false;
            o.Limits.MaxCurrentRequestsPerGolfer = 5;
        });
        // Four instances: each lets its own writers through one at a time, so only the database's lock orders them all.
        ServerRig[] rigs = [first, .. await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => first.StartSiblingAsync()))];
        await using var others = new Others(rigs[1..]);
        var kiri = await GolferAsync(first, "kiri");

        var posts = Enumerable.Range(0, 80).Select(async i =>
        {
            var rig = rigs[i % rigs.Length];
            var fields = Fields();
            fields.Insert(0, "golferId", kiri.Id);
            using var response = await rig.PostAsync(kiri.Token, ServerRig.Envelope("golferRequests", "newRequest", fields));
            return response.StatusCode;
        });
        var outcomes = await Task.WhenAll(posts);

        Assert.Equal(5, outcomes.Count(o => o == HttpStatusCode.OK));
        Assert.All(outcomes.Where(o => o != HttpStatusCode.OK), o => Assert.Equal(HttpStatusCode.BadRequest, o));
        Assert.Equal(5, (await ByGolferAsync(rigs[3], kiri)).GetArrayLength());
    }

    private sealed class Others(ServerRig[] rigs) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            foreach (var rig in rigs) await rig.DisposeAsync();
        }
    }
}
