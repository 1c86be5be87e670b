/*
 * Runs one theory case for each type and category in the operation table against a live server
 * started by FuzzWorld. A case takes the pair's valid members, has Generate derive the bodies from
 * them, and only then posts them with eight workers. Generate works in two stages: it alters a
 * JSON envelope, or replaces it by another root, and may then damage the encoded bytes. Workers
 * put bad answers into a shared queue that is asserted on once at the end, so one run reports
 * several faults instead of stopping at the first.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Tandrel.Server.Api;
using Tandrel.Server.Operations;

namespace Tandrel.Server.Tests.Hardening;

/// <summary>
/// Generated hostile bodies for every pair of the server's operation table (new pairs are fuzzed as soon as they
/// are registered): mutations of the pair's valid body where <see cref="EnvelopeFuzzTests"/> has one, hostile
/// members, broken JSON and bytes that are no UTF-8, each sent by the pair's usual sender (a golfer, the club or the
/// operator). Any 5xx fails. The bodies come from a fixed seed
/// (TANDREL_FUZZ_SEED), their number per pair from TANDREL_FUZZ_BODIES (default 2000) for longer runs.
/// </summary>
public sealed class HostileBodyFuzzTests : IAsyncLifetime
{
    /// <summary>
    /// A variable that is unset or no integer gives the default.
    /// </summary>
    private static readonly int Seed = int.TryParse(Environment.GetEnvironmentVariable("TANDREL_FUZZ_SEED"), out var s) ? s : 20261225;
    /// <summary>
    /// Zero and negative counts fall back to the default too, so a case cannot pass by sending
    /// nothing.
    /// </summary>
    private static readonly int BodiesPerPair = int.TryParse(Environment.GetEnvironmentVariable("TANDREL_FUZZ_BODIES"), out var n) && n > 0 ? n : 2000;
    private const string Mark = "@@HOSTILE@@";

    private FuzzWorld world = null!;
    private ServerRig rig = null!;

    public async Task InitializeAsync()
    {
        // Some generated newRequest bodies are valid and get stored. With the usual cap the later
        // ones would end at the refusal for too many requests and exercise less of the server.
        world = await FuzzWorld.StartAsync(o => o.Limits.MaxCurrentRequestsPerGolfer = 1_000_000);
        rig = world.Rig;
    }

    public async Task DisposeAsync() => await rig.DisposeAsync();

    public static TheoryData<string, string> Pairs()
    {
        var data = new TheoryData<string, string>();
        // Needs no running server: xUnit asks for this data before InitializeAsync, so the table
        // is built here by the same Register call.
        foreach (var (type, category) in ServerOperations.Register(new OperationTable()).Pairs) data.Add(type, category);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public async Task Hostile_bodies_never_get_a_server_fault(string type, string category)
    {
        // A pair without known members starts from an envelope of type and category alone.
        var members = EnvelopeFuzzTests.ValidMembers.TryGetValue((type, category), out var valid) ? world.Resolve(valid) : "{}";
        var actor = world.ActorOf(type, category);
        var random = new Random(HashCode.Combine(Seed, StableHash(type), StableHash(category)));
        // ToList draws all the bodies on one thread before the first is sent, as Random is not
        // thread-safe and the workers' timing would otherwise decide who draws what.
        var bodies = Enumerable.Range(0, BodiesPerPair).Select(i => (Index: i, Body: Generate(random, type, category, members))).ToList();

        var faults = new System.Collections.Concurrent.ConcurrentQueue<string>();
        await Parallel.ForEachAsync(bodies, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (item, cancellation) =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, rig.Host.ApiAddress) { Content = new ByteArrayContent(item.Body) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", actor.Token);
            using var response = await rig.Http.SendAsync(request, cancellation);
            var text = await response.Content.ReadAsStringAsync(cancellation);
            // A refusal without any text fails as well: whatever is not a 200 has to say why.
            if ((int)response.StatusCode >= 500 || ((int)response.StatusCode != 200 && string.IsNullOrWhiteSpace(text)))
                faults.Enqueue($"#{item.Index}: {(int)response.StatusCode} {text} for {Show(item.Body)}");
        });
        Assert.True(faults.IsEmpty, $"seed {Seed}, {type}/{category}:\n" + string.Join("\n", faults.Take(20)));
    }

    /// <summary>
    /// Depends on the characters alone, unlike string.GetHashCode, which is randomised per process.
    /// "ab" gives (17 * 31 + 97) * 31 + 98 = 19442; long texts wrap round instead of throwing.
    /// </summary>
    private static int StableHash(string text) => text.Aggregate(17, (h, c) => unchecked(h * 31 + c));

    /// <summary>One body: the envelope with one hostile change, sometimes broken further at the byte level.</summary>
    private static byte[] Generate(Random random, string type, string category, string members)
    {
        var root = JsonNode.Parse(members)!.AsObject();
        var envelope = new JsonObject { ["type"] = type, ["category"] = category };
        // A JsonNode can have only one parent, hence the clone. A JSON null shows up as a C# null.
        foreach (var (name, value) in root) envelope[name] = value?.DeepClone();

        string text;
        // Cases 0 and 1 share a third of the bodies, and cases 2, 3 and 4 get a sixth each. The
        // default leaves the envelope unchanged, so that byte damage is also tried on an otherwise
        // valid body.
        switch (random.Next(6))
        {
            case 0 or 1:
                // One node anywhere (the names too) becomes a hostile value.
                var paths = new List<(JsonNode Parent, object Step)>();
                Collect(envelope, paths);
                // The list is never empty, as type and category are in the envelope.
                var (parent, step) = paths[random.Next(paths.Count)];
                if (step is string name) parent[name] = Mark; else parent[(int)step] = Mark;
                text = envelope.ToJsonString().Replace($"\"{Mark}\"", Value(random, 0));
                break;
            case 2:
                // A hostile member added beside the others.
                envelope[Mark] = Mark;
                // Name and value are replaced together. The drawn name may equal an existing
                // member, which gives a duplicate.
                text = envelope.ToJsonString().Replace($"\"{Mark}\":\"{Mark}\"", Name(random) + ":" + Value(random, 0));
                break;
            case 3:
                // A member left out, or the same member twice.
                var keys = envelope.Select(p => p.Key).Where(k => k is not ("type" or "category")).ToList();
                // The two coin tosses are independent, and keys was taken before the removal. The
                // second step can therefore bring the removed member back with a hostile value
                // instead of doubling one.
                if (keys.Count > 0 && random.Next(2) == 0) envelope.Remove(keys[random.Next(keys.Count)]);
                text = envelope.ToJsonString();
                // Cuts the closing brace and adds it again after the new member: {"a":1} becomes
                // {"a":1,"a":null}. The comma is valid because type and category are still there.
                if (keys.Count > 0 && random.Next(2) == 0) text = text[..^1] + $",\"{keys[random.Next(keys.Count)]}\":{Value(random, 0)}}}";
                break;
            // The last form is 40 to 2,039 opening brackets that are never closed, which tests the
            // parser's depth limit.
            case 4:
                // Another root altogether.
                text = random.Next(3) switch { 0 => "[" + envelope.ToJsonString() + "]", 1 => Value(random, 0), _ => new string('[', 40 + random.Next(2000)) };
                break;
            default:
                text = envelope.ToJsonString();
                break;
        }

        var bytes = Encoding.UTF8.GetBytes(text);
        // Three bodies in four go out as they are; the rest get one change at the byte level.
        if (random.Next(4) != 0) return bytes;
        var list = bytes.ToList();
        switch (random.Next(4))
        {
            // The cut can fall anywhere, from an empty body to the whole one.
            case 0: return bytes[..random.Next(bytes.Length + 1)];
            case 1: list[random.Next(list.Count)] = (byte)random.Next(256); break;
            case 2: list.InsertRange(random.Next(list.Count + 1), NotUtf8[random.Next(NotUtf8.Length)]); break;
            // The offset ignores token borders, so the value may land inside a name, a number or a
            // string.
            default: list.InsertRange(random.Next(list.Count + 1), Encoding.UTF8.GetBytes(Value(random, 0))); break;
        }
        return list.ToArray();
    }

    private static readonly byte[][] NotUtf8 = [[0xFF], [0xC3], [0xC0, 0xAF], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80], [0x80]];

    /// <summary>
    /// Entries are put between quotes without escaping, so each must be legal inside a JSON string.
    /// The doubled backslashes send the escape itself, for the server's parser to decode.
    /// </summary>
    private static readonly string[] Texts =
    [
        "", "x", "12", "-1", "0905", "2500", "9999", "1/1/0001", "31/12/9999", "29/2/2025", "5/3/2024", "ab/cd/efgh", "0",
        "\\ud800", "\\udc00x", "a\\ud83d", "\\ud83d\\ude00", "\\u0000", "\\r\\n\\u001b[31mred", "\\u202e", "\\ufeff", "%s%n{0}",
        "'; DROP TABLE users; --", "<script>", "../../etc/passwd", "NaN", "Infinity", "1e309", "true", "null", "é", "日本語",
    ];

    /// <summary>
    /// Kept as text because some fit no C# number type: 2147483648 is one above int.MaxValue and
    /// 9223372036854775808 one above long.MaxValue.
    /// </summary>
    private static readonly string[] Numbers =
    [
        "0", "-0", "1", "-1", "1.5", "-5", "99", "100", "2147483647", "2147483648", "-2147483649", "9223372036854775808",
        "1e308", "1e309", "-1e400", "1E-400", "0.000001", "123456789012345678901234567890", "3.4028235e38", "1e-7",
    ];

    private static string Value(Random random, int depth)
    {
        // From depth 4 on only the four scalar cases can be drawn, which ends the recursion.
        switch (random.Next(depth > 3 ? 4 : 7))
        {
            case 0: return Numbers[random.Next(Numbers.Length)];
            case 1: return "\"" + Texts[random.Next(Texts.Length)] + "\"";
            case 2: return random.Next(3) switch { 0 => "null", 1 => "true", _ => "false" };
            case 3: return "\"" + new string((char)('a' + random.Next(26)), random.Next(5000)) + "\"";
            case 4: return "[" + string.Join(",", Enumerable.Range(0, random.Next(5)).Select(_ => Value(random, depth + 1))) + "]";
            case 5: return "{" + string.Join(",", Enumerable.Range(0, random.Next(4)).Select(_ => Name(random) + ":" + Value(random, depth + 1))) + "}";
            default: return "[[\"" + Texts[random.Next(Texts.Length)] + "\"," + Numbers[random.Next(Numbers.Length)] + "]]";
        }
    }

    private static readonly string[] Names = ["key", "value", "userId", "golferId", "requestId", "locations", "data", "type", "category", "image"];

    private static string Name(Random random) => random.Next(3) switch
    {
        0 => "\"" + Names[random.Next(Names.Length)] + "\"",
        1 => "\"" + Texts[random.Next(Texts.Length)] + "\"",
        _ => "\"" + new string('n', random.Next(3000)) + "\"",
    };

    /// <summary>
    /// Records parent and step instead of the node, since replacing needs the parent and a null has
    /// no node. Containers are listed along with their contents: {"data":[{"key":1}]} gives data,
    /// its element 0 and key. Scalars match no case and end the descent.
    /// </summary>
    private static void Collect(JsonNode node, List<(JsonNode Parent, object Step)> paths)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (name, child) in obj.ToList())
                {
                    paths.Add((obj, name));
                    if (child is not null) Collect(child, paths);
                }
                break;
            case JsonArray array:
                for (int i = 0; i < array.Count; i++)
                {
                    paths.Add((array, i));
                    if (array[i] is { } child) Collect(child, paths);
                }
                break;
        }
    }

    /// <summary>
    /// For the failure message only: bytes that do not decode appear as replacement characters.
    /// </summary>
    private static string Show(byte[] body)
    {
        var text = Encoding.UTF8.GetString(body);
        return text.Length <= 300 ? text : text[..300] + "...";
    }
}
