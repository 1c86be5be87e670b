using SkiaSharp;
using Tandrel.Toolkit.Text;
using Rectangle = Raylib_cs.Rectangle;
using RL = Raylib_cs.Raylib;
using RTexture = Raylib_cs.Texture2D;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Tandrel.Toolkit.Raylib;

/// <summary>Where a rasterised glyph lies in the atlas, and its image's offset from the pen on the baseline (physical pixels, y down).</summary>
internal readonly record struct AtlasGlyph(int Page, Rectangle Source, int Left, int Top, bool Color);

/// <summary>
/// Glyphs rasterised with Skia on first use, at the exact physical pixel size they are drawn at, and packed into
/// RGBA textures (shelf packing; a new page when one is full): a first page of 512 × 512, which holds the glyphs of
/// most screens in a quarter of the memory, then pages of 1024 × 1024. Outline glyphs are stored white with
/// their coverage as alpha so they take the command's colour; colour glyphs (emoji) keep their own colours.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    private const int FirstPageSize = 512;
    private const int PageSize = 1024;
    private const int Pad = 1;
    private readonly Dictionary<(int Face, uint Glyph, int Size), AtlasGlyph?> _glyphs = new();
    private readonly List<RTexture> _pages = new();
    private readonly Dictionary<(int Face, int Size), SKFont> _fonts = new();
    private int _x, _y, _shelf;

    public int PageCount => _pages.Count;
    public int GlyphCount => _glyphs.Count;

    public RTexture Page(int i) => _pages[i];

    /// <summary>The side of each page in pixels, first page first.</summary>
    public IEnumerable<int> PageSizes => _pages.Select(p => p.Width);

    /// <summary>The glyph at a size in physical pixels (quantised to quarter pixels), or null when it has no ink.</summary>
    public AtlasGlyph? Get(FontFace face, uint glyph, float pixelSize)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize * 4), 4, 4 * 1024);
        var key = (face.Id, glyph, size);
        if (_glyphs.TryGetValue(key, out var known)) return known;
        var made = Rasterise(face, glyph, size / 4f);
        _glyphs[key] = made;
        return made;
    }

    private SKFont FontFor(FontFace face, float px)
    {
        var key = (face.Id, (int)MathF.Round(px * 4));
        if (!_fonts.TryGetValue(key, out var font))
        {
            font = new SKFont(face.Typeface, px)
            {
                Edging = SKFontEdging.Antialias,
                Hinting = SKFontHinting.Slight,
                Subpixel = true,
                LinearMetrics = true,
            };
            _fonts[key] = font;
        }
        return font;
    }

    private AtlasGlyph? Rasterise(FontFace face, uint glyph, float px)
    {
        var font = FontFor(face, px);
        ReadOnlySpan<ushort> ids = [(ushort)glyph];
        Span<float> widths = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        font.GetGlyphWidths(ids, widths, bounds, null);
        var b = bounds[0];
        if (b.IsEmpty || b.Width <= 0 || b.Height <= 0) return null;
        int left = (int)MathF.Floor(b.Left) - Pad, top = (int)MathF.Floor(b.Top) - Pad;
        int w = (int)MathF.Ceiling(b.Right) + Pad - left, h = (int)MathF.Ceiling(b.Bottom) + Pad - top;
        if (w <= 0 || h <= 0 || w > PageSize || h > PageSize) return null;

        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        using (var builder = new SKTextBlobBuilder())
        {
            canvas.Clear(SKColors.Transparent);
            builder.AddRun(ids, font, new SKPoint(-left, -top));
            using var blob = builder.Build();
            if (blob is not null) canvas.DrawText(blob, 0, 0, paint);
        }
        var pixels = bitmap.GetPixelSpan();
        var straight = new byte[w * h * 4];
        bool colour = face.IsColor;
        bool ink = false;
        for (int i = 0; i < w * h; i++)
        {
            byte r = pixels[i * 4], g = pixels[i * 4 + 1], bl = pixels[i * 4 + 2], a = pixels[i * 4 + 3];
            if (a == 0) continue;
            ink = true;
            if (colour)
            {
                straight[i * 4] = (byte)Math.Min(255, r * 255 / a);
                straight[i * 4 + 1] = (byte)Math.Min(255, g * 255 / a);
                straight[i * 4 + 2] = (byte)Math.Min(255, bl * 255 / a);
            }
            else
            {
                straight[i * 4] = straight[i * 4 + 1] = straight[i * 4 + 2] = 255;
            }
            straight[i * 4 + 3] = a;
        }
        if (!ink) return null;

        var (page, x, y) = Place(w, h);
        fixed (byte* p = straight)
            RL.UpdateTextureRec(_pages[page], new Rectangle(x, y, w, h), p);
        return new AtlasGlyph(page, new Rectangle(x, y, w, h), left, top, colour);
    }

    private (int Page, int X, int Y) Place(int w, int h)
    {
        if (_pages.Count == 0) NewPage(w > FirstPageSize || h > FirstPageSize ? PageSize : FirstPageSize);
        int side = _pages[^1].Width;
        if (_x + w > side) { _x = 0; _y += _shelf; _shelf = 0; }
        if (_y + h > side || w > side) NewPage(PageSize);
        var at = (_pages.Count - 1, _x, _y);
        _x += w;
        _shelf = Math.Max(_shelf, h);
        return at;
    }

    private void NewPage(int side)
    {
        var img = RL.GenImageColor(side, side, new Raylib_cs.Color(255, 255, 255, 0));
        var tex = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        _pages.Add(tex);
        _x = _y = _shelf = 0;
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values) f.Dispose();
        _fonts.Clear();
        if (RL.IsWindowReady()) foreach (var p in _pages) RL.UnloadTexture(p);
        _pages.Clear();
        _glyphs.Clear();
    }
}
