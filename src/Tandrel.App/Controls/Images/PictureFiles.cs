using System.Globalization;
using System.Runtime.InteropServices;
using SkiaSharp;
using Tandrel.Toolkit;

namespace Tandrel.App.Controls.Images;

/// <summary>
/// Reads picture files for the chooser: the checked full picture for a pick, and small square thumbnails. Both
/// run on any thread and touch no interface object; paths are opened as files only, never handed to a shell.
/// </summary>
public static class PictureFiles
{
    /// <summary>The file name endings the chooser shows as pictures.</summary>
    public static readonly IReadOnlySet<string> PictureExtensions =
        new HashSet<string>(StringComparer.OrdinalIgnoreCase) { ".jpg", ".jpeg", ".png", ".webp", ".gif", ".bmp" };

    public static bool LooksLikePicture(string path) => PictureExtensions.Contains(Path.GetExtension(path));

    /// <summary>Loads the picture of a pick on a worker thread: (null, picture) or (error text, null).</summary>
    public static Task<(string? Error, Texture? Picture)> LoadAsync(string path, ImagePickerSettings limits) =>
        Task.Run(() => Load(path, limits));

    /// <summary>Reads and decodes a picture file, checking it against the limits first.</summary>
    public static (string? Error, Texture? Picture) Load(string path, ImagePickerSettings limits)
    {
        string name = Path.GetFileName(path);
        if (name.Length == 0) name = path;
        byte[] bytes;
        try
        {
            if (Directory.Exists(path)) return ($"\u201C{name}\u201D is a folder, not a picture.", null);
            var info = new FileInfo(path);
            if (!info.Exists) return ($"The file \u201C{name}\u201D could not be found.", null);
            if (info.Length > limits.MaxFileBytes) return (TooLargeFile(name, limits), null);
            // nothing in it, or no plain file at all (a pipe or device would block or never end)
            if (info.Length == 0) return ($"\u201C{name}\u201D is not a picture that can be used.", null);
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // read no more than the limit allows, even if the file grew since it was measured
            bytes = ReadAtMost(stream, limits.MaxFileBytes + 1);
            if (bytes.LongLength > limits.MaxFileBytes) return (TooLargeFile(name, limits), null);
        }
        catch (UnauthorizedAccessException)
        {
            return ($"The file \u201C{name}\u201D may not be read.", null);
        }
        catch (IOException e)
        {
            return ($"The file \u201C{name}\u201D could not be read: {e.Message}", null);
        }
        return Decode(bytes, name, limits);
    }

