using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Tandrel.Toolkit.Json;

/// <summary>The kind of a parsed JSON value; <see cref="Missing"/> stands for a member or element that is not there.</summary>
public enum JsonItemKind
{
    Missing,
    Null,
    Boolean,
    Number,
    String,
    Array,
    Object,
}

/// <summary>
/// A read-only node of a parsed JSON document. Looking up a member or element that is not there yields
/// <see cref="Missing"/>, so chains such as <c>root["a"][3]["b"].AsInt</c> never throw.
/// </summary>
/// <remarks>
/// Reading rules:
/// <list type="bullet">
/// <item><see cref="AsText"/>: a string unquoted; a number or boolean as its JSON text; null and missing as "";
/// an array or object as its compact JSON text.</item>
/// <item><see cref="AsInt"/>: a number whose value is whole and within the 32-bit range (12, -3, 12.0, 1.2e1);
/// a string holding such a number ("42"); true as 1 and false as 0; everything else
/// (missing, null, fractional, out of range, non-numeric) as 0.</item>
/// <item><see cref="AsDouble"/> and <see cref="AsFloat"/>: a number, or a string holding a JSON-style number,
/// read with "." as decimal separator whatever the culture; true as 1; a value that does not fit the type
/// (it would be infinite) and everything else as 0.</item>
/// <item><see cref="AsBool"/>: true for JSON true, a number other than 0 and the strings "true" (any case) and "1".</item>
/// </list>
/// Duplicate member names: the last occurrence wins, at the position of the first.
/// Nodes are immutable once parsed, and any number of threads may read one tree at once.
/// </remarks>
public sealed class JsonItem : IEnumerable<JsonItem>
{
    /// <summary>The shared node for anything that is not there.</summary>
    public static readonly JsonItem Missing = new(JsonItemKind.Missing, default);

    /// <summary>Objects up to this many members are checked for repeated names by scanning; larger ones with a set.</summary>
    private const int ScanMembers = 16;

    // The value in the parsed document (default for the shared Missing, null, true and false nodes). A node is a
    // view: members and elements are found in the document when asked for, and texts made only when read.
    private readonly JsonElement _element;
    // Members of an object once its repeated names are known to be merged (null before: not looked at yet).
    private KeyValuePair<string, JsonItem>[]? _members;

    private JsonItem(JsonItemKind kind, JsonElement element)
    {
        Kind = kind;
        _element = element;
    }

    internal static JsonItem Null { get; } = new(JsonItemKind.Null, default);
    internal static JsonItem True { get; } = new(JsonItemKind.Boolean, default);
    internal static JsonItem False { get; } = new(JsonItemKind.Boolean, default);

    /// <summary>The node of a value of a parsed document.</summary>
    internal static JsonItem Of(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => new(JsonItemKind.Object, element),
        JsonValueKind.Array => new(JsonItemKind.Array, element),
        JsonValueKind.String => new(JsonItemKind.String, element),
        JsonValueKind.Number => new(JsonItemKind.Number, element),
        JsonValueKind.True => True,
        JsonValueKind.False => False,
        _ => Null,
    };

    public JsonItemKind Kind { get; }

    public bool IsMissing => Kind == JsonItemKind.Missing;
    public bool IsNull => Kind == JsonItemKind.Null;
    public bool IsBoolean => Kind == JsonItemKind.Boolean;
    public bool IsNumber => Kind == JsonItemKind.Number;
    public bool IsString => Kind == JsonItemKind.String;
    public bool IsArray => Kind == JsonItemKind.Array;
    public bool IsObject => Kind == JsonItemKind.Object;

    /// <summary>The member with this name, or <see cref="Missing"/> (also when this node is no object).</summary>
    /// <remarks>The document is searched from the end, so of repeated names the last one is found.</remarks>
    public JsonItem this[string name] => Kind == JsonItemKind.Object && TryFind(name, out var value) ? Of(value) : Missing;

    /// <summary>The element at this position, or <see cref="Missing"/> (also when this node is no array).</summary>
    public JsonItem this[int index]
    {
        get
        {
            if (Kind == JsonItemKind.Array && (uint)index < (uint)_element.GetArrayLength())
                return Of(_element[index]);
            return Missing;
        }
    }

    /// <summary>True when this node is an object with a member of this name, whatever its value.</summary>
    public bool HasMember(string name) => Kind == JsonItemKind.Object && TryFind(name, out _);

    private bool TryFind(string? name, out JsonElement value) => TryFind(_element, name, out value);

    /// <summary>The member of the object <paramref name="element"/> called <paramref name="name"/>; of repeated names the last.</summary>
    internal static bool TryFind(JsonElement element, string? name, out JsonElement value)
    {
        value = default;
        if (name == null)
            return false;
        try
        {
            return element.TryGetProperty(name, out value);
        }
        catch (ArgumentException)
        {
            // A name that is no valid UTF-16 names no member.
            return false;
        }
    }

    /// <summary>Elements of an array or members of an object (a repeated name counted once); 0 for every other kind.</summary>
    public int Count => Kind switch
    {
        JsonItemKind.Array => _element.GetArrayLength(),
        JsonItemKind.Object => MergedMembers().Length,
        _ => 0,
    };

    /// <summary>The members of an object in document order; empty for every other kind.</summary>
    public IEnumerable<KeyValuePair<string, JsonItem>> Members =>
        Kind == JsonItemKind.Object ? MergedMembers() : Array.Empty<KeyValuePair<string, JsonItem>>();

