using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tandrel.Desktop.Tests;

/// <summary>
/// The X display the window tests use. When a display is set and the Xvfb binary is at hand, the tests get an
/// X server of their own, so their windows neither cover nor take input from window tests of other projects
/// running at the same time on the shared display; otherwise they use $DISPLAY.
/// </summary>
internal static class PrivateDisplay
{
    private static readonly Lazy<string?> display = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);
    private static Process? server;

    /// <summary>True when the window tests can run.</summary>
    public static bool Available => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The display name for the window tests (":123"), or null when there is none.</summary>
    public static string? Name => Available ? display.Value : null;

    /// <summary>Points this process's native code (GLFW, Xlib) at <see cref="Name"/>.</summary>
    public static void UseInThisProcess()
    {
        if (Name is { } name) setenv("DISPLAY", name, 1);
    }

    private static string? Start()
    {
        var shared = Environment.GetEnvironmentVariable("DISPLAY");
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null) return shared;
        for (int n = 140 + Environment.ProcessId % 300, tries = 0; tries < 20; n++, tries++)
        {
            var socket = $"/tmp/.X11-unix/X{n}";
            if (File.Exists(socket) || File.Exists($"/tmp/.X{n}-lock")) continue;
            var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ":" + n, "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            var p = Process.Start(start);
            if (p == null) continue;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists(socket) && !p.HasExited && DateTime.UtcNow < until) Thread.Sleep(50);
            if (File.Exists(socket) && !p.HasExited)
            {
                server = p;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
                return ":" + n;
            }
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        return shared;
    }

    private static void Stop()
    {
        try
        {
            if (server is { HasExited: false }) server.Kill();
        }
        catch (InvalidOperationException) { }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);
}
