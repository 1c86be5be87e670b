using System.Collections.Concurrent;
using System.Reflection;

namespace Tandrel.Toolkit.Resources;

/// <summary>The fonts shipped inside the toolkit assembly.</summary>
public static class EmbeddedFonts
{
    public const string SansRegular = "NotoSans-Regular.ttf";
    public const string SansBold = "NotoSans-Bold.ttf";
    public const string Icons = "tabler-icons.ttf";
    internal const string IconMap = "tabler-icons.json";

    private static readonly ConcurrentDictionary<string, byte[]> Cache = new();

    /// <summary>The bytes of a shipped file by its file name (e.g. <see cref="SansBold"/>); cached.</summary>
    public static byte[] Read(string fileName) => Cache.GetOrAdd(fileName, static name =>
    {
        var asm = typeof(EmbeddedFonts).Assembly;
        using var stream = asm.GetManifestResourceStream("Tandrel.Toolkit.Resources." + name)
            ?? throw new FileNotFoundException($"No embedded resource named '{name}'.", name);
        using var copy = new MemoryStream((int)stream.Length);
        stream.CopyTo(copy);
        return copy.ToArray();
    });

    /// <summary>The codepoints a text font atlas is built with: the Latin scripts and common punctuation.</summary>
    public static IReadOnlyList<int> LatinCodepoints { get; } = BuildLatin();

    private static int[] BuildLatin()
    {
        var list = new List<int>();
        void Range(int from, int to) { for (var c = from; c <= to; c++) list.Add(c); }
        Range(0x20, 0x7E);   // Basic Latin
        Range(0xA0, 0xFF);   // Latin-1 Supplement
        Range(0x100, 0x17F); // Latin Extended-A
        Range(0x180, 0x24F); // Latin Extended-B
        Range(0x2010, 0x2027); // dashes, quotes, bullet, ellipsis
        Range(0x2030, 0x203A); // per mille, primes, angle quotes
        list.AddRange([0x2044, 0x20AC, 0x2122, 0xFFFD]); // fraction slash, euro, trade mark, replacement character
        return list.ToArray();
    }
}
