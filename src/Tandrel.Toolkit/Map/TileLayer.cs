using System.Collections.Concurrent;
using System.Numerics;

namespace Tandrel.Toolkit.Map;

/// <summary>A tile: zoom, column, row and its size in physical pixels.</summary>
public readonly record struct TileKey(int Z, int X, int Y, int Pixels);

/// <summary>
/// The map's base layer of 256-pixel tiles at the window's pixel density. Tiles come from the tile server
/// when one is set (with the offline drawing wherever a tile has not arrived or the server is down), else from
/// the shipped vector data, rasterised off the interface thread. Only plain pixel arrays cross threads: the
/// textures are made here, on the interface thread, and kept in a cache bounded in bytes. While a tile is on
/// its way its nearest cached ancestor is drawn scaled up (or its children, zooming out), so panning shows no holes.
/// </summary>
public sealed class TileLayer : IMapBaseLayer, IDisposable
{
    /// <summary>Offline credit: the cities data asks for it; Natural Earth is public domain.</summary>
    public const string OfflineAttribution = "Natural Earth · SimpleMaps";

    /// <summary>Deepest tile zoom drawn; deeper camera zooms scale these tiles up.</summary>
    public const int MaxTileZoom = 16;

    private sealed class Entry
    {
        public required Texture Texture;
        public long LastUsed;
        public bool Fallback;
        public double RetryAt;
    }

    private readonly record struct Result(TileKey Key, byte[] Pixels, bool Fallback);

    private readonly MapSettings settings;
    // The renderer (and with it the drawing library and the shipped data) is made on first use, off the
    // interface thread: a map that is never shown costs nothing.
    private readonly Lazy<VectorTileRenderer> renderer;
    private int loading;
    private readonly OnlineTileSource? online;
    private readonly Dictionary<TileKey, Entry> cache = new();
    private readonly ConcurrentQueue<Result> results = new();
    private readonly object gate = new();
    // Wanted tiles not yet started, nearest the centre last (taken first).
    private readonly List<TileKey> rasterQueue = new();
    private readonly List<TileKey> downloadQueue = new();
    private readonly HashSet<TileKey> inFlight = new();
    private readonly List<(TileKey Key, float Distance)> wanted = new();
    private readonly List<TileKey> evictScratch = new();
    private int rasterWorkers, downloadWorkers;
    private long frame;
    private long cacheBytes;
    private volatile bool loaded;
    private volatile bool disposed;
    private readonly CancellationTokenSource stop = new();
    // The loop that draws the map sleeps when nothing moves: what arrives from the workers wakes it.
    private readonly UiRuntime? runtime = UiRuntime.Current;

    public TileLayer(MapSettings? settings = null, VectorTileRenderer? renderer = null, OnlineTileSource? online = null)
    {
        this.settings = settings ?? new MapSettings();
        this.renderer = new Lazy<VectorTileRenderer>(() => renderer ?? SharedRenderer, LazyThreadSafetyMode.ExecutionAndPublication);
        this.online = online;
    }

    // The coarse band and the labels load in the background once a map first updates or draws this layer; the
    // map is ready when they are.
    private void StartLoading()
    {
        if (Interlocked.Exchange(ref loading, 1) == 1) return;
        Task.Run(() =>
        {
            try { renderer.Value.Prepare(2); }
            catch (Exception ex) { Log.Exception(ex, "Loading the offline map"); }
            loaded = true;
            runtime?.RequestFrame();
        });
    }

    private void Arrived(Result r)
    {
        results.Enqueue(r);
        runtime?.RequestFrame();
    }

    private static readonly Lazy<VectorTileRenderer> sharedRenderer = new(() => new VectorTileRenderer());

    /// <summary>One renderer for every map of the process (the data is read once).</summary>
    public static VectorTileRenderer SharedRenderer => sharedRenderer.Value;

    /// <summary>A layer from the settings: online tiles when <see cref="MapSettings.TileUrl"/> is a tile address.</summary>
    public static TileLayer FromSettings(MapSettings settings, HttpMessageHandler? handler = null)
    {
        var source = OnlineTileSource.Create(settings, handler);
        if (source == null && !string.IsNullOrWhiteSpace(settings.TileUrl))
            Log.Warning("[Map] Map:TileUrl is not an http(s) address with {z}, {x} and {y}; drawing the offline map.");
        return new TileLayer(settings, null, source);
    }

    public bool isLoaded => loaded;

    public string? attribution => online != null && !string.IsNullOrWhiteSpace(settings.Attribution) ? settings.Attribution : OfflineAttribution;

    /// <summary>Tiles in memory and their bytes.</summary>
    public int cachedTiles => cache.Count;
    public long cachedBytes => cacheBytes;
    public long cacheBound => Math.Max(1, settings.MemoryCacheMegabytes) * 1024L * 1024L;

    /// <summary>Whether a tile is in memory (and whether it is the offline stand-in for a missing online tile).</summary>
    public bool TryGetCached(TileKey key, out bool fallback)
    {
        fallback = false;
        if (!cache.TryGetValue(key, out var e)) return false;
        fallback = e.Fallback;
        return true;
    }

