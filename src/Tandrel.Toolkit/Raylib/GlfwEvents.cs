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
/// </summary>
internal static unsafe class GlfwEvents
{
    private static readonly Lock Gate = new();
    private static readonly List<GlfwEvent> Queue = new();
    private static Vector2 s_cursor;
    private static IntPtr s_prevMouse, s_prevKey, s_prevChar, s_prevCursor;

    public static bool Installed { get; private set; }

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

    /// <summary>Forgets the window (it is closing); its callbacks go with it.</summary>
    public static void Uninstall()
    {
        Installed = false;
        lock (Gate) Queue.Clear();
        s_prevMouse = s_prevKey = s_prevChar = s_prevCursor = IntPtr.Zero;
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
        if (s_prevCursor != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)s_prevCursor)(window, x, y);
    }

    // ---- finding GLFW inside raylib ----

    private static readonly string[] Needed =
        ["glfwGetCurrentContext", "glfwGetCursorPos", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback", "glfwSetCursorPosCallback"];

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
        var symbols = ElfSymbols(File.ReadAllBytes(path), [.. Needed, "InitWindow"]);
        // The symbol table's addresses are relative to the load base: check against an exported function.
        if (!symbols.TryGetValue("InitWindow", out var initAt) || info.FileBase + (nint)initAt != anchor) return false;
        foreach (var name in Needed)
        {
            if (!symbols.TryGetValue(name, out var at)) return false;
            functions[name] = info.FileBase + (nint)at;
        }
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
