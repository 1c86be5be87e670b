using System.Collections;

namespace Tandrel.App.ServerAccess;

/// <summary>A JSON value of a request body, written by <see cref="JsonWriter"/>.</summary>
/// <remarks>
/// The implicit conversions pick the wire form by the C# type: <c>int</c> a decimal integer, <c>double</c> the
/// general number form, <c>float</c> the scientific form, <c>bool</c> true or false, <c>string</c> a text.
/// </remarks>
public abstract class RequestValue
{
    public static implicit operator RequestValue(string? value) => new RequestText(value);
    public static implicit operator RequestValue(int value) => new RequestInteger(value);
    public static implicit operator RequestValue(double value) => new RequestDouble(value);
    public static implicit operator RequestValue(float value) => new RequestSingle(value);
    public static implicit operator RequestValue(bool value) => new RequestBoolean(value);

    /// <summary>The compact JSON text of this value.</summary>
    public override string ToString() => JsonWriter.Write(this);
}

/// <summary>A text; null is kept as the empty text.</summary>
public sealed class RequestText(string? value) : RequestValue
{
    public string Value { get; } = value ?? "";
}

/// <summary>A 32-bit integer, written in decimal.</summary>
public sealed class RequestInteger(int value) : RequestValue
{
    public int Value { get; } = value;
}

/// <summary>A double-precision number, written in the general form with up to 15 significant digits.</summary>
public sealed class RequestDouble(double value) : RequestValue
{
    public double Value { get; } = value;
}

/// <summary>A single-precision number, written in the scientific form (2.500000E+001).</summary>
public sealed class RequestSingle(float value) : RequestValue
{
    public float Value { get; } = value;
}

public sealed class RequestBoolean(bool value) : RequestValue
{
    public bool Value { get; } = value;
}

/// <summary>An array of values in the order they were added.</summary>
public sealed class RequestArray : RequestValue, IEnumerable<RequestValue>
{
    private readonly List<RequestValue> _elements = new();

    public RequestArray() { }

    public RequestArray(IEnumerable<RequestValue> elements) => _elements.AddRange(elements);

    public int Count => _elements.Count;

    public RequestValue this[int index] => _elements[index];

    /// <summary>Appends an element; returns this array so calls can be chained.</summary>
    public RequestArray Add(RequestValue value)
    {
        _elements.Add(value ?? throw new ArgumentNullException(nameof(value)));
        return this;
    }

    public IEnumerator<RequestValue> GetEnumerator() => _elements.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>An object whose members are written in insertion order.</summary>
/// <remarks>Setting a member that is already there replaces its value and keeps its position.</remarks>
public sealed class RequestObject : RequestValue, IEnumerable<KeyValuePair<string, RequestValue>>
{
    private readonly List<KeyValuePair<string, RequestValue>> _members = new();

    public int Count => _members.Count;

    public IEnumerable<string> Names => _members.Select(m => m.Key);

    /// <summary>The value of a member, or null when there is none; setting adds or replaces it.</summary>
    public RequestValue? this[string name]
    {
        get
        {
            int i = IndexOf(name);
            return i < 0 ? null : _members[i].Value;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Add(name, value);
        }
    }

    public bool Contains(string name) => IndexOf(name) >= 0;

    /// <summary>Adds a member at the end, or replaces the value of a member of that name in place.</summary>
    public RequestObject Add(string name, RequestValue value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        int i = IndexOf(name);
        if (i < 0)
            _members.Add(new(name, value));
        else
            _members[i] = new(name, value);
        return this;
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < _members.Count; i++)
            if (string.Equals(_members[i].Key, name, StringComparison.Ordinal))
                return i;
        return -1;
    }

    public IEnumerator<KeyValuePair<string, RequestValue>> GetEnumerator() => _members.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
