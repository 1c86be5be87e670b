using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tandrel.Server.Storage;

internal static class JsonOptions
{
    /// <summary>Compact output; non-ASCII letters written as they are (the body is UTF-8).</summary>
    public static readonly JsonWriterOptions Writer = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The UTF-8 bytes <paramref name="write"/> produces with the <see cref="Writer"/> options.</summary>
    public static byte[] ToBytes(Action<Utf8JsonWriter> write, int initialCapacity = 256)
    {
        var buffer = new ArrayBufferWriter<byte>(initialCapacity);
        using (var writer = new Utf8JsonWriter(buffer, Writer)) write(writer);
        return buffer.WrittenSpan.ToArray();
    }
}
