using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tandrel.Server.Storage;

internal static class JsonOptions
{
    /// <summary>Compact output; non-ASCII letters written as they are (the body is UTF-8).</summary>
    public static readonly JsonWriterOptions Writer = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // A buffer that grew past this is not kept for the next reply: one long list must not hold memory on its thread.
    private const int KeptBufferBytes = 64 * 1024;

    // The buffer and writer of the current thread, reused from reply to reply; taken while in use, so a reply
    // written inside another gets its own.
    [ThreadStatic] private static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] private static Utf8JsonWriter? t_writer;

    /// <summary>The UTF-8 bytes <paramref name="write"/> produces with the <see cref="Writer"/> options.</summary>
    public static byte[] ToBytes(Action<Utf8JsonWriter> write, int initialCapacity = 256)
    {
        var buffer = t_buffer ?? new ArrayBufferWriter<byte>(Math.Max(initialCapacity, 1024));
        var writer = t_writer;
        t_buffer = null;
        t_writer = null;
        if (writer is null) writer = new Utf8JsonWriter(buffer, Writer);
        else writer.Reset(buffer);
        var kept = false;
        try
        {
            write(writer);
            writer.Flush();
            var bytes = buffer.WrittenSpan.ToArray();
            kept = buffer.Capacity <= KeptBufferBytes;
            return bytes;
        }
        finally
        {
            buffer.ResetWrittenCount();
            if (kept)
            {
                writer.Reset();
                t_buffer = buffer;
                t_writer = writer;
            }
            else
            {
                writer.Dispose();
            }
        }
    }
}