    /// <summary>Tiles asked for and not yet arrived.</summary>
    public int pendingTiles
    {
        get { lock (gate) return rasterQueue.Count + downloadQueue.Count + inFlight.Count; }
    }

    /// <summary>Tile pixel size for the window's density.</summary>
    public static int TilePixels(float dpiScale) => Math.Clamp((int)MathF.Round(WebMercator.TileSize * Math.Max(dpiScale, 1f)), WebMercator.TileSize, 4 * WebMercator.TileSize);

    /// <summary>The tile zoom drawn for a camera zoom.</summary>
    public static int TileZoomFor(double zoom) => Math.Clamp((int)Math.Round(zoom), 0, MaxTileZoom);

    public void Update(MapView view)
    {
        StartLoading();
        // Textures of arrived tiles; a few per frame so a burst does not stall one frame.
        for (int i = 0; i < 12 && results.TryDequeue(out var r); i++)
        {
            if (cache.Remove(r.Key, out var old)) { cacheBytes -= old.Texture.Width * old.Texture.Height * 4L; old.Texture.Dispose(); }
            var t = new Texture(r.Key.Pixels, r.Key.Pixels, r.Pixels) { Name = $"tile {r.Key.Z}/{r.Key.X}/{r.Key.Y}" };
            cache[r.Key] = new Entry { Texture = t, LastUsed = frame, Fallback = r.Fallback, RetryAt = Time.timeAsDouble + settings.RetrySeconds };
            cacheBytes += r.Pixels.Length;
        }
        if (!results.IsEmpty) runtime?.RequestFrame();
        Evict();
    }

    private void Evict()
    {
        if (cacheBytes <= cacheBound) return;
        evictScratch.Clear();
        foreach (var (k, e) in cache) if (e.LastUsed < frame) evictScratch.Add(k);
        evictScratch.Sort((a, b) => cache[a].LastUsed.CompareTo(cache[b].LastUsed));
        foreach (var k in evictScratch)
        {
            if (cacheBytes <= cacheBound) break;
            var e = cache[k];
            cache.Remove(k);
            cacheBytes -= e.Texture.Width * e.Texture.Height * 4L;
            e.Texture.Dispose();
        }
    }

    public void Draw(DrawList list, MapCamera cam, float alpha)
    {
        StartLoading();
        frame++;
        var density = Screen.dpiScale <= 0 ? 1 : Screen.dpiScale;
        int pixels = TilePixels(density);
        int z = TileZoomFor(cam.zoom);
        int n = 1 << z;
        double s = Math.Pow(2, cam.zoom - z);
        double tileSize = WebMercator.TileSize * s;
        var (cx, cy) = cam.CenterWorld;
        var v = cam.viewport;
        var c = v.Center;
        // World pixels (at the camera's zoom) of the view's corners.
        double left = cx - (c.X - v.X), right = cx + (v.XMax - c.X);
        double top = cy - (v.YMax - c.Y), bottom = cy + (c.Y - v.Y);
        int tx0 = (int)Math.Floor(left / tileSize), tx1 = (int)Math.Floor(right / tileSize);
        int ty0 = Math.Max(0, (int)Math.Floor(top / tileSize)), ty1 = Math.Min(n - 1, (int)Math.Floor(bottom / tileSize));
        var tint = Color.White.MultiplyAlpha(alpha);
        wanted.Clear();
        for (int ty = ty0; ty <= ty1; ty++)
            for (int tx = tx0; tx <= tx1; tx++)
            {
                int wx = ((tx % n) + n) % n;
                var key = new TileKey(z, wx, ty, pixels);
                // Edges on the physical pixel grid, so neighbours meet without a seam.
                float x0 = Snap(c.X + (tx * tileSize - cx), density), x1 = Snap(c.X + ((tx + 1) * tileSize - cx), density);
                float yTop = Snap(c.Y - (ty * tileSize - cy), density), yBottom = Snap(c.Y - ((ty + 1) * tileSize - cy), density);
                var rect = new Rect(x0, yBottom, x1 - x0, yTop - yBottom);
                if (cache.TryGetValue(key, out var e))
                {
                    e.LastUsed = frame;
                    list.Texture(rect, e.Texture, tint);
                    // An offline stand-in is asked for online again once the server may be back.
                    if (e.Fallback && online != null)
                    {
                        if (Time.timeAsDouble >= e.RetryAt && !online.isBackingOff)
                        {
                            e.RetryAt = Time.timeAsDouble + settings.RetrySeconds;
                            wanted.Add((key, Distance(rect, c)));
                        }
                        else runtime?.RequestFrameAt(Math.Max(e.RetryAt, Time.timeAsDouble + online.backOffSecondsLeft));
                    }
                    continue;
                }
                DrawStandIn(list, key, rect, tint);
                wanted.Add((key, Distance(rect, c)));
            }
        // Three levels up, the few tiles over the view are kept at hand (and made first): wherever the view
        // jumps or zooms to, a coarser picture is there at once.
        if (z >= 3)
        {
            int d = 3, za = z - d, na = 1 << za;
            int ay0 = ty0 >> d, ay1 = ty1 >> d;
            for (int ay = ay0; ay <= ay1; ay++)
                for (int ax = tx0 >> d; ax <= tx1 >> d; ax++)
                {
                    var key = new TileKey(za, ((ax % na) + na) % na, ay, pixels);
                    if (cache.TryGetValue(key, out var e)) e.LastUsed = frame;
                    else wanted.Add((key, -1));
                }
        }
        Request();
    }

