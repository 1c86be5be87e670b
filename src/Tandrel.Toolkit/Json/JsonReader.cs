using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Tandrel.Toolkit.Json;

/// <summary>Parses JSON text into <see cref="JsonItem"/> trees. Never throws, whatever the input.</summary>
/// <remarks>
/// Strict JSON: no comments, no trailing commas, nothing after the value but white space, nesting up to
/// <see cref="MaxDepth"/> levels. A string with an escape that is not valid UTF-16 (a lone surrogate such as
/// "\uD800"), or a lone surrogate character in the text itself, makes the text malformed. Duplicate member
/// names: the last value wins, kept at the position of the first occurrence.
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

    /// <summary>The parsed tree, or null when the text is empty or not valid JSON.</summary>
    public static JsonItem? Parse(string? text) => TryParse(text, out var item, out _) ? item : null;

    /// <summary>Parses <paramref name="text"/>; on failure <paramref name="error"/> says why and the node is null.</summary>
    public static bool TryParse(string? text, [NotNullWhen(true)] out JsonItem? item, [NotNullWhen(false)] out string? error)
    {
        item = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "The JSON text is empty.";
            return false;
        }
        try
        {
            using var document = JsonDocument.Parse(text, Options);
            item = Convert(document.RootElement);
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

    private static JsonItem Convert(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
            {
                var members = new List<KeyValuePair<string, JsonItem>>();
                Dictionary<string, int>? seen = null;
                foreach (var property in element.EnumerateObject())
                {
                    seen ??= new Dictionary<string, int>(StringComparer.Ordinal);
                    var value = Convert(property.Value);
                    if (seen.TryGetValue(property.Name, out int at))
                        members[at] = new(property.Name, value);
                    else
                    {
                        seen[property.Name] = members.Count;
                        members.Add(new(property.Name, value));
                    }
                }
                return JsonItem.FromMembers(members);
            }
            case JsonValueKind.Array:
            {
                var elements = new List<JsonItem>(element.GetArrayLength());
                foreach (var child in element.EnumerateArray())
                    elements.Add(Convert(child));
                return JsonItem.FromElements(elements);
            }
            case JsonValueKind.String:
                return JsonItem.FromString(element.GetString()!);
            case JsonValueKind.Number:
                return JsonItem.FromNumber(element.GetRawText());
            case JsonValueKind.True:
                return JsonItem.True;
            case JsonValueKind.False:
                return JsonItem.False;
            default:
                return JsonItem.Null;
        }
    }
}
