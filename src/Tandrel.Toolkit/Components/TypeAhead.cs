namespace Tandrel.Toolkit;

/// <summary>
/// Type-to-jump for lists: letters typed within <see cref="timeout"/> seconds of each other form a prefix, and the
/// list moves to the first entry that starts with it (ignoring case). A fresh letter looks after the current entry;
/// the same letter typed again steps through the entries with that letter.
/// </summary>
public sealed class TypeAhead
{
    private string typed = "";
    private double lastTime = double.NegativeInfinity;

    /// <summary>Seconds after which the next letter starts a new prefix.</summary>
    public double timeout = 1.0;

    /// <summary>True while letters typed now would extend the prefix (Space then belongs to it, not to the list).</summary>
    public bool active => typed.Length > 0 && Time.timeAsDouble - lastTime <= timeout;

    /// <summary>
    /// Takes the typed <paramref name="text"/> into the prefix and returns the entry to move to from
    /// <paramref name="current"/> among <paramref name="count"/> entries whose texts <paramref name="textOf"/> gives;
    /// -1 when nothing matches.
    /// </summary>
    public int Type(string text, int current, int count, Func<int, string?> textOf)
    {
        int found = -1;
        foreach (char c in text)
        {
            if (char.IsControl(c)) continue;
            if (Time.timeAsDouble - lastTime > timeout) typed = "";
            lastTime = Time.timeAsDouble;
            typed += c;
            int match = FindMatch(typed, current, count, textOf);
            if (match < 0) continue;
            found = current = match;
        }
        return found;
    }

    /// <summary>
    /// The entry starting with <paramref name="prefix"/> (ignoring case) nearest after <paramref name="from"/>; a
    /// repeated single letter steps through the entries with that letter. -1 when none matches.
    /// </summary>
    public static int FindMatch(string prefix, int from, int count, Func<int, string?> textOf)
    {
        if (prefix.Length == 0 || count == 0) return -1;
        bool sameLetter = prefix.Length > 1 && prefix.All(ch => char.ToLowerInvariant(ch) == char.ToLowerInvariant(prefix[0]));
        string p = sameLetter ? prefix[..1] : prefix;
        // A fresh single letter or a cycling letter looks after the current entry; a longer prefix may stay on it.
        int start = p.Length == 1 ? from + 1 : from;
        for (int k = 0; k < count; k++)
        {
            int i = ((start + k) % count + count) % count;
            if ((textOf(i) ?? "").StartsWith(p, StringComparison.CurrentCultureIgnoreCase)) return i;
        }
        return -1;
    }
}
