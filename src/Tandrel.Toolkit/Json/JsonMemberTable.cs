using System.Text;

namespace Tandrel.Toolkit.Json;

/// <summary>
/// The member names a reader takes from an object, numbered in the order given: <see cref="JsonField.Collect"/>
/// finds them all in one walk over the object's members instead of one search per name.
/// </summary>
/// <remarks>Made once per reader (a static field) and shared by every thread.</remarks>
public sealed class JsonMemberTable
{
    private readonly byte[][] names;
    private readonly string[] texts;
    // Open addressing over a power-of-two table: the number of the name plus one, 0 for an empty slot.
    private readonly int[] slots;
    private readonly int mask;

    public JsonMemberTable(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        texts = [.. names];
        this.names = [.. names.Select(name => Encoding.UTF8.GetBytes(name))];
        int size = 8;
        while (size < names.Length * 4) size *= 2;
        slots = new int[size];
        mask = size - 1;
        for (int i = 0; i < this.names.Length; i++)
        {
            if (IndexOf(this.names[i]) >= 0)
                throw new ArgumentException($"The name \"{names[i]}\" is given twice.", nameof(names));
            int at = Hash(this.names[i]) & mask;
            while (slots[at] != 0) at = (at + 1) & mask;
            slots[at] = i + 1;
        }
    }

    /// <summary>How many names the table holds.</summary>
    public int Count => names.Length;

    /// <summary>The name numbered <paramref name="index"/>.</summary>
    public string this[int index] => texts[index];

    /// <summary>The number of the name whose UTF-8 text is <paramref name="utf8Name"/>; -1 when the table does not hold it.</summary>
    public int IndexOf(ReadOnlySpan<byte> utf8Name)
    {
        for (int at = Hash(utf8Name) & mask; ; at = (at + 1) & mask)
        {
            int entry = slots[at];
            if (entry == 0)
                return -1;
            if (utf8Name.SequenceEqual(names[entry - 1]))
                return entry - 1;
        }
    }

    /// <summary>True when the name numbered <paramref name="index"/> is <paramref name="utf8Name"/>.</summary>
    public bool IsAt(int index, ReadOnlySpan<byte> utf8Name) => (uint)index < (uint)names.Length && utf8Name.SequenceEqual(names[index]);

    /// <summary>As <see cref="IndexOf(ReadOnlySpan{byte})"/>, for a name as text.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < texts.Length; i++)
            if (texts[i] == name)
                return i;
        return -1;
    }

    private static int Hash(ReadOnlySpan<byte> name) =>
        name.Length == 0 ? 0 : name.Length * 31 + name[0] * 7 + name[^1] + name[name.Length / 2] * 131;
}
