using System.Text.Json;
using System.Text.Unicode;

namespace Tandrel.Server.Api;

/// <summary>
/// Checks an envelope body before it is parsed: valid UTF-8 (never repaired), and every escaped member name and
/// text decodable as UTF-16 (a lone surrogate escape such as "\ud800" is refused), so no handler meets a text it
/// cannot read.
/// </summary>
internal static class BodyCheck
{
    public const int MaxDepth = 32;

    /// <summary>Refuses a body that is not valid UTF-8 (before parsing).</summary>
    public static void CheckEncoding(ReadOnlySpan<byte> body)
    {
        if (!Utf8.IsValid(body)) throw RequestException.BadRequest("The request body is not valid UTF-8");
    }

    /// <summary>
    /// Refuses a parsed body with a member name that is no valid UTF-16 text. Text values are checked where they
    /// are read (<see cref="OperationContext.ReadText"/>), which names the member.
    /// </summary>
    public static void CheckNames(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    try
                    {
                        _ = property.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        throw RequestException.BadRequest("A member name of the request is not valid text");
                    }
                    CheckNames(property.Value);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray()) CheckNames(item);
                break;
        }
    }
}
