/*
 * Exercises "getRequestAnswers" against a started server: one golfer posts a request, others
 * accept or reject it, and the reply is read back as the owner and as someone else. NamedAsync
 * makes golfers with known names so that the shortened names can be compared, and AnswersAsync
 * sends the query. Posting and answering come from RequestRig.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using static Tandrel.Server.Tests.Requests.RequestRig;

namespace Tandrel.Server.Tests.Requests;

/// <summary>"getRequestAnswers": who answered a request, for its owner only, bounded.</summary>
public sealed class RequestAnswersTests
{
    private static async Task<User> NamedAsync(ServerRig rig, string first, string last)
    {
        var user = await rig.NewUserAsync($"{first}-{Guid.NewGuid():N}@example.com");
        // Only the two name fields are replaced; the other pairs pass through unchanged and in
        // order.
        var form = ServerRig.GolferForm(user.Email)
            .Select(kv => kv.Item1 == "golferFirstName" ? (kv.Item1, first) : kv.Item1 == "golferLastName" ? (kv.Item1, last) : kv).ToArray();
        await rig.SaveProfileAsync(user, form);
        return user;
    }

    private static Task<JsonElement> AnswersAsync(ServerRig rig, User who, int requestId) =>
        rig.CallAsync(who, "golferRequests", "getRequestAnswers", new JsonObject { ["requestId"] = requestId });

    [Fact]
    public async Task TheOwnerSeesHowManyAnsweredAndTheirShortNamesInAnswerOrderButNotTheDeclines()
    {
        // The bound of 2 is below the three acceptances made later, so the names must be cut while
        // the count still reaches 3.
        await using var rig = await ServerRig.StartAsync(o => { o.DemoWorld.Enabled = false; o.Limits.MaxAnswerNames = 2; });
        var owner = await GolferAsync(rig, "owner");
        var id = await PostAsync(rig, owner, Fields());
        var empty = await AnswersAsync(rig, owner, id);
        Assert.Equal(0, empty.GetProperty("count").GetInt32());
        Assert.Equal(0, empty.GetProperty("golfers").GetArrayLength());

        // "te Rangi" is expected back as "T.", so the initial comes from the surname's first word
        // and is upper-cased.
        var aroha = await NamedAsync(rig, "Aroha", "te Rangi");
        var sam = await NamedAsync(rig, "Sam", "Walker");
        var tama = await NamedAsync(rig, "Tama", "Hohepa");
        var nope = await NamedAsync(rig, "Nope", "Declined");
        // The answers are awaited one by one, which fixes their order: Aroha and Sam are named,
        // Tama is only counted, and the rejection adds to neither.
        await AnswerAsync(rig, aroha, "acceptRequest", id);
        await AnswerAsync(rig, sam, "acceptRequest", id);
        await AnswerAsync(rig, tama, "acceptRequest", id);
        await AnswerAsync(rig, nope, "rejectRequest", id);

        var reply = await AnswersAsync(rig, owner, id);
        Assert.Equal(id, reply.GetProperty("requestId").GetInt32());
        Assert.Equal(3, reply.GetProperty("count").GetInt32());
        // the names stop at the bound; the count does not
        Assert.Equal(["Aroha T.", "Sam W."], reply.GetProperty("golfers").EnumerateArray().Select(g => g.GetProperty("name").GetString()!).ToArray());
        Assert.Equal(aroha.Id, reply.GetProperty("golfers")[0].GetProperty("golferId").GetInt32());
    }

    [Fact]
    public async Task AnotherGolferAndAMissingRequestAlikeGetNotFound()
    {
        await using var rig = await StartAsync();
        var owner = await GolferAsync(rig, "owner");
        var other = await GolferAsync(rig, "other");
        var id = await PostAsync(rig, owner, Fields());
        await AnswerAsync(rig, other, "acceptRequest", id);

        // The first pair is an existing request asked for by a golfer who answered it but does not
        // own it. The second is the owner asking for an id 1000 above the only one posted. Both
        // must give the same status.
        foreach (var (who, requestId) in new[] { (other, id), (owner, id + 1000) })
        {
            using var response = await rig.PostAsync(who.Token, ServerRig.Envelope("golferRequests", "getRequestAnswers",
                new JsonObject { ["requestId"] = requestId }));
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }
    }
}
