using System.Collections.Concurrent;
using SkiaSharp;

namespace Tandrel.Toolkit.Map;

/// <summary>
/// Rasterises 256-pixel Web Mercator tiles (at any pixel density) from the shipped <see cref="BaseMapData"/>
/// with SkiaSharp: sea, land with its coastline, country borders and place labels, more and smaller places as
/// the zoom grows. Labels are chosen once per zoom for the whole world, so a label crossing a tile edge is
/// drawn in both tiles at the same place. Thread-safe: any number of threads may render at once.
/// </summary>
public sealed class VectorTileRenderer
{
    public static readonly SKColor Sea = new(0xAA, 0xD3, 0xDF);
    public static readonly SKColor Land = new(0xF2, 0xEF, 0xE9);
    public static readonly SKColor Coast = new(0x8F, 0xB8, 0xC9);
    public static readonly SKColor Border = new(0xA8, 0x8F, 0xB3);
    public static readonly SKColor LabelInk = new(0x33, 0x36, 0x3B);
    public static readonly SKColor Halo = new(0xFF, 0xFF, 0xFF, 0xE6);

    private readonly BaseMapData data;
    private readonly ConcurrentDictionary<int, Lazy<Label[]>> labels = new();
    private readonly SKTypeface regular, bold;

    /// <summary>A chosen label: the place, its dot and text origin and its box, in world pixels at its zoom (y down).</summary>
    public readonly record struct Label(string Text, float DotX, float DotY, float TextX, float TextY, float Left, float Top, float Right, float Bottom, float Size, bool Bold, bool Capital);

    public VectorTileRenderer(BaseMapData? data = null)
    {
        this.data = data ?? BaseMapData.Shipped;
        // The shaper's shipped faces: their typefaces read the fonts in place, so the map adds no copies of them.
        regular = Text.TextShaper.Shared.Regular.Typeface;
        bold = Text.TextShaper.Shared.Bold.Typeface;
    }

    public BaseMapData Data => data;

    /// <summary>Loads what a zoom needs (its scale band and the places); slow the first time, so call it off the interface thread.</summary>
    public void Prepare(int zoom)
    {
        data.GetBand(BaseMapData.BandFor(zoom));
        LabelsFor(zoom);
    }

    /// <summary>The tile's pixels: <paramref name="pixels"/> square, RGBA8, rows from the top, opaque.</summary>
    public byte[] Render(int z, int x, int y, int pixels)
    {
        var info = new SKImageInfo(pixels, pixels, SKColorType.Rgba8888, SKAlphaType.Premul);
        var bytes = new byte[info.BytesSize];
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(bytes, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            using var surface = SKSurface.Create(info, handle.AddrOfPinnedObject(), info.RowBytes);
            Draw(surface.Canvas, z, x, y, pixels);
            surface.Canvas.Flush();
        }
        finally { handle.Free(); }
        return bytes;
    }

