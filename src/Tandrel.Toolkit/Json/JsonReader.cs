using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;

namespace Tandrel.Toolkit.Json;

/// <summary>Parses JSON text into <see cref="JsonItem"/> trees. Never throws, whatever the input.</summary>
/// <remarks>
/// Strict JSON: no comments, no trailing commas, nothing after the value but white space, nesting up to
/// <see cref="MaxDepth"/> levels. A string with an escape that is not valid UTF-16 (a lone surrogate such as
/// "\uD800"), or a lone surrogate character in the text itself, makes the text malformed. UTF-8 input may start
/// with a byte-order mark; bytes that are not UTF-8 read as U+FFFD. Duplicate member names: the last value wins,
/// kept at the position of the first occurrence.
/// <para>The tree is a view of one parsed document: no node, member table or text is made until it is asked
/// for, so reading a few members of each object of a long list costs little more than the parse. Parsing touches
/// no shared state, and a parsed tree may be read from any thread.</para>
/// </remarks>
public static class JsonReader
{
    /// <summary>Deepest nesting of arrays and objects that is accepted.</summary>
    public const int MaxDepth = 128;

    private static readonly JsonDocumentOptions Options = new()
    {
        MaxDepth = MaxDepth,
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The parsed tree, or null when the text is empty or not valid JSON.</summary>
    public static JsonItem? Parse(string? text) => TryParse(text, out var item, out _) ? item : null;

    /// <summary>Parses <paramref name="text"/>; on failure <paramref name="error"/> says why and the node is null.</summary>
    public static bool TryParse(string? text, [NotNullWhen(true)] out JsonItem? item, [NotNullWhen(false)] out string? error)
    {
        item = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = EmptyText;
            return false;
        }
        byte[] utf8;
        try
        {
            utf8 = StrictUtf8.GetBytes(text);
        }
        catch (EncoderFallbackException e)
        {
            // A lone surrogate in the text itself.
            error = "Invalid JSON: " + e.Message;
            return false;
        }
        return TryParseUtf8(utf8, out item, out error);
    }

    /// <summary>
    /// Parses the UTF-8 text <paramref name="utf8"/> (a reply body), which the tree keeps and reads from: it must not
    /// change afterwards. On failure <paramref name="error"/> says why and the node is null.
    /// </summary>
    public static bool TryParseUtf8(ReadOnlyMemory<byte> utf8, [NotNullWhen(true)] out JsonItem? item, [NotNullWhen(false)] out string? error) =>
        TryParseUtf8(utf8, keep: true, out item, out error, out _);

    /// <summary>
    /// As <see cref="TryParseUtf8(ReadOnlyMemory{byte}, out JsonItem?, out string?)"/>, for a reader that makes records
    /// and keeps no node: the tree may be read until <paramref name="release"/> is disposed, which hands the parse's
    /// buffers back for the next parse (a node read after that throws <see cref="ObjectDisposedException"/>).
    /// </summary>
    public static bool TryParseUtf8(ReadOnlyMemory<byte> utf8, [NotNullWhen(true)] out JsonItem? item, [NotNullWhen(false)] out string? error,
        [NotNullWhen(true)] out IDisposable? release) =>
        TryParseUtf8(utf8, keep: false, out item, out error, out release);

    private static bool TryParseUtf8(ReadOnlyMemory<byte> utf8, bool keep, out JsonItem? item, out string? error, out IDisposable? release)
    {
        item = null;
        release = null;
        var span = utf8.Span;
        if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            utf8 = utf8[Encoding.UTF8.Preamble.Length..];
            span = utf8.Span;
        }
        if (span.Trim(" \t\r\n"u8).IsEmpty)
        {
            error = EmptyText;
            return false;
        }
        // Bytes that are not UTF-8 read as U+FFFD, as a decoder reads them.
        if (!System.Text.Unicode.Utf8.IsValid(span))
        {
            utf8 = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(span));
            span = utf8.Span;
        }
        try
        {
            // Kept, never disposed: the nodes read from it for as long as they live, and its buffers go with it.
            var document = JsonDocument.Parse(utf8, Options);
            try
            {
                if (MayHoldSurrogateEscapes(span))
                    CheckEscapedTexts(span);
            }
            catch
            {
                document.Dispose();
                throw;
            }
            item = JsonItem.Of(document.RootElement);
            if (!keep)
            {
                // Read until handed back: values that repeat are shared meanwhile.
                release = new Release(document);
                JsonTextCache.Begin(utf8);
            }
            error = null;
            return true;
        }
        catch (JsonException e)
        {
            error = "Invalid JSON: " + e.Message;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            // Thrown for string contents that are not valid UTF-16.
            error = "Invalid JSON: " + e.Message;
        }
        return false;
    }

    private const string EmptyText = "The JSON text is empty.";

    /// <summary>Hands a parse's buffers back and lets go of the values shared while it was read.</summary>
    private sealed class Release(JsonDocument document) : IDisposable
    {
        public void Dispose()
        {
            JsonTextCache.End();
            document.Dispose();
        }
    }

    /// <summary>True when the text holds an escape of a surrogate (\uD800 to \uDFFF), which may stand alone.</summary>
    private static bool MayHoldSurrogateEscapes(ReadOnlySpan<byte> utf8)
    {
        int at;
        while ((at = utf8.IndexOf("\\u"u8)) >= 0)
        {
            utf8 = utf8[(at + 2)..];
            if (utf8.Length >= 2 && (utf8[0] | 0x20) == 'd' && (utf8[1] is >= (byte)'8' and <= (byte)'9' || (utf8[1] | 0x20) is >= (byte)'a' and <= (byte)'f'))
                return true;
        }
        return false;
    }

    /// <summary>Decodes every escaped name and text once, so that one that is no valid UTF-16 fails the parse, not a later read.</summary>
    private static void CheckEscapedTexts(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MaxDepth });
        while (reader.Read())
            if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && reader.ValueIsEscaped)
                _ = reader.GetString();
    }
}
