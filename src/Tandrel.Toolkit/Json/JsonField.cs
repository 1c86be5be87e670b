using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Tandrel.Toolkit.Json;

/// <summary>
/// A value of a parsed document read in place: the kind and the values of <see cref="JsonItem"/>, by the same
/// rules, without a node. <c>default</c> is a missing value.
/// </summary>
public readonly struct JsonField
{
    private readonly JsonElement _element;
    private readonly bool truth;

    internal JsonField(JsonItemKind kind, bool truth, JsonElement element)
    {
        Kind = kind;
        this.truth = truth;
        _element = element;
    }

    internal static JsonField Of(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => new(JsonItemKind.Object, false, element),
        JsonValueKind.Array => new(JsonItemKind.Array, false, element),
        JsonValueKind.String => new(JsonItemKind.String, false, element),
        JsonValueKind.Number => new(JsonItemKind.Number, false, element),
        JsonValueKind.True => new(JsonItemKind.Boolean, true, default),
        JsonValueKind.False => new(JsonItemKind.Boolean, false, default),
        _ => new(JsonItemKind.Null, false, default),
    };

    public JsonItemKind Kind { get; }

    public bool IsMissing => Kind == JsonItemKind.Missing;
    public bool IsNull => Kind == JsonItemKind.Null;
    public bool IsString => Kind == JsonItemKind.String;
    public bool IsNumber => Kind == JsonItemKind.Number;

    /// <summary>The member with this name, as <see cref="JsonItem.Get"/> finds it; missing when this is no object.</summary>
    public JsonField Get(string name) =>
        Kind == JsonItemKind.Object && JsonItem.TryFind(_element, name, out var value) ? Of(value) : default;

    /// <summary>As <see cref="Get(string)"/>, for a name given as UTF-8.</summary>
    public JsonField Get(ReadOnlySpan<byte> utf8Name) =>
        Kind == JsonItemKind.Object && _element.TryGetProperty(utf8Name, out var value) ? Of(value) : default;

    /// <summary>
    /// Takes the members named in <paramref name="names"/> in one walk over this object: <paramref name="values"/>[i]
    /// becomes the member named <c>names[i]</c> as <see cref="Get(string)"/> finds it (of repeated names the last),
    /// missing when there is none or this is no object. <paramref name="values"/> must hold at least
    /// <see cref="JsonMemberTable.Count"/> fields.
    /// </summary>
    public void Collect(JsonMemberTable names, Span<JsonField> values)
    {
        ArgumentNullException.ThrowIfNull(names);
        if (values.Length < names.Count)
            throw new ArgumentException("Fewer fields than names.", nameof(values));
        values[..names.Count].Clear();
        if (Kind != JsonItemKind.Object)
            return;
        int position = 0;
        foreach (var property in _element.EnumerateObject())
        {
            var raw = JsonMarshal.GetRawUtf8PropertyName(property);
            // Writers keep their order: the name at this position is tried first.
            int at = names.IsAt(position++, raw) ? position - 1 : names.IndexOf(raw);
            // A name written with escapes is compared by its text.
            if (at < 0 && raw.IndexOf((byte)'\\') >= 0)
                at = names.IndexOf(property.Name);
            if (at >= 0)
                values[at] = Of(property.Value);
        }
    }

    /// <summary>
    /// The UTF-8 text of a string written without escapes, read in place; false for every other value (read
    /// <see cref="AsText"/> then). The span lives as long as the parsed document.
    /// </summary>
    public bool TryGetPlainUtf8(out ReadOnlySpan<byte> utf8)
    {
        utf8 = default;
        if (Kind != JsonItemKind.String)
            return false;
        var raw = JsonMarshal.GetRawUtf8Value(_element);
        // The raw value keeps its quotes.
        raw = raw[1..^1];
        if (raw.IndexOf((byte)'\\') >= 0)
            return false;
        utf8 = raw;
        return true;
    }

    /// <summary>
    /// <see cref="AsText"/>, for values that repeat across the entries of a list (region, country, place names): the
    /// same text read earlier from the same reply is handed out again instead of a new copy (see <see cref="Shared{T}"/>).
    /// </summary>
    public string AsSharedText => TryGetPlainUtf8(out var utf8) ? JsonTextCache.Text(utf8) : AsText;

    /// <summary>
    /// <paramref name="make"/> applied to this value, or what it made for an earlier value of the same JSON text
    /// while the same reply was read on this thread: for records made of values that repeat across a list. The
    /// result is shared, so it must not be changed, and <paramref name="make"/> must depend on nothing but the value
    /// (pass the same static delegate every time: values are shared per delegate).
    /// </summary>
    /// <remarks>
    /// Texts and values are shared only while a reply parsed with
    /// <see cref="JsonReader.TryParseUtf8(ReadOnlyMemory{byte}, out JsonItem?, out string?, out IDisposable?)"/> is read, on the
    /// thread that parsed it; they are let go when its buffers are handed back. Otherwise each read makes its own.
    /// </remarks>
    public T Shared<T>(Func<JsonField, T> make) where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        return Kind is JsonItemKind.Object or JsonItemKind.Array or JsonItemKind.String or JsonItemKind.Number
            ? JsonTextCache.Value(JsonMarshal.GetRawUtf8Value(_element), make, this)
            : make(this);
    }

    /// <summary>Elements of an array or members of an object (a repeated name counted once); 0 for every other kind.</summary>
    public int Count => Kind switch
    {
        JsonItemKind.Array => _element.GetArrayLength(),
        JsonItemKind.Object => Item.Count,
        _ => 0,
    };

    /// <summary>The children in order, as <see cref="JsonItem"/> enumerates them; an array's elements without making nodes.</summary>
    public Enumerator GetEnumerator() => Kind switch
    {
        JsonItemKind.Array => new Enumerator(_element.EnumerateArray()),
        JsonItemKind.Object => new Enumerator(Item.Select(From).GetEnumerator()),
        _ => default,
    };

    internal static JsonField From(JsonItem item) => item.Field;

    /// <summary>Walks an array's elements in place, or the member values of an object; nothing for <c>default</c>.</summary>
    public struct Enumerator
    {
        private JsonElement.ArrayEnumerator elements;
        private readonly IEnumerator<JsonField>? values;
        private readonly bool isArray;

        internal Enumerator(JsonElement.ArrayEnumerator elements) { this.elements = elements; values = null; isArray = true; }

        internal Enumerator(IEnumerator<JsonField> values) { elements = default; this.values = values; isArray = false; }

        public JsonField Current => isArray ? Of(elements.Current) : values!.Current;

        public bool MoveNext() => isArray ? elements.MoveNext() : values != null && values.MoveNext();
    }

    /// <summary>True when this is a string whose text is <paramref name="utf8Text"/> (compared without making the text).</summary>
    public bool TextEquals(ReadOnlySpan<byte> utf8Text) => Kind == JsonItemKind.String && _element.ValueEquals(utf8Text);

    /// <summary>The value as a node (the shared missing node when there is none).</summary>
    public JsonItem Item => Kind switch
    {
        JsonItemKind.Missing => JsonItem.Missing,
        JsonItemKind.Boolean => truth ? JsonItem.True : JsonItem.False,
        JsonItemKind.Null => JsonItem.Null,
        _ => JsonItem.Of(_element),
    };

    public string AsText => Kind switch
    {
        JsonItemKind.String => _element.GetString()!,
        JsonItemKind.Number => _element.GetRawText(),
        JsonItemKind.Boolean => truth ? "true" : "false",
        JsonItemKind.Array or JsonItemKind.Object => Item.ToJson(),
        _ => "",
    };

    public int AsInt
    {
        get
        {
            if (Kind == JsonItemKind.Number && _element.TryGetInt32(out int plain))
                return plain;
            string? text = NumericText;
            if (text == null)
                return truth ? 1 : 0;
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
            if (Kind == JsonItemKind.Number)
                return _element.TryGetDouble(out double number) && double.IsFinite(number) ? number : 0;
            string? text = NumericText;
            if (text == null)
                return truth ? 1 : 0;
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) && double.IsFinite(value))
                return value;
            return 0;
        }
    }

    public float AsFloat
    {
        get
        {
            if (Kind == JsonItemKind.Number)
                return _element.TryGetSingle(out float number) && float.IsFinite(number) ? number : 0;
            string? text = NumericText;
            if (text == null)
                return truth ? 1 : 0;
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value))
                return value;
            return 0;
        }
    }

    public bool AsBool => Kind switch
    {
        JsonItemKind.Boolean => truth,
        JsonItemKind.Number => AsDouble != 0,
        JsonItemKind.String => AsText is var text && (string.Equals(text, "true", StringComparison.OrdinalIgnoreCase) || text == "1"),
        _ => false,
    };

    /// <summary>The text of a number, or of a string that holds a JSON-style number; null otherwise.</summary>
    private string? NumericText => Kind switch
    {
        JsonItemKind.Number => _element.GetRawText(),
        JsonItemKind.String => _element.GetString() is { } text && JsonItem.IsJsonNumber(text) ? text : null,
        _ => null,
    };

}
