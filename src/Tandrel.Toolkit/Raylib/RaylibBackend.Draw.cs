using System.Numerics;
using System.Text;
using Rectangle = Raylib_cs.Rectangle;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RTexture = Raylib_cs.Texture2D;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Tandrel.Toolkit.Raylib;

public sealed partial class RaylibBackend
{
    private readonly Stack<(int X, int Y, int W, int H)> _clips = new();
    private readonly Dictionary<RaylibTextureHandle, WeakReference<Texture>> _uploaded = new();
    private string? _screenshotPath;
    private bool _captureRequested;
    private int _frame;
    private float _height; // logical height of the frame being drawn

    /// <summary>The frame captured after <see cref="RequestScreenshot"/> or <see cref="RequestCapture"/>.</summary>
    public FrameCapture? LastCapture { get; private set; }

    /// <summary>Frames presented so far.</summary>
    public int FrameCount => _frame;

    /// <summary>The next <see cref="Render"/> also writes its frame to a PNG file (physical pixels) and keeps it in <see cref="LastCapture"/>.</summary>
    public void RequestScreenshot(string pngPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(pngPath);
        _screenshotPath = Path.GetFullPath(pngPath);
        _captureRequested = true;
    }

    /// <summary>The next <see cref="Render"/> keeps its frame in <see cref="LastCapture"/>.</summary>
    public void RequestCapture() => _captureRequested = true;

    public void Render(DrawList drawList)
    {
        CheckThread();
        UpdateScale();
        _height = _logicalHeight;
        MakeNewGlyphs(drawList);
        RL.BeginDrawing();
        RL.ClearBackground(ToRl(_options.ClearColor));
        Rlgl.DisableBackfaceCulling(); // our own geometry does not keep one winding
        Rlgl.LoadIdentity();           // drop raylib's screen scale (see UpdateScale)
        Rlgl.PushMatrix();
        if (_unitScale != 1f) Rlgl.Scalef(_unitScale, _unitScale, 1f);
        try
        {
            foreach (ref readonly var cmd in drawList.Commands) Draw(in cmd);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            while (_clips.Count > 0) _clips.Pop();
            Rlgl.DisableScissorTest();
            Rlgl.PopMatrix();
        }
        if (_captureRequested) Capture();
        RL.EndDrawing();
        if (_frame == 0) StartMarks.Mark("first frame presented");
        // The picture was read before the frame was shown; it is written to its file after.
        if (_screenshotPath is { } path && LastCapture is { } captured)
        {
            _screenshotPath = null;
            WritePng(captured, path);
        }
        // EndDrawing took the window's events; a close among them ends the loop before it sleeps.
        if (RL.WindowShouldClose()) _closeRequested = true;
        _lastPace = RL.GetTime();
        (_shownWidth, _shownHeight, _shownScale) = (_width, _logicalHeight, Scale);
        if (++_frame % 120 == 0) SweepTextures();
    }

    // The frame's new glyphs are made together before drawing (many at once are rasterised side by side).
    private void MakeNewGlyphs(DrawList drawList)
    {
        var shaper = _fonts.Measurer.Shaper;
        foreach (ref readonly var c in drawList.Commands)
        {
            if (c.Kind != DrawCommandKind.Text || string.IsNullOrEmpty(c.Text) || c.FontSize <= 0) continue;
            float px = c.FontSize * Scale;
            foreach (ref readonly var g in shaper.Shape(c.Text, c.Bold).Glyphs.AsSpan()) _fonts.Glyphs.Note(g.Face, g.GlyphId, px);
        }
        _fonts.Glyphs.MakeNoted();
    }