    /// <summary>The members with each repeated name merged: its last value at the position of its first occurrence.</summary>
    private KeyValuePair<string, JsonItem>[] MergedMembers()
    {
        if (Volatile.Read(ref _members) is { } made)
            return made;
        var list = new List<KeyValuePair<string, JsonItem>>(_element.GetPropertyCount());
        Dictionary<string, int>? seen = null;
        foreach (var property in _element.EnumerateObject())
        {
            string name = property.Name;
            int at = -1;
            if (seen != null)
            {
                if (seen.TryGetValue(name, out int known)) at = known;
            }
            else
            {
                for (int i = 0; i < list.Count; i++)
                    if (list[i].Key == name) { at = i; break; }
                if (at < 0 && list.Count >= ScanMembers)
                {
                    seen = new Dictionary<string, int>(StringComparer.Ordinal);
                    for (int i = 0; i < list.Count; i++) seen[list[i].Key] = i;
                }
            }
            if (at >= 0)
                list[at] = new(list[at].Key, Of(property.Value));
            else
            {
                seen?.Add(name, list.Count);
                list.Add(new(name, Of(property.Value)));
            }
        }
        var members = list.ToArray();
        Volatile.Write(ref _members, members);
        return members;
    }

    /// <summary>The children in order: the elements of an array, the member values of an object, nothing otherwise.</summary>
    public IEnumerator<JsonItem> GetEnumerator()
    {
        if (Kind == JsonItemKind.Array)
            return Elements(_element);
        if (Kind == JsonItemKind.Object)
            return MergedMembers().Select(m => m.Value).GetEnumerator();
        return Enumerable.Empty<JsonItem>().GetEnumerator();
    }

    private static IEnumerator<JsonItem> Elements(JsonElement array)
    {
        foreach (var element in array.EnumerateArray())
            yield return Of(element);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public string AsText => Kind is JsonItemKind.Array or JsonItemKind.Object ? ToJson() : Field.AsText;
    public int AsInt => Field.AsInt;
    public double AsDouble => Field.AsDouble;
    public float AsFloat => Field.AsFloat;
    public bool AsBool => Field.AsBool;

    /// <summary>This node's value as a <see cref="JsonField"/>.</summary>
    public JsonField Field => new(Kind, this == True, _element);

    /// <summary>
    /// The member with this name as a <see cref="JsonField"/>: read by the same rules as <c>this[name]</c>, without
    /// making a node (for readers that take many members of many objects).
    /// </summary>
    public JsonField Get(string name) =>
        Kind == JsonItemKind.Object && TryFind(name, out var value) ? JsonField.Of(value) : default;

    /// <summary>As <see cref="Get(string)"/>, for a name given as UTF-8 (<c>node.Get("id"u8)</c>): nothing to convert per look-up.</summary>
    public JsonField Get(ReadOnlySpan<byte> utf8Name) =>
        Kind == JsonItemKind.Object && _element.TryGetProperty(utf8Name, out var value) ? JsonField.Of(value) : default;

    /// <summary>True for text in the JSON number grammar: -?(0|[1-9][0-9]*)(\.[0-9]+)?([eE][+-]?[0-9]+)?</summary>
    internal static bool IsJsonNumber(string s)
    {
        int i = 0, n = s.Length;
        if (i < n && s[i] == '-') i++;
        if (i >= n) return false;
        if (s[i] == '0') i++;
        else if (s[i] >= '1' && s[i] <= '9') { while (i < n && char.IsAsciiDigit(s[i])) i++; }
        else return false;
        if (i < n && s[i] == '.')
        {
            i++;
            int start = i;
            while (i < n && char.IsAsciiDigit(s[i])) i++;
            if (i == start) return false;
        }
        if (i < n && (s[i] == 'e' || s[i] == 'E'))
        {
            i++;
            if (i < n && (s[i] == '+' || s[i] == '-')) i++;
            int start = i;
            while (i < n && char.IsAsciiDigit(s[i])) i++;
            if (i == start) return false;
        }
        return i == n;
    }

    /// <summary>Compact JSON text of this node; "" for a missing node.</summary>
    public string ToJson()
    {
        if (IsMissing) return "";
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new System.Text.Json.Utf8JsonWriter(buffer, new System.Text.Json.JsonWriterOptions
        {
            SkipValidation = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
            WriteTo(writer);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public override string ToString() => ToJson();

    private void WriteTo(Utf8JsonWriter writer)
    {
        switch (Kind)
        {
            case JsonItemKind.Null: writer.WriteNullValue(); break;
            case JsonItemKind.Boolean: writer.WriteBooleanValue(this == True); break;
            case JsonItemKind.Number: writer.WriteRawValue(_element.GetRawText(), skipInputValidation: true); break;
            case JsonItemKind.String: writer.WriteStringValue(_element.GetString()); break;
            case JsonItemKind.Array:
                writer.WriteStartArray();
                foreach (var e in this) e.WriteTo(writer);
                writer.WriteEndArray();
                break;
            case JsonItemKind.Object:
                writer.WriteStartObject();
                foreach (var m in MergedMembers())
                {
                    writer.WritePropertyName(m.Key);
                    m.Value.WriteTo(writer);
                }
                writer.WriteEndObject();
                break;
        }
    }
}
