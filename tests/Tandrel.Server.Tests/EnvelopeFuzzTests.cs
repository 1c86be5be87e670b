/*
 * Sends each API operation a valid body and then many damaged copies of it, checking that the
 * server refuses what it cannot use without failing. For each pair the text from ValidMembers gets
 * real ids from FuzzWorld, is parsed, and is posted once unchanged by the user that Actors picks.
 * Variants then damages one node at a time, and Body wraps the result with the type and category,
 * which stay intact. xUnit builds a new instance for each case, so each pair has its own server,
 * but the bodies of one pair run in turn against the same changing data.
 */
using System.Net;
using System.Text.Json.Nodes;
using Tandrel.Server.Api;
using Tandrel.Server.Operations;

namespace Tandrel.Server.Tests;

/// <summary>
/// Every registered pair with each of its members (at any depth) replaced by values of the wrong kind or out of
/// range, or left out: the answer is a success or a refusal with a text, never a server fault.
/// </summary>
public sealed class EnvelopeFuzzTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the test method. FuzzWorld
    /// starts the server; rig is a shorter way to the same one.
    /// </summary>
    private FuzzWorld world = null!;
    private ServerRig rig = null!;

    public async Task InitializeAsync()
    {
        world = await FuzzWorld.StartAsync();
        rig = world.Rig;
    }

    /// <summary>
    /// FuzzWorld is not disposable itself, so the rig it started has to be disposed of here.
    /// </summary>
    public async Task DisposeAsync() => await rig.DisposeAsync();

    /// <summary>A body each pair accepts from kiri, with "SELF", "OWN", "OWN2" and "OTHER" standing for the ids.</summary>
    internal static readonly Dictionary<(string, string), string> ValidMembers = new()
    {
        [("userData", "getUserData")] = """{"userId":SELF}""",
        [("userData", "setUserData")] = """{"userId":SELF,"data":[{"key":"golferFirstName","value":"Kiri"},{"key":"golferHandicap","value":"12.5"}]}""",
        [("userData", "setGolferLocations")] = """{"userId":SELF,"locations":[[SELF,2],[SELF,3]]}""",
        [("userDetails", "getClubInfo")] = """{"clubId":1}""",
        [("userDetails", "getGolferInfo")] = """{"golferId":SELF}""",
        [("locations", "getLocations")] = """{}""",
        [("countryCodes", "getCountryCodes")] = """{}""",
        [("userIcons", "getUserIcon")] = """{"userId":SELF}""",
        [("userIcons", "setUserIcon")] = """{"userId":SELF,"image":"IMAGE"}""",
        [("golferRequests", "newRequest")] = """{"golferId":SELF,FIELDS}""",
        [("golferRequests", "editRequest")] = """{"requestId":OWN,FIELDS}""",
        [("golferRequests", "deleteRequest")] = """{"requestId":OWN2}""",
        [("golferRequests", "getRequestsByGolfer")] = """{"golferId":SELF}""",
        [("golferRequests", "getRequestsWithResponses")] = """{"golferId":SELF}""",
        [("golferRequests", "getNearbyRequests")] = """{"golferId":SELF,"locations":[1,2]}""",
        [("golferRequests", "getRequestAnswers")] = """{"requestId":OWN}""",
        [("golferRequests", "acceptRequest")] = """{"requestId":OTHER,"golferId":SELF}""",
        [("golferRequests", "rejectRequest")] = """{"requestId":OTHER,"golferId":SELF}""",
        [("places", "getPlaceFromLatLng")] = """{"latitude":-36.8485,"longitude":174.7633}""",
        [("places", "autoCompleteAddress")] = """{"partialAddress":"auck"}""",
        [("deals", "newDeal")] = """{"clubId":880,DEAL}""",
        [("deals", "editDeal")] = """{"dealId":DEAL1,DEAL}""",
        [("deals", "deleteDeal")] = """{"dealId":DEAL2}""",
        [("deals", "getDealsByClub")] = """{"clubId":880}""",
        [("deals", "respondToDeal")] = """{"status":1,"dealId":DEAL1,"message":"","golferId":SELF}""",
        [("deals", "getDealsForGolfer")] = """{"golferId":SELF,"clubId":17}""",
        [("events", "newEvent")] = """{"clubId":880,EVENT}""",
        [("events", "editEvent")] = """{"eventId":EVENT1,EVENT}""",
        [("events", "deleteEvent")] = """{"eventId":EVENT2}""",
        [("events", "getEventsByClub")] = """{"clubId":880}""",
        [("events", "respondToEvent")] = """{"status":2,"eventId":EVENT1,"message":"","golferId":SELF}""",
        [("events", "getEventsForGolfer")] = """{"golferId":SELF,"clubId":17}""",
        [("notificationSettings", "getUserSettings")] = """{"userId":SELF}""",
        [("notificationSettings", "setUserSettings")] = """{"userId":SELF,"data":[{"key":"coachingLocal","value":1},{"key":"eventsGlobal","value":2}]}""",
        [("clubLevels", "getClubLevels")] = """{"clubId":880}""",
        [("clubLevels", "setClubLevels")] = """{"clubId":880,"data":[{"key":"greenFees","value":1},{"key":"events","value":3}]}""",
        [("admin", "getRequests")] = """{}""",
        [("admin", "getEvents")] = """{}""",
        [("admin", "getDeals")] = """{}""",
        [("admin", "deleteRequest")] = """{"requestId":OWN2}""",
        [("admin", "deleteEvent")] = """{"eventId":EVENT2}""",
        [("admin", "deleteDeal")] = """{"dealId":DEAL2}""",
        [("admin", "getAuditLog")] = """{}""",
        [("userClubManager", "getUsersWithPlaceholderClub")] = """{}""",
        [("userClubManager", "resolveUserClub")] = """{"golferClubId":"880","golferMembershipId":"4412","golferId":SELF}""",
    };

    /// <summary>Who sends each pair's body: kiri (a golfer) unless named here ("club": links, "operator": op).</summary>
    internal static readonly Dictionary<(string, string), string> Actors = new()
    {
        [("deals", "newDeal")] = "club", [("deals", "editDeal")] = "club", [("deals", "deleteDeal")] = "club",
        [("deals", "getDealsByClub")] = "club", [("events", "newEvent")] = "club", [("events", "editEvent")] = "club",
        [("events", "deleteEvent")] = "club", [("events", "getEventsByClub")] = "club", [("clubLevels", "getClubLevels")] = "club",
        [("clubLevels", "setClubLevels")] = "operator",
        [("admin", "getRequests")] = "operator", [("admin", "getEvents")] = "operator", [("admin", "getDeals")] = "operator",
        [("admin", "deleteRequest")] = "operator", [("admin", "deleteEvent")] = "operator", [("admin", "deleteDeal")] = "operator",
        [("admin", "getAuditLog")] = "operator", [("userClubManager", "getUsersWithPlaceholderClub")] = "operator",
        [("userClubManager", "resolveUserClub")] = "operator",
    };

    /// <summary>
    /// Pairs absent from Actors fall to kiri, so an operation meant for a club or an operator has
    /// to be listed there, or its unchanged body will not get the 200 the theory asks for.
    /// </summary>
    private User ActorOf(string type, string category) => world.ActorOf(type, category);

    /// <summary>Values of every JSON kind, edges of the number ranges and awkward texts.</summary>
    private static readonly string[] OddValues =
    [
        "null", "true", "\"\"", "\"x\"", "\"12\"", "0", "-1", "2147483647", "2147483648", "-2147483649", "1.5", "1e400",
        "-1e400", "1E2", "[]", "{}", "[[]]", "[null]", "[\"x\"]", "[1,2,3]", "{\"key\":1}",
        "\"\\ufffe\"", "\"\\uffff\"", "\"\\ud83d\\ude00\"", "\"\\u0000\"", "\"" + new string('\u00e9', 5000) + "\"",
        "\"" + string.Concat(Enumerable.Repeat("\\ud83d\\ude00", 300)) + "\"",
        "\"a" + string.Concat(Enumerable.Repeat("\\ud83d\\ude00", 300)) + "\"",
    ];

    /// <summary>
    /// Only the two names go into the theory data, which gives each pair a test case of its own;
    /// the body is looked up by the same key inside the test.
    /// </summary>
    public static TheoryData<string, string> Pairs()
    {
        var data = new TheoryData<string, string>();
        foreach (var (type, category) in ValidMembers.Keys) data.Add(type, category);
        return data;
    }

    /// <summary>
    /// Guards the theory below against gaps: it runs over the keys of ValidMembers, so a newly
    /// registered operation without a body would otherwise go untested. The comparison goes one way
    /// only; a body for a pair that is not registered shows up in the theory instead, where its
    /// unchanged form must get 200.
    /// </summary>
    [Fact]
    public void Every_registered_pair_has_a_body_here()
    {
        var missing = ServerOperations.Register(new OperationTable()).Pairs.Except(ValidMembers.Keys).ToList();
        Assert.True(missing.Count == 0,
            "Add a body that succeeds to ValidMembers for: " + string.Join(", ", missing.Select(p => $"{p.Item1}/{p.Item2}")));
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public async Task Members_of_the_wrong_kind_are_refused_and_never_fault(string type, string category)
    {
        // The ids have to be filled in before parsing, because a bare SELF or FIELDS is not JSON.
        var valid = JsonNode.Parse(Resolve(ValidMembers[(type, category)]))!.AsObject();
        var actor = ActorOf(type, category);
        // The unchanged body must succeed first. If it were refused, the refusals of its variants
        // would say nothing about the damaged member.
        using (var ok = await rig.PostAsync(actor.Token, Body(type, category, valid)))
            Assert.True(ok.StatusCode == HttpStatusCode.OK, $"{type}/{category} unchanged: {(int)ok.StatusCode} {await ok.Content.ReadAsStringAsync()}");

        // Collected rather than asserted one by one, so that one run lists all the bodies that
        // went wrong for this pair.
        var faults = new List<string>();
        foreach (var variant in Variants(valid))
        {
            var body = Body(type, category, variant);
            // Bodies are sent one after another, and an accepted one may change what the next one
            // meets. That is why 403, 404 and 409 count as proper answers beside 400.
            using var response = await rig.PostAsync(actor.Token, body);
            var status = (int)response.StatusCode;
            var text = await response.Content.ReadAsStringAsync();
            // A 200 may have an empty body, but a refusal needs a text: a 400 with only blanks is
            // recorded, as is any status outside the list, such as 401 or 500.
            if (status is not (200 or 400 or 403 or 404 or 409) || (status != 200 && string.IsNullOrWhiteSpace(text)))
                faults.Add($"{status} {text} for {Shorten(body)}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private string Resolve(string members) => world.Resolve(members);

    private static string Body(string type, string category, JsonObject members)
    {
        var envelope = new JsonObject { ["type"] = type, ["category"] = category };
        // A JsonNode can have only one parent, and these values still belong to members, so
        // attaching them without a clone would throw. A JSON null arrives here as a C# null and is
        // written back as null.
        foreach (var (name, value) in members) envelope[name] = value?.DeepClone();
        return envelope.ToJsonString();
    }

    /// <summary>Copies of <paramref name="root"/> with one node replaced by each odd value, or one object member left out.</summary>
    private static IEnumerable<JsonObject> Variants(JsonObject root)
    {
        // All paths are gathered before the first variant is made, and root itself is never
        // altered. For setGolferLocations there are eight: userId, locations, the two inner arrays
        // and their four numbers. With 28 odd values that gives 224 replacements, plus two
        // removals for the named members, 226 bodies in all. A body of {} has no paths and so no
        // variants.
        var paths = new List<List<object>>();
        Collect(root, [], paths);
        foreach (var path in paths)
        {
            foreach (var odd in OddValues)
            {
                var copy = root.DeepClone().AsObject();
                // The odd text is parsed anew for each variant because a node cannot be attached
                // to two trees. Parsed numbers keep their written form, so 1e400 reaches the
                // server as typed instead of overflowing here.
                Replace(copy, path, JsonNode.Parse(odd));
                yield return copy;
            }
            // A path that ends in a name points at an object member, which can be left out; array
            // elements, whose last step is an index, are only replaced. Collect never records an
            // empty path, so there is always a last step.
            if (path[^1] is string)
            {
                var copy = root.DeepClone().AsObject();
                Replace(copy, path, null, remove: true);
                yield return copy;
            }
        }
    }

    /// <summary>
    /// Records a container before its contents, so whole objects and arrays are replaced as well as
    /// the values inside them. Each path is a new list, since the recursion goes on building from
    /// it. Plain values and null match neither case and end the recursion.
    /// </summary>
    private static void Collect(JsonNode? node, List<object> path, List<List<object>> paths)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (name, child) in obj)
                {
                    List<object> at = [.. path, name];
                    paths.Add(at);
                    Collect(child, at, paths);
                }
                break;
            case JsonArray array:
                for (int i = 0; i < array.Count; i++)
                {
                    List<object> at = [.. path, i];
                    paths.Add(at);
                    Collect(array[i], at, paths);
                }
                break;
        }
    }

    private static void Replace(JsonObject root, List<object> path, JsonNode? value, bool remove = false)
    {
        JsonNode parent = root;
        // Stops one step short of the end, because a node is replaced through its parent. Each
        // step passes through a container that exists in the copy, as the path was taken from a
        // tree of the same shape.
        foreach (var step in path.SkipLast(1))
            parent = step is string name ? parent[name]! : parent[(int)step]!;
        switch (path[^1])
        {
            // This guarded case has to stand before the plain name case. The two differ in the
            // body sent: removal drops the member, while a null value without remove writes it as
            // JSON null.
            case string name when remove:
                parent.AsObject().Remove(name);
                break;
            case string name:
                parent[name] = value;
                break;
            case int index:
                parent[index] = value;
                break;
        }
    }

    /// <summary>
    /// Keeps failure messages readable: the 5000 accented letters alone grow to 30,000 characters
    /// once the serializer escapes them.
    /// </summary>
    private static string Shorten(string body) => body.Length <= 300 ? body : body[..300] + "...";
}
