using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tandrel.Server.Storage;

internal static class JsonOptions
{
    /// <summary>Compact output; non-ASCII letters written as they are (the body is UTF-8).</summary>
    public static readonly JsonWriterOptions Writer = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
}
