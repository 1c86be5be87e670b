using System.Runtime.InteropServices;
using HarfBuzzSharp;
using SkiaSharp;

namespace Tandrel.Toolkit.Text;

/// <summary>
/// One font file (or one face of a collection) ready for shaping with HarfBuzz and rasterising with Skia.
/// Metrics are in font units; <see cref="UnitsPerEm"/> converts them to the em.
/// </summary>
public sealed class FontFace : IDisposable
{
    private static int s_nextId;
    private readonly IntPtr _data;
    private readonly Blob _blob;
    private readonly HarfBuzzSharp.Face _face;
    private readonly int _length;
    private readonly byte[]? _bytes;
    private readonly bool _ownsData;
    private SKTypeface? _typeface;

    private FontFace(string name, IntPtr data, int length, int index, string? path, byte[]? bytes, bool ownsData = true)
    {
        Name = name;
        Path = path;
        Index = index;
        _bytes = bytes;
        _data = data;
        _length = length;
        _ownsData = ownsData;
        _blob = new Blob(data, length, MemoryMode.ReadOnly);
        _face = new HarfBuzzSharp.Face(_blob, index);
        UnitsPerEm = Math.Max(16, _face.UnitsPerEm);
        Font = new HarfBuzzSharp.Font(_face);
        Font.SetScale(UnitsPerEm, UnitsPerEm);
        if (Font.TryGetHorizontalFontExtents(out var ext))
        {
            Ascender = ext.Ascender;
            Descender = ext.Descender;
            LineGap = ext.LineGap;
        }
        else
        {
            Ascender = UnitsPerEm * 0.8f;
            Descender = -UnitsPerEm * 0.2f;
        }
        CapHeight = Font.OpenTypeMetrics.TryGetPosition(OpenTypeMetricsTag.CapHeight, out var cap) && cap > 0
            ? cap : Ascender * 0.7f;
        var tables = _face.Tables;
        IsColor = tables.Any(t => t == Tag.Parse("CBDT") || t == Tag.Parse("COLR") || t == Tag.Parse("sbix"));
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Loads a font from bytes (e.g. a shipped font).</summary>
    public static FontFace FromBytes(string name, byte[] bytes, int index = 0)
    {
        var mem = Copy(bytes);
        return new FontFace(name, mem, bytes.Length, index, null, bytes);
    }

    /// <summary>
    /// A shipped font read where it lies in the toolkit assembly: shaping and the drawing library's typeface both use
    /// those bytes, so the font is held once, not as managed and native copies.
    /// </summary>
    internal static FontFace FromShipped(string fileName, int index = 0)
    {
        var bytes = Resources.EmbeddedFonts.InAssembly(fileName);
        return new FontFace(fileName, bytes.Address, bytes.Length, index, null, null, ownsData: false);
    }

    /// <summary>Loads face <paramref name="index"/> of a font file.</summary>
    public static FontFace FromFile(string path, int index = 0)
    {
        var bytes = File.ReadAllBytes(path);
        var mem = Copy(bytes);
        return new FontFace(System.IO.Path.GetFileName(path), mem, bytes.Length, index, path, null);
    }

    private static unsafe IntPtr Copy(byte[] bytes)
    {
        var mem = (IntPtr)NativeMemory.Alloc((nuint)Math.Max(1, bytes.Length));
        bytes.CopyTo(new Span<byte>((void*)mem, bytes.Length));
        return mem;
    }

    /// <summary>A number unique to this face in the process (keys glyph caches).</summary>
    public int Id { get; }
    public string Name { get; }
    /// <summary>The file it came from, or null for a shipped font.</summary>
    public string? Path { get; }
    public int Index { get; }
    public int UnitsPerEm { get; }
    /// <summary>hhea ascender, descender (negative) and line gap, font units.</summary>
    public float Ascender { get; }
    public float Descender { get; }
    public float LineGap { get; }
    /// <summary>Height of flat capitals above the baseline (OS/2), font units.</summary>
    public float CapHeight { get; }
    /// <summary>True for colour glyphs (bitmap or layered emoji): drawn in their own colours.</summary>
    public bool IsColor { get; }

    /// <summary>The HarfBuzz font, scaled to font units.</summary>
    internal HarfBuzzSharp.Font Font { get; }

    /// <summary>True when the font maps the codepoint to a glyph.</summary>
    public bool Has(int codepoint) => Font.TryGetNominalGlyph(codepoint, out var g) && g != 0;

    /// <summary>The same face for Skia, made on first use.</summary>
    public SKTypeface Typeface
    {
        get
        {
            if (Volatile.Read(ref _typeface) is { } made) return made;
            // Several threads may ask at once (the map's tile workers, the glyph atlas): one typeface is kept.
            var fresh = CreateTypeface();
            var kept = Interlocked.CompareExchange(ref _typeface, fresh, null);
            if (kept is null) return fresh;
            fresh.Dispose();
            return kept;
        }
    }

    private static int s_rasteriserWarmed;

    /// <summary>
    /// Loads the drawing library and its font manager (which reads the desktop's font configuration, about a
    /// tenth of a second) on a pool thread, so the first glyphs drawn do not wait for it; a first
    /// <see cref="Typeface"/> asked for meanwhile waits for that load rather than doing it twice.
    /// </summary>
    public static void WarmUpRasteriser()
    {
        if (Interlocked.Exchange(ref s_rasteriserWarmed, 1) == 1) return;
        Task.Run(() =>
        {
            try { _ = SKFontManager.Default; }
            catch (Exception e) { Log.Warning("[Text] The drawing library could not be loaded ahead: " + e.Message); }
        });
    }

    private SKTypeface CreateTypeface()
    {
        var tf = !_ownsData
            // Bytes that outlive every typeface: the drawing library reads them in place.
            ? SKTypeface.FromData(SKData.Create(_data, _length), Index)
            : _bytes is not null
                ? SKTypeface.FromData(SKData.CreateCopy(_bytes), Index)
                : SKTypeface.FromFile(Path!, Index);
        return tf ?? throw new InvalidDataException($"Skia cannot read the font {Name}.");
    }

    public override string ToString() => Path is null ? Name : $"{Name} ({Path}#{Index})";

    public unsafe void Dispose()
    {
        _typeface?.Dispose();
        Font.Dispose();
        _face.Dispose();
        _blob.Dispose();
        if (_ownsData) NativeMemory.Free((void*)_data);
    }
}
