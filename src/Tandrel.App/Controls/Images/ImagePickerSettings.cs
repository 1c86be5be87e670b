namespace Tandrel.App.Controls.Images;

/// <summary>Settings of the picture chooser and of the pictures it accepts.</summary>
public sealed class ImagePickerSettings
{
    /// <summary>Largest picture file accepted, in bytes (20 MiB).</summary>
    public long MaxFileBytes { get; set; } = 20L * 1024 * 1024;

    /// <summary>Largest width or height of a picture accepted, in pixels.</summary>
    public int MaxPixelsPerSide { get; set; } = 8000;

    /// <summary>Use the development picker, which answers every pick with the shipped stand-in picture.</summary>
    public bool UseDevelopmentPicker { get; set; }

    /// <summary>Folders offered by the chooser; empty for the user's pictures folder, then the home folder.</summary>
    public List<string> Folders { get; set; } = new();

    /// <summary>Largest side of the square thumbnails, in pixels; they are made at the tile's size on the screen up to this.</summary>
    public int ThumbnailPixels { get; set; } = 256;

    /// <summary>Thumbnails kept in memory.</summary>
    public int ThumbnailCacheEntries { get; set; } = 400;

    /// <summary>Thumbnails decoded at the same time, away from the interface thread.</summary>
    public int ThumbnailWorkers { get; set; } = 3;

    /// <summary>Entries of a folder shown at first; more follow on request.</summary>
    public int EntriesPerPage { get; set; } = 240;
}