    private void Draw(SKCanvas canvas, int z, int x, int y, int pixels)
    {
        canvas.Clear(Sea);
        var band = data.GetBand(BaseMapData.BandFor(z));
        double n = Math.Pow(2, z);
        double scale = pixels * n; // unit square to tile pixels
        float density = pixels / (float)WebMercator.TileSize;
        double ox = x * (double)pixels, oy = y * (double)pixels;
        // The tile in unit coordinates, a few pixels wider so strokes at the edge are whole.
        double margin = 4 * density / scale;
        float minX = (float)(x / n - margin), maxX = (float)((x + 1) / n + margin);
        float minY = (float)(y / n - margin), maxY = (float)((y + 1) / n + margin);
        // Points closer than this to the last one drawn are skipped.
        double step = 0.35 / scale;
        // How far beyond the tile's edge outlines still matter (strokes reaching in).
        float edge = 4 * density;

        using var fill = new SKPaint { Color = Land, IsAntialias = true, Style = SKPaintStyle.Fill };
        using var coast = new SKPaint { Color = Coast, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 0.9f * density, StrokeJoin = SKStrokeJoin.Round };
        using var border = new SKPaint { Color = Border, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = (z < 4 ? 0.8f : 1.1f) * density, StrokeJoin = SKStrokeJoin.Round };

        using var landPath = new SKPath { FillType = SKPathFillType.EvenOdd };
        using var coastPath = new SKPath();
        // Shapes that cross the date line reach past the unit square; they are drawn again one world over.
        for (int shift = -1; shift <= 1; shift++)
        {
            var sox = ox - shift * scale;
            foreach (var polygon in band.Land)
            {
                var outline = polygon.Rings[0];
                if (outline.MaxX + shift < minX || outline.MinX + shift > maxX || outline.MaxY < minY || outline.MinY > maxY) continue;
                foreach (var ring in polygon.Rings)
                {
                    if (ring.MaxX + shift < minX || ring.MinX + shift > maxX || ring.MaxY < minY || ring.MinY > maxY) continue;
                    AddRing(landPath, coastPath, ring, scale, sox, oy, step, -edge, pixels + edge);
                }
            }
        }
        canvas.DrawPath(landPath, fill);
        canvas.DrawPath(coastPath, coast);

        using var borderPath = new SKPath();
        for (int shift = -1; shift <= 1; shift++)
            foreach (var line in band.Borders)
            {
                if (line.MaxX + shift < minX || line.MinX + shift > maxX || line.MaxY < minY || line.MinY > maxY) continue;
                AddLine(borderPath, line, scale, ox - shift * scale, oy, step, -edge, pixels + edge);
            }
        // Borders between sea areas of the data are not drawn: only over land.
        canvas.Save();
        canvas.ClipPath(landPath, SKClipOperation.Intersect, antialias: true);
        canvas.DrawPath(borderPath, border);
        canvas.Restore();

        DrawLabels(canvas, z, x, y, density);
    }

    // Which sides of the tile (grown by the margin) a point lies beyond: 1 left, 2 right, 4 above, 8 below.
    private static int Outside(float sx, float sy, float lo, float hi) =>
        (sx < lo ? 1 : 0) | (sx > hi ? 2 : 0) | (sy < lo ? 4 : 0) | (sy > hi ? 8 : 0);

    // The ring filled, and its outline stroked except along the world's edges (the date line and the cut at the
    // projection's latitude limit), which are not coasts. A run of points beyond one side of the tile is
    // replaced by its last point: the chord stays beyond that side (a half-plane is convex), so nothing in the
    // tile changes, and a continent costs only its points near the tile.
    private static void AddRing(SKPath fill, SKPath stroke, BaseMapData.Path ring, double scale, double ox, double oy, double step, float lo, float hi)
    {
        var xs = ring.Xs;
        var ys = ring.Ys;
        int n = xs.Length;
        if (n < 3) return;
        float lastX = xs[0], lastY = ys[0];
        var sx0 = (float)(xs[0] * scale - ox);
        var sy0 = (float)(ys[0] * scale - oy);
        fill.MoveTo(sx0, sy0);
        stroke.MoveTo(sx0, sy0);
        int run = Outside(sx0, sy0, lo, hi);
        bool pending = false;
        float pX = 0, pY = 0, pSx = 0, pSy = 0, emittedX = lastX, emittedY = lastY;
        for (int i = 1; i <= n; i++)
        {
            int k = i == n ? 0 : i;
            float px = xs[k], py = ys[k];
            if (i < n && Math.Abs(px - lastX) < step && Math.Abs(py - lastY) < step) continue;
            lastX = px; lastY = py;
            var sx = (float)(px * scale - ox);
            var sy = (float)(py * scale - oy);
            int code = Outside(sx, sy, lo, hi);
            if (i < n && (run & code) != 0)
            {
                run &= code;
                pending = true;
                pX = px; pY = py; pSx = sx; pSy = sy;
                continue;
            }
            if (pending)
            {
                Emit(fill, stroke, emittedX, emittedY, pX, pY, pSx, pSy);
                emittedX = pX; emittedY = pY;
                pending = false;
            }
            Emit(fill, stroke, emittedX, emittedY, px, py, sx, sy);
            emittedX = px; emittedY = py;
            run = code;
        }
        fill.Close();
    }

