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
    private ServerRig rig = null!;
    private User kiri = null!;
    private int kirisRequest, kirisSecondRequest, tamasRequest;

    public async Task InitializeAsync()
    {
        rig = await ServerRig.StartAsync(o => o.DemoWorld.Enabled = false);
        kiri = await rig.NewUserAsync("kiri@example.com");
        var tama = await rig.NewUserAsync("tama@example.com");
        await rig.SaveProfileAsync(kiri, ServerRig.GolferForm(kiri.Email));
        await rig.SaveProfileAsync(tama, ServerRig.GolferForm(tama.Email));
        kirisRequest = await Requests.RequestRig.PostAsync(rig, kiri, Requests.RequestRig.Fields());
        kirisSecondRequest = await Requests.RequestRig.PostAsync(rig, kiri, Requests.RequestRig.Fields());
        tamasRequest = await Requests.RequestRig.PostAsync(rig, tama, Requests.RequestRig.Fields());
    }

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
        [("golferRequests", "acceptRequest")] = """{"requestId":OTHER,"golferId":SELF}""",
        [("golferRequests", "rejectRequest")] = """{"requestId":OTHER,"golferId":SELF}""",
        [("places", "getPlaceFromLatLng")] = """{"latitude":-36.8485,"longitude":174.7633}""",
        [("places", "autoCompleteAddress")] = """{"partialAddress":"auck"}""",
    };

    private const string RequestFields = """
        "latitude":-36.8485,"longitude":174.7633,"radius":2.500000E+001,"locationId":1,"start":"START","end":"",
        "startTime":"0905","endTime":"","preferredClub":"Titirangi","totalPlayers":4,"comment":"All welcome"
        """;

    /// <summary>Values of every JSON kind, edges of the number ranges and awkward texts.</summary>
    private static readonly string[] OddValues =
    [
        "null", "true", "\"\"", "\"x\"", "\"12\"", "0", "-1", "2147483647", "2147483648", "-2147483649", "1.5", "1e400",
        "-1e400", "1E2", "[]", "{}", "[[]]", "[null]", "[\"x\"]", "[1,2,3]", "{\"key\":1}",
        "\"\\ufffe\"", "\"\\uffff\"", "\"\\ud83d\\ude00\"", "\"\\u0000\"", "\"" + new string('\u00e9', 5000) + "\"",
        "\"" + string.Concat(Enumerable.Repeat("\\ud83d\\ude00", 300)) + "\"",
        "\"a" + string.Concat(Enumerable.Repeat("\\ud83d\\ude00", 300)) + "\"",
    ];

    public static TheoryData<string, string> Pairs()
    {
        var data = new TheoryData<string, string>();
        foreach (var (type, category) in ValidMembers.Keys) data.Add(type, category);
        return data;
    }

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
        var valid = JsonNode.Parse(Resolve(ValidMembers[(type, category)]))!.AsObject();
        using (var ok = await rig.PostAsync(kiri.Token, Body(type, category, valid)))
            Assert.True(ok.StatusCode == HttpStatusCode.OK, $"{type}/{category} unchanged: {(int)ok.StatusCode} {await ok.Content.ReadAsStringAsync()}");

        var faults = new List<string>();
        foreach (var variant in Variants(valid))
        {
            var body = Body(type, category, variant);
            using var response = await rig.PostAsync(kiri.Token, body);
            var status = (int)response.StatusCode;
            var text = await response.Content.ReadAsStringAsync();
            if (status is not (200 or 400 or 403 or 404 or 409) || (status != 200 && string.IsNullOrWhiteSpace(text)))
                faults.Add($"{status} {text} for {Shorten(body)}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private string Resolve(string members) => Resolve(members, kiri.Id, kirisRequest, kirisSecondRequest, tamasRequest);

    /// <summary>A body of <see cref="ValidMembers"/> with its stand-ins replaced by the given ids.</summary>
    internal static string Resolve(string members, int self, int own, int own2, int other) => members
        .Replace("FIELDS", RequestFields.Replace("START", Requests.RequestRig.Day(3)))
        .Replace("IMAGE", Convert.ToBase64String(TestImages.Jpeg(16, 16)))
        .Replace("OWN2", own2.ToString())
        .Replace("OWN", own.ToString())
        .Replace("OTHER", other.ToString())
        .Replace("SELF", self.ToString());

    private static string Body(string type, string category, JsonObject members)
    {
        var envelope = new JsonObject { ["type"] = type, ["category"] = category };
        foreach (var (name, value) in members) envelope[name] = value?.DeepClone();
        return envelope.ToJsonString();
    }

    /// <summary>Copies of <paramref name="root"/> with one node replaced by each odd value, or one object member left out.</summary>
    private static IEnumerable<JsonObject> Variants(JsonObject root)
    {
        var paths = new List<List<object>>();
        Collect(root, [], paths);
        foreach (var path in paths)
        {
            foreach (var odd in OddValues)
            {
                var copy = root.DeepClone().AsObject();
                Replace(copy, path, JsonNode.Parse(odd));
                yield return copy;
            }
            if (path[^1] is string)
            {
                var copy = root.DeepClone().AsObject();
                Replace(copy, path, null, remove: true);
                yield return copy;
            }
        }
    }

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
        foreach (var step in path.SkipLast(1))
            parent = step is string name ? parent[name]! : parent[(int)step]!;
        switch (path[^1])
        {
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

    private static string Shorten(string body) => body.Length <= 300 ? body : body[..300] + "...";
}