    private static float Distance(Rect r, Vector2 c) => Vector2.DistanceSquared(r.Center, c);

    private static float Snap(double v, float density) => (float)(Math.Round(v * density) / density);

    // The nearest cached ancestor, scaled; else the four children when all are cached.
    private void DrawStandIn(DrawList list, TileKey key, Rect rect, Color tint)
    {
        for (int d = 1; d <= Math.Min(key.Z, 8); d++)
        {
            var parent = new TileKey(key.Z - d, key.X >> d, key.Y >> d, key.Pixels);
            if (!cache.TryGetValue(parent, out var e)) continue;
            e.LastUsed = frame;
            float part = 1f / (1 << d);
            var source = new Rect((key.X & ((1 << d) - 1)) * part, (key.Y & ((1 << d) - 1)) * part, part, part);
            list.Texture(rect, e.Texture, tint, source);
            return;
        }
        if (key.Z >= MaxTileZoom) return;
        Span<TileKey> kids = stackalloc TileKey[4];
        for (int i = 0; i < 4; i++) kids[i] = new TileKey(key.Z + 1, key.X * 2 + (i & 1), key.Y * 2 + (i >> 1), key.Pixels);
        foreach (var k in kids) if (!cache.ContainsKey(k)) return;
        float hw = rect.Width / 2, hh = rect.Height / 2;
        for (int i = 0; i < 4; i++)
        {
            var e = cache[kids[i]];
            e.LastUsed = frame;
            // Row 0 is the northern (upper) half; the screen's y grows upwards.
            var r = new Rect(rect.X + (i & 1) * hw, rect.Y + (1 - (i >> 1)) * hh, hw, hh);
            list.Texture(r, e.Texture, tint);
        }
    }

    private void Request()
    {
        wanted.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        lock (gate)
        {
            // Only what this frame shows is worth making: older wishes that have not started are dropped.
            rasterQueue.Clear();
            downloadQueue.Clear();
            foreach (var (key, _) in wanted)
            {
                if (inFlight.Contains(key)) continue;
                if (online != null && !online.isBackingOff) downloadQueue.Add(key);
                else if (!cache.ContainsKey(key)) rasterQueue.Add(key);
            }
            while (rasterWorkers < Math.Max(1, settings.RasterThreads) && rasterQueue.Count > rasterWorkers)
            {
                rasterWorkers++;
                Task.Run(RasterLoop);
            }
            while (online != null && downloadWorkers < Math.Max(1, settings.MaxDownloads) && downloadQueue.Count > downloadWorkers)
            {
                downloadWorkers++;
                Task.Run(DownloadLoop);
            }
        }
    }

    private bool TakeNext(List<TileKey> queue, out TileKey key)
    {
        lock (gate)
        {
            if (disposed || queue.Count == 0)
            {
                key = default;
                return false;
            }
            key = queue[^1];
            queue.RemoveAt(queue.Count - 1);
            inFlight.Add(key);
            return true;
        }
    }

    private void Done(TileKey key)
    {
        lock (gate) inFlight.Remove(key);
    }

    private void RasterLoop()
    {
        try
        {
            while (TakeNext(rasterQueue, out var key))
            {
                try { Arrived(new Result(key, renderer.Value.Render(key.Z, key.X, key.Y, key.Pixels), Fallback: online != null)); }
                catch (Exception ex) { Log.Exception(ex, $"Drawing map tile {key.Z}/{key.X}/{key.Y}"); }
                finally { Done(key); }
            }
        }
        finally
        {
            lock (gate) rasterWorkers--;
        }
    }

    private async Task DownloadLoop()
    {
        try
        {
            while (TakeNext(downloadQueue, out var key))
            {
                byte[]? pixels = null;
                try { pixels = await online!.FetchAsync(key.Z, key.X, key.Y, key.Pixels, stop.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { }
                catch (Exception ex) { Log.Exception(ex, $"Downloading map tile {key.Z}/{key.X}/{key.Y}"); }
                try
                {
                    // Where the server has no tile, the offline drawing stands in.
                    bool fallback = pixels == null;
                    if (fallback && !disposed) pixels = renderer.Value.Render(key.Z, key.X, key.Y, key.Pixels);
                    if (pixels != null) Arrived(new Result(key, pixels, fallback));
                }
                catch (Exception ex) { Log.Exception(ex, $"Drawing map tile {key.Z}/{key.X}/{key.Y}"); }
                finally { Done(key); }
            }
        }
        finally
        {
            lock (gate) downloadWorkers--;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stop.Cancel();
        foreach (var e in cache.Values) e.Texture.Dispose();
        cache.Clear();
        cacheBytes = 0;
        online?.Dispose();
    }
}
