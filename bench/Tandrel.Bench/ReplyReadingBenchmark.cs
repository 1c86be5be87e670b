using System.Buffers;
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Tandrel.App.Records;
using Tandrel.App.ServerAccess;
using Tandrel.Server.Geography;
using Tandrel.Toolkit;

namespace Tandrel.Bench;

/// <summary>
/// Reading a "getNearbyRequests" reply of 10,000 requests (about 8 MB, written as the server writes request objects
/// with standing, places from the shipped gazetteer) the way the app does: the real transport and operations object
/// on a headless runtime, the reply handed over by an HTTP handler that answers at once (no network).
/// <list type="bullet">
/// <item><see cref="JsonLibrary"/>: System.Text.Json alone parsing the same bytes (the baseline).</item>
/// <item><see cref="WorkerRead"/>: what the worker does with the arrived bytes: parse them and read the records
/// (before, all of it ran on the interface thread).</item>
/// <item><see cref="WholeReply"/>: from the request to the screen's callback, frames run as the app's loop runs them:
/// the whole cost, wherever it runs.</item>
/// <item><see cref="InterfaceThread"/>: only what is left on the interface thread once the reply has arrived (and,
/// where the app reads it off that thread, once it has been read): the frames until the callback ran. Its
/// allocations are those of the interface thread.</item>
/// </list>
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ReplyReadingBenchmark
{
    public const int Requests = 10_000;

    private byte[] reply = [];
    private HeadlessBackend ui = null!;
    private UiRuntime runtime = null!;
    private APIInterface transport = null!;
    private DataManager data = null!;
    private readonly List<Location> regions = [new Location(1, "Oceania", "New Zealand", "Auckland", new GeoPoint(-36.85, 174.76), 50)];
    private List<GolferRequestData>? received;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetStandardErrorEnabled(false);
        reply = NearbyReply(Requests);
        (ui, runtime) = HeadlessBackend.CreateRuntime();
        transport = new APIInterface(new ServerAccessSettings { Address = "http://127.0.0.1:9/api" }, new CannedHandler(reply));
        data = new DataManager();
        if (Read().Count != Requests) throw new InvalidOperationException("the reply was not read whole");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        transport.Dispose();
        runtime.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int JsonLibrary()
    {
        using var document = JsonDocument.Parse(reply);
        return document.RootElement.GetArrayLength();
    }

    [Benchmark]
    public int WorkerRead()
    {
        if (!Tandrel.Toolkit.Json.JsonReader.TryParseUtf8(reply, out var parsed, out var error, out var release)) throw new InvalidOperationException(error);
        using (release)
        {
            GolferRequestData.TryReadList(parsed, out var list);
            return list.Count;
        }
    }

    [Benchmark]
    public int WholeReply() => Read().Count;

    [IterationSetup(Target = nameof(InterfaceThread))]
    public void ArriveWithoutFrames()
    {
        received = null;
        Start();
        // The reply is there, and read wherever the app reads it, once its completion waits for the interface thread.
        var waited = Stopwatch.StartNew();
        while (runtime.synchronizationContext.Pending == 0)
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("no reply");
            Thread.Sleep(1);
        }
    }

    [Benchmark]
    public int InterfaceThread()
    {
        while (received == null)
            ui.RunFrame();
        return received.Count;
    }

    private List<GolferRequestData> Read()
    {
        received = null;
        Start();
        var waited = Stopwatch.StartNew();
        while (received == null)
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("no reply");
            ui.RunFrame();
            Thread.Yield();
        }
        return received;
    }

    private void Start() =>
        data.GetNearbyGolferRequests(7, regions, (error, list) =>
        {
            if (error != null) throw new InvalidOperationException(error);
            received = list;
        });

    /// <summary>A list reply of request objects with standing, member for member as the server writes them.</summary>
    public static byte[] NearbyReply(int count)
    {
        var folder = Tandrel.Server.Geography.ReferenceData.DefaultDataFolder;
        var areas = Tandrel.Server.Geography.ReferenceData.LoadAreas(folder).Take(2000).ToList();
        var gazetteer = new Gazetteer(Tandrel.Server.Geography.ReferenceData.LoadGazetteer(folder));
        var random = new Random(1);
        var today = DateTime.Today;
        var buffer = new ArrayBufferWriter<byte>(count * 1024);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartArray();
            for (int i = 0; i < count; i++)
            {
                var area = areas[i % areas.Count];
                double lat = Math.Clamp(area.Latitude + (random.NextDouble() - 0.5) * 0.4, -90, 90);
                double lng = Math.Clamp(area.Longitude + (random.NextDouble() - 0.5) * 0.4, -180, 180);
                var start = today.AddDays(random.Next(0, 29));
                w.WriteStartObject();
                w.WriteString("start", $"{start.Day}/{start.Month}/{start.Year}");
                w.WriteString("end", random.Next(3) == 0 ? $"{start.AddDays(2).Day}/{start.AddDays(2).Month}/{start.AddDays(2).Year}" : "");
                w.WriteString("startTime", random.Next(2) == 0 ? "0930" : "");
                w.WriteString("endTime", "");
                w.WritePropertyName("place");
                w.WriteRawValue(gazetteer.ReverseGeocodeJson(lat, lng), skipInputValidation: true);
                w.WriteNumber("id", 100_000 + i);
                w.WriteNumber("golferId", 1000 + random.Next(1000));
                w.WriteNumber("radius", 5 * (1 + random.Next(10)));
                w.WriteNumber("locationId", area.Id);
                w.WriteString("continent", area.Continent);
                w.WriteString("country", area.Country);
                w.WriteString("region", area.Region);
                w.WriteNumber("defaultLatitude", area.Latitude);
                w.WriteNumber("defaultLongitude", area.Longitude);
                w.WriteNumber("defaultRadius", area.RadiusKm);
                w.WriteString("preferredClub", random.Next(2) == 0 ? "Any public course" : "");
                w.WriteNumber("totalPlayers", 2 + random.Next(3));
                w.WriteString("comment", "Looking for a relaxed round, all handicaps welcome.");
                w.WriteNumber("status", 0);
                w.WriteString("message", "");
                w.WriteNumber("numPlayers", 0);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Answers every request at once with the same JSON body.</summary>
    private sealed class CannedHandler(byte[] body) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var content = new ByteArrayContent(body);
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = content, Version = HttpVersion.Version11 });
        }
    }
}
