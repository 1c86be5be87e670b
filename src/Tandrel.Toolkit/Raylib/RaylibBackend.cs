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
    /// <summary>Optional window icon: RGBA8 pixels, first row at the top.</summary>
    public Texture? Icon { get; init; }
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
/// its input. One may be open per process; create, use and dispose it on one thread (the UI thread).
/// </summary>
public sealed partial class RaylibBackend : IUiBackend, IDisposable
{
    private static int s_open;

    private readonly RaylibBackendOptions _options;
    private readonly RaylibFonts _fonts;
    private readonly RaylibTextMeasurer _measurer;
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private CursorKind _cursor = CursorKind.Default;
    private bool _closeRequested;
    private bool _disposed;

    public RaylibBackend(RaylibBackendOptions? options = null)
    {
        _options = options ?? new RaylibBackendOptions();
        if (Interlocked.Exchange(ref s_open, 1) == 1)
            throw new InvalidOperationException("A raylib window is already open in this process.");
        try
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
            if (_options.VSync) flags |= ConfigFlags.VSyncHint;
            if (!Open(flags | (_options.Multisample ? ConfigFlags.Msaa4xHint : 0)) && !(_options.Multisample && Open(flags)))
                throw new InvalidOperationException("Could not open a window (is a display available?).");
            Multisampled = _options.Multisample && RL.IsWindowState(ConfigFlags.Msaa4xHint);
            RL.SetExitKey(KeyboardKey.Null); // Esc belongs to the interface
            RL.SetTargetFPS(_options.TargetFps);
            RL.SetWindowMinSize(_options.MinWidth, _options.MinHeight);
            if (_options.Icon is { } icon) SetWindowIcon(icon);
            _fonts = new RaylibFonts();
            UpdateScale();
            _measurer = new RaylibTextMeasurer(_fonts);
        }
        catch
        {
            if (RL.IsWindowReady()) RL.CloseWindow();
            Volatile.Write(ref s_open, 0);
            throw;
        }
    }

    private bool Open(ConfigFlags flags)
    {
        RL.SetConfigFlags(flags);
        RL.InitWindow(_options.Width, _options.Height, _options.Title);
        if (RL.IsWindowReady()) return true;
        RL.CloseWindow();
        return false;
    }

    /// <summary>True when the window got a multisampled surface.</summary>
    public bool Multisampled { get; }

    /// <summary>Physical pixels per logical pixel (also in <see cref="Screen"/>).</summary>
    public float Scale { get; private set; } = 1f;

    // raylib may already scale drawing from its screen units to the framebuffer (high-DPI mode); whatever is
    // left of the display scale is applied here, so the toolkit always works in logical pixels.
    private float _extraScale = 1f;

    public double Now => RL.GetTime();

    public BackendScreen Screen
    {
        get
        {
            var w = RL.GetScreenWidth() / _extraScale;
            var h = RL.GetScreenHeight() / _extraScale;
            return new BackendScreen(w, h, Scale, new Rect(0, 0, w, h));
        }
    }

    public bool CloseRequested => _closeRequested;

    public ITextMeasurer TextMeasurer => _measurer;

    /// <summary>Fires for each file dropped on the window, besides <see cref="InputSnapshot.DroppedFiles"/>.</summary>
    public event Action<IReadOnlyList<string>>? FilesDropped;

    /// <summary>Asks the window to close; the frame loop stops at <see cref="CloseRequested"/>.</summary>
    public void RequestClose() => _closeRequested = true;

    private void UpdateScale()
    {
        var dpi = RL.GetWindowScaleDPI().X;
        if (!(dpi > 0.25f) || float.IsNaN(dpi)) dpi = 1f;
        var sw = RL.GetScreenWidth();
        var render = sw > 0 ? RL.GetRenderWidth() / (float)sw : 1f;
        if (!(render > 0)) render = 1f;
        _extraScale = Math.Max(1f, dpi / render);
        Scale = render * _extraScale;
        _fonts.Scale = Scale;
    }

    public void PollInput(InputSnapshot into)
    {
        CheckThread();
        UpdateScale();
        if (RL.WindowShouldClose()) _closeRequested = true;
        var screenH = RL.GetScreenHeight() / _extraScale;

        var m = RL.GetMousePosition() / _extraScale;
        into.MousePosition = new Vector2(m.X, screenH - m.Y);
        into.MouseInside = RL.IsCursorOnScreen();
        into.MouseDown = RL.IsMouseButtonDown(MouseButton.Left);
        into.MouseRightDown = RL.IsMouseButtonDown(MouseButton.Right);

        // GLFW reports the mouse as touch point 0 while a button is down; only other points are real fingers.
        int touches = RL.GetTouchPointCount();
        for (int i = 0; i < touches; i++)
        {
            var p = RL.GetTouchPosition(i) / _extraScale;
            if (into.MouseDown && Vector2.DistanceSquared(p, m) < 0.25f) continue;
            var id = RL.GetTouchPointId(i);
            into.Touches.Add(new PointerSample(Math.Max(1, id + 1), new Vector2(p.X, screenH - p.Y), true));
        }

        // raylib gives key presses in order but modifiers only as current state: a modifier pressed earlier in
        // the same frame counts as held, so a quick Shift+A is not lost when both are released before the poll.
        var mods = Modifiers();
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

        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (c < 0x20 || (c >= 0x7F && c < 0xA0) || c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF)) continue;
            into.Text.Append(char.ConvertFromUtf32(c));
        }

        into.Wheel = RL.GetMouseWheelMoveV();

        if (RL.IsFileDropped())
        {
            var dropped = ReadDroppedFiles();
            into.DroppedFiles.AddRange(dropped);
            if (dropped.Count > 0) FilesDropped?.Invoke(dropped);
        }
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
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Environment.CurrentManagedThreadId != _thread)
            throw new InvalidOperationException("The raylib window must be used from the thread that opened it.");
    }

    /// <summary>Releases fonts and textures and closes the window.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        ReleaseTextures();
        _fonts.Dispose();
        RL.CloseWindow();
        _disposed = true;
        Volatile.Write(ref s_open, 0);
    }
}
