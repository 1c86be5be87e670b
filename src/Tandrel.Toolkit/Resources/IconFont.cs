using System.Collections.Frozen;
using System.Text.Json;

namespace Tandrel.Toolkit.Resources;

/// <summary>Names of the shipped icons (Tabler outline set) and their codepoints in <see cref="EmbeddedFonts.Icons"/>.</summary>
public static class IconFont
{
    private static readonly Lazy<FrozenDictionary<string, int>> Map = new(Load);

    /// <summary>Every icon name the toolkit ships (see tools/icons/icons.txt).</summary>
    public static IEnumerable<string> Names => Map.Value.Keys;

    /// <summary>The codepoint of a named icon, or null when the name is not shipped.</summary>
    public static int? Codepoint(string name) => Map.Value.TryGetValue(name, out var cp) ? cp : null;

    /// <summary>Every shipped icon codepoint, for building a glyph atlas.</summary>
    public static IReadOnlyCollection<int> Codepoints => Map.Value.Values;

    private static FrozenDictionary<string, int> Load()
    {
        using var doc = JsonDocument.Parse(EmbeddedFonts.Read(EmbeddedFonts.IconMap));
        return doc.RootElement.GetProperty("icons").EnumerateObject()
            .ToFrozenDictionary(p => p.Name, p => p.Value.GetInt32(), StringComparer.Ordinal);
    }
}
