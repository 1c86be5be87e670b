/*
 * Draws a simple picture in memory and encodes it, so tests get genuine JPEG or PNG bytes of a
 * chosen size without image files.
 */
using SkiaSharp;

namespace Tandrel.Server.Tests;

internal static class TestImages
{
    public static byte[] Jpeg(int width, int height) => Encode(width, height, SKEncodedImageFormat.Jpeg);

    public static byte[] Png(int width, int height) => Encode(width, height, SKEncodedImageFormat.Png);

    private static byte[] Encode(int width, int height, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor(0x1f, 0x5e, 0x3b));
            using var paint = new SKPaint { Color = SKColors.White };
            // A third of the shorter side keeps the circle inside the picture: 300 by 150 gives
            // the centre (150, 75) and radius 50.
            canvas.DrawCircle(width / 2f, height / 2f, Math.Min(width, height) / 3f, paint);
        }
        using var image = SKImage.FromBitmap(bitmap);
        // The 75 is the encoder's quality setting; PNG stays lossless whatever it is.
        using var data = image.Encode(format, 75);
        return data.ToArray();
    }
}
