using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Tandrel.Toolkit.Raylib;

/// <summary>One input event as GLFW delivered it, in order.</summary>
internal readonly record struct GlfwEvent(GlfwEventKind Kind, int Code, int Action, int Mods, Vector2 Position);

internal enum GlfwEventKind { MouseButton, Key, Char }

/// <summary>
/// Every mouse button, key and character event of the window, in the order GLFW reports them, so that a press and
/// a release within one frame are both seen. raylib links GLFW in without exporting it; the GLFW functions are
/// found by name in raylib's own symbol table (the library ships unstripped) and our callbacks are put in front
/// of raylib's, which they call in turn so raylib's own state stays right. When the symbols cannot be found,
/// <see cref="TryInstall"/> fails and the backend polls raylib's state instead.
/// The same way the loop gets GLFW's waiting (<c>glfwWaitEventsTimeout</c>, and <c>glfwPostEmptyEvent</c> to
/// end a wait from another thread), and every other window event raylib handles (wheel, drops, size, focus,
/// exposure) marks that something arrived, so the loop does not sleep on an event it has not read.
/// </summary>
internal static unsafe class GlfwEvents
{
    private static readonly Lock Gate = new();
    private static readonly List<GlfwEvent> Queue = new();
    private static Vector2 s_cursor;
    private static IntPtr s_prevMouse, s_prevKey, s_prevChar, s_prevCursor;
    private static IntPtr s_prevScroll, s_prevDrop, s_prevSize, s_prevFramebuffer, s_prevIconify, s_prevFocus,
        s_prevEnter, s_prevScale, s_prevMaximize, s_prevRefresh;
    private static delegate* unmanaged[Cdecl]<double, void> s_waitTimeout;
    private static delegate* unmanaged[Cdecl]<void> s_postEmpty;
    private static readonly Lock WakeGate = new();
    private static int s_arrived, s_damaged;

    public static bool Installed { get; private set; }

    /// <summary>True when the loop can sleep in GLFW and be woken from another thread.</summary>
    public static bool CanWait => Installed && s_waitTimeout != null && s_postEmpty != null;

    /// <summary>An event arrived since <see cref="ClearArrived"/>: queued input, or a window event raylib took in.</summary>
    public static bool Arrived
    {
        get
        {
            if (Volatile.Read(ref s_arrived) == 1) return true;
            lock (Gate) return Queue.Count > 0;
        }
    }

    /// <summary>Called as a frame starts to read the input.</summary>
    public static void ClearArrived() => Interlocked.Exchange(ref s_arrived, 0);

    /// <summary>True once since the window was exposed, resized or otherwise lost its picture.</summary>
    public static bool TakeDamage() => Interlocked.Exchange(ref s_damaged, 0) == 1;

    /// <summary>Sleeps in GLFW until an event, <see cref="PostEmptyEvent"/> or the timeout; processes the events.</summary>
    public static void WaitEvents(double seconds)
    {
        if (!CanWait || !(seconds > 0)) return;
        s_waitTimeout(Math.Min(seconds, 3600));
    }

    /// <summary>Ends a <see cref="WaitEvents"/> under way (or the next one). Any thread.</summary>
    public static void PostEmptyEvent()
    {
        lock (WakeGate)
        {
            if (Installed && s_postEmpty != null) s_postEmpty();
        }
    }

