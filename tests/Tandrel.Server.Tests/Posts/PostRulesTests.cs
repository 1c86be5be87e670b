/*
 * Checks how club levels limit the reach of deals, how golfer settings are merged, and how bad
 * deals are refused. Deal and Levels build complete request bodies, so a test varies only what it
 * is about. Each test starts its own server without the demo world, which makes exact counts of
 * posts meaningful. A club must save its profile, and with it its number, before levels or deals
 * refer to that number.
 */
using System.Net;
using System.Text.Json.Nodes;
using static Tandrel.Server.Tests.Requests.RequestRig;

namespace Tandrel.Server.Tests.Posts;

/// <summary>Rules of posts and settings that the app's screens never exercise: lowered levels, partial settings, bad values.</summary>
public sealed class PostRulesTests
{
    /// <summary>
    /// A deal that is valid as it stands; reach is sent as notificationRange, the value that the
    /// club's level is weighed against.
    /// </summary>
    private static JsonObject Deal(int clubNumber, int reach, int category = 0) => new()
    {
        ["clubId"] = clubNumber, ["name"] = "Twilight", ["value"] = "$25", ["start"] = Day(1), ["end"] = "", ["description"] = "",
        ["dealCategory"] = category, ["otherCategory"] = "", ["contactEmail"] = "", ["notificationRange"] = reach, ["published"] = 1,
    };

    /// <summary>
    /// Gives all seven keys the same level, so a test need not care which category its deal falls
    /// in.
    /// </summary>
    private static JsonObject Levels(int clubNumber, int level) => new()
    {
        ["clubId"] = clubNumber,
        ["data"] = new JsonArray(new[] { "greenFees", "coaching", "membership", "equipmentAndClothing", "golfTravel", "other", "events" }
            .Select(k => (JsonNode)new JsonObject { ["key"] = k, ["value"] = level }).ToArray()),
    };

    /// <summary>
    /// Counts the deals the golfer is offered when no club is named.
    /// </summary>
    private static async Task<int> DealsSeenAsync(ServerRig rig, User golfer) =>
        (await rig.CallAsync(golfer, "deals", "getDealsForGolfer", new() { ["golferId"] = golfer.Id, ["clubId"] = 0 })).GetArrayLength();

    [Fact]
    public async Task A_lowered_level_holds_back_the_clubs_existing_posts_at_once()
    {
        await using var rig = await ServerRig.StartAsync(o => o.DemoWorld.Enabled = false);
        var op = await rig.NewUserAsync("op@example.com");
        // Runs the command directly on the host's options while the server is up; 0 is its success
        // result. The account must exist first, and the setClubLevels calls below rely on the
        // right it grants.
        Assert.Equal(0, ServerCommands.SetOperator(rig.Host.Options, op.Email, true));
        // The club is in Fife; the golfer lives in Auckland and wants every category from anywhere.
        var club = await rig.NewUserAsync("links@example.com");
        await rig.SaveProfileAsync(club, ServerRig.ClubForm(club.Email, "880"));
        // Raised before the deal is posted, so that a reach of 3 is within the club's level from
        // the start.
        await rig.CallAsync(op, "clubLevels", "setClubLevels", Levels(880, 3));
        await rig.CallAsync(club, "deals", "newDeal", Deal(880, 3));
        var golfer = await GolferAsync(rig, "kiri");
        // Sets the Global key of six categories to 3, for example greenFeesGlobal. There is none
        // for "other", because the settings take no such key.
        var all = new JsonObject
        {
            ["userId"] = golfer.Id,
            ["data"] = new JsonArray(new[] { "greenFees", "coaching", "membership", "equipmentAndClothing", "golfTravel", "events" }
                .Select(k => (JsonNode)new JsonObject { ["key"] = k + "Global", ["value"] = 3 }).ToArray()),
        };
        await rig.CallAsync(golfer, "notificationSettings", "setUserSettings", all);
        // The baseline: the deal does arrive, so the 0 below can only come from the lowered level.
        Assert.Equal(1, await DealsSeenAsync(rig, golfer));

        // Level 2 is under the deal's reach of 3, which hides it without any change to the deal.
        await rig.CallAsync(op, "clubLevels", "setClubLevels", Levels(880, 2));
        Assert.Equal(0, await DealsSeenAsync(rig, golfer));
        // The stored reach is kept: raising the level again brings the post back.
        await rig.CallAsync(op, "clubLevels", "setClubLevels", Levels(880, 3));
        Assert.Equal(1, await DealsSeenAsync(rig, golfer));
    }

