using System.Security.Cryptography;
using System.Text;
using SkiaSharp;

namespace Tandrel.Toolkit.Map;

/// <summary>
/// Raster tiles from a tile server (<see cref="MapSettings.TileUrl"/>), with a disk cache bounded in size and
/// at most <see cref="MapSettings.MaxDownloads"/> downloads at once. When the server cannot be reached or
/// answers with an error, the source says so (null) and stops asking it for <see cref="MapSettings.RetrySeconds"/>;
/// tiles already on disk are served all the same. Thread-safe.
/// </summary>
public sealed class OnlineTileSource : IDisposable
{
    /// <summary>Largest tile file accepted.</summary>
    public const int MaxTileBytes = 2 * 1024 * 1024;

    private readonly string template;
    private readonly HttpClient http;
    private readonly bool ownsClient;
    private readonly SemaphoreSlim downloads;
    private readonly long diskBound;
    private readonly TimeSpan retry;
    private readonly object gate = new();
    private long diskBytes = -1;
    private long downUntilTicks;
    private int trimming;

    /// <summary>Null when the address is not a usable http(s) tile address with {z}, {x} and {y}.</summary>
    public static OnlineTileSource? Create(MapSettings settings, HttpMessageHandler? handler = null)
    {
        if (!IsValidTemplate(settings.TileUrl)) return null;
        return new OnlineTileSource(settings, handler);
    }

    public static bool IsValidTemplate(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !url.Contains("{z}") || !url.Contains("{x}") || !url.Contains("{y}")) return false;
        var probe = url.Replace("{z}", "0").Replace("{x}", "0").Replace("{y}", "0");
        return Uri.TryCreate(probe, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
    }