    /// <summary>Decodes picture bytes, upright, refusing pictures larger than the limit on a side.</summary>
    public static (string? Error, Texture? Picture) Decode(byte[] bytes, string name, ImagePickerSettings limits)
    {
        string notPicture = $"\u201C{name}\u201D is not a picture that can be used.";
        if (bytes.Length == 0) return (notPicture, null);
        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            if (codec == null || codec.Info.Width <= 0 || codec.Info.Height <= 0) return (notPicture, null);
            int w = codec.Info.Width, h = codec.Info.Height;
            int max = limits.MaxPixelsPerSide;
            if (w > max || h > max)
                return (string.Format(CultureInfo.CurrentCulture,
                    "The picture \u201C{0}\u201D is too large: {1} \u00D7 {2} pixels (at most {3} on a side).", name, w, h, max), null);
            using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            var result = codec.GetPixels(bitmap.Info, bitmap.GetPixels());
            // the header was sound: data cut short or wrong inside means a damaged picture
            if (result is SKCodecResult.IncompleteInput or SKCodecResult.ErrorInInput or SKCodecResult.InvalidInput)
                return ($"\u201C{name}\u201D is damaged and cannot be used.", null);
            if (result != SKCodecResult.Success) return (notPicture, null);
            using var upright = Upright(bitmap, codec.EncodedOrigin);
            var texture = ToTexture(upright ?? bitmap);
            texture.Name = name;
            return (null, texture);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or OutOfMemoryException)
        {
            return (notPicture, null);
        }
    }

    /// <summary>
    /// A square thumbnail of <paramref name="side"/> pixels (the middle of the picture, upright), or null when the
    /// file holds no picture, cannot be read, or is beyond the limits.
    /// </summary>
    /// <remarks><paramref name="cornerFraction"/> rounds the corners (transparent outside) by that part of the side.</remarks>
    public static Texture? Thumbnail(string path, int side, ImagePickerSettings limits, float cornerFraction = 0)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length == 0 || info.Length > limits.MaxFileBytes * 4) return null;
            using var codec = SKCodec.Create(path);
            if (codec == null) return null;
            int w = codec.Info.Width, h = codec.Info.Height;
            if (w <= 0 || h <= 0 || (long)w * h > (long)limits.MaxPixelsPerSide * limits.MaxPixelsPerSide) return null;
            // decode at the smallest size the codec offers that still covers the thumbnail
            float scale = Math.Min(1f, (float)side / Math.Min(w, h));
            var size = codec.GetScaledDimensions(scale);
            if (size.Width < side || size.Height < side) size = new SKSizeI(w, h);
            if (Math.Min(size.Width, size.Height) < side) size = new SKSizeI(w, h);
            var decodeInfo = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var decoded = new SKBitmap(decodeInfo);
            var result = codec.GetPixels(decodeInfo, decoded.GetPixels());
            if (result != SKCodecResult.Success && result != SKCodecResult.IncompleteInput) return null;
            using var upright = Upright(decoded, codec.EncodedOrigin);
            var source = upright ?? decoded;

            int cw = source.Width, ch = source.Height;
            int crop = Math.Min(cw, ch);
            var from = SKRect.Create((cw - crop) / 2f, (ch - crop) / 2f, crop, crop);
            int outSide = Math.Min(side, crop);
            var outInfo = new SKImageInfo(outSide, outSide, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var thumb = new SKBitmap(outInfo);
            using (var canvas = new SKCanvas(thumb))
            using (var image = SKImage.FromBitmap(source))
            {
                canvas.Clear(SKColors.Transparent);
                if (cornerFraction > 0)
                {
                    float r = outSide * cornerFraction;
                    canvas.ClipRoundRect(new SKRoundRect(SKRect.Create(0, 0, outSide, outSide), r, r), SKClipOperation.Intersect, antialias: true);
                }
                canvas.DrawImage(image, from, SKRect.Create(0, 0, outSide, outSide), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), null);
            }
            var texture = ToTexture(thumb);
            texture.Name = Path.GetFileName(path);
            return texture;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or OutOfMemoryException)
        {
            return null;
        }
    }

    private static string TooLargeFile(string name, ImagePickerSettings limits) =>
        string.Format(CultureInfo.CurrentCulture, "The picture \u201C{0}\u201D is too large: files of at most {1} can be used.", name, FormatBytes(limits.MaxFileBytes));

    /// <summary>A byte count for people: 20 MB, 512 KB.</summary>
    public static string FormatBytes(long bytes)
    {
        if (bytes >= 1024 * 1024) return (bytes / (1024.0 * 1024.0)).ToString("0.#", CultureInfo.CurrentCulture) + " MB";
        if (bytes >= 1024) return (bytes / 1024.0).ToString("0.#", CultureInfo.CurrentCulture) + " KB";
        return bytes.ToString(CultureInfo.CurrentCulture) + " bytes";
    }

    private static byte[] ReadAtMost(Stream stream, long limit)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        long total = 0;
        int n;
        while (total < limit && (n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, limit - total))) > 0)
        {
            buffer.Write(chunk, 0, n);
            total += n;
        }
        return buffer.ToArray();
    }

    // The picture turned as its file says it was taken (phone cameras store the turn separately); null when upright.
    private static SKBitmap? Upright(SKBitmap bitmap, SKEncodedOrigin origin)
    {
        if (origin == SKEncodedOrigin.TopLeft) return null;
        bool swap = origin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;
        int w = swap ? bitmap.Height : bitmap.Width, h = swap ? bitmap.Width : bitmap.Height;
        var turned = new SKBitmap(new SKImageInfo(w, h, bitmap.ColorType, bitmap.AlphaType));
        using var canvas = new SKCanvas(turned);
        float bw = bitmap.Width, bh = bitmap.Height;
        var m = origin switch
        {
            SKEncodedOrigin.TopRight => new SKMatrix(-1, 0, bw, 0, 1, 0, 0, 0, 1),
            SKEncodedOrigin.BottomRight => new SKMatrix(-1, 0, bw, 0, -1, bh, 0, 0, 1),
            SKEncodedOrigin.BottomLeft => new SKMatrix(1, 0, 0, 0, -1, bh, 0, 0, 1),
            SKEncodedOrigin.LeftTop => new SKMatrix(0, 1, 0, 1, 0, 0, 0, 0, 1),
            SKEncodedOrigin.RightTop => new SKMatrix(0, -1, bh, 1, 0, 0, 0, 0, 1),
            SKEncodedOrigin.RightBottom => new SKMatrix(0, -1, bh, -1, 0, bw, 0, 0, 1),
            SKEncodedOrigin.LeftBottom => new SKMatrix(0, 1, 0, -1, 0, bw, 0, 0, 1),
            _ => SKMatrix.Identity,
        };
        canvas.SetMatrix(m);
        canvas.DrawBitmap(bitmap, 0, 0);
        return turned;
    }

    private static Texture ToTexture(SKBitmap bitmap)
    {
        var info = new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var pixmap = bitmap.PeekPixels();
            if (pixmap == null || !pixmap.ReadPixels(info, handle.AddrOfPinnedObject(), info.RowBytes, 0, 0))
                throw new InvalidOperationException("The picture could not be read.");
        }
        finally { handle.Free(); }
        return new Texture(info.Width, info.Height, pixels);
    }
}
