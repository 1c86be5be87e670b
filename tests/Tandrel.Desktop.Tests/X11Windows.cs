/*
 * Speaks to the X server straight through libX11, so a test can find a window by its title and
 * close it from outside the app. TryOpen makes the connection that the other calls use, Find walks
 * the window tree to an id, RequestClose sends a message to that id, and Dispose ends the
 * connection. The structures are laid out by hand for 64-bit Xlib.
 */
using System.Runtime.InteropServices;

namespace Tandrel.Desktop.Tests;

/// <summary>Finds a top-level window by title on $DISPLAY and asks it to close, as a window manager's close button does.</summary>
internal sealed class X11Windows : IDisposable
{
    private readonly IntPtr display;

    private X11Windows(IntPtr display) => this.display = display;

    /// <summary>
    /// Returns null when the library cannot be loaded or the display cannot be opened. The load is
    /// tried first because calling an import without the library would throw.
    /// </summary>
    public static X11Windows? TryOpen(string displayName)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out _)) return null;
        var d = XOpenDisplay(displayName);
        return d == IntPtr.Zero ? null : new X11Windows(d);
    }

    /// <summary>The first window below the root (two levels deep) whose name is <paramref name="title"/>, or 0.</summary>
    public ulong Find(string title)
    {
        var root = XDefaultRootWindow(display);
        foreach (var w in Children(root))
        {
            if (NameOf(w) == title) return w;
            // The second level is needed because a window manager may put the app's window inside
            // a frame window of its own.
            foreach (var inner in Children(w))
                if (NameOf(inner) == title) return inner;
        }
        return 0;
    }

    /// <summary>Sends WM_DELETE_WINDOW to the window.</summary>
    public void RequestClose(ulong window)
    {
        var protocols = XInternAtom(display, "WM_PROTOCOLS", false);
        var delete = XInternAtom(display, "WM_DELETE_WINDOW", false);
        // Each slot is 8 bytes, so smaller fields such as type and format take a whole slot
        // through padding. Slots 1 and 2 (serial and send_event) stay 0.
        var ev = new long[24]; // sizeof(XEvent) on 64-bit
        ev[0] = 33;            // ClientMessage
        ev[3] = (long)display;
        ev[4] = (long)window;
        ev[5] = (long)protocols;
        ev[6] = 32;            // format
        ev[7] = (long)delete;  // data.l[0]
        ev[8] = 0;             // CurrentTime
        XSendEvent(display, window, false, 0, ev);
        // Xlib buffers requests, and no reply is awaited here, so without the flush the message
        // could stay unsent.
        XFlush(display);
    }

    private List<ulong> Children(ulong window)
    {
        var list = new List<ulong>();
        if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0) return list;
        // Window ids are 8 bytes wide here: three children are read at offsets 0, 8 and 16.
        for (int i = 0; i < count; i++) list.Add((ulong)Marshal.ReadInt64(children, i * 8));
        // Xlib allocated the array, so XFree must release it; the pointer is null for a window
        // without children.
        if (children != IntPtr.Zero) XFree(children);
        return list;
    }

    /// <summary>
    /// Null means that the window has no name, so it cannot match a title in Find.
    /// </summary>
    private string? NameOf(ulong window)
    {
        if (XFetchName(display, window, out var name) == 0 || name == IntPtr.Zero) return null;
        var text = Marshal.PtrToStringUTF8(name);
        XFree(name);
        return text;
    }

    public void Dispose() => XCloseDisplay(display);

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern ulong XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XFetchName(IntPtr display, ulong window, out IntPtr name);
    [DllImport("libX11.so.6")]
    private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(IntPtr display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, long[] ev);
}