    private OnlineTileSource(MapSettings settings, HttpMessageHandler? handler)
    {
        template = settings.TileUrl.Trim();
        ownsClient = true;
        http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.Timeout = TimeSpan.FromSeconds(Math.Max(1, settings.DownloadTimeoutSeconds));
        http.DefaultRequestHeaders.UserAgent.Clear();
        http.DefaultRequestHeaders.TryAddWithoutValidation("User-Agent", settings.UserAgent);
        downloads = new SemaphoreSlim(Math.Max(1, settings.MaxDownloads));
        diskBound = Math.Max(1, settings.DiskCacheMegabytes) * 1024L * 1024L;
        retry = TimeSpan.FromSeconds(Math.Max(0, settings.RetrySeconds));
        var root = string.IsNullOrWhiteSpace(settings.CacheFolder) ? MapSettings.DefaultCacheFolder() : settings.CacheFolder;
        // One folder per server, so two addresses never share tiles.
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(template)))[..16].ToLowerInvariant();
        folder = Path.Combine(root, hash);
    }

    /// <summary>The folder this server's tiles are kept in.</summary>
    public string folder { get; }

    /// <summary>Downloads running now.</summary>
    public int activeDownloads => Volatile.Read(ref active);
    private int active;

    /// <summary>Most downloads that ran at once.</summary>
    public int peakDownloads => Volatile.Read(ref peak);
    private int peak;

    /// <summary>True while the server is being left alone after a failure.</summary>
    public bool isBackingOff => DateTime.UtcNow.Ticks < Interlocked.Read(ref downUntilTicks);

    /// <summary>Seconds until the back-off ends (0 when none runs).</summary>
    public double backOffSecondsLeft => Math.Max(0, (Interlocked.Read(ref downUntilTicks) - DateTime.UtcNow.Ticks) / (double)TimeSpan.TicksPerSecond);

    /// <summary>The address of a tile.</summary>
    public string AddressOf(int z, int x, int y) =>
        template.Replace("{z}", z.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Replace("{x}", x.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Replace("{y}", y.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private string PathOf(int z, int x, int y) => Path.Combine(folder, z.ToString(), x.ToString(), y + ".tile");

    /// <summary>The tile's pixels at <paramref name="pixels"/> square (RGBA8, straight alpha), from disk or the server; null when neither has it.</summary>
    public async Task<byte[]?> FetchAsync(int z, int x, int y, int pixels, CancellationToken cancel = default)
    {
        var bytes = await FetchBytesAsync(z, x, y, cancel).ConfigureAwait(false);
        return bytes == null ? null : Decode(bytes, pixels);
    }

    /// <summary>The tile file as the server sent it, from disk or the server; null when neither has it.</summary>
    public async Task<byte[]?> FetchBytesAsync(int z, int x, int y, CancellationToken cancel = default)
    {
        var path = PathOf(z, x, y);
        try
        {
            if (File.Exists(path))
            {
                var cached = await File.ReadAllBytesAsync(path, cancel).ConfigureAwait(false);
                if (cached.Length > 0)
                {
                    // The cache drops the tiles least recently used first.
                    File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
                    return cached;
                }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }

        if (isBackingOff) return null;
        await downloads.WaitAsync(cancel).ConfigureAwait(false);
        var now = Interlocked.Increment(ref active);
        for (int p = Volatile.Read(ref peak); now > p && Interlocked.CompareExchange(ref peak, now, p) != p; p = Volatile.Read(ref peak)) { }
        try
        {
            if (isBackingOff) return null;
            using var reply = await http.GetAsync(AddressOf(z, x, y), HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (!reply.IsSuccessStatusCode)
            {
                // A tile the server does not have is not an outage.
                if ((int)reply.StatusCode != 404) BackOff();
                return null;
            }
            if (reply.Content.Headers.ContentLength > MaxTileBytes) return null;
            var body = await ReadBoundedAsync(reply.Content, cancel).ConfigureAwait(false);
            if (body == null || body.Length == 0) return null;
            Store(path, body);
            return body;
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested) { throw; }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
        {
            BackOff();
            return null;
        }
        finally
        {
            Interlocked.Decrement(ref active);
            downloads.Release();
        }
    }

    private void BackOff() => Interlocked.Exchange(ref downUntilTicks, (DateTime.UtcNow + retry).Ticks);

    private static async Task<byte[]?> ReadBoundedAsync(HttpContent content, CancellationToken cancel)
    {
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxTileBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    // Written to a temporary file first, so a half-written tile is never read back.
    private void Store(string path, byte[] body)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + "." + Guid.NewGuid().ToString("N") + ".part";
            File.WriteAllBytes(temp, body);
            File.Move(temp, path, overwrite: true);
            long total;
            lock (gate)
            {
                if (diskBytes < 0) diskBytes = MeasureDisk();
                else diskBytes += body.Length;
                total = diskBytes;
            }
            if (total > diskBound) TrimDisk();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private long MeasureDisk()
    {
        if (!Directory.Exists(folder)) return 0;
        long sum = 0;
        foreach (var f in new DirectoryInfo(folder).EnumerateFiles("*.tile", SearchOption.AllDirectories)) sum += f.Length;
        return sum;
    }

    /// <summary>Deletes the oldest tiles until the cache is down to nine tenths of its bound.</summary>
    public void TrimDisk()
    {
        if (Interlocked.Exchange(ref trimming, 1) == 1) return;
        try
        {
            if (!Directory.Exists(folder)) return;
            var files = new DirectoryInfo(folder).EnumerateFiles("*.tile", SearchOption.AllDirectories)
                .OrderBy(f => f.LastWriteTimeUtc).ThenBy(f => f.FullName, StringComparer.Ordinal).ToList();
            long total = files.Sum(f => f.Length);
            var target = diskBound * 9 / 10;
            foreach (var f in files)
            {
                if (total <= target) break;
                try
                {
                    var length = f.Length;
                    f.Delete();
                    total -= length;
                }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
            lock (gate) diskBytes = total;
        }
        finally { Volatile.Write(ref trimming, 0); }
    }

    /// <summary>Bytes of tiles on disk now.</summary>
    public long DiskBytes()
    {
        lock (gate) return diskBytes = MeasureDisk();
    }

    /// <summary>An image file as RGBA8 pixels at <paramref name="pixels"/> square; null when it is not a picture.</summary>
    public static byte[]? Decode(byte[] file, int pixels)
    {
        try
        {
            using var decoded = SKBitmap.Decode(file);
            if (decoded == null || decoded.Width <= 0 || decoded.Height <= 0 || decoded.Width > 4096 || decoded.Height > 4096) return null;
            var info = new SKImageInfo(pixels, pixels, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var target = new SKBitmap(info);
            if (!decoded.ScalePixels(target, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear))) return null;
            return target.Bytes;
        }
        catch (Exception)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (ownsClient) http.Dispose();
        downloads.Dispose();
    }
}
