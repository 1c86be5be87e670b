using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Map;

namespace Tandrel.Bench;

/// <summary>
/// The interface thread's work per frame while the finger pans a phone-sized map full of tiles (every tile of
/// the route already in the cache, as after the first pass): input, the map's update, the tile layer's draw
/// list with its requests, ten markers and five circles. Headless, so the GPU's own drawing is not included.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MapPanFrameBenchmark
{
    private HeadlessBackend ui = null!;
    private UiRuntime runtime = null!;
    private MapView map = null!;
    private TileLayer layer = null!;
    private int step;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetStandardErrorEnabled(false);
        (ui, runtime) = HeadlessBackend.CreateRuntime(420, 860);
        layer = new TileLayer(new MapSettings());
        map = MapView.Create(new Rect(0, 80, 420, 718), null, layer);
        while (!map.isReady) { runtime.RunFrame(); Thread.Sleep(1); }
        map.MoveCamera(new LatLng(-36.85, 174.76), 9);
        for (int i = 0; i < 10; i++)
            map.AddMarker(new MarkerOptions { position = new LatLng(-36.85 + i * 0.03, 174.76 + i * 0.02), size = new Vector2(28, 28) });
        for (int i = 0; i < 5; i++)
            map.AddCircle(new CircleOptions { center = new LatLng(-36.85 - i * 0.05, 174.76), radius = 5000 + 2000 * i, fillColor = new Color(30, 86, 49, 50), strokeWidth = 2 });
        // One pass over the route so that its tiles are cached.
        for (int i = 0; i < 400; i++) Frame();
        while (layer.pendingTiles > 0) { runtime.RunFrame(); Thread.Sleep(1); }
        runtime.RunFrame();
    }

    // Back and forth over 600 pixels, 6 pixels a frame.
    private void Frame()
    {
        var dx = (step++ / 100) % 2 == 0 ? 6f : -6f;
        map.PanBy(new Vector2(dx, dx * 0.4f));
        runtime.RunFrame();
    }

    [Benchmark]
    public void PanOneFrame() => Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        layer.Dispose();
        runtime.Dispose();
    }
}

/// <summary>Rasterising one 256-pixel offline tile over Auckland (off the interface thread in the app), at zooms 3, 8 and 12.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class MapTileRasterBenchmark
{
    private VectorTileRenderer renderer = null!;
    private int x, y;

    [Params(3, 8, 12)]
    public int Zoom;

    [GlobalSetup]
    public void Setup()
    {
        renderer = TileLayer.SharedRenderer;
        renderer.Prepare(Zoom);
        var (ux, uy) = WebMercator.ToUnit(new LatLng(-36.85, 174.76));
        x = (int)(ux * (1 << Zoom));
        y = (int)(uy * (1 << Zoom));
    }

    [Benchmark]
    public byte[] RasteriseTile() => renderer.Render(Zoom, x, y, 256);
}

/// <summary>
/// `map-cache-memory`: fills a tile cache of the default bound by panning a map over New Zealand and prints the
/// cached tiles, their bytes and the managed memory the filled cache holds.
/// </summary>
public static class MapCacheMemory
{
    public static int Run()
    {
        Log.SetStandardErrorEnabled(false);
        var (_, runtime) = HeadlessBackend.CreateRuntime(420, 860);
        var settings = new MapSettings();
        var layer = new TileLayer(settings);
        var map = MapView.Create(new Rect(0, 0, 420, 860), null, layer);
        while (!map.isReady) { runtime.RunFrame(); Thread.Sleep(1); }
        TileLayer.SharedRenderer.Prepare(9);
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        var before = GC.GetTotalMemory(true);
        map.MoveCamera(new LatLng(-34.5, 172.5), 9);
        // Down the country and back, until the cache has reached its bound.
        for (int i = 0; i < 4000 && layer.cachedBytes < layer.cacheBound - 256 * 256 * 4; i++)
        {
            map.PanBy(new Vector2(-4, 10));
            runtime.RunFrame();
            while (layer.pendingTiles > 0) { Thread.Sleep(1); runtime.RunFrame(); }
        }
        runtime.RunFrame();
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        var after = GC.GetTotalMemory(true);
        Console.WriteLine($"bound {layer.cacheBound / 1048576.0:0.0} MiB; {layer.cachedTiles} tiles of 256 px, {layer.cachedBytes / 1048576.0:0.0} MiB of pixels; managed memory held {(after - before) / 1048576.0:0.0} MiB");
        GC.KeepAlive(map);
        layer.Dispose();
        runtime.Dispose();
        return 0;
    }
}
