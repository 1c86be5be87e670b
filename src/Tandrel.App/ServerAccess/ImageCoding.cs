using System.Runtime.InteropServices;
using SkiaSharp;
using Tandrel.Toolkit;

namespace Tandrel.App.ServerAccess;

/// <summary>Picture decoding, bilinear scaling and JPEG encoding for the transport and the icon operations.</summary>
public static class ImageCoding
{
    /// <summary>Longest side of a picture that <see cref="Decode"/> accepts.</summary>
    public const int MaxDecodedSide = 8192;

    /// <summary>Most pixels of a picture that <see cref="Decode"/> accepts (4096 × 4096, 64 MB of pixels).</summary>
    public const long MaxDecodedPixels = 4096L * 4096;

    /// <summary>
    /// Decodes an image file (JPEG, PNG, WebP, GIF, BMP…) into a texture; null when the bytes hold no picture, or
    /// one larger than <see cref="MaxDecodedSide"/> on a side or <see cref="MaxDecodedPixels"/> in all (a few bytes
    /// can claim a picture of gigabytes). Never throws.
    /// </summary>
    public static Texture? Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
            return null;
        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            if (codec == null || codec.Info.Width <= 0 || codec.Info.Height <= 0)
                return null;
            int width = codec.Info.Width, height = codec.Info.Height;
            if (width > MaxDecodedSide || height > MaxDecodedSide || (long)width * height > MaxDecodedPixels)
                return null;
            var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var pixels = new byte[info.BytesSize];
            var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
            try
            {
                var result = codec.GetPixels(info, handle.AddrOfPinnedObject());
                if (result != SKCodecResult.Success)
                    return null;
            }
            finally { handle.Free(); }
            return new Texture(info.Width, info.Height, pixels);
        }
        catch (Exception)
        {
            // Whatever the bytes do to the decoder, they hold no picture that can be shown.
            return null;
        }
    }

    /// <summary>Scales the texture in place to exactly <paramref name="width"/> × <paramref name="height"/> with bilinear filtering.</summary>
    /// <remarks>
    /// The blend is made on premultiplied colours, so the colour of a fully transparent pixel (often black) does
    /// not bleed into its visible neighbours as a dark fringe.
    /// </remarks>
    public static void ResizeInPlace(Texture texture, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        using var premultiplied = Premultiplied(texture);
        using var scaled = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var from = premultiplied.PeekPixels())
        using (var to = scaled.PeekPixels())
        using (var source = SKImage.FromPixels(from))
        {
            if (source == null || !source.ScalePixels(to, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None)))
                throw new InvalidOperationException("The picture could not be scaled.");
        }
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var result = scaled.PeekPixels();
            if (!result.ReadPixels(info, handle.AddrOfPinnedObject(), info.RowBytes, 0, 0))
                throw new InvalidOperationException("The picture could not be scaled.");
        }
        finally { handle.Free(); }
        texture.SetPixels(width, height, pixels);
    }

    /// <summary>
    /// The texture as a JPEG file of the given quality (0–100). A JPEG has no transparency, so the picture is laid
    /// on white first: a logo's transparent background stays light instead of turning into the black (or whatever
    /// colour) its transparent pixels happen to hold.
    /// </summary>
    public static byte[] EncodeJpeg(Texture texture, int quality)
    {
        ArgumentNullException.ThrowIfNull(texture);
        using var image = ToImage(texture);
        using var flat = new SKBitmap(new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        using (var canvas = new SKCanvas(flat))
        {
            canvas.Clear(SKColors.White);
            canvas.DrawImage(image, 0, 0);
        }
        using var data = flat.Encode(SKEncodedImageFormat.Jpeg, quality)
            ?? throw new InvalidOperationException("The picture could not be encoded as JPEG.");
        return data.ToArray();
    }

    /// <summary>The texture as a PNG file, transparency kept.</summary>
    public static byte[] EncodePng(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        using var image = ToImage(texture);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidOperationException("The picture could not be encoded as PNG.");
        return data.ToArray();
    }

    /// <summary>The texture's straight pixels premultiplied into a new bitmap (one copy, however large the picture).</summary>
    private static SKBitmap Premultiplied(Texture texture)
    {
        var bitmap = new SKBitmap(new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var target = bitmap.GetPixelSpan();
        var source = texture.Pixels;
        if (bitmap.Width != texture.Width || target.Length != source.Length)
        {
            bitmap.Dispose();
            throw new InvalidOperationException("The picture could not be read.");
        }
        for (int i = 0; i < source.Length; i += 4)
        {
            int a = source[i + 3];
            if (a == 255)
            {
                source.Slice(i, 4).CopyTo(target[i..]);
                continue;
            }
            target[i] = (byte)((source[i] * a + 127) / 255);
            target[i + 1] = (byte)((source[i + 1] * a + 127) / 255);
            target[i + 2] = (byte)((source[i + 2] * a + 127) / 255);
            target[i + 3] = (byte)a;
        }
        return bitmap;
    }

    private static SKImage ToImage(Texture texture)
    {
        var info = new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        return SKImage.FromPixelCopy(info, texture.Pixels, info.RowBytes)
            ?? throw new InvalidOperationException("The picture could not be read.");
    }
}
