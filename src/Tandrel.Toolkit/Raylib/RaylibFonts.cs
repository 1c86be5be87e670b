using System.Text;
using Tandrel.Toolkit.Resources;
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

    public FontAtlas(byte[] file, int pixelSize, IReadOnlyCollection<int> codepoints)
    {
        PixelSize = pixelSize;
        var cps = codepoints.ToArray();
        Font = RL.LoadFontFromMemory(".ttf", file, pixelSize, cps, cps.Length);
        if (Font.GlyphCount == 0 || Font.Texture.Id == 0)
            throw new InvalidOperationException($"Could not load a font atlas at {pixelSize} px.");
        RL.SetTextureFilter(Font.Texture, TextureFilter.Bilinear);
        for (int i = 0; i < Font.GlyphCount; i++) _index.TryAdd(Font.Glyphs[i].Value, i);
        _fallback = _index.TryGetValue('?', out var q) ? q : 0;
    }

    public Font Font { get; private set; }
    public int PixelSize { get; }

    /// <summary>Glyph index of a codepoint; characters missing from the atlas show as '?', as raylib does.</summary>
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
/// The shipped fonts as raylib atlases, created lazily per (pixel size, weight) on the UI thread. Text of
/// <c>size</c> logical pixels is rasterised at <c>round(size × scale)</c> physical pixels so it is drawn 1:1.
/// </summary>
internal sealed class RaylibFonts : IDisposable
{
    private readonly Dictionary<(int Px, bool Bold), FontAtlas> _text = new();
    private readonly Dictionary<int, FontAtlas> _icons = new();
    private readonly byte[] _regular = EmbeddedFonts.Read(EmbeddedFonts.SansRegular);
    private readonly byte[] _bold = EmbeddedFonts.Read(EmbeddedFonts.SansBold);
    private readonly byte[] _iconFile = EmbeddedFonts.Read(EmbeddedFonts.Icons);

    public RaylibFonts()
    {
        TextMetrics = FontMetrics.Read(_regular);
        IconMetrics = FontMetrics.Read(_iconFile);
    }

    public FontMetrics TextMetrics { get; }
    public FontMetrics IconMetrics { get; }

    /// <summary>Physical pixels per logical pixel; atlases are made for it.</summary>
    public float Scale { get; set; } = 1f;

    public int PixelSize(float logicalSize) => Math.Clamp((int)MathF.Round(logicalSize * Scale), 1, 512);

    public FontAtlas Text(float logicalSize, bool bold)
    {
        var key = (PixelSize(logicalSize), bold);
        if (!_text.TryGetValue(key, out var atlas))
        {
            atlas = new FontAtlas(bold ? _bold : _regular, key.Item1, EmbeddedFonts.LatinCodepoints);
            _text[key] = atlas;
        }
        return atlas;
    }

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

    public int LoadedAtlasCount => _text.Count + _icons.Count;

    public void Dispose()
    {
        foreach (var a in _text.Values) a.Dispose();
        foreach (var a in _icons.Values) a.Dispose();
        _text.Clear();
        _icons.Clear();
    }
}

/// <summary>
/// Text metrics from the same atlases the backend draws with: widths are the atlas advances divided by the
/// display scale, the line height comes from the font's own vertical metrics.
/// </summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    private readonly RaylibFonts _fonts;

    internal RaylibTextMeasurer(RaylibFonts fonts) => _fonts = fonts;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        if (text.IsEmpty || fontSize <= 0) return 0;
        return _fonts.Text(fontSize, bold).MeasurePixels(text) / _fonts.Scale;
    }

    public float LineHeight(float fontSize) => fontSize <= 0 ? 0 : _fonts.TextMetrics.LineHeight(fontSize);

    public bool HasIcon(string name) => IconFont.Codepoint(name) is not null;
}
