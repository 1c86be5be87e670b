namespace Tandrel.Toolkit.Map;

/// <summary>The map view's settings ("Map" section of the program's configuration).</summary>
public sealed class MapSettings
{
    /// <summary>Address of a raster tile server with {z}, {x} and {y} (e.g. https://tiles.example.org/{z}/{x}/{y}.png); empty draws the shipped offline map only.</summary>
    public string TileUrl { get; set; } = "";

    /// <summary>Credit line the tile server asks for, shown in the map's corner while online tiles are in use.</summary>
    public string Attribution { get; set; } = "";

    /// <summary>User agent sent to the tile server.</summary>
    public string UserAgent { get; set; } = "Tandrel/1.0 (desktop app)";

    /// <summary>Tile downloads at once.</summary>
    public int MaxDownloads { get; set; } = 4;

    /// <summary>Seconds before a tile download is given up.</summary>
    public double DownloadTimeoutSeconds { get; set; } = 15;

    /// <summary>Seconds the map waits after a failed download before it asks the server again.</summary>
    public double RetrySeconds { get; set; } = 30;

    /// <summary>Folder of downloaded tiles; empty for $XDG_CACHE_HOME/tandrel/tiles (else ~/.cache/tandrel/tiles).</summary>
    public string CacheFolder { get; set; } = "";

    /// <summary>Bound of the downloaded tiles on disk, in MiB.</summary>
    public int DiskCacheMegabytes { get; set; } = 256;

    /// <summary>Bound of the tile pictures kept in memory, in MiB.</summary>
    public int MemoryCacheMegabytes { get; set; } = 64;

    /// <summary>Threads that rasterise offline tiles at once.</summary>
    public int RasterThreads { get; set; } = 2;

    /// <summary>The default cache folder.</summary>
    public static string DefaultCacheFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, "tandrel", "tiles");
    }
}
