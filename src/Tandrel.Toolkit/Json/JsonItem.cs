using System.Collections;
using System.Globalization;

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
/// </remarks>
public sealed class JsonItem : IEnumerable<JsonItem>
{
    /// <summary>The shared node for anything that is not there.</summary>
    public static readonly JsonItem Missing = new(JsonItemKind.Missing, null, null, null);

    private readonly string? _scalar;
    private readonly List<JsonItem>? _elements;
    private readonly List<KeyValuePair<string, JsonItem>>? _members;
    private readonly Dictionary<string, int>? _index;

    private JsonItem(JsonItemKind kind, string? scalar, List<JsonItem>? elements, List<KeyValuePair<string, JsonItem>>? members)
    {
        Kind = kind;
        _scalar = scalar;
        _elements = elements;
        _members = members;
        if (members != null)
        {
            _index = new Dictionary<string, int>(members.Count, StringComparer.Ordinal);
            for (int i = 0; i < members.Count; i++)
                _index[members[i].Key] = i;
        }
    }

    internal static JsonItem Null { get; } = new(JsonItemKind.Null, null, null, null);
    internal static JsonItem True { get; } = new(JsonItemKind.Boolean, "true", null, null);
    internal static JsonItem False { get; } = new(JsonItemKind.Boolean, "false", null, null);

    internal static JsonItem FromString(string value) => new(JsonItemKind.String, value, null, null);
    internal static JsonItem FromNumber(string rawText) => new(JsonItemKind.Number, rawText, null, null);
    internal static JsonItem FromElements(List<JsonItem> elements) => new(JsonItemKind.Array, null, elements, null);
    internal static JsonItem FromMembers(List<KeyValuePair<string, JsonItem>> members) => new(JsonItemKind.Object, null, null, members);

    public JsonItemKind Kind { get; }

    public bool IsMissing => Kind == JsonItemKind.Missing;
    public bool IsNull => Kind == JsonItemKind.Null;
    public bool IsBoolean => Kind == JsonItemKind.Boolean;
    public bool IsNumber => Kind == JsonItemKind.Number;
    public bool IsString => Kind == JsonItemKind.String;
    public bool IsArray => Kind == JsonItemKind.Array;
    public bool IsObject => Kind == JsonItemKind.Object;

    /// <summary>The member with this name, or <see cref="Missing"/> (also when this node is no object).</summary>
    public JsonItem this[string name]
    {
        get
        {
            if (_index != null && name != null && _index.TryGetValue(name, out int i))
                return _members![i].Value;
            return Missing;
        }
    }

    /// <summary>The element at this position, or <see cref="Missing"/> (also when this node is no array).</summary>
    public JsonItem this[int index]
    {
        get
        {
            if (_elements != null && index >= 0 && index < _elements.Count)
                return _elements[index];
            return Missing;
        }
    }

    /// <summary>True when this node is an object with a member of this name, whatever its value.</summary>
    public bool HasMember(string name) => _index != null && name != null && _index.ContainsKey(name);

    /// <summary>Elements of an array or members of an object; 0 for every other kind.</summary>
    public int Count => _elements?.Count ?? _members?.Count ?? 0;

    /// <summary>The members of an object in document order; empty for every other kind.</summary>
    public IEnumerable<KeyValuePair<string, JsonItem>> Members =>
        (IEnumerable<KeyValuePair<string, JsonItem>>?)_members ?? Array.Empty<KeyValuePair<string, JsonItem>>();

    /// <summary>The children in order: the elements of an array, the member values of an object, nothing otherwise.</summary>
    public IEnumerator<JsonItem> GetEnumerator()
    {
        if (_elements != null)
            return _elements.GetEnumerator();
        if (_members != null)
            return _members.Select(m => m.Value).GetEnumerator();
        return Enumerable.Empty<JsonItem>().GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public string AsText => Kind switch
    {
        JsonItemKind.String or JsonItemKind.Number or JsonItemKind.Boolean => _scalar!,
        JsonItemKind.Array or JsonItemKind.Object => ToJson(),
        _ => "",
    };

    public int AsInt
    {
        get
        {
            string? text = NumericText;
            if (text == null)
                return Kind == JsonItemKind.Boolean && _scalar == "true" ? 1 : 0;
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int whole))
                return whole;
            // Forms such as 12.0 or 1.2e1; decimal keeps the value exact.
            if (decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out decimal d)
                && d == decimal.Truncate(d) && d >= int.MinValue && d <= int.MaxValue)
                return (int)d;
            return 0;
        }
    }

    public double AsDouble
    {
        get
        {
            string? text = NumericText;
            if (text == null)
                return Kind == JsonItemKind.Boolean && _scalar == "true" ? 1 : 0;
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) && double.IsFinite(value))
                return value;
            return 0;
        }
    }

    public float AsFloat
    {
        get
        {
            string? text = NumericText;
            if (text == null)
                return Kind == JsonItemKind.Boolean && _scalar == "true" ? 1 : 0;
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value))
                return value;
            return 0;
        }
    }

    public bool AsBool => Kind switch
    {
        JsonItemKind.Boolean => _scalar == "true",
        JsonItemKind.Number => AsDouble != 0,
        JsonItemKind.String => string.Equals(_scalar, "true", StringComparison.OrdinalIgnoreCase) || _scalar == "1",
        _ => false,
    };

    /// <summary>The text of a number, or of a string that holds a JSON-style number; null otherwise.</summary>
    private string? NumericText => Kind switch
    {
        JsonItemKind.Number => _scalar,
        JsonItemKind.String when IsJsonNumber(_scalar!) => _scalar,
        _ => null,
    };

    /// <summary>True for text in the JSON number grammar: -?(0|[1-9][0-9]*)(\.[0-9]+)?([eE][+-]?[0-9]+)?</summary>
    private static bool IsJsonNumber(string s)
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

    private void WriteTo(System.Text.Json.Utf8JsonWriter writer)
    {
        switch (Kind)
        {
            case JsonItemKind.Null: writer.WriteNullValue(); break;
            case JsonItemKind.Boolean: writer.WriteBooleanValue(_scalar == "true"); break;
            case JsonItemKind.Number: writer.WriteRawValue(_scalar!, skipInputValidation: true); break;
            case JsonItemKind.String: writer.WriteStringValue(_scalar); break;
            case JsonItemKind.Array:
                writer.WriteStartArray();
                foreach (var e in _elements!) e.WriteTo(writer);
                writer.WriteEndArray();
                break;
            case JsonItemKind.Object:
                writer.WriteStartObject();
                foreach (var m in _members!)
                {
                    writer.WritePropertyName(m.Key);
                    m.Value.WriteTo(writer);
                }
                writer.WriteEndObject();
                break;
        }
    }
}