    private void Draw(in DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawCommandKind.FillRect: FillRounded(c.Rect, c.Radius, c.Color); break;
            case DrawCommandKind.Shadow: Shadow(c.Rect, c.Radius, c.Thickness, c.Color); break;
            case DrawCommandKind.StrokeRect: Stroke(c.Rect, c.Radius, c.Thickness, c.Color); break;
            case DrawCommandKind.Line:
                RL.DrawLineEx(Flip(c.P1), Flip(c.P2), Math.Max(c.Thickness, 1f / Scale), ToRl(c.Color));
                break;
            case DrawCommandKind.Circle:
                if (c.Radius > 0) RL.DrawCircleSector(Flip(c.P1), c.Radius, 0, 360, Segments(c.Radius, 360), ToRl(c.Color));
                break;
            case DrawCommandKind.Arc: Arc(c); break;
            case DrawCommandKind.Text: DrawText(c); break;
            case DrawCommandKind.Texture: DrawTexture(c); break;
            case DrawCommandKind.Icon: DrawIcon(c); break;
            case DrawCommandKind.PushClip: PushClip(c.Rect); break;
            case DrawCommandKind.PopClip: PopClip(); break;
        }
    }

    // ---- coordinates: logical, y up -> raylib units, y down ----

    private Vector2 Flip(Vector2 p) => new(p.X, _height - p.Y);

    private Rectangle Flip(Rect r) => new(r.X, _height - r.YMax, r.Width, r.Height);

    /// <summary>Rounds a logical coordinate to the nearest physical pixel.</summary>
    private float Snap(float v) => MathF.Round(v * Scale) / Scale;

    private static RColor ToRl(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Segments for a curve of this radius (logical) so chords stay about 2 physical pixels long.</summary>
    private int Segments(float radius, float degrees) =>
        Math.Clamp((int)MathF.Ceiling(radius * Scale * degrees * MathF.PI / 180f / 2f), 3, 128);

    // ---- shapes ----

    private void FillRounded(Rect r, float radius, Color color)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        var rec = Flip(r);
        radius = Math.Min(radius, Math.Min(r.Width, r.Height) / 2);
        if (radius <= 0.01f)
        {
            RL.DrawRectangleRec(rec, ToRl(color));
            return;
        }
        // raylib's roundness is the radius relative to half the shorter side.
        var roundness = Math.Clamp(radius / (Math.Min(r.Width, r.Height) / 2), 0f, 1f);
        RL.DrawRectangleRounded(rec, roundness, Segments(radius, 90), ToRl(color));
    }

    /// <summary>Layers of translucent rounded rectangles, each a little larger, adding up to the colour at the shape.</summary>
    private void Shadow(Rect r, float radius, float blur, Color color)
    {
        if (blur <= 0)
        {
            FillRounded(r, radius, color);
            return;
        }
        int layers = Math.Clamp((int)MathF.Round(blur * Scale / 1.5f), 2, 16);
        var perLayer = 1f - MathF.Pow(1f - color.A / 255f, 1f / layers);
        var layerColor = color.WithAlpha((byte)Math.Clamp(MathF.Round(perLayer * 255f), 1f, 255f));
        for (int i = layers; i >= 1; i--)
        {
            var grow = blur * i / layers;
            FillRounded(r.Inflate(grow), Math.Max(radius, 0) + grow, layerColor);
        }
    }

    private void Stroke(Rect r, float radius, float thickness, Color color)
    {
        if (thickness <= 0 || r.Width <= 0 || r.Height <= 0) return;
        thickness = Math.Min(thickness, Math.Min(r.Width, r.Height) / 2);
        radius = Math.Min(radius, Math.Min(r.Width, r.Height) / 2);
        if (radius <= 0.01f)
        {
            RL.DrawRectangleLinesEx(Flip(r), thickness, ToRl(color));
            return;
        }
        // A ring between the rounded outline and the same outline inset by the thickness.
        var rec = Flip(r);
        var inner = new Rectangle(rec.X + thickness, rec.Y + thickness, rec.Width - 2 * thickness, rec.Height - 2 * thickness);
        int seg = Segments(radius, 90);
        _outer.Clear();
        _inner.Clear();
        RoundedOutline(rec, radius, seg, _outer);
        RoundedOutline(inner, Math.Max(0, radius - thickness), seg, _inner);
        var rc = ToRl(color);
        for (int i = 0; i < _outer.Count; i++)
        {
            int j = (i + 1) % _outer.Count;
            Quad(_outer[i], _outer[j], _inner[j], _inner[i], rc);
        }
    }

    private readonly List<Vector2> _outer = new(), _inner = new();

    /// <summary>
    /// Points around a rounded rectangle in raylib space (y down): top-right, top-left, bottom-left and
    /// bottom-right corners with <paramref name="seg"/> + 1 points each, so two outlines pair up point by point.
    /// </summary>
    private static void RoundedOutline(Rectangle rec, float radius, int seg, List<Vector2> into)
    {
        Span<Vector2> centres =
        [
            new(rec.X + rec.Width - radius, rec.Y + radius),
            new(rec.X + radius, rec.Y + radius),
            new(rec.X + radius, rec.Y + rec.Height - radius),
            new(rec.X + rec.Width - radius, rec.Y + rec.Height - radius),
        ];
        for (int corner = 0; corner < 4; corner++)
        {
            float start = -90f * corner; // 0 = right, -90 = up
            for (int s = 0; s <= seg; s++)
            {
                float a = (start - 90f * s / seg) * MathF.PI / 180f;
                into.Add(centres[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            }
        }
    }

    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RColor color)
    {
        RL.DrawTriangle(a, b, c, color);
        RL.DrawTriangle(a, c, d, color);
    }

    private void Arc(in DrawCommand c)
    {
        if (c.Radius <= 0 || c.Thickness <= 0) return;
        // y flips, so a counter-clockwise angle in y-up space is the negated angle in raylib's space.
        float a0 = -c.EndAngle, a1 = -c.StartAngle;
        if (a1 < a0) (a0, a1) = (a1, a0);
        var inner = Math.Max(0, c.Radius - c.Thickness);
        RL.DrawRing(Flip(c.P1), inner, c.Radius, a0, a1, Segments(c.Radius, a1 - a0), ToRl(c.Color));
    }

    // ---- text and icons ----

    private void DrawText(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0) return;
        var m = _fonts.Measurer;
        var shaped = m.Shaper.Shape(c.Text, c.Bold);
        float size = c.FontSize, px = size * Scale;
        // The pen runs in physical pixels from the run's start; each glyph lands on a whole pixel.
        float originX = c.Rect.X * Scale;
        float baseline = MathF.Round((_height - c.Rect.YMax + m.Baseline(size)) * Scale);
        var tint = ToRl(c.Color);
        var white = new RColor((byte)255, (byte)255, (byte)255, c.Color.A);
        float inv = 1f / Scale;
        foreach (ref readonly var g in shaped.Glyphs.AsSpan())
        {
            if (_fonts.Glyphs.Get(g.Face, g.GlyphId, px) is not { } a) continue;
            float gx = MathF.Round(originX + g.X * px), gy = MathF.Round(baseline - g.Y * px);
            var dst = new Rectangle((gx + a.Left) * inv, (gy + a.Top) * inv, a.Source.Width * inv, a.Source.Height * inv);
            RL.DrawTexturePro(_fonts.Glyphs.Page(a.Page), a.Source, dst, Vector2.Zero, 0, a.Color ? white : tint);
        }
    }

    /// <summary>One glyph of an atlas with its pen position at (x, top) in raylib units.</summary>
    private unsafe void DrawGlyph(FontAtlas atlas, int index, float x, float top, RColor color)
    {
        var font = atlas.Font;
        float inv = 1f / Scale;
        float pad = font.GlyphPadding;
        var rec = font.Recs[index];
        var g = font.Glyphs[index];
        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        var dst = new Rectangle(x + (g.OffsetX - pad) * inv, top + (g.OffsetY - pad) * inv, src.Width * inv, src.Height * inv);
        RL.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0, color);
    }

    private void DrawIcon(in DrawCommand c)
    {
        if (c.Text is null || c.FontSize <= 0) return;
        if (Resources.IconFont.Codepoint(c.Text) is not { } cp) return;
        var atlas = _fonts.Icons(c.FontSize);
        if (!atlas.Has(cp)) return;
        // The icon's em square is centred in Rect. raylib puts the ascender line at the pen's top; the em
        // square spans descender .. descender + unitsPerEm around the baseline.
        var size = atlas.PixelSize / Scale;
        var centre = Flip(c.Rect.Center);
        var m = _fonts.IconMetrics;
        var penAboveEm = (m.Ascender - m.Descender - m.UnitsPerEm) * size / m.UnitsPerEm;
        DrawGlyph(atlas, atlas.Index(cp), Snap(centre.X - size / 2), Snap(centre.Y - size / 2 - penAboveEm), ToRl(c.Color));
    }

    // ---- textures ----

    private unsafe void DrawTexture(in DrawCommand c)
    {
        var t = c.Texture;
        if (t is null || t.IsDisposed) return;
        var handle = Upload(t);
        var filter = t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point;
        if (handle.Filter != filter)
        {
            RL.SetTextureFilter(handle.Texture, filter);
            handle.Filter = filter;
        }
        var s = c.Source;
        var radius = Math.Min(c.Radius, Math.Min(c.Rect.Width, c.Rect.Height) / 2);
        if (radius > 0.01f)
        {
            DrawTextureRounded(handle.Texture, s, Flip(c.Rect), radius, ToRl(c.Color));
            return;
        }
        var src = new Rectangle(s.X * t.Width, s.Y * t.Height, s.Width * t.Width, s.Height * t.Height);
        if (c.StartAngle != 0)
        {
            // Turned clockwise about P1 (map markers).
            var dst = Flip(c.Rect);
            var pivot = Flip(c.P1);
            var origin = new Vector2(pivot.X - dst.X, pivot.Y - dst.Y);
            RL.DrawTexturePro(handle.Texture, src, new Rectangle(pivot.X, pivot.Y, dst.Width, dst.Height), origin, c.StartAngle, ToRl(c.Color));
            return;
        }
        RL.DrawTexturePro(handle.Texture, src, Flip(c.Rect), Vector2.Zero, 0, ToRl(c.Color));
    }

    /// <summary>A fan of textured triangles over a rounded rectangle, UVs following the position.</summary>
    private void DrawTextureRounded(RTexture texture, Rect uv, Rectangle dst, float radius, RColor tint)
    {
        if (dst.Width <= 0 || dst.Height <= 0) return;
        _outer.Clear();
        RoundedOutline(dst, radius, Segments(radius, 90), _outer);
        var centre = new Vector2(dst.X + dst.Width / 2, dst.Y + dst.Height / 2);
        // Quads with a repeated last corner, the mode raylib draws textures in: rlBegin with a new mode would
        // drop the bound texture.
        Rlgl.CheckRenderBatchLimit(_outer.Count * 4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)Raylib_cs.DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        void V(Vector2 p)
        {
            Rlgl.TexCoord2f(uv.X + (p.X - dst.X) / dst.Width * uv.Width, uv.Y + (p.Y - dst.Y) / dst.Height * uv.Height);
            Rlgl.Vertex2f(p.X, p.Y);
        }
        for (int i = 0; i < _outer.Count; i++)
        {
            var next = _outer[(i + 1) % _outer.Count];
            V(centre);
            V(_outer[i]);
            V(next);
            V(next);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private unsafe RaylibTextureHandle Upload(Texture t)
    {
        if (t.BackendHandle is RaylibTextureHandle h && h.Owner == this && t.BackendVersion == t.Version && h.IsLive)
            return h;
        t.BackendHandle?.Dispose();
        RTexture gpu;
        fixed (byte* p = t.Pixels)
        {
            var img = new Raylib_cs.Image
            {
                Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = RL.LoadTextureFromImage(img);
        }
        // Edge pixels must not blend with the opposite edge when scaled (map tiles meet edge to edge).
        RL.SetTextureWrap(gpu, Raylib_cs.TextureWrap.Clamp);
        var handle = new RaylibTextureHandle(this, gpu);
        t.BackendHandle = handle;
        t.BackendVersion = t.Version;
        _uploaded[handle] = new WeakReference<Texture>(t);
        return handle;
    }

    /// <summary>Text glyphs rasterised so far and the atlas pages holding them.</summary>
    internal (int Glyphs, int Pages) GlyphAtlasUse => (_fonts.Glyphs.GlyphCount, _fonts.Glyphs.PageCount);

    internal FontAtlas IconAtlasFor(float size) => _fonts.Icons(size);

    internal void Forget(RaylibTextureHandle handle) => _uploaded.Remove(handle);

    /// <summary>Unloads GPU copies of textures the app dropped without disposing.</summary>
    private void SweepTextures()
    {
        List<RaylibTextureHandle>? dead = null;
        foreach (var (h, weak) in _uploaded)
            if (!weak.TryGetTarget(out _)) (dead ??= []).Add(h);
        if (dead is not null) foreach (var h in dead) h.Dispose();
    }

    private void ReleaseTextures()
    {
        foreach (var (h, weak) in _uploaded.ToArray())
        {
            if (weak.TryGetTarget(out var t) && t.BackendHandle == h)
            {
                t.BackendHandle = null;
                t.BackendVersion = -1;
            }
            h.Dispose();
        }
        _uploaded.Clear();
    }

    /// <summary>GPU textures currently held for the app's textures.</summary>
    public int UploadedTextureCount => _uploaded.Count;

    // ---- clipping ----

    private void PushClip(Rect r)
    {
        // Physical pixels; OpenGL's scissor box has its origin bottom-left like the toolkit.
        int x0 = (int)MathF.Floor(r.X * Scale), y0 = (int)MathF.Floor(r.Y * Scale);
        int x1 = (int)MathF.Ceiling(r.XMax * Scale), y1 = (int)MathF.Ceiling(r.YMax * Scale);
        if (_clips.TryPeek(out var p))
        {
            x0 = Math.Max(x0, p.X); y0 = Math.Max(y0, p.Y);
            x1 = Math.Min(x1, p.X + p.W); y1 = Math.Min(y1, p.Y + p.H);
        }
        var box = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _clips.Push(box);
        ApplyClip(box);
    }

    private void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.TryPeek(out var p)) ApplyClip(p);
        else
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
    }

    private static void ApplyClip((int X, int Y, int W, int H) b)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(b.X, b.Y, b.W, b.H);
    }

    // ---- capture ----

    private unsafe void Capture()
    {
        _captureRequested = false;
        Rlgl.DrawRenderBatchActive();
        // Read the framebuffer at its real size (raylib's LoadImageFromScreen goes by its screen size, which it
        // does not keep right after a high-DPI resize). Rows come back top first.
        int w = Math.Max(1, RL.GetRenderWidth()), h = Math.Max(1, RL.GetRenderHeight());
        var data = Rlgl.ReadScreenPixels(w, h);
        try
        {
            var bytes = new byte[w * h * 4];
            new ReadOnlySpan<byte>(data, bytes.Length).CopyTo(bytes);
            LastCapture = new FrameCapture(w, h, bytes);
        }
        finally
        {
            RL.MemFree(data);
        }
    }

    private static unsafe void WritePng(FrameCapture capture, string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        fixed (byte* p = capture.Rgba)
        {
            var image = new Raylib_cs.Image
            {
                Data = p, Width = capture.Width, Height = capture.Height, Mipmaps = 1,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
            if (!RL.ExportImage(image, path)) throw new IOException($"Could not write the screenshot to {path}.");
        }
    }
}

/// <summary>The GPU copy of a <see cref="Texture"/>; disposing it unloads the GPU texture.</summary>
internal sealed class RaylibTextureHandle(RaylibBackend owner, RTexture texture) : IDisposable
{
    public RaylibBackend Owner { get; } = owner;
    public RTexture Texture { get; } = texture;
    public TextureFilter Filter { get; set; } = TextureFilter.Point;
    public bool IsLive { get; private set; } = true;

    public void Dispose()
    {
        if (!IsLive) return;
        IsLive = false;
        if (RL.IsWindowReady()) RL.UnloadTexture(Texture);
        Owner.Forget(this);
    }
}
