/*
 * Sends real key presses to the X server, so that a focused window receives them as it would from
 * a keyboard. TryOpen probes the libraries, opens the connection and hands it to the instance,
 * which owns it until Dispose closes it. Press then turns a keysym into a keycode of the current
 * layout and fakes the down and up events on that connection.
 */
using System.Runtime.InteropServices;

namespace Tandrel.EndToEnd.Tests.Accounts;

/// <summary>Key presses through the X server's XTest extension, as a user's hands would make them.</summary>
internal sealed class XKeyboard : IDisposable
{
    public const uint Tab = 0xFF09, Return = 0xFF0D, ShiftL = 0xFFE1;

    private readonly IntPtr display;

    private XKeyboard(IntPtr display) => this.display = display;

    /// <summary>Connects to $DISPLAY; null when the libraries or the extension are missing.</summary>
    public static XKeyboard? TryOpen()
    {
        // Probing first turns a missing library into null, where the first native call would throw
        // DllNotFoundException.
        if (!NativeLibrary.TryLoad("libXtst.so.6", out _) || !NativeLibrary.TryLoad("libX11.so.6", out _)) return null;
        var d = XOpenDisplay(IntPtr.Zero);
        if (d == IntPtr.Zero) return null;
        if (!XTestQueryExtension(d, out _, out _, out _, out _))
        {
            // No instance exists yet to own the connection, so it has to be closed here.
            XCloseDisplay(d);
            return null;
        }
        return new XKeyboard(d);
    }

    /// <summary>Presses and releases the key of <paramref name="keysym"/>, with Shift when the symbol is on the shifted level.</summary>
    public void Press(uint keysym)
    {
        var code = XKeysymToKeycode(display, (UIntPtr)keysym);
        // Index 0 is the unshifted symbol. On a US layout 'a' (0x61) matches it and goes out
        // alone, while 'A' (0x41) finds 0x61 there and needs Shift held around the key.
        bool shifted = (uint)XKeycodeToKeysym(display, code, 0) != keysym;
        if (shifted) Send(ShiftL, true);
        XTestFakeKeyEvent(display, code, true, 0);
        XTestFakeKeyEvent(display, code, false, 0);
        if (shifted) Send(ShiftL, false);
        // Xlib buffers requests, so without the flush the events could stay in this process.
        XFlush(display);
    }

    private void Send(uint keysym, bool down) => XTestFakeKeyEvent(display, XKeysymToKeycode(display, (UIntPtr)keysym), down, 0);

    public void Dispose() => XCloseDisplay(display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern byte XKeysymToKeycode(IntPtr display, UIntPtr keysym);

    [DllImport("libX11.so.6")]
    private static extern UIntPtr XKeycodeToKeysym(IntPtr display, byte keycode, int index);

    [DllImport("libXtst.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool press, ulong delay);
}
