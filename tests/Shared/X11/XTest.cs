using System.Runtime.InteropServices;

namespace Tandrel.Tests.Shared;

/// <summary>Synthetic mouse and keyboard events through the X server's XTest extension, as a user's hands would make them.</summary>
internal sealed class XTest : IDisposable
{
    public const uint XK_a = 0x61, XK_Tab = 0xFF09, XK_Return = 0xFF0D, XK_Escape = 0xFF1B, XK_Left = 0xFF51, XK_Shift_L = 0xFFE1, XK_Control_L = 0xFFE3;

    private readonly IntPtr _display;

    private XTest(IntPtr display) => _display = display;

    /// <summary>Connects to $DISPLAY, or returns null when the libraries or the extension are missing.</summary>
    public static XTest? TryOpen()
    {
        if (!NativeLibrary.TryLoad("libXtst.so.6", out _) || !NativeLibrary.TryLoad("libX11.so.6", out _)) return null;
        var d = XOpenDisplay(IntPtr.Zero);
        if (d == IntPtr.Zero) return null;
        if (!XTestQueryExtension(d, out _, out _, out _, out _)) { XCloseDisplay(d); return null; }
        return new XTest(d);
    }

    public void MoveTo(int x, int y) { XTestFakeMotionEvent(_display, -1, x, y, 0); XFlush(_display); }

    public void Button(uint button, bool down) { XTestFakeButtonEvent(_display, button, down, 0); XFlush(_display); }

    /// <summary>Presses or releases the key of <paramref name="keysym"/>.</summary>
    public void Key(uint keysym, bool down)
    {
        XTestFakeKeyEvent(_display, Keycode(keysym), down, 0);
        XFlush(_display);
    }

    /// <summary>Presses and releases the key of <paramref name="keysym"/>, with Shift when the symbol is on the shifted level.</summary>
    public void Press(uint keysym)
    {
        var code = Keycode(keysym);
        bool shifted = (uint)XKeycodeToKeysym(_display, code, 0) != keysym;
        if (shifted) XTestFakeKeyEvent(_display, Keycode(XK_Shift_L), true, 0);
        XTestFakeKeyEvent(_display, code, true, 0);
        XTestFakeKeyEvent(_display, code, false, 0);
        if (shifted) XTestFakeKeyEvent(_display, Keycode(XK_Shift_L), false, 0);
        XFlush(_display);
    }

    private byte Keycode(uint keysym) => XKeysymToKeycode(_display, (UIntPtr)keysym);

    /// <summary>
    /// Types one character of any script by putting its keysym on a keycode that has none and pressing it, as a
    /// keyboard layout for that script would. <paramref name="between"/> runs after the mapping changes and
    /// after the key, so the window can take in each (call the frames there).
    /// </summary>
    public void TypeCharacter(int codepoint, Action between)
    {
        var code = SpareKeycode();
        var ks = (UIntPtr)(codepoint < 0x100 ? (uint)codepoint : 0x01000000u | (uint)codepoint);
        UIntPtr[] syms = [ks, ks];
        XChangeKeyboardMapping(_display, code, 2, syms, 1);
        XSync(_display, false);
        between();
        XTestFakeKeyEvent(_display, (uint)code, true, 0);
        XTestFakeKeyEvent(_display, (uint)code, false, 0);
        XSync(_display, false);
        between();
        UIntPtr[] none = [UIntPtr.Zero, UIntPtr.Zero];
        XChangeKeyboardMapping(_display, code, 2, none, 1);
        XSync(_display, false);
    }

    private int _spare;

    private int SpareKeycode()
    {
        if (_spare != 0) return _spare;
        XDisplayKeycodes(_display, out int min, out int max);
        var map = XGetKeyboardMapping(_display, (byte)min, max - min + 1, out int per);
        try
        {
            for (int code = max; code >= min; code--)
            {
                bool empty = true;
                for (int i = 0; i < per; i++)
                    if (Marshal.ReadIntPtr(map, ((code - min) * per + i) * IntPtr.Size) != IntPtr.Zero) { empty = false; break; }
                if (empty) return _spare = code;
            }
        }
        finally { XFree(map); }
        throw new InvalidOperationException("The keyboard map has no free keycode.");
    }

    public void Dispose() => XCloseDisplay(_display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [DllImport("libX11.so.6")]
    private static extern int XDisplayKeycodes(IntPtr display, out int min, out int max);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XGetKeyboardMapping(IntPtr display, byte first, int count, out int keysymsPerKeycode);

    [DllImport("libX11.so.6")]
    private static extern int XChangeKeyboardMapping(IntPtr display, int first, int keysymsPerKeycode, UIntPtr[] keysyms, int count);

    [DllImport("libX11.so.6")]
    private static extern int XFree(IntPtr data);

    [DllImport("libX11.so.6")]
    private static extern byte XKeysymToKeycode(IntPtr display, UIntPtr keysym);

    [DllImport("libX11.so.6")]
    private static extern UIntPtr XKeycodeToKeysym(IntPtr display, byte keycode, int index);

    [DllImport("libXtst.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool press, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool press, ulong delay);
}
