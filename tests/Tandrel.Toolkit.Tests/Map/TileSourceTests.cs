/*
 * Tests the download and disk cache of online tiles against a small HTTP server in the same
 * process. TestTileServer listens on a free local port, answers each request in a task of its own
 * and records paths, user agents and the highest number of requests at once. The tests build an
 * OnlineTileSource with Settings, fetch tiles, then read those records: a path count that does not
 * grow means that the tile came from the cache. Each TileSourceTests instance has its own cache
 * folder, which is what lets a second source in the same test find the tiles of the first.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using SkiaSharp;
using Tandrel.Toolkit.Map;

namespace Tandrel.Toolkit.Tests.Map;

/// <summary>A raster tile server of the test's own on 127.0.0.1: PNG tiles of one colour per zoom, with a delay and a record of what it was asked.</summary>
internal sealed class TestTileServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Changed by many request tasks at once, so only through Interlocked.
    /// </summary>
    private int running, peak;

    public TestTileServer(int delayMs = 0, Func<int, int, int, byte[]?>? body = null)
    {
        this.delayMs = delayMs;
        // The colour depends on the zoom alone: (200, 50, 40) at zoom 5. A body that returns null
        // makes the server answer 404.
        this.body = body ?? ((z, _, _) => Png(new SKColor(200, (byte)(z * 10), 40)));
        port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        _ = Task.Run(Serve);
    }

    private readonly int delayMs;
    private readonly Func<int, int, int, byte[]?> body;
    public readonly int port;
    public readonly ConcurrentQueue<string> paths = new();
    public readonly ConcurrentQueue<string> userAgents = new();
    public int peakConcurrent => Volatile.Read(ref peak);
    /// <summary>
    /// The doubled braces leave {z}, {x} and {y} as they are in the text, for the tile source to
    /// fill in.
    /// </summary>
    public string template => $"http://127.0.0.1:{port}/tiles/{{z}}/{{x}}/{{y}}.png";

    /// <summary>
    /// Port 0 lets the system choose a free port. The listener is closed again, so a caller can
    /// listen on the port itself or use it as an address where nobody answers.
    /// </summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    public static byte[] Png(SKColor colour, int size = 256)
    {
        using var bmp = new SKBitmap(size, size);
        bmp.Erase(colour);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the waiting call throw, which is how the loop ends; the
            // flag above is looked at only between requests.
            try { ctx = await listener.GetContextAsync(); }
            catch { return; }
            // Not awaited, so that requests can overlap; handled one by one, peakConcurrent could
            // never rise above 1.
            _ = Task.Run(async () =>
            {
                var now = Interlocked.Increment(ref running);
                // Raises peak to now without a lock. If another task changed peak in the meantime,
                // the exchange fails, p takes the newer value and the loop tries again only while
                // now is still higher: with now 2 and peak just set to 3 it ends.
                for (int p = peak; now > p && Interlocked.CompareExchange(ref peak, now, p) != p; p = peak) { }
                try
                {
                    var path = ctx.Request.Url!.AbsolutePath;
                    // Recorded before the delay and before the path is checked, so requests
                    // answered with 404 count too.
                    paths.Enqueue(path);
                    userAgents.Enqueue(ctx.Request.UserAgent ?? "");
                    if (delayMs > 0) await Task.Delay(delayMs);
                    var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
                    // "/tiles/5/30/19.png" splits into four parts and gives z 5, x 30, y 19. A
                    // path of any other shape has no reply.
                    byte[]? reply = parts.Length == 4 && int.TryParse(parts[1], out var z) && int.TryParse(parts[2], out var x) && int.TryParse(parts[3].Replace(".png", ""), out var y)
                        ? body(z, x, y) : null;
                    if (reply == null) ctx.Response.StatusCode = 404;
                    else
                    {
                        ctx.Response.ContentType = "image/png";
                        await ctx.Response.OutputStream.WriteAsync(reply);
                    }
                    ctx.Response.Close();
                }
                catch { }
                finally { Interlocked.Decrement(ref running); }
            });
        }
    }

    public void Dispose()
    {
        // Cancelled first, so that the loop does not go round again once the listener stops.
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch { }
    }
}

/// <summary>Online tiles against a tile server on 127.0.0.1: disk cache, its bound, the download limit and the offline fallback.</summary>
public sealed class TileSourceTests : IDisposable
{
    private readonly string cache = Path.Combine(Path.GetTempPath(), "tandrel-tiles-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(cache, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// RetrySeconds is far longer than a test takes, so a source that has begun to back off is
    /// still doing so when it is checked.
    /// </summary>
    private MapSettings Settings(string url, int maxDownloads = 4, int diskMegabytes = 64) => new()
    {
        TileUrl = url, CacheFolder = cache, MaxDownloads = maxDownloads, DiskCacheMegabytes = diskMegabytes, RetrySeconds = 60, DownloadTimeoutSeconds = 5,
    };

    [Fact]
    public async Task ATileIsDownloadedOnceWithTheUserAgentAndThenServedFromDisk()
    {
        using (var server = new TestTileServer())
        {
            using var source = OnlineTileSource.Create(Settings(server.template))!;
            var first = await source.FetchAsync(5, 30, 19, 256);
            Assert.NotNull(first);
            // The result is decoded pixels, four bytes each, and not the PNG itself.
            Assert.Equal(256 * 256 * 4, first!.Length);
            Assert.Equal((byte)200, first[0]);
            Assert.Equal(50, first[1]);
            Assert.Equal(["/tiles/5/30/19.png"], server.paths);
            Assert.Equal("Tandrel/1.0 (desktop app)", Assert.Single(server.userAgents));
            Assert.NotNull(await source.FetchAsync(5, 30, 19, 256));
            // Still one request after the second fetch, so the server was not asked again.
            Assert.Single(server.paths);
        }
    }

    [Fact]
    public async Task TilesOnDiskOutliveTheirServer()
    {
        string template;
        using (var server = new TestTileServer())
        {
            template = server.template;
            using var source = OnlineTileSource.Create(Settings(template))!;
            // The server's picture is 256 pixels wide but 512 are asked for, so the fetched tile
            // has to be scaled up; the length check below covers that.
            Assert.NotNull(await source.FetchAsync(3, 7, 4, 512));
        }
        using var later = OnlineTileSource.Create(Settings(template))!;
        var pixels = await later.FetchAsync(3, 7, 4, 512);
        Assert.NotNull(pixels);
        Assert.Equal(512 * 512 * 4, pixels!.Length);
        // Row 5 was never fetched, so it is not on disk. The failed download gives null, not an
        // exception, and starts the back-off.
        Assert.Null(await later.FetchAsync(3, 7, 5, 512));
        Assert.True(later.isBackingOff);
    }

    [Fact]
    public async Task TheDiskCacheStaysWithinItsBoundDroppingTheOldestTiles()
    {
        // Tiles of 300 KB: a 1 MiB cache holds three.
        var big = new byte[300 * 1024];
        new Random(7).NextBytes(big);
        using var server = new TestTileServer(body: (_, _, _) => big);
        using var source = OnlineTileSource.Create(Settings(server.template, diskMegabytes: 1))!;
        for (int x = 0; x < 8; x++)
        {
            Assert.NotNull(await source.FetchBytesAsync(10, x, 0));
            // The pause gives the tiles clearly different ages, on which the choice of the oldest
            // depends.
            await Task.Delay(20);
        }
        // The lower limit of 1 rules out a cache that keeps its bound by storing nothing.
        Assert.InRange(source.DiskBytes(), 1, 1024 * 1024);
        // The newest tile is kept, the first ones went.
        var requests = server.paths.Count;
        Assert.NotNull(await source.FetchBytesAsync(10, 7, 0));
        Assert.Equal(requests, server.paths.Count);
        // Tile 0 was dropped to make room, so it costs exactly one new request.
        Assert.NotNull(await source.FetchBytesAsync(10, 0, 0));
        Assert.Equal(requests + 1, server.paths.Count);
    }

    [Fact]
    public async Task NoMoreThanTheSetNumberOfDownloadsRunAtOnce()
    {
        // The delay keeps each download open long enough for the others to pile up behind the
        // limit; without it they might finish one after another and never reach 2.
        using var server = new TestTileServer(delayMs: 150);
        using var source = OnlineTileSource.Create(Settings(server.template, maxDownloads: 2))!;
        var all = Enumerable.Range(0, 8).Select(i => source.FetchBytesAsync(6, i, 3)).ToArray();
        var got = await Task.WhenAll(all);
        Assert.All(got, Assert.NotNull);
        Assert.Equal(8, server.paths.Count);
        // Exactly 2: the limit is kept, and it is also used in full.
        Assert.Equal(2, source.peakDownloads);
        Assert.InRange(server.peakConcurrent, 1, 2);
    }

    /// <summary>
    /// An address needs http or https and all three placeholders. The refused ones are empty, lack
    /// {y}, use the file scheme or are relative.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("https://tiles.example.org/{z}/{x}/{y}.png", true)]
    [InlineData("http://127.0.0.1:8080/{z}/{x}/{y}", true)]
    [InlineData("https://tiles.example.org/{z}/{x}.png", false)]
    [InlineData("file:///etc/{z}/{x}/{y}", false)]
    [InlineData("tiles/{z}/{x}/{y}.png", false)]
    public void OnlyHttpAddressesWithZxAndYAreTileSources(string url, bool valid)
    {
        Assert.Equal(valid, OnlineTileSource.IsValidTemplate(url));
        // Create gives null for an address it refuses, and using accepts a null.
        using var source = OnlineTileSource.Create(Settings(url));
        Assert.Equal(valid, source != null);
    }
}