    private static void Emit(SKPath fill, SKPath stroke, float fromX, float fromY, float x, float y, float sx, float sy)
    {
        fill.LineTo(sx, sy);
        if (IsWorldEdge(fromX, fromY, x, y)) stroke.MoveTo(sx, sy);
        else stroke.LineTo(sx, sy);
    }

    private static bool IsWorldEdge(float x0, float y0, float x1, float y1)
    {
        const float e = 1e-5f;
        if ((x0 < e && x1 < e) || (x0 > 1 - e && x1 > 1 - e)) return true;
        if ((y0 > 1 - 1e-3f && y1 > 1 - 1e-3f) || (y0 < 1e-3f && y1 < 1e-3f)) return true;
        return false;
    }

    // A line, with runs beyond one side of the tile left out (the pen lifts there).
    private static void AddLine(SKPath path, BaseMapData.Path line, double scale, double ox, double oy, double step, float lo, float hi)
    {
        var xs = line.Xs;
        var ys = line.Ys;
        if (xs.Length < 2) return;
        float lastX = xs[0], lastY = ys[0];
        var sx0 = (float)(xs[0] * scale - ox);
        var sy0 = (float)(ys[0] * scale - oy);
        path.MoveTo(sx0, sy0);
        int prev = Outside(sx0, sy0, lo, hi);
        float prevSx = sx0, prevSy = sy0;
        bool penUp = false;
        for (int i = 1; i < xs.Length; i++)
        {
            float px = xs[i], py = ys[i];
            if (i < xs.Length - 1 && Math.Abs(px - lastX) < step && Math.Abs(py - lastY) < step) continue;
            lastX = px; lastY = py;
            var sx = (float)(px * scale - ox);
            var sy = (float)(py * scale - oy);
            int code = Outside(sx, sy, lo, hi);
            if ((prev & code) != 0)
            {
                // Both ends beyond the same side: this piece cannot show.
                penUp = true;
            }
            else
            {
                if (penUp) path.MoveTo(prevSx, prevSy);
                path.LineTo(sx, sy);
                penUp = false;
            }
            prev = code;
            prevSx = sx; prevSy = sy;
        }
    }

    // ---- labels ----

    /// <summary>The least population a place needs to be labelled at a zoom (capitals from zoom 2 on).</summary>
    public static int MinimumPopulation(int zoom) => zoom switch
    {
        <= 1 => int.MaxValue,
        2 => 12_000_000,
        3 => 5_000_000,
        4 => 1_500_000,
        5 => 600_000,
        6 => 250_000,
        7 => 100_000,
        8 => 40_000,
        9 => 15_000,
        10 => 5_000,
        _ => 0,
    };

    /// <summary>The labels of a zoom level, chosen most important first so that none overlaps another.</summary>
    public Label[] LabelsFor(int zoom) => labels.GetOrAdd(zoom, z => new Lazy<Label[]>(() => ChooseLabels(z))).Value;

