/*
 * Stores and serves a user's icon as a JPEG. SetUserIcon turns the Base64 text into bytes, has
 * Check decode them as a trial and then saves the bytes as they were sent, not encoded again.
 * GetUserIcon hands them out as image/jpeg, which relies on Check letting only that format
 * through.
 */
using SkiaSharp;
using Tandrel.Server.Api;
using Tandrel.Server.Storage;

namespace Tandrel.Server.Operations;

/// <summary>"userIcons"/"getUserIcon": the stored JPEG bytes, or an empty body when the user has none.</summary>
internal sealed class GetUserIcon(ProfileStore profiles) : IOperation
{
    public async ValueTask<OperationResult> HandleAsync(OperationContext context)
    {
        var icon = await profiles.FindIconAsync(context.RequireInt("userId"), context.Aborted);
        return icon is null ? OperationResult.Empty : OperationResult.Bytes(icon, "image/jpeg");
    }
}

/// <summary>"userIcons"/"setUserIcon": stores the Base64 JPEG of "image" once it decodes completely within the size limits.</summary>
internal sealed class SetUserIcon(ProfileStore profiles, TandrelServerOptions options) : IOperation
{
    public async ValueTask<OperationResult> HandleAsync(OperationContext context)
    {
        var userId = context.RequireInt("userId");
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(context.RequireString("image"));
        }
        catch (FormatException)
        {
            throw RequestException.BadRequest("Member \"image\" must be Base64 text");
        }
        Check(bytes, options.MaxIconPixels);
        await profiles.SaveIconAsync(userId, bytes, context.Aborted);
        return OperationResult.Json(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("userId", userId);
            w.WriteEndObject();
        });
    }

    private static void Check(byte[] bytes, int maxPixels)
    {
        if (bytes.Length == 0) throw RequestException.BadRequest("Member \"image\" is empty");
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        // Create gives null for data that no codec recognises, so other files and other picture
        // formats end here alike.
        if (codec is null || codec.EncodedFormat != SKEncodedImageFormat.Jpeg)
            throw RequestException.BadRequest("Member \"image\" must be a JPEG picture");
        var info = codec.Info;
        // The size comes from the header, before pixel memory is taken: at 4 bytes a pixel, 1000 ×
        // 1000 would need 4 MB.
        if (info.Width < 1 || info.Height < 1 || info.Width > maxPixels || info.Height > maxPixels)
            throw RequestException.BadRequest($"The icon must be at most {maxPixels} × {maxPixels} pixels");
        using var bitmap = new SKBitmap(new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        // A JPEG cut short can still have a good header, so only decoding all pixels shows that it
        // is complete. The bitmap is then thrown away.
        var decoded = codec.GetPixels(bitmap.Info, bitmap.GetPixels());
        if (decoded != SKCodecResult.Success)
            throw RequestException.BadRequest("Member \"image\" is not a complete JPEG picture");
    }
}
