/*
 * Sends pointer, button and key events to the X server over a display connection of its own.
 * TryOpen is the only way to get an instance, and the instance owns the connection until Dispose
 * closes it. A click or key press takes two calls, one with down true and one with false.
 */
using System.Runtime.InteropServices;

namespace Tandrel.Toolkit.Tests.Raylib;

/// <summary>Synthetic mouse and keyboard events through the X server's XTest extension (as a user's hand would).</summary>
internal sealed class XTest : IDisposable
{
    private readonly IntPtr _display;

    private XTest(IntPtr display) => _display = display;

    /// <summary>Connects to $DISPLAY, or returns null when the libraries or the extension are missing.</summary>
    public static XTest? TryOpen()
    {
        // Probing first turns a missing library into null; the imports below would throw instead.
        if (!NativeLibrary.TryLoad("libXtst.so.6", out _) || !NativeLibrary.TryLoad("libX11.so.6", out _)) return null;
        var d = XOpenDisplay(IntPtr.Zero);
        if (d == IntPtr.Zero) return null;
        // No instance exists yet to own the connection, so it is closed here.
        if (!XTestQueryExtension(d, out _, out _, out _, out _)) { XCloseDisplay(d); return null; }
        return new XTest(d);
    }

    /// <summary>
    /// Screen -1 means the one the pointer is on. Xlib buffers requests, so without the flush the
    /// event could sit unsent.
    /// </summary>
    public void MoveTo(int x, int y) { XTestFakeMotionEvent(_display, -1, x, y, 0); XFlush(_display); }

    public void Button(uint button, bool down) { XTestFakeButtonEvent(_display, button, down, 0); XFlush(_display); }

    public void Key(uint keysym, bool down)
    {
        // The server takes keycodes, which depend on the keyboard mapping, so the keysym is
        // translated on each call.
        var code = XKeysymToKeycode(_display, (UIntPtr)keysym);
        XTestFakeKeyEvent(_display, code, down, 0);
        XFlush(_display);
    }

    public const uint XK_a = 0x61, XK_Shift_L = 0xFFE1, XK_Left = 0xFF51, XK_Return = 0xFF0D, XK_Escape = 0xFF1B;

    public void Dispose() => XCloseDisplay(_display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern byte XKeysymToKeycode(IntPtr display, UIntPtr keysym);

    [DllImport("libXtst.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);

    /// <summary>
    /// The delay is a C unsigned long, which is 64 bits wide on 64-bit Linux, hence ulong.
    /// </summary>
    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool press, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool press, ulong delay);
}