    private Label[] ChooseLabels(int zoom)
    {
        if (zoom <= 1) return [];
        var world = WebMercator.WorldSize(zoom);
        var min = MinimumPopulation(zoom);
        var chosen = new List<Label>();
        // Boxes already taken, hashed on a coarse grid of the world.
        const float cell = 128;
        var grid = new Dictionary<(int, int), List<int>>();
        using var font = new SKFont(regular);
        using var boldFont = new SKFont(bold);
        foreach (var p in data.Places)
        {
            bool capital = p.Capital == 2;
            bool eligible = capital ? zoom >= 2 && (zoom >= 3 || p.Population >= 3_000_000) : p.Population >= min;
            if (!eligible) continue;
            bool big = capital || p.Population >= 1_000_000;
            var size = zoom <= 4 ? 11f : big ? 13f : 12f;
            var f = capital ? boldFont : font;
            f.Size = size;
            var width = f.MeasureText(p.Name);
            float dx = (float)(p.X * world), dy = (float)(p.Y * world);
            var dot = capital ? 3.5f : 2.5f;
            float textX = dx + dot + 3, baseline = dy + size * 0.35f;
            float left = dx - dot - 2, right = textX + width + 2, top = dy - size * 0.75f - 1, bottom = dy + size * 0.55f + 1;
            if (Overlaps(grid, chosen, left, top, right, bottom, cell, (float)world)) continue;
            var label = new Label(p.Name, dx, dy, textX, baseline, left, top, right, bottom, size, capital, capital);
            int index = chosen.Count;
            chosen.Add(label);
            for (int gx = (int)MathF.Floor(left / cell); gx <= (int)MathF.Floor(right / cell); gx++)
                for (int gy = (int)MathF.Floor(top / cell); gy <= (int)MathF.Floor(bottom / cell); gy++)
                {
                    if (!grid.TryGetValue((gx, gy), out var list)) grid[(gx, gy)] = list = new List<int>();
                    list.Add(index);
                }
        }
        return chosen.ToArray();
    }

    private static bool Overlaps(Dictionary<(int, int), List<int>> grid, List<Label> chosen, float left, float top, float right, float bottom, float cell, float world)
    {
        const float gap = 4;
        for (int gx = (int)MathF.Floor((left - gap) / cell); gx <= (int)MathF.Floor((right + gap) / cell); gx++)
            for (int gy = (int)MathF.Floor((top - gap) / cell); gy <= (int)MathF.Floor((bottom + gap) / cell); gy++)
            {
                if (!grid.TryGetValue((gx, gy), out var list)) continue;
                foreach (var i in list)
                {
                    var o = chosen[i];
                    if (left - gap < o.Right && o.Left < right + gap && top - gap < o.Bottom && o.Top < bottom + gap) return true;
                }
            }
        return false;
    }

    private void DrawLabels(SKCanvas canvas, int z, int x, int y, float density)
    {
        var list = LabelsFor(z);
        if (list.Length == 0) return;
        float world = (float)WebMercator.WorldSize(z);
        float tileLeft = x * WebMercator.TileSize, tileTop = y * WebMercator.TileSize;
        float tileRight = tileLeft + WebMercator.TileSize, tileBottom = tileTop + WebMercator.TileSize;
        using var font = new SKFont(regular) { Subpixel = true, Edging = SKFontEdging.Antialias };
        using var boldFont = new SKFont(bold) { Subpixel = true, Edging = SKFontEdging.Antialias };
        using var ink = new SKPaint { Color = LabelInk, IsAntialias = true };
        using var halo = new SKPaint { Color = Halo, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3 * density, StrokeJoin = SKStrokeJoin.Round };
        using var dotFill = new SKPaint { Color = new SKColor(0x4A, 0x4E, 0x55), IsAntialias = true };
        using var dotRing = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.2f * density };
        foreach (var l in list)
        {
            // The label itself, or its copy one world to the left or right.
            for (int k = -1; k <= 1; k++)
            {
                float shift = k * world;
                if (l.Right + shift < tileLeft || l.Left + shift > tileRight || l.Bottom < tileTop || l.Top > tileBottom) continue;
                float bx = (l.DotX + shift - tileLeft) * density, by = (l.DotY - tileTop) * density;
                var r = (l.Capital ? 3.5f : 2.5f) * density;
                canvas.DrawCircle(bx, by, r, dotFill);
                canvas.DrawCircle(bx, by, r, dotRing);
                var f = l.Bold ? boldFont : font;
                f.Size = l.Size * density;
                float tx = (l.TextX + shift - tileLeft) * density, ty = (l.TextY - tileTop) * density;
                canvas.DrawText(l.Text, tx, ty, SKTextAlign.Left, f, halo);
                canvas.DrawText(l.Text, tx, ty, SKTextAlign.Left, f, ink);
            }
        }
    }
}
