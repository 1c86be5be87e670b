using System.Runtime.InteropServices;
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
/// 1024 × 1024 RGBA textures (shelf packing; a new page when one is full). Outline glyphs are stored white with
/// their coverage as alpha so they take the command's colour; colour glyphs (emoji) keep their own colours.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    private const int PageSize = 1024;
    private const int Pad = 1;
    private readonly Dictionary<(int Face, uint Glyph, int Size), AtlasGlyph?> _glyphs = new();
    private readonly List<RTexture> _pages = new();
    private readonly Dictionary<(int Face, int Size), SKFont> _fonts = new();
    private int _x, _y, _shelf;

    public int PageCount => _pages.Count;
    public int GlyphCount => _glyphs.Count;

    public RTexture Page(int i) => _pages[i];

    /// <summary>Fewer new glyphs than this in a frame are rasterised one by one as they are drawn.</summary>
    internal const int ParallelFrom = 8;

    private readonly List<(FontFace Face, uint Glyph, int Size)> _missing = new();
    private readonly HashSet<(int Face, uint Glyph, int Size)> _missingKeys = new();

    private static int SizeKey(float pixelSize) => Math.Clamp((int)MathF.Round(pixelSize * 4), 4, 4 * 1024);

    /// <summary>The glyph at a size in physical pixels (quantised to quarter pixels), or null when it has no ink.</summary>
    public AtlasGlyph? Get(FontFace face, uint glyph, float pixelSize)
    {
        int size = SizeKey(pixelSize);
        var key = (face.Id, glyph, size);
        if (_glyphs.TryGetValue(key, out var known)) return known;
        var made = Store(Rasterise(FontFor(face, size / 4f), face.IsColor, glyph));
        _glyphs[key] = made;
        return made;
    }

    /// <summary>Notes a glyph a frame is about to draw; <see cref="MakeNoted"/> then makes the new ones.</summary>
    public void Note(FontFace face, uint glyph, float pixelSize)
    {
        int size = SizeKey(pixelSize);
        var key = (face.Id, glyph, size);
        if (_glyphs.ContainsKey(key) || !_missingKeys.Add(key)) return;
        _missing.Add((face, glyph, size));
    }

    /// <summary>
    /// Makes the noted glyphs that are new: when there are many (the first frame, a new screen), they are
    /// rasterised side by side on the thread pool and then placed in the atlas here; a few are left to
    /// <see cref="Get"/>.
    /// </summary>
    public void MakeNoted()
    {
        try
        {
            if (_missing.Count < ParallelFrom) return;
            // Typefaces are made on first use, and not by several threads at once.
            foreach (var (face, _, _) in _missing) _ = face.Typeface;
            var made = new Rasterised?[_missing.Count];
            Parallel.For(0, _missing.Count, i =>
            {
                var (face, glyph, size) = _missing[i];
                using var font = NewFont(face, size / 4f);
                made[i] = Rasterise(font, face.IsColor, glyph);
            });
            StoreTogether(made);
        }
        finally
        {
            _missing.Clear();
            _missingKeys.Clear();
        }
    }

    private SKFont FontFor(FontFace face, float px)
    {
        var key = (face.Id, (int)MathF.Round(px * 4));
        if (!_fonts.TryGetValue(key, out var font))
        {
            font = NewFont(face, px);
            _fonts[key] = font;
        }
        return font;
    }

    private static SKFont NewFont(FontFace face, float px) => new(face.Typeface, px)
    {
        Edging = SKFontEdging.Antialias,
        Hinting = SKFontHinting.Slight,
        Subpixel = true,
        LinearMetrics = true,
    };

    /// <summary>A glyph's image (straight alpha) and its offset from the pen.</summary>
    private sealed record Rasterised(byte[] Pixels, int Width, int Height, int Left, int Top, bool Color);

    // Any thread: touches only the font it is given and its own bitmap.
    private static Rasterised? Rasterise(SKFont font, bool colour, uint glyph)
    {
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
        return ink ? new Rasterised(straight, w, h, left, top, colour) : null;
    }

    // Places the noted glyphs as one by one would, and uploads each page's new part in at most two rectangles: the
    // rest of the shelf the batch began on, and the full-width band of the shelves below (all new, so uploading
    // their empty space clears nothing).
    private void StoreTogether(Rasterised?[] made)
    {
        if (_pages.Count == 0) NewPage();
        int page = _pages.Count - 1, startX = _x, startY = _y;
        var placed = new List<(Rasterised Glyph, int X, int Y)>();
        for (int i = 0; i < made.Length; i++)
        {
            var (face, glyph, size) = _missing[i];
            if (made[i] is not { } g)
            {
                _glyphs[(face.Id, glyph, size)] = null;
                continue;
            }
            var (p, x, y) = Place(g.Width, g.Height);
            if (p != page)
            {
                Upload(page, startX, startY, placed);
                placed.Clear();
                (page, startX, startY) = (p, 0, 0);
            }
            placed.Add((g, x, y));
            _glyphs[(face.Id, glyph, size)] = new AtlasGlyph(p, new Rectangle(x, y, g.Width, g.Height), g.Left, g.Top, g.Color);
        }
        Upload(page, startX, startY, placed);
    }

    private void Upload(int page, int startX, int startY, List<(Rasterised Glyph, int X, int Y)> placed)
    {
        int firstShelf = 0, below = int.MaxValue, bottom = 0;
        foreach (var (g, x, y) in placed)
        {
            if (y == startY) firstShelf = Math.Max(firstShelf, g.Height);
            else below = Math.Min(below, y);
            bottom = Math.Max(bottom, y + g.Height);
        }
        if (firstShelf > 0) UploadRegion(page, startX, startY, PageSize - startX, firstShelf, placed);
        if (below != int.MaxValue) UploadRegion(page, 0, below, PageSize, bottom - below, placed);
    }

    private void UploadRegion(int page, int left, int top, int width, int height, List<(Rasterised Glyph, int X, int Y)> placed)
    {
        // Empty texels as a new page has them: transparent white.
        var region = new byte[width * height * 4];
        MemoryMarshal.Cast<byte, uint>(region.AsSpan()).Fill(BitConverter.IsLittleEndian ? 0x00FFFFFFu : 0xFFFFFF00u);
        foreach (var (g, x, y) in placed)
        {
            if (x < left || y < top || x + g.Width > left + width || y + g.Height > top + height) continue;
            for (int row = 0; row < g.Height; row++)
                g.Pixels.AsSpan(row * g.Width * 4, g.Width * 4).CopyTo(region.AsSpan(((y - top + row) * width + x - left) * 4));
        }
        fixed (byte* p = region)
            RL.UpdateTextureRec(_pages[page], new Rectangle(left, top, width, height), p);
    }

    // The window's thread: places the image in a page and uploads it.
    private AtlasGlyph? Store(Rasterised? glyph)
    {
        if (glyph is null) return null;
        var (w, h) = (glyph.Width, glyph.Height);
        var (page, x, y) = Place(w, h);
        fixed (byte* p = glyph.Pixels)
            RL.UpdateTextureRec(_pages[page], new Rectangle(x, y, w, h), p);
        return new AtlasGlyph(page, new Rectangle(x, y, w, h), glyph.Left, glyph.Top, glyph.Color);
    }

    private (int Page, int X, int Y) Place(int w, int h)
    {
        if (_pages.Count == 0) NewPage();
        if (_x + w > PageSize) { _x = 0; _y += _shelf; _shelf = 0; }
        if (_y + h > PageSize) { NewPage(); }
        var at = (_pages.Count - 1, _x, _y);
        _x += w;
        _shelf = Math.Max(_shelf, h);
        return at;
    }

    private void NewPage()
    {
        var img = RL.GenImageColor(PageSize, PageSize, new Raylib_cs.Color(255, 255, 255, 0));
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
