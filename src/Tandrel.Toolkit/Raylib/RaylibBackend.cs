using System.Numerics;
using System.Runtime.InteropServices;
using ConfigFlags = Raylib_cs.ConfigFlags;
using KeyboardKey = Raylib_cs.KeyboardKey;
using MouseButton = Raylib_cs.MouseButton;
using MouseCursor = Raylib_cs.MouseCursor;
using RL = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Tandrel.Toolkit.Raylib;

/// <summary>How the window opens.</summary>
public sealed record RaylibBackendOptions
{
    /// <summary>Initial size in logical pixels: phone-shaped portrait by default.</summary>
    public int Width { get; init; } = 420;
    public int Height { get; init; } = 860;
    public int MinWidth { get; init; } = 320;
    public int MinHeight { get; init; } = 480;
    public string Title { get; init; } = "Tandrel";
    /// <summary>4× multisampling; dropped silently when the display has no such visual.</summary>
    public bool Multisample { get; init; } = true;
    public bool VSync { get; init; } = true;
    public int TargetFps { get; init; } = 60;
    /// <summary>Colour behind everything the interface draws.</summary>
    public Color ClearColor { get; init; } = new(0xF2, 0xF4, 0xF3);
    /// <summary>Window icon: RGBA8 pixels, first row at the top. Null: <see cref="IconGlyph"/>, or the desktop's default.</summary>
    public Texture? Icon { get; init; }
    /// <summary>
    /// Without <see cref="Icon"/>: a glyph of the icon font drawn in white on a rounded square of
    /// <see cref="IconColor"/> (see <see cref="RaylibBackend.GlyphIcon"/>); null leaves the desktop's default.
    /// </summary>
    public string? IconGlyph { get; init; }
    public Color IconColor { get; init; } = new(0x44, 0x4C, 0x56);
}

/// <summary>Pixels of a rendered frame, first row at the top (RGBA8, physical pixels).</summary>
public sealed record FrameCapture(int Width, int Height, byte[] Rgba)
{
    public Color PixelAt(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }
}

/// <summary>
/// The real window: a raylib (GLFW/OpenGL) window, high-DPI aware, drawing the toolkit's draw lists and feeding
/// its input. One may exist per process; create, open, use and dispose it on one thread (the UI thread).
/// <see cref="Unopened"/> makes one whose window opens later (<see cref="Open"/>), so that a scene can be built
/// on another thread while this one waits for the window system and the graphics driver.
/// </summary>
public sealed partial class RaylibBackend : IUiBackend, IDisposable, IWindowState, IWindowRaise, IEventWaiting
{
    private static int s_open;

    private readonly RaylibBackendOptions _options;
    private RaylibFonts _fonts = null!; // taken from _fontsMade when the window opens
    private readonly Task<RaylibFonts> _fontsMade;
    private readonly Task<Texture>? _iconMade;
    private volatile bool _opened;
    private bool _holdsWindow;
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private CursorKind _cursor = CursorKind.Default;
    private volatile bool _closeRequested;
    private bool _disposed;

    /// <summary>Opens the window.</summary>
    public RaylibBackend(RaylibBackendOptions? options = null) : this(options, open: true)
    {
    }

    /// <summary>
    /// A backend whose window is not open yet: <see cref="Open"/> opens it, on the thread that made this one. Until
    /// then nothing here calls the window library, so any thread may read <see cref="Screen"/> (the options' size
    /// at scale 1), <see cref="TextMeasurer"/> and <see cref="Now"/> (0), as building a scene does.
    /// </summary>
    public static RaylibBackend Unopened(RaylibBackendOptions? options = null) => new(options, open: false);

