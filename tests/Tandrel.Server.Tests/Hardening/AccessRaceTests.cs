/*
 * Checks against a running server that one account cannot touch what belongs to another or act in
 * a role it lacks. The tests cover a golfer's posted requests, the answers to them and the email
 * address shown on a profile. Each starts its own rig, creates accounts in it and sends messages
 * with the token of the account that is acting.
 */
using System.Net;
using System.Text.Json.Nodes;
using Tandrel.Server.Tests.Requests;
using static Tandrel.Server.Tests.Requests.RequestRig;

namespace Tandrel.Server.Tests.Hardening;

public sealed class AccessRaceTests
{
    [Fact]
    public async Task A_golfer_hammering_the_next_ids_while_another_posts_changes_nothing_of_the_posters()
    {
        await using var rig = await RequestRig.StartAsync();
        var kiri = await GolferAsync(rig, "kiri");
        var mallory = await GolferAsync(rig, "mallory");
        // The second golfer's own request shows where the ids stand, and the one after it is the
        // first guess at the poster's next id.
        var next = await PostAsync(rig, mallory, Fields()) + 1;
        using var stop = new CancellationTokenSource();
        var outcomes = new System.Collections.Concurrent.ConcurrentBag<HttpStatusCode>();

        async Task HammerAsync(int offset)
        {
            while (!stop.IsCancellationRequested)
            {
                // The volatile read picks up the newest guess from the posting loop. With offsets
                // 0 to 3 the four tasks aim at the next id and the three after it, so an id can be
                // tried before it exists and while it is being created.
                var id = Volatile.Read(ref next) + offset;
                // Both values differ from those the poster sends, so an edit that got through
                // would show in the final list.
                var edit = Fields(comment: "hijacked", players: 9);
                edit.Insert(0, "requestId", id);
                using (var r = await rig.PostAsync(mallory.Token, ServerRig.Envelope("golferRequests", "editRequest", edit)))
                    outcomes.Add(r.StatusCode);
                using (var r = await rig.PostAsync(mallory.Token, ServerRig.Envelope("golferRequests", "deleteRequest", new JsonObject { ["requestId"] = id })))
                    outcomes.Add(r.StatusCode);
            }
        }

        var hammers = Enumerable.Range(0, 4).Select(offset => Task.Run(() => HammerAsync(offset))).ToArray();
        var posted = new List<int>();
        for (int i = 0; i < 20; i++)
        {
            var id = await PostAsync(rig, kiri, Fields(comment: $"mine {i}", players: 3));
            posted.Add(id);
            Volatile.Write(ref next, id + 1);
        }
        await stop.CancelAsync();
        // The tasks look at the token only between rounds. Waiting for them before the list is
        // read means that no late edit or deletion is missed, and an exception in one of them
        // fails the test.
        await Task.WhenAll(hammers);

        var list = (await ByGolferAsync(rig, kiri)).EnumerateArray().ToList();
        // Comparing the whole sequence of ids makes a deleted request show up as a missing entry.
        Assert.Equal(posted, list.Select(r => r.GetProperty("id").GetInt32()));
        Assert.All(list, r => Assert.Equal(3, r.GetProperty("totalPlayers").GetInt32()));
        Assert.Equal(Enumerable.Range(0, 20).Select(i => $"mine {i}"), list.Select(r => r.GetProperty("comment").GetString()));
        // Assert.All passes on an empty collection, so this shows that the tasks did send
        // something.
        Assert.NotEmpty(outcomes);
        // An id not yet in use and an id of another golfer must give the same status, so the reply
        // does not tell them apart.
        Assert.All(outcomes, status => Assert.Equal(HttpStatusCode.NotFound, status));
    }

    [Fact]
    public async Task A_club_cannot_answer_or_decline_a_golfers_request()
    {
        await using var rig = await RequestRig.StartAsync();
        var kiri = await GolferAsync(rig, "kiri");
        var request = await PostAsync(rig, kiri, Fields());
        var club = await rig.NewUserAsync("links@example.com");
        await rig.SaveProfileAsync(club, ServerRig.ClubForm(club.Email, "917"));
        var nobody = await rig.NewUserAsync("new@example.com");

        // One user has a club profile and the other has none at all. Each sends its own id as
        // golferId, so the refusal is about the role and not about a mismatched id.
        foreach (var user in new[] { club, nobody })
            foreach (var category in new[] { "acceptRequest", "rejectRequest" })
                Assert.Contains("Only a golfer", await rig.RefusedAsync(user.Token, HttpStatusCode.Forbidden, "golferRequests", category,
                    new JsonObject { ["requestId"] = request, ["golferId"] = user.Id }));
        var tama = await GolferAsync(rig, "tama");
        // A golfer can still accept the same request, which shows that the refused calls did not
        // use it up.
        await AnswerAsync(rig, tama, "acceptRequest", request);
    }

    [Fact]
    public async Task A_profile_publishes_only_the_accounts_own_address()
    {
        await using var rig = await ServerRig.StartAsync();
        var kiri = await rig.NewUserAsync("kiri@example.com");
        var text = await rig.RefusedAsync(kiri.Token, HttpStatusCode.BadRequest, "userData", "setUserData",
            Members(kiri, [.. ServerRig.GolferForm("ceo@bank.example")]));
        Assert.Contains("emailAddress", text);
        // Case is ignored when the address is compared, and the profile shows the account's own
        // spelling, not the one sent.
        var saved = await rig.SaveProfileAsync(kiri, [.. ServerRig.GolferForm("KIRI@example.com")]);
        Assert.Equal("kiri@example.com", saved.GetProperty("emailAddress").GetString());
        // An empty address is accepted, but it does not clear the field.
        saved = await rig.SaveProfileAsync(kiri, ("emailAddress", ""));
        Assert.Equal("kiri@example.com", saved.GetProperty("emailAddress").GetString());
    }

    private static JsonObject Members(User user, (string, string)[] form)
    {
        var members = ServerRig.Data(form);
        members.Insert(0, "userId", user.Id);
        return members;
    }
}
