using System.Text.Json;
using Tandrel.Server.Storage;

namespace Tandrel.Server.Api;

/// <summary>What a handler answers: JSON bytes, "noData", raw bytes (an image), or an empty body.</summary>
public sealed class OperationResult
{
    private static readonly byte[] NoDataBytes = """{"noData":true}"""u8.ToArray();

    private OperationResult(byte[] body, string? contentType, IReadOnlyList<ReplyPart>? parts = null)
    {
        Body = body;
        ContentType = contentType;
        Parts = parts;
    }

    public byte[] Body { get; }

    /// <summary>A reply joined from parts (a long list of ready-made objects), instead of <see cref="Body"/>; sent as gzip where the client accepts it.</summary>
    internal IReadOnlyList<ReplyPart>? Parts { get; }

    /// <summary>The reply's length in bytes (plain).</summary>
    public long Length => Parts?.Sum(c => (long)c.Length) ?? Body.Length;
    public string? ContentType { get; }

    public static OperationResult Json(byte[] utf8Json) => new(utf8Json, "application/json; charset=utf-8");

    /// <summary>Writes a JSON reply with <paramref name="write"/>.</summary>
    public static OperationResult Json(Action<Utf8JsonWriter> write) => Json(JsonOptions.ToBytes(write, 512));

    /// <summary>The object with a member "noData": nothing was found.</summary>
    public static OperationResult NoData { get; } = Json(NoDataBytes);

    /// <summary>A JSON reply made of parts, most of them pieces made once and sent in many replies.</summary>
    internal static OperationResult JsonParts(IReadOnlyList<ReplyPart> parts) => new([], "application/json; charset=utf-8", parts);

    public static OperationResult Bytes(byte[] body, string contentType) => new(body, contentType);

    public static OperationResult Empty { get; } = new([], null);
}
