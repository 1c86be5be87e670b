using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tandrel.Toolkit.Tests.Raylib;

/// <summary>
/// Moves this test process onto an X server of its own when Xvfb is installed, so that windows other test
/// processes open on the shared display cannot take the pointer or the keyboard focus from the real-input
/// tests. Without Xvfb the shared display is used as it is.
/// </summary>
internal static class IsolatedDisplay
{
    private static readonly object Gate = new();
    private static bool s_done;
    private static Process? s_server;

    /// <summary>True when a display is available (the private one or the shared one).</summary>
    public static bool Ensure()
    {
        lock (Gate)
        {
            if (s_done) return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            s_done = true;
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
            var display = TryStartPrivateServer();
            if (display is not null)
            {
                // GLFW and Xlib read the native environment, which Environment.SetEnvironmentVariable leaves alone.
                setenv("DISPLAY", display, 1);
                Environment.SetEnvironmentVariable("DISPLAY", display);
            }
            return true;
        }
    }

    private static string? TryStartPrivateServer()
    {
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null) return null;
        var info = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
            info.ArgumentList.Add(arg);
        try
        {
            var server = Process.Start(info);
            if (server is null) return null;
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            var read = server.StandardOutput.ReadLineAsync();
            if (!read.Wait(TimeSpan.FromSeconds(10)) || !int.TryParse(read.Result, out var number))
            {
                server.Kill();
                return null;
            }
            s_server = server;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { s_server?.Kill(); } catch (InvalidOperationException) { } };
            return ":" + number;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);
}
