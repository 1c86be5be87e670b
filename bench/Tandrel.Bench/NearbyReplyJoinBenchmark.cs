using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tandrel.Server.Api;

namespace Tandrel.Bench;

/// <summary>
/// Joining one all-current "getNearbyRequests" reply (three areas of 50 request objects, 150 in all, about 124 KB
/// plain) out of 2,000 areas' ready-made pieces, as the server does per reply: plain, as gzip from the pieces' deflate
/// runs, and, for comparison, the plain reply compressed whole at the fastest level (what the server does not do).
/// The areas' gzip forms are made in the set-up, as the first replies that need them would.
/// </summary>
[MemoryDiagnoser]
public class NearbyReplyJoinBenchmark
{
    private const int Areas = 2000, PerArea = 50;
    private static readonly byte[] OpenTail = ",\"status\":0,\"message\":\"\",\"numPlayers\":0},"u8.ToArray();

    private ReplyPieces[] _areas = null!;
    private ReplyPieces _open = null!, _tail = null!, _close = null!;
    private readonly Random _random = new(5);
    private readonly byte[] _output = new byte[1 << 20];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(42);
        _areas = Enumerable.Range(0, Areas).Select(a => ReplyPieces.Of(Enumerable.Range(0, PerArea)
            .Select(i => RequestObject(random, a, a * PerArea + i)).ToList())).ToArray();
        foreach (var area in _areas) _ = area.Gzip;
        _open = ReplyPieces.One("["u8.ToArray(), compress: false);
        _tail = ReplyPieces.One(OpenTail);
        _close = ReplyPieces.One("{}]"u8.ToArray(), compress: false);
        _ = _tail.Gzip;
    }

    // A request object shaped as the server writes them (a place with its address parts, the region's members).
    private static byte[] RequestObject(Random random, int area, int id)
    {
        string[] towns = ["Aïn Defla", "Ōtaki", "Mount Maunganui", "Saint-Étienne", "Wānaka", "Cape Town", "Ballarat"];
        string[] comments = ["Looking for a relaxed round, all handicaps welcome.", "Early tee time, walking.", "",
            "Two of us, happy to join a group. Buggy shared.", "Competitive fourball, handicap 10-18 please."];
        var town = towns[random.Next(towns.Length)] + (random.Next(3) == 0 ? $" {random.Next(100)}" : "");
        var day = random.Next(1, 28);
        var text = $"{{\"start\":\"{day}/1/2027\",\"end\":\"{day + random.Next(4)}/1/2027\",\"startTime\":\"0{random.Next(6, 10)}{random.Next(6)}0\",\"endTime\":\"\","
            + $"\"place\":{{\"placeId\":\"city:{random.Next(1_000_000_000)}\",\"description\":\"{town}, Region {area}\",\"addressComponents\":["
            + $"{{\"long_name\":\"{town}\",\"short_name\":\"{town}\",\"types\":[\"locality\",\"political\"]}},"
            + $"{{\"long_name\":\"Region {area}\",\"short_name\":\"Region {area}\",\"types\":[\"administrative_area_level_1\",\"political\"]}},"
            + $"{{\"long_name\":\"Country {area % 50}\",\"short_name\":\"C{area % 50}\",\"types\":[\"country\",\"political\"]}}],"
            + $"\"location\":{{\"lat\":{random.NextDouble() * 180 - 90},\"lng\":{random.NextDouble() * 360 - 180}}}}},"
            + $"\"id\":{id},\"golferId\":{random.Next(1000)},\"radius\":{random.Next(5, 80)},\"locationId\":{area},\"continent\":\"Oceania\","
            + $"\"country\":\"Country {area % 50}\",\"region\":\"Region {area}\",\"defaultLatitude\":{random.Next(-90, 90)}.26,\"defaultLongitude\":{random.Next(-180, 180)}.2,"
            + $"\"defaultRadius\":{random.Next(10, 60)},\"preferredClub\":\"{(random.Next(2) == 0 ? "Any public course" : "")}\",\"totalPlayers\":{random.Next(1, 4)},"
            + $"\"comment\":\"{comments[random.Next(comments.Length)]}\"";
        return Encoding.UTF8.GetBytes(text);
    }

    // Three random areas' rows taken in turn, each followed by the open standing, as a merge by start day would.
    private PooledParts Parts()
    {
        var picked = new[] { _areas[_random.Next(Areas)], _areas[_random.Next(Areas)], _areas[_random.Next(Areas)] };
        var parts = new PooledParts(2 * 3 * PerArea + 2) { _open };
        for (var i = 0; i < PerArea; i++)
            foreach (var area in picked)
            {
                parts.Add(new ReplyPart(area, i, default));
                parts.Add(_tail);
            }
        parts.Add(_close);
        return parts;
    }

    [Benchmark(Baseline = true)]
    public int Plain()
    {
        using var parts = Parts();
        var at = 0;
        foreach (var part in parts.Span)
        {
            var bytes = part.Pieces![part.Index];
            bytes.CopyTo(_output.AsSpan(at));
            at += bytes.Length;
        }
        return at;
    }

    [Benchmark]
    public int GzipFromPieces()
    {
        using var parts = Parts();
        var length = GzipReply.Length(parts.Span);
        GzipReply.Write(parts.Span, _output.AsSpan(0, length));
        return length;
    }

    [Benchmark]
    public long WholeReplyFastestLevel()
    {
        var plain = Plain();
        var compressed = new MemoryStream(_output.Length / 4);
        using (var gzip = new GZipStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) gzip.Write(_output, 0, plain);
        return compressed.Length;
    }
}