    [Fact]
    public async Task Settings_are_stored_over_the_current_ones_and_bad_keys_or_reaches_are_refused()
    {
        await using var rig = await ServerRig.StartAsync(o => o.DemoWorld.Enabled = false);
        var golfer = await GolferAsync(rig, "kiri");
        // Builds a request with just the given pairs, so keys that are left out test what happens
        // to settings nobody sent.
        JsonObject Data(params (string Key, int Value)[] pairs) => new()
        {
            ["userId"] = golfer.Id,
            ["data"] = new JsonArray(pairs.Select(p => (JsonNode)new JsonObject { ["key"] = p.Key, ["value"] = p.Value }).ToArray()),
        };

        var stored = await rig.CallAsync(golfer, "notificationSettings", "setUserSettings", Data(("coachingLocal", 0), ("eventsGlobal", 3)));
        // The two keys sent have their new values, while coachingGlobal and greenFeesLocal still
        // have their starting value of 1.
        Assert.Equal((0, 1, 3, 1), (stored.GetProperty("coachingLocal").GetInt32(), stored.GetProperty("coachingGlobal").GetInt32(),
            stored.GetProperty("eventsGlobal").GetInt32(), stored.GetProperty("greenFeesLocal").GetInt32()));
        // A Local key accepts 5, although 4 is refused for a Global key below; the two kinds have
        // different ranges. The 0 and 3 stored before must survive this call.
        stored = await rig.CallAsync(golfer, "notificationSettings", "setUserSettings", Data(("greenFeesLocal", 5)));
        Assert.Equal((1, 0, 3), (stored.GetProperty("greenFeesLocal").GetInt32(), stored.GetProperty("coachingLocal").GetInt32(),
            stored.GetProperty("eventsGlobal").GetInt32()));

        // The error text must name the offending key, here one that does not exist among the
        // settings.
        Assert.Contains("otherLocal", await rig.RefusedAsync(golfer.Token, HttpStatusCode.BadRequest, "notificationSettings", "setUserSettings",
            Data(("otherLocal", 1))));
        Assert.Contains("coachingGlobal", await rig.RefusedAsync(golfer.Token, HttpStatusCode.BadRequest, "notificationSettings", "setUserSettings",
            Data(("coachingGlobal", 4))));
        // Equal raw text shows that the two refused requests changed nothing.
        var after = await rig.CallAsync(golfer, "notificationSettings", "getUserSettings", new() { ["userId"] = golfer.Id });
        Assert.Equal(stored.GetRawText(), after.GetRawText());
    }

    /// <summary>
    /// The value column is JSON text, so a row can supply a string or a number; each row spoils one
    /// member of an otherwise valid deal.
    /// </summary>
    [Theory]
    [InlineData("name", "\"\"", "must not be empty")]
    [InlineData("end", "\"1/1/2000\"", "end date must not be before")]
    [InlineData("dealCategory", "7", "deal category")]
    [InlineData("contactEmail", "\"not an address\"", "e-mail")]
    [InlineData("published", "2", "published")]
    [InlineData("notificationRange", "4", "notificationRange")]
    public async Task A_deal_with_a_bad_field_is_refused_with_a_clear_text(string member, string value, string expected)
    {
        await using var rig = await ServerRig.StartAsync(o => o.DemoWorld.Enabled = false);
        var club = await rig.NewUserAsync("links@example.com");
        await rig.SaveProfileAsync(club, ServerRig.ClubForm(club.Email, "880"));
        var deal = Deal(880, 0);
        deal[member] = JsonNode.Parse(value);

        Assert.Contains(expected, await rig.RefusedAsync(club.Token, HttpStatusCode.BadRequest, "deals", "newDeal", deal));
        // A refusal must also leave nothing behind: the club's own list stays empty.
        Assert.Equal(0, (await rig.CallAsync(club, "deals", "getDealsByClub", new() { ["clubId"] = 880 })).GetArrayLength());
    }
}
