using Tandrel.Toolkit.Map;

namespace Tandrel.Toolkit.Tests.Map;

/// <summary>The map's tile layer on a headless map: offline tiles, stand-ins while loading, the memory bound, online tiles and their fallback.</summary>
public sealed class TileLayerTests : SceneTest
{
    /// <summary>
    /// The new Guid gives each test instance a folder of its own, so tiles saved by one test cannot
    /// answer another's requests.
    /// </summary>
    private readonly string cache = Path.Combine(Path.GetTempPath(), "tandrel-tiles-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        base.Dispose();
        // Tests without online tiles may never create the folder. The DirectoryNotFoundException
        // this raises is an IOException, so it is ignored here too.
        try { Directory.Delete(cache, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private (MapView Map, TileLayer Layer) Map(MapSettings settings, Rect windowRect, OnlineTileSource? online = null)
    {
        var layer = new TileLayer(settings, null, online);
        var map = MapView.Create(windowRect, null, layer);
        // Loading runs in the background, so the short sleep gives it real time between the
        // frames.
        Assert.True(ui.RunUntil(() => { Thread.Sleep(1); return map.isReady; }, 5000), "the offline map did not load");
        return (map, layer);
    }

    private void Settle(TileLayer layer)
    {
        // No pending tiles is also true before the first one is asked for, so at least one cached
        // tile is required as well. The two frames afterwards bring the arrived tiles into
        // lastDrawList.
        Assert.True(ui.RunUntil(() => { Thread.Sleep(2); return layer.pendingTiles == 0 && layer.cachedTiles > 0; }, 5000), "tiles did not arrive");
        ui.RunFrames(2);
    }

    private Texture[] DrawnTiles() => ui.lastDrawList.Commands.ToArray()
        .Where(c => c.Kind == DrawCommandKind.Texture && c.Texture?.Name?.StartsWith("tile ") == true).Select(c => c.Texture!).ToArray();

    [Fact]
    public void TilesMadeOffTheInterfaceThreadWakeTheSleepingLoopUntilTheViewIsCovered()
    {
        var (map, layer) = Map(new MapSettings(), new Rect(0, 0, 400, 800));
        map.MoveCamera(new LatLng(-36.85, 174.76), 9);
        using var stop = new CancellationTokenSource();
        int woken = 0, sleeps = 0;
        // A sleep lasts until something wakes the loop (the guard's wake would come only after 1000 s).
        runtime.longestIdleWait = 1000;
        ui.whileWaiting = () =>
        {
            sleeps++;
            if (layer.pendingTiles == 0 && DrawnTiles().Length > 0 && DrawnTiles().All(t => t.Name!.StartsWith("tile 9/")))
            {
                stop.Cancel();
                return;
            }
            int seen = woken;
            // Holds the loop asleep until the wake count passes the last one seen. A wake that
            // came before this call is already in the count, so it ends the wait at once and is
            // not lost.
            Assert.True(SpinWait.SpinUntil(() => ui.wakeCount > seen, 5000), "no tile woke the loop");
            woken = ui.wakeCount;
        };
        runtime.Run(stop.Token);

        Assert.True(woken > 0);
        // Each sleep was allowed its full 1000 s, so the loop never set itself a shorter wait to
        // look for tiles.
        Assert.All(ui.waits, w => Assert.Equal(1000, w));
        // With tiles 256 pixels wide, a 400 by 800 view touches 2 or 3 columns and 4 or 5 rows, so
        // 15 is the most it needs.
        Assert.InRange(DrawnTiles().Length, 6, 15); // the view's tiles at zoom 9, all arrived
    }

    [Fact]
    public void ALayerLoadsTheOfflineMapOnlyOnceAMapUsesIt()
    {
        // Made before the other map, so it exists during that map's whole load and would show it
        // if loading began on its own.
        var unused = new TileLayer(new MapSettings());
        var (map, used) = Map(new MapSettings(), new Rect(0, 0, 400, 800));
        // The used layer has loaded the shared data; a layer no map updates or draws has not even begun.
        Assert.True(used.isLoaded);
        // Gives a load wrongly begun in the background time to show itself.
        Thread.Sleep(50);
        Assert.False(unused.isLoaded);

        var late = MapView.Create(new Rect(0, 0, 400, 800), null, unused);
        Assert.True(ui.RunUntil(() => { Thread.Sleep(1); return late.isReady; }, 5000), "the second map did not load");
        Assert.True(unused.isLoaded);
    }

    [Fact]
    public void OfflineTilesCoverTheViewAndAParentTileStandsInWhileAZoomLoads()
    {
        var (map, layer) = Map(new MapSettings(), new Rect(0, 0, 400, 800));
        map.MoveCamera(new LatLng(-36.85, 174.76), 7);
        Settle(layer);
        var tiles = DrawnTiles();
        // At zoom 7 the view spans columns 125 to 126 and rows 76 to 79, which makes 8 tiles.
        Assert.InRange(tiles.Length, 6, 12);
        Assert.All(tiles, t => Assert.StartsWith("tile 7/", t.Name));
        // Every drawn tile is opaque land or sea, not a blank.
        Assert.All(tiles, t => Assert.Equal(255, t.Pixels[3]));

        map.MoveCamera(map.center, 8);
        // Just one frame, so that the draw list is read while zoom 8 is still loading.
        ui.RunFrame();
        var standIns = ui.lastDrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Texture && c.Texture?.Name?.StartsWith("tile 7/") == true).ToArray();
        Assert.NotEmpty(standIns);
        Assert.All(standIns, c => Assert.Equal(0.5f, c.Source.Width));
        // The stand-ins cover the whole view: no holes while the new tiles are drawn.
        var area = standIns.Sum(c => c.Rect.Intersect(map.gameObject.worldRect).Width * c.Rect.Intersect(map.gameObject.worldRect).Height);
        Assert.True(area >= 400 * 800 - 1, $"stand-ins cover {area} of {400 * 800}");
        Settle(layer);
        Assert.All(DrawnTiles(), t => Assert.StartsWith("tile 8/", t.Name));
    }

    [Fact]
    public void ACoarserPictureIsKeptSoThatAJumpNearbyShowsNoHole()
    {
        var (map, layer) = Map(new MapSettings(), new Rect(0, 0, 300, 300));
        map.MoveCamera(new LatLng(-36.85, 174.76), 10);
        Settle(layer);
        // The tiles three levels up are made along with the view's.
        var (ux, uy) = WebMercator.ToUnit(new LatLng(-36.85, 174.76));
        // Three levels above zoom 10 is zoom 7, with 2^7 = 128 tiles to a side. The place is at
        // about (0.985, 0.610) of the world, which gives tile 126, 78.
        Assert.True(layer.TryGetCached(new TileKey(7, (int)(ux * 128), (int)(uy * 128), 256), out _));

        // A few kilometres away nothing of zoom 10 is cached yet, but the view is covered at once.
        map.MoveCamera(new LatLng(-36.80, 174.90), 10);
        ui.RunFrame();
        var view = map.gameObject.worldRect;
        var cover = ui.lastDrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Texture && c.Texture?.Name?.StartsWith("tile ") == true)
            .Sum(c => c.Rect.Intersect(view).Width * c.Rect.Intersect(view).Height);
        Assert.True(cover >= 300 * 300 - 1, $"tiles and stand-ins cover {cover} of {300 * 300}");
    }

    [Fact]
    public void TheTileCacheStaysWithinItsMemoryBound()
    {
        // A tile takes 256 * 256 * 4 bytes, a quarter of a MiB, so 3 MiB hold exactly 12. The 200
        // by 200 view touches at most 4 of its own zoom, so a single view fits well within the
        // bound.
        var (map, layer) = Map(new MapSettings { MemoryCacheMegabytes = 3 }, new Rect(0, 0, 200, 200));
        Assert.Equal(3 * 1024 * 1024, layer.cacheBound);
        map.MoveCamera(new LatLng(0, 0), 6);
        for (int i = 0; i < 10; i++)
        {
            // At zoom 6 a step of 6 degrees is about 273 pixels, more than the view's width, so
            // each move asks for new tiles and the cache has to drop old ones.
            map.MoveCamera(new LatLng(i * 2.0, i * 6.0), 6);
            Settle(layer);
            Assert.True(layer.cachedBytes <= layer.cacheBound, $"{layer.cachedBytes} bytes cached over a bound of {layer.cacheBound}");
        }
        // Exactly full: old tiles go only as far as the bound demands, and are not all thrown
        // away.
        Assert.Equal(12, layer.cachedTiles);
        Assert.Equal(layer.cachedTiles * 256L * 256 * 4, layer.cachedBytes);
    }

    [Fact]
    public void OnlineTilesAreDrawnWhenTheServerAnswersAndTheOfflineDrawingWhenItIsDown()
    {
        using (var server = new TestTileServer())
        {
            var settings = new MapSettings { TileUrl = server.template, CacheFolder = cache, Attribution = "© Test Tiles" };
            var (map, layer) = Map(settings, new Rect(0, 0, 300, 300), OnlineTileSource.Create(settings));
            map.MoveCamera(new LatLng(-36.85, 174.76), 5);
            Settle(layer);
            var tile = DrawnTiles()[0];
            // TestTileServer colours a tile (200, zoom * 10, 40), so green is 50 at zoom 5; the
            // picture is therefore the server's and not the offline drawing.
            Assert.Equal([200, 50, 40, 255], tile.Pixels[..4].ToArray());
            Assert.True(layer.TryGetCached(new TileKey(5, 31, 19, 256), out var fallback));
            // The flag tells a tile from the server (false) from an offline drawing put in its
            // place (true).
            Assert.False(fallback);
            Assert.Equal("© Test Tiles", layer.attribution);
            Assert.Contains(ui.DrawnTexts(), t => t == "© Test Tiles");
            // The first map goes before the second is made, so its tiles are not among those that
            // DrawnTiles finds later.
            map.gameObject.Destroy();
            layer.Dispose();
        }

        // Nobody listens at this address: the offline drawing takes the tiles' place.
        var down = new MapSettings { TileUrl = $"http://127.0.0.1:{TestTileServer.FreePort()}/{{z}}/{{x}}/{{y}}.png", CacheFolder = cache };
        var (map2, layer2) = Map(down, new Rect(0, 0, 300, 300), OnlineTileSource.Create(down));
        map2.MoveCamera(new LatLng(-36.85, 174.76), 5);
        Settle(layer2);
        Assert.True(layer2.TryGetCached(new TileKey(5, 31, 19, 256), out var stoodIn));
        Assert.True(stoodIn);
        var drawn = DrawnTiles().Single(t => t.Name == "tile 5/31/19");
        Assert.Equal(TileLayer.SharedRenderer.Render(5, 31, 19, 256), drawn.Pixels.ToArray());
    }

    [Fact]
    public void TilesAreDrawnAtTheWindowsPixelDensity()
    {
        ui.SetScreen(400, 800, dpiScale: 2);
        // The new density is set, and a frame run with it, before the map exists, so that the
        // first tiles are already asked for at double size.
        ui.RunFrame();
        var (map, layer) = Map(new MapSettings(), new Rect(0, 0, 200, 200));
        map.MoveCamera(new LatLng(10, 10), 4);
        Settle(layer);
        var cmd = ui.lastDrawList.Commands.ToArray().First(c => c.Kind == DrawCommandKind.Texture && c.Texture?.Name?.StartsWith("tile ") == true);
        // At a scale of 2 a tile still covers 256 units on screen but needs 512 pixels to be
        // sharp.
        Assert.Equal(512, cmd.Texture!.Width);
        Assert.Equal(256, cmd.Rect.Width, 1);
    }
}
