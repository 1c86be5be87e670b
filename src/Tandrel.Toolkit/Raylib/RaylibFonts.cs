using System.Text;
using Tandrel.Toolkit.Resources;
using Tandrel.Toolkit.Text;
using Font = Raylib_cs.Font;
using RL = Raylib_cs.Raylib;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Tandrel.Toolkit.Raylib;

/// <summary>
/// One rasterised font at one pixel size: a glyph atlas (bilinear filtered) and an O(1) codepoint lookup.
/// Advances are whole pixels of the atlas size, as raylib computes them, so measuring and drawing agree.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    private readonly Dictionary<int, int> _index = new();
    private readonly int _fallback;

    /// <param name="file">The font file's bytes; read only while the atlas is made.</param>
    public FontAtlas(ShippedBytes file, int pixelSize, IReadOnlyCollection<int> codepoints)
    {
        PixelSize = pixelSize;
        var cps = codepoints.ToArray();
        ReadOnlySpan<byte> type = ".ttf\0"u8;
        Font font;
        fixed (byte* fileType = type)
        fixed (int* points = cps)
            font = RL.LoadFontFromMemory((sbyte*)fileType, (byte*)file.Address, file.Length, pixelSize, points, cps.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
            throw new InvalidOperationException($"Could not load a font atlas at {pixelSize} px.");
        // The same pixel format as the text's glyph atlas, so the graphics driver draws both the same way (a
        // software renderer compiles a shader per texture format it meets).
        var image = RL.LoadImageFromTexture(font.Texture);
        RL.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        var rgba = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        if (rgba.Id != 0)
        {
            RL.UnloadTexture(font.Texture);
            font.Texture = rgba;
        }
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        Font = font;
        for (int i = 0; i < Font.GlyphCount; i++) _index.TryAdd(Font.Glyphs[i].Value, i);
        _fallback = _index.TryGetValue('?', out var q) ? q : 0;
    }

    public Font Font { get; private set; }
    public int PixelSize { get; }

    /// <summary>Glyph index of a codepoint (raylib's fallback glyph when the atlas lacks it; callers check <see cref="Has"/>).</summary>
    public int Index(int codepoint) => _index.TryGetValue(codepoint, out var i) ? i : _fallback;

    public bool Has(int codepoint) => _index.ContainsKey(codepoint);

    /// <summary>Advance in atlas pixels.</summary>
    public int Advance(int index)
    {
        var g = Font.Glyphs[index];
        return g.AdvanceX != 0 ? g.AdvanceX : (int)Font.Recs[index].Width;
    }

    /// <summary>Sum of advances in atlas pixels.</summary>
    public int MeasurePixels(ReadOnlySpan<char> text)
    {
        int w = 0;
        foreach (var rune in text.EnumerateRunes()) w += Advance(Index(rune.Value));
        return w;
    }

    public void Dispose()
    {
        if (Font.Texture.Id != 0 && RL.IsWindowReady()) RL.UnloadFont(Font);
        Font = default;
    }
}

/// <summary>
/// The fonts the backend draws with: text glyphs from <see cref="GlyphAtlas"/> (shaped by the shared
/// <see cref="TextShaper"/>), and the icon font as raylib atlases per pixel size. Text of <c>size</c> logical
/// pixels is rasterised at <c>size × scale</c> physical pixels so it is drawn 1:1.
/// </summary>
internal sealed class RaylibFonts : IDisposable
{
    private readonly Dictionary<int, FontAtlas> _icons = new();
    // The icon font as it lies in the toolkit assembly: each new icon size is rasterised from it, without a copy.
    private readonly ShippedBytes _iconFile = EmbeddedFonts.InAssembly(EmbeddedFonts.Icons);

    public RaylibFonts()
    {
        IconMetrics = FontMetrics.Read(_iconFile.Span);
    }

    public FontTextMeasurer Measurer { get; } = FontTextMeasurer.Shared;
    public GlyphAtlas Glyphs { get; } = new();
    public FontMetrics IconMetrics { get; }

    /// <summary>Physical pixels per logical pixel; glyphs are made for it.</summary>
    public float Scale { get; set; } = 1f;

    public int PixelSize(float logicalSize) => Math.Clamp((int)MathF.Round(logicalSize * Scale), 1, 512);

    public FontAtlas Icons(float logicalSize)
    {
        var px = PixelSize(logicalSize);
        if (!_icons.TryGetValue(px, out var atlas))
        {
            atlas = new FontAtlas(_iconFile, px, IconFont.Codepoints);
            _icons[px] = atlas;
        }
        return atlas;
    }

    public int LoadedAtlasCount => Glyphs.PageCount + _icons.Count;

    public void Dispose()
    {
        Glyphs.Dispose();
        foreach (var a in _icons.Values) a.Dispose();
        _icons.Clear();
    }
}