    /// <summary>Puts the callbacks on the current GLFW window (raylib's, current on this thread).</summary>
    public static bool TryInstall()
    {
        if (Installed) return true;
        try
        {
            if (!Resolve(out var f)) return false;
            var window = ((delegate* unmanaged[Cdecl]<IntPtr>)f["glfwGetCurrentContext"])();
            if (window == IntPtr.Zero) return false;
            double x, y;
            ((delegate* unmanaged[Cdecl]<IntPtr, double*, double*, void>)f["glfwGetCursorPos"])(window, &x, &y);
            s_cursor = new Vector2((float)x, (float)y);
            s_prevMouse = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)f["glfwSetMouseButtonCallback"])(window,
                (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouseButton);
            s_prevKey = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)f["glfwSetKeyCallback"])(window,
                (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)&OnKey);
            s_prevChar = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)f["glfwSetCharCallback"])(window,
                (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, uint, void>)&OnChar);
            s_prevCursor = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)f["glfwSetCursorPosCallback"])(window,
                (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)&OnCursor);
            InstallWaiting(f, window);
            lock (Gate) Queue.Clear();
            Installed = true;
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("[Raylib] GLFW input events not available, polling instead: " + e.Message);
            return false;
        }
    }

    // Waiting and the window events that only mark an arrival; each is optional (polling works without them).
    private static void InstallWaiting(Dictionary<string, IntPtr> f, IntPtr window)
    {
        IntPtr Set(string setter, IntPtr callback) =>
            f.TryGetValue(setter, out var set) ? ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)set)(window, callback) : IntPtr.Zero;
        s_prevScroll = Set("glfwSetScrollCallback", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)&OnScroll);
        s_prevDrop = Set("glfwSetDropCallback", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, void>)&OnDrop);
        s_prevSize = Set("glfwSetWindowSizeCallback", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)&OnSize);
        s_prevFramebuffer = Set("glfwSetFramebufferSizeCallback", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)&OnFramebuffer);
        s_prevIconify = Set("glfwSetWindowIconifyCallback", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, void>)&OnIconify);
        s_prevFocus = Set("glfwSetWindowFocusCallback", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, void>)&OnFocus);
        s_prevEnter = Set("glfwSetCursorEnterCallback", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, void>)&OnEnter);
        s_prevMaximize = Set("glfwSetWindowMaximizeCallback", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, void>)&OnMaximize);
        s_prevScale = Set("glfwSetWindowContentScaleCallback", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, float, float, void>)&OnScale);
        s_prevRefresh = Set("glfwSetWindowRefreshCallback", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, void>)&OnRefresh);
        if (f.TryGetValue("glfwWaitEventsTimeout", out var wait) && f.TryGetValue("glfwPostEmptyEvent", out var post))
        {
            s_waitTimeout = (delegate* unmanaged[Cdecl]<double, void>)wait;
            s_postEmpty = (delegate* unmanaged[Cdecl]<void>)post;
        }
    }

    /// <summary>Forgets the window (it is closing); its callbacks go with it.</summary>
    public static void Uninstall()
    {
        lock (WakeGate)
        {
            Installed = false;
            s_waitTimeout = null;
            s_postEmpty = null;
        }
        lock (Gate) Queue.Clear();
        s_prevMouse = s_prevKey = s_prevChar = s_prevCursor = IntPtr.Zero;
        s_prevScroll = s_prevDrop = s_prevSize = s_prevFramebuffer = s_prevIconify = s_prevFocus = IntPtr.Zero;
        s_prevEnter = s_prevScale = s_prevMaximize = s_prevRefresh = IntPtr.Zero;
    }

    /// <summary>The cursor position GLFW last reported (window coordinates, y down).</summary>
    public static Vector2 Cursor => s_cursor;

    /// <summary>Copies the queued events into <paramref name="into"/> and empties the queue.</summary>
    public static void Take(List<GlfwEvent> into)
    {
        lock (Gate)
        {
            into.AddRange(Queue);
            Queue.Clear();
        }
    }

    /// <summary>Returns events not used this frame to the front of the queue.</summary>
    public static void PutBack(List<GlfwEvent> events)
    {
        lock (Gate) Queue.InsertRange(0, events);
    }

    private static void Add(GlfwEvent e)
    {
        lock (Gate) Queue.Add(e);
        MarkArrived();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        Add(new GlfwEvent(GlfwEventKind.MouseButton, button, action, mods, s_cursor));
        if (s_prevMouse != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)s_prevMouse)(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        Add(new GlfwEvent(GlfwEventKind.Key, key, action, mods, s_cursor));
        if (s_prevKey != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)s_prevKey)(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(IntPtr window, uint codepoint)
    {
        Add(new GlfwEvent(GlfwEventKind.Char, (int)codepoint, 1, 0, s_cursor));
        if (s_prevChar != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, uint, void>)s_prevChar)(window, codepoint);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursor(IntPtr window, double x, double y)
    {
        s_cursor = new Vector2((float)x, (float)y);
        MarkArrived();
        if (s_prevCursor != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)s_prevCursor)(window, x, y);
    }

    private static void MarkArrived() => Volatile.Write(ref s_arrived, 1);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(IntPtr window, double x, double y)
    {
        MarkArrived();
        if (s_prevScroll != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)s_prevScroll)(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnDrop(IntPtr window, int count, IntPtr paths)
    {
        MarkArrived();
        if (s_prevDrop != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, void>)s_prevDrop)(window, count, paths);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnSize(IntPtr window, int width, int height)
    {
        MarkDamaged();
        if (s_prevSize != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)s_prevSize)(window, width, height);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnFramebuffer(IntPtr window, int width, int height)
    {
        MarkDamaged();
        if (s_prevFramebuffer != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)s_prevFramebuffer)(window, width, height);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnIconify(IntPtr window, int iconified)
    {
        MarkDamaged();
        if (s_prevIconify != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, int, void>)s_prevIconify)(window, iconified);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnFocus(IntPtr window, int focused)
    {
        MarkArrived();
        if (s_prevFocus != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, int, void>)s_prevFocus)(window, focused);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnEnter(IntPtr window, int entered)
    {
        MarkArrived();
        if (s_prevEnter != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, int, void>)s_prevEnter)(window, entered);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMaximize(IntPtr window, int maximized)
    {
        MarkDamaged();
        if (s_prevMaximize != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, int, void>)s_prevMaximize)(window, maximized);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScale(IntPtr window, float x, float y)
    {
        MarkDamaged();
        if (s_prevScale != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, float, float, void>)s_prevScale)(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRefresh(IntPtr window)
    {
        MarkDamaged();
        if (s_prevRefresh != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, void>)s_prevRefresh)(window);
    }

    // The window's picture is gone (exposed, resized, restored): the next frame draws even if nothing changed.
    private static void MarkDamaged()
    {
        Volatile.Write(ref s_damaged, 1);
        MarkArrived();
    }

    // ---- finding GLFW inside raylib ----

    private static readonly string[] Needed =
        ["glfwGetCurrentContext", "glfwGetCursorPos", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback", "glfwSetCursorPosCallback"];

    private static readonly string[] Optional =
    [
        "glfwWaitEventsTimeout", "glfwPostEmptyEvent", "glfwSetScrollCallback", "glfwSetDropCallback", "glfwSetWindowSizeCallback",
        "glfwSetFramebufferSizeCallback", "glfwSetWindowIconifyCallback", "glfwSetWindowFocusCallback", "glfwSetCursorEnterCallback",
        "glfwSetWindowMaximizeCallback", "glfwSetWindowContentScaleCallback", "glfwSetWindowRefreshCallback",
    ];

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName, FileBase, SymbolName, SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int DlAddr(IntPtr address, out DlInfo info);

    private static bool Resolve(out Dictionary<string, IntPtr> functions)
    {
        functions = new();
        if (!OperatingSystem.IsLinux()) return false;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var anchor)) return false;
        if (DlAddr(anchor, out var info) == 0 || info.FileName == IntPtr.Zero) return false;
        var path = Marshal.PtrToStringUTF8(info.FileName);
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return false;
        var symbols = ElfSymbols(File.ReadAllBytes(path), [.. Needed, .. Optional, "InitWindow"]);
        // The symbol table's addresses are relative to the load base: check against an exported function.
        if (!symbols.TryGetValue("InitWindow", out var initAt) || info.FileBase + (nint)initAt != anchor) return false;
        foreach (var name in Needed)
        {
            if (!symbols.TryGetValue(name, out var at)) return false;
            functions[name] = info.FileBase + (nint)at;
        }
        foreach (var name in Optional)
            if (symbols.TryGetValue(name, out var at)) functions[name] = info.FileBase + (nint)at;
        return true;
    }

    /// <summary>Addresses of function symbols in an ELF64 little-endian file's .symtab.</summary>
    internal static Dictionary<string, ulong> ElfSymbols(byte[] elf, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>();
        var s = elf.AsSpan();
        if (s.Length < 64 || s[0] != 0x7F || s[1] != (byte)'E' || s[2] != (byte)'L' || s[3] != (byte)'F' || s[4] != 2 || s[5] != 1) return found;
        ulong shoff = BitConverter.ToUInt64(s[0x28..]);
        int shentsize = BitConverter.ToUInt16(s[0x3A..]), shnum = BitConverter.ToUInt16(s[0x3C..]);
        var wanted = new HashSet<string>(names);
        for (int i = 0; i < shnum; i++)
        {
            var sh = s.Slice((int)shoff + i * shentsize, shentsize);
            if (BitConverter.ToUInt32(sh[4..]) != 2) continue; // SHT_SYMTAB
            ulong off = BitConverter.ToUInt64(sh[0x18..]), size = BitConverter.ToUInt64(sh[0x20..]), entsize = BitConverter.ToUInt64(sh[0x38..]);
            int link = (int)BitConverter.ToUInt32(sh[0x28..]);
            var strh = s.Slice((int)shoff + link * shentsize, shentsize);
            var strtab = s.Slice((int)BitConverter.ToUInt64(strh[0x18..]), (int)BitConverter.ToUInt64(strh[0x20..]));
            for (ulong e = 0; e + entsize <= size; e += entsize)
            {
                var sym = s.Slice((int)(off + e), (int)entsize);
                if ((sym[4] & 0xF) != 2) continue; // STT_FUNC
                ulong value = BitConverter.ToUInt64(sym[8..]);
                if (value == 0) continue;
                var nameAt = strtab[(int)BitConverter.ToUInt32(sym)..];
                var name = Encoding.ASCII.GetString(nameAt[..nameAt.IndexOf((byte)0)]);
                if (wanted.Contains(name)) found[name] = value;
            }
        }
        return found;
    }
}
