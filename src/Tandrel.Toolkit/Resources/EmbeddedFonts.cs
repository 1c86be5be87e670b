using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Tandrel.Toolkit.Resources;

/// <summary>The fonts shipped inside the toolkit assembly.</summary>
public static class EmbeddedFonts
{
    public const string SansRegular = "NotoSans-Regular.ttf";
    public const string SansBold = "NotoSans-Bold.ttf";
    public const string Icons = "tabler-icons.ttf";
    internal const string IconMap = "tabler-icons.json";

    private static readonly ConcurrentDictionary<string, ShippedBytes> InPlace = new();

    /// <summary>A copy of a shipped file's bytes by its file name (e.g. <see cref="SansBold"/>); nothing is kept.</summary>
    public static byte[] Read(string fileName)
    {
        using var stream = Open(fileName);
        var bytes = new byte[checked((int)stream.Length)];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// A shipped file's bytes where they lie in the loaded toolkit assembly, read-only and valid for the rest of the
    /// process: fonts are read from there rather than copied into managed and native buffers. Only when the runtime
    /// hands the resource over as a plain stream are the bytes copied, once, to native memory kept from then on.
    /// </summary>
    internal static ShippedBytes InAssembly(string fileName) => InPlace.GetOrAdd(fileName, static name =>
    {
        using var stream = Open(name);
        int length = checked((int)stream.Length);
        unsafe
        {
            if (stream is UnmanagedMemoryStream mapped)
                return new ShippedBytes((IntPtr)mapped.PositionPointer, length);
            var copy = NativeMemory.Alloc((nuint)Math.Max(1, length));
            stream.ReadExactly(new Span<byte>(copy, length));
            return new ShippedBytes((IntPtr)copy, length);
        }
    });

    private static Stream Open(string name) =>
        typeof(EmbeddedFonts).Assembly.GetManifestResourceStream("Tandrel.Toolkit.Resources." + name)
        ?? throw new FileNotFoundException($"No embedded resource named '{name}'.", name);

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

/// <summary>Bytes that stay where they are for the whole process (a shipped file inside the loaded assembly).</summary>
internal readonly record struct ShippedBytes(IntPtr Address, int Length)
{
    public unsafe ReadOnlySpan<byte> Span => new((void*)Address, Length);
}
