using System.Runtime.InteropServices;

namespace Tandrel.Toolkit;

/// <summary>
/// The C library's heap. Its free() keeps freed blocks mapped for reuse; after a burst of native work (the graphics
/// driver compiling its shaders, the database and the drawing library at start) that is megabytes the process
/// holds while it sits idle. <see cref="Trim"/> hands those pages back to the system (glibc's <c>malloc_trim</c>).
/// </summary>
public static class NativeHeap
{
    private static int s_unavailable;

    /// <summary>Returns free heap pages to the system; false when nothing was returned or the C library has no such call.</summary>
    public static bool Trim()
    {
        if (!OperatingSystem.IsLinux() || Volatile.Read(ref s_unavailable) == 1) return false;
        try
        {
            return MallocTrim(0) != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl, for one): nothing to trim with.
            Volatile.Write(ref s_unavailable, 1);
            return false;
        }
    }

    [DllImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
