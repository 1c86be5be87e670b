using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;

namespace Tandrel.Server.Api;

/// <summary>
/// Sends a reply made of <see cref="ReplyPart"/>s: as gzip when the request's Accept-Encoding allows it, else plain.
/// Either way the parts are joined in one buffer and handed to the connection at once (written piece by piece, each
/// piece took the connection's lock, which its sending side holds too).
/// </summary>
internal static class ReplyWriter
{
    public static async Task WriteAsync(HttpContext http, IReadOnlyList<ReplyPart> parts)
    {
        var response = http.Response;
        response.Headers.Vary = "Accept-Encoding";
        var gzip = AcceptsGzip(http.Request.Headers.AcceptEncoding);
        var length = gzip ? GzipReply.Length(parts) : PlainLength(parts);
        if (gzip) response.Headers.ContentEncoding = "gzip";
        response.ContentLength = length;
        // Joined straight into the connection's output buffer, then sent at once.
        var writer = response.BodyWriter;
        Join(parts, writer.GetSpan(length)[..length], gzip);
        writer.Advance(length);
        await writer.FlushAsync(http.RequestAborted);
    }

    private static int PlainLength(IReadOnlyList<ReplyPart> parts)
    {
        long length = 0;
        foreach (var part in parts) length += part.Length;
        return checked((int)length);
    }

    private static void Join(IReadOnlyList<ReplyPart> parts, Span<byte> output, bool gzip)
    {
        if (gzip)
        {
            GzipReply.Write(parts, output);
            return;
        }
        var at = 0;
        foreach (var part in parts)
        {
            var bytes = part.Pieces is { } pieces ? pieces[part.Index] : part.Other.Span;
            bytes.CopyTo(output[at..]);
            at += bytes.Length;
        }
    }

    /// <summary>
    /// Whether the Accept-Encoding values allow gzip: "gzip" (or "x-gzip") with a quality above 0, or, when gzip is
    /// not named, "*" with a quality above 0. No header, or one naming neither, means plain.
    /// </summary>
    internal static bool AcceptsGzip(StringValues values)
    {
        double? gzip = null, any = null;
        foreach (var value in values)
        {
            if (value is null) continue;
            foreach (var item in value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                var semicolon = item.IndexOf(';');
                var name = (semicolon < 0 ? item : item[..semicolon]).Trim();
                var quality = semicolon < 0 ? 1.0 : Quality(item.AsSpan(semicolon + 1));
                if (name.Equals("gzip", StringComparison.OrdinalIgnoreCase) || name.Equals("x-gzip", StringComparison.OrdinalIgnoreCase))
                    gzip = Math.Max(gzip ?? 0, quality);
                else if (name == "*")
                    any = Math.Max(any ?? 0, quality);
            }
        }
        return (gzip ?? any ?? 0) > 0;
    }

    // The "q" parameter of one entry; 1 when there is none, 0 when it cannot be read.
    private static double Quality(ReadOnlySpan<char> parameters)
    {
        foreach (var range in parameters.Split(';'))
        {
            var parameter = parameters[range].Trim();
            if (parameter.Length < 2 || (parameter[0] != 'q' && parameter[0] != 'Q')) continue;
            var rest = parameter[1..].TrimStart();
            if (rest.IsEmpty || rest[0] != '=') continue;
            return double.TryParse(rest[1..].Trim(), System.Globalization.NumberStyles.AllowDecimalPoint,
                System.Globalization.CultureInfo.InvariantCulture, out var q) && q is >= 0 and <= 1 ? q : 0;
        }
        return 1;
    }
}