    private RaylibBackend(RaylibBackendOptions? options, bool open)
    {
        _options = options ?? new RaylibBackendOptions();
        if (Interlocked.Exchange(ref s_open, 1) == 1)
            throw new InvalidOperationException("A raylib window is already open in this process.");
        _holdsWindow = true;
        _width = _options.Width;
        _logicalHeight = _options.Height;
        // Glyphs are rasterised with the drawing library: it loads while the window opens and the scene is built.
        Text.FontFace.WarmUpRasteriser();
        // The icon font is read meanwhile too, and the window's icon drawn (nothing in them needs the window).
        _fontsMade = Task.Run(() => new RaylibFonts());
        if (_options.Icon is null && _options.IconGlyph is { } glyph)
            _iconMade = Task.Run(() => GlyphIcon(64, glyph, _options.IconColor));
        if (open) Open();
    }

    /// <summary>True once the window is open.</summary>
    public bool IsOpen => _opened;

    /// <summary>Opens the window (once; see <see cref="Unopened"/>). Throws when no window can be opened, and the
    /// backend can then only be disposed.</summary>
    public void Open()
    {
        CheckOwnThread();
        if (_opened) return;
        if (!_holdsWindow) throw new InvalidOperationException("The window could not be opened before.");
        try
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
            if (_options.VSync) flags |= ConfigFlags.VSyncHint;
            if (!Open(flags | (_options.Multisample ? ConfigFlags.Msaa4xHint : 0)) && !(_options.Multisample && Open(flags)))
                throw new InvalidOperationException("Could not open a window (is a display available?).");
            // Until the interface's first frame is drawn the window shows its background colour, not black.
            RL.BeginDrawing();
            RL.ClearBackground(ToRl(_options.ClearColor));
            RL.EndDrawing();
            StartMarks.Mark("window shown");
            Multisampled = _options.Multisample && RL.IsWindowState(ConfigFlags.Msaa4xHint);
            RL.SetExitKey(KeyboardKey.Null); // Esc belongs to the interface
            RL.SetTargetFPS(_options.TargetFps);
            _fonts = _fontsMade.GetAwaiter().GetResult();
            UpdateScale();
            RL.SetMouseScale(1f, 1f); // positions are scaled here, see UpdateScale
            RL.SetWindowMinSize((int)(_options.MinWidth * _unitScale), (int)(_options.MinHeight * _unitScale));
            EventsInOrder = GlfwEvents.TryInstall();
            if (_options.Icon is { } icon) SetWindowIcon(icon);
            else if (_iconMade is not null)
            {
                using var drawn = _iconMade.GetAwaiter().GetResult();
                SetWindowIcon(drawn);
            }
            _opened = true;
        }
        catch
        {
            if (RL.IsWindowReady()) RL.CloseWindow();
            ReleaseWindow();
            throw;
        }
    }

    private void ReleaseWindow()
    {
        if (!_holdsWindow) return;
        _holdsWindow = false;
        Volatile.Write(ref s_open, 0);
    }

    private bool Open(ConfigFlags flags)
    {
        RL.SetConfigFlags(flags);
        RL.InitWindow(_options.Width, _options.Height, _options.Title);
        if (RL.IsWindowReady()) return true;
        RL.CloseWindow();
        return false;
    }

    /// <summary>True when every press and release comes from GLFW's event callbacks in order; false when the
    /// backend falls back to polling raylib's state (a press and release within one frame are then lost).</summary>
    public bool EventsInOrder { get; private set; }

    /// <summary>True when the window got a multisampled surface.</summary>
    public bool Multisampled { get; private set; }

    /// <summary>Physical pixels per logical pixel (also in <see cref="Screen"/>).</summary>
    public float Scale { get; private set; } = 1f;

    // raylib's own high-DPI scaling is not kept up to date when the window is resized, so the backend does not
    // use it: each frame it resets the model-view matrix (raylib's projection spans the framebuffer) and scales
    // by its own factor. On Linux and Windows the framebuffer is in physical pixels and the mouse is read
    // unscaled; on macOS raylib's projection is already in logical units.
    private static readonly bool UnitsAreLogical = OperatingSystem.IsMacOS();
    private float _unitScale = 1f;
    private float _mouseScale = 1f;
    private float _width, _logicalHeight;

    public double Now => _opened ? RL.GetTime() : 0;

    public BackendScreen Screen
    {
        get
        {
            if (!_disposed && _opened) UpdateScale();
            return new BackendScreen(_width, _logicalHeight, Scale, new Rect(0, 0, _width, _logicalHeight));
        }
    }

    public bool CloseRequested => _closeRequested;

    public bool Minimized => _opened && Raylib_cs.Raylib.IsWindowMinimized();

    public void Raise()
    {
        CheckThread();
        if (!RL.IsWindowReady()) return;
        if (RL.IsWindowMinimized()) RL.RestoreWindow();
        RL.SetWindowFocused();
    }

    public ITextMeasurer TextMeasurer => Text.FontTextMeasurer.Shared;

    /// <summary>Fires for each file dropped on the window, besides <see cref="InputSnapshot.DroppedFiles"/>.</summary>
    public event Action<IReadOnlyList<string>>? FilesDropped;

    /// <summary>Resizes the window to a size in logical pixels (the window system may not grant it at once).</summary>
    public void SetWindowSize(float width, float height)
    {
        CheckThread();
        width = Math.Max(width, _options.MinWidth);
        height = Math.Max(height, _options.MinHeight);
        RL.SetWindowSize((int)MathF.Round(width * _unitScale), (int)MathF.Round(height * _unitScale));
    }

    /// <summary>Asks the window to close; the frame loop stops at <see cref="CloseRequested"/>. Any thread.</summary>
    public void RequestClose()
    {
        _closeRequested = true;
        Wake();
    }

    // ---- waiting for events ----

    private double _lastPace = double.NaN;
    private float _shownWidth, _shownHeight, _shownScale;

    /// <summary>True when the loop can sleep in GLFW until an event (see <see cref="GlfwEvents"/>).</summary>
    public bool CanWait => !_disposed && _opened && GlfwEvents.CanWait;

    public bool EventsPending => !_disposed && _opened && GlfwEvents.Installed && GlfwEvents.Arrived;

    public bool RedrawNeeded
    {
        get
        {
            if (_disposed || !_opened) return false;
            bool damaged = GlfwEvents.TakeDamage();
            UpdateScale();
            return damaged || _frame == 0 || _captureRequested || !EventsInOrder
                || _width != _shownWidth || _logicalHeight != _shownHeight || Scale != _shownScale;
        }
    }

    public void WaitForEvents(double seconds)
    {
        CheckThread();
        if (_closeRequested) return;
        GlfwEvents.WaitEvents(seconds);
    }

    public void Wake()
    {
        if (!_disposed && _opened) GlfwEvents.PostEmptyEvent();
    }

    /// <summary>A frame without drawing: the window system's events are taken as after a drawn frame, and the
    /// frame rate is kept (a wait for the rest of the frame's time, ended early by input).</summary>
    public void SkipRender()
    {
        CheckThread();
        RL.PollInputEvents();
        if (RL.WindowShouldClose()) _closeRequested = true;
        double frame = 1.0 / (_options.TargetFps > 0 ? _options.TargetFps : 60); // no limit set: still at most 60 skipped a second
        double left = double.IsNaN(_lastPace) ? 0 : frame - (RL.GetTime() - _lastPace);
        if (left > 0.001)
        {
            if (GlfwEvents.CanWait) GlfwEvents.WaitEvents(left);
            else RL.WaitTime(left);
        }
        _lastPace = RL.GetTime();
    }

    private void UpdateScale()
    {
        var dpi = RL.GetWindowScaleDPI().X;
        if (!(dpi >= 0.25f && dpi <= 8f)) dpi = 1f;
        Scale = dpi;
        _unitScale = UnitsAreLogical ? 1f : dpi;
        _mouseScale = UnitsAreLogical ? 1f : 1f / dpi;
        _width = Math.Max(1, RL.GetRenderWidth()) / _unitScale;
        _logicalHeight = Math.Max(1, RL.GetRenderHeight()) / _unitScale;
        _fonts.Scale = Scale;
    }

    public void PollInput(InputSnapshot into)
    {
        CheckThread();
        GlfwEvents.ClearArrived();
        UpdateScale();
        if (RL.WindowShouldClose()) _closeRequested = true;
        KeepMinimumSize();
        var screenH = _logicalHeight;

        var m = RL.GetMousePosition() * _mouseScale;
        into.MouseInside = RL.IsCursorOnScreen();
        if (EventsInOrder) DrainEvents(into, screenH);
        else
        {
            into.MousePosition = new Vector2(m.X, screenH - m.Y);
            into.MouseDown = RL.IsMouseButtonDown(MouseButton.Left);
            into.MouseRightDown = RL.IsMouseButtonDown(MouseButton.Right);
        }

        // GLFW reports the mouse as touch point 0 while a button is down; only other points are real fingers.
        int touches = RL.GetTouchPointCount();
        bool mouseAsTouch = into.MouseDown || RL.IsMouseButtonDown(MouseButton.Left);
        for (int i = 0; i < touches; i++)
        {
            var p = RL.GetTouchPosition(i) * _mouseScale;
            if (mouseAsTouch && Vector2.DistanceSquared(p, m) < 0.25f) continue;
            var id = RL.GetTouchPointId(i);
            into.Touches.Add(new PointerSample(Math.Max(1, id + 1), new Vector2(p.X, screenH - p.Y), true));
        }
        into.HeldModifiers = Modifiers();
        if (!EventsInOrder) PollKeys(into);

        into.Wheel = RL.GetMouseWheelMoveV();

        if (RL.IsFileDropped())
        {
            var dropped = ReadDroppedFiles();
            into.DroppedFiles.AddRange(dropped);
            if (dropped.Count > 0) FilesDropped?.Invoke(dropped);
        }
    }

    // The minimum size is a hint to the window manager; without one (or with one that ignores it) the window
    // could still become smaller, so it is put back here.
    private void KeepMinimumSize()
    {
        if (RL.IsWindowMinimized()) return;
        if (_width + 0.5f >= _options.MinWidth && _logicalHeight + 0.5f >= _options.MinHeight) return;
        RL.SetWindowSize((int)MathF.Round(Math.Max(_width, _options.MinWidth) * _unitScale),
            (int)MathF.Round(Math.Max(_logicalHeight, _options.MinHeight) * _unitScale));
    }

    private void PollKeys(InputSnapshot into)
    {
        // raylib gives key presses in order but modifiers only as current state: a modifier pressed earlier in
        // the same frame counts as held, so a quick Shift+A is not lost when both are released before the poll.
        var mods = into.HeldModifiers;
        for (var k = (KeyboardKey)RL.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)RL.GetKeyPressed())
        {
            var modifier = ModifierOf(k);
            if (modifier != KeyModifiers.None)
            {
                mods |= modifier;
                continue;
            }
            var key = RaylibKeys.ToKey(k);
            if (key != Key.None) into.Keys.Add(new KeyEvent(key, mods));
        }
        foreach (var (rk, key) in RaylibKeys.Map)
            if (RL.IsKeyPressedRepeat(rk)) into.Keys.Add(new KeyEvent(key, mods, IsRepeat: true));
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed()) AppendChar(into, c);
    }

    private static void AppendChar(InputSnapshot into, int c)
    {
        if (c < 0x20 || (c >= 0x7F && c < 0xA0) || c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF)) return;
        into.Text.Append(char.ConvertFromUtf32(c));
    }

    private readonly List<GlfwEvent> _events = new();
    private bool _leftDown, _rightDown;

    /// <summary>
    /// Hands the queued GLFW events to this frame in order. The toolkit sees buttons as held state, so a button
    /// changes at most once per frame: at its second change the rest of the queue (keys and text included, to
    /// keep the order) waits for the next frame. A click within one frame is thus a press in this frame and a
    /// release in the next, at the place where it happened.
    /// </summary>
    private void DrainEvents(InputSnapshot into, float screenH)
    {
        GlfwEvents.Take(_events);
        bool leftChanged = false, rightChanged = false;
        Vector2? at = null;
        int used = 0;
        for (; used < _events.Count; used++)
        {
            var e = _events[used];
            if (e.Kind == GlfwEventKind.MouseButton)
            {
                bool down = e.Action != 0;
                if (e.Code == 0 && down != _leftDown)
                {
                    if (leftChanged) break;
                    leftChanged = true;
                    _leftDown = down;
                    at = e.Position;
                }
                else if (e.Code == 1 && down != _rightDown)
                {
                    if (rightChanged) break;
                    rightChanged = true;
                    _rightDown = down;
                    at = e.Position;
                }
            }
            else if (e.Kind == GlfwEventKind.Key)
            {
                if (e.Action == 0) continue; // releases: modifiers are read as held state
                var key = RaylibKeys.ToKey((KeyboardKey)e.Code);
                if (key != Key.None) into.Keys.Add(new KeyEvent(key, (KeyModifiers)(e.Mods & 0xF), IsRepeat: e.Action == 2));
            }
            else AppendChar(into, e.Code);
        }
        bool waiting = used < _events.Count;
        _events.RemoveRange(0, used);
        if (waiting) GlfwEvents.PutBack(_events);
        _events.Clear();
        // While events wait, the pointer is where the last button change happened; else where it is now.
        var p = (waiting && at is { } a ? a : GlfwEvents.Cursor) * _mouseScale;
        into.MousePosition = new Vector2(p.X, screenH - p.Y);
        into.MouseDown = _leftDown;
        into.MouseRightDown = _rightDown;
    }

    private static unsafe List<string> ReadDroppedFiles()
    {
        var list = RL.LoadDroppedFiles();
        var paths = new List<string>((int)list.Count);
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var s = Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]);
                if (!string.IsNullOrEmpty(s)) paths.Add(s);
            }
        }
        finally
        {
            RL.UnloadDroppedFiles(list);
        }
        return paths;
    }

    private static KeyModifiers ModifierOf(KeyboardKey k) => k switch
    {
        KeyboardKey.LeftShift or KeyboardKey.RightShift => KeyModifiers.Shift,
        KeyboardKey.LeftControl or KeyboardKey.RightControl => KeyModifiers.Control,
        KeyboardKey.LeftAlt or KeyboardKey.RightAlt => KeyModifiers.Alt,
        KeyboardKey.LeftSuper or KeyboardKey.RightSuper => KeyModifiers.Super,
        _ => KeyModifiers.None,
    };

    private static KeyModifiers Modifiers()
    {
        var m = KeyModifiers.None;
        if (RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift)) m |= KeyModifiers.Shift;
        if (RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl)) m |= KeyModifiers.Control;
        if (RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt)) m |= KeyModifiers.Alt;
        if (RL.IsKeyDown(KeyboardKey.LeftSuper) || RL.IsKeyDown(KeyboardKey.RightSuper)) m |= KeyModifiers.Super;
        return m;
    }

    public unsafe string GetClipboardText()
    {
        CheckThread();
        var p = RL.GetClipboardText();
        return p == null ? "" : Marshal.PtrToStringUTF8((IntPtr)p) ?? "";
    }

    public void SetClipboardText(string text)
    {
        CheckThread();
        RL.SetClipboardText(text ?? "");
    }

    public void SetCursor(CursorKind cursor)
    {
        CheckThread();
        if (cursor == _cursor) return;
        _cursor = cursor;
        RL.SetMouseCursor(cursor switch
        {
            CursorKind.PointingHand => MouseCursor.PointingHand,
            CursorKind.IBeam => MouseCursor.IBeam,
            _ => MouseCursor.Default,
        });
    }

    /// <summary>An icon: <paramref name="glyph"/> of the icon font in white on a rounded square of <paramref name="color"/>.</summary>
    /// <remarks>Any thread, with or without a window (the glyph is rasterised in memory).</remarks>
    public static unsafe Texture GlyphIcon(int size, string glyph, Color color)
    {
        var green = color;
        var px = new byte[size * size * 4];
        float radius = size * 0.22f, half = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Coverage of a rounded square by the distance from its inner corner box (1 px soft edge).
                float dx = Math.Max(Math.Abs(x + 0.5f - half) - (half - radius), 0);
                float dy = Math.Max(Math.Abs(y + 0.5f - half) - (half - radius), 0);
                float cover = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                int i = (y * size + x) * 4;
                px[i] = green.R; px[i + 1] = green.G; px[i + 2] = green.B; px[i + 3] = (byte)(cover * 255);
            }
        var glyphSize = (int)(size * 0.7f);
        var cp = Resources.IconFont.Codepoint(glyph) ?? throw new ArgumentException($"No icon named '{glyph}'.", nameof(glyph));
        var file = Resources.EmbeddedFonts.InAssembly(Resources.EmbeddedFonts.Icons);
        int codepoint = cp;
        var glyphs = RL.LoadFontData((byte*)file.Address, file.Length, glyphSize, &codepoint, 1, Raylib_cs.FontType.Default);
        if (glyphs == null) throw new InvalidOperationException($"Could not rasterise the icon '{glyph}'.");
        try
        {
            DrawGlyphOn(px, size, glyphSize, glyphs[0]);
        }
        finally
        {
            RL.UnloadFontData(glyphs, 1);
        }
        return new Texture(size, size, px) { Name = "window icon" };
    }

    // The glyph's coverage lightens the icon towards white.
    private static unsafe void DrawGlyphOn(byte[] px, int size, int glyphSize, Raylib_cs.GlyphInfo g)
    {
        // Grey coverage bytes (grey+alpha when cut from an atlas).
        int stride = g.Image.Format switch
        {
            Raylib_cs.PixelFormat.UncompressedGrayAlpha => 2,
            Raylib_cs.PixelFormat.UncompressedGrayscale => 1,
            _ => 0,
        };
        if (stride > 0 && g.Image.Data != null)
        {
            var ink = (byte*)g.Image.Data;
            int ox = (size - glyphSize) / 2 + g.OffsetX, oy = (size - glyphSize) / 2 + g.OffsetY;
            for (int y = 0; y < g.Image.Height; y++)
                for (int x = 0; x < g.Image.Width; x++)
                {
                    int tx = ox + x, ty = oy + y;
                    if (tx < 0 || ty < 0 || tx >= size || ty >= size) continue;
                    float a = ink[(y * g.Image.Width + x) * stride + stride - 1] / 255f;
                    int i = (ty * size + tx) * 4;
                    for (int c = 0; c < 3; c++) px[i + c] = (byte)(px[i + c] + (255 - px[i + c]) * a);
                }
        }
    }

    private unsafe void SetWindowIcon(Texture icon)
    {
        fixed (byte* p = icon.Pixels)
        {
            var img = new Raylib_cs.Image
            {
                Data = p, Width = icon.Width, Height = icon.Height, Mipmaps = 1,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
            RL.SetWindowIcon(img);
        }
    }

    private void CheckThread()
    {
        CheckOwnThread();
        if (!_opened) throw new InvalidOperationException("The raylib window is not open yet.");
    }

    private void CheckOwnThread()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Environment.CurrentManagedThreadId != _thread)
            throw new InvalidOperationException("The raylib window must be used from the thread that made it.");
    }

    /// <summary>Releases fonts and textures and closes the window.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_opened)
        {
            ReleaseTextures();
            _fonts.Dispose();
            GlfwEvents.Uninstall();
            RL.CloseWindow();
            _opened = false;
        }
        ReleaseWindow();
    }
}
