/*
 * Wraps the "golferRequests" operations in short calls for tests that post requests, answer them
 * and read lists back. A test typically makes users with GolferAsync, hands the result of Fields
 * to PostAsync and passes the returned id to AnswerAsync. Ids and Standings then reduce a list to
 * plain values for comparison. The class keeps no state of its own, so the server and the user are
 * passed in.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tandrel.Server.Tests.Requests;

/// <summary>Golfers with saved profiles and the request envelopes of the golfer request tests.</summary>
internal static class RequestRig
{
    /// <summary>
    /// Fields takes this pair by default together with location 1; a request for another area needs
    /// its own coordinates as well as its locationId.
    /// </summary>
    public const double AucklandLat = -36.8485, AucklandLng = 174.7633;
    public const double ChristchurchLat = -43.531, ChristchurchLng = 172.6365;

    /// <summary>A server without the demo world, so the tests see only their own requests.</summary>
    public static Task<ServerRig> StartAsync() => ServerRig.StartAsync(o => o.DemoWorld.Enabled = false);

    /// <summary>
    /// The Guid in the address lets the same name be used more than once on one server.
    /// </summary>
    public static async Task<User> GolferAsync(ServerRig rig, string name)
    {
        var user = await rig.NewUserAsync($"{name}-{Guid.NewGuid():N}@example.com");
        await rig.SaveProfileAsync(user, ServerRig.GolferForm(user.Email));
        return user;
    }

    /// <summary>A date text relative to today's local date.</summary>
    public static string Day(int offset) => DateTime.Today.AddDays(offset).ToString("d/M/yyyy", CultureInfo.InvariantCulture);

    /// <summary>The fields of a new or edited request, in wire order (without "golferId" or "requestId").</summary>
    public static JsonObject Fields(int locationId = 1, int startOffset = 3, int? endOffset = null, double lat = AucklandLat,
        double lng = AucklandLng, double radius = 25, string startTime = "", string endTime = "", string club = "",
        int players = 4, string comment = "") => new()
    {
        ["latitude"] = lat,
        ["longitude"] = lng,
        ["radius"] = radius,
        ["locationId"] = locationId,
        ["start"] = Day(startOffset),
        ["end"] = endOffset is { } e ? Day(e) : "",
        ["startTime"] = startTime,
        ["endTime"] = endTime,
        ["preferredClub"] = club,
        ["totalPlayers"] = players,
        ["comment"] = comment,
    };

    /// <summary>
    /// Inserts "golferId" at the front of the caller's own object. A second post of the same object
    /// would throw on the duplicate key, so build new Fields for each request.
    /// </summary>
    public static async Task<int> PostAsync(ServerRig rig, User golfer, JsonObject fields)
    {
        fields.Insert(0, "golferId", golfer.Id);
        var reply = await rig.CallAsync(golfer, "golferRequests", "newRequest", fields);
        return reply.GetProperty("id").GetInt32();
    }

    public static Task<JsonElement> ByGolferAsync(ServerRig rig, User golfer) =>
        rig.CallAsync(golfer, "golferRequests", "getRequestsByGolfer", new JsonObject { ["golferId"] = golfer.Id });

    public static Task<JsonElement> WithResponsesAsync(ServerRig rig, User golfer) =>
        rig.CallAsync(golfer, "golferRequests", "getRequestsWithResponses", new JsonObject { ["golferId"] = golfer.Id });

    /// <summary>
    /// Several locations give one combined list: passing 1, 2 sends "locations" as [1,2].
    /// </summary>
    public static Task<JsonElement> NearbyAsync(ServerRig rig, User golfer, params int[] locations) =>
        rig.CallAsync(golfer, "golferRequests", "getNearbyRequests",
            new JsonObject { ["golferId"] = golfer.Id, ["locations"] = new JsonArray(locations.Select(l => (JsonNode)l).ToArray()) });

    /// <summary>
    /// The category is the operation's name, such as "acceptRequest" or "rejectRequest", and the
    /// golfer is the one answering, not the request's owner.
    /// </summary>
    public static Task<JsonElement> AnswerAsync(ServerRig rig, User golfer, string category, int requestId) =>
        rig.CallAsync(golfer, "golferRequests", category, new JsonObject { ["requestId"] = requestId, ["golferId"] = golfer.Id });

    /// <summary>
    /// Keeps the order of the reply, so comparing the result checks the sorting as well as the
    /// content.
    /// </summary>
    public static int[] Ids(JsonElement list) => list.EnumerateArray().Select(r => r.GetProperty("id").GetInt32()).ToArray();

    /// <summary>
    /// The status is the standing for the golfer who asked: 0 on a request not yet answered, 1
    /// after accepting it.
    /// </summary>
    public static (int Id, int Status)[] Standings(JsonElement list) =>
        list.EnumerateArray().Select(r => (r.GetProperty("id").GetInt32(), r.GetProperty("status").GetInt32())).ToArray();
}
