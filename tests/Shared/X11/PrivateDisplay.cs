using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tandrel.Tests.Shared;

/// <summary>
/// The X display the window tests use. When a display is set and the Xvfb binary is at hand, the test process gets
/// an X server of its own, so its windows neither cover nor take the pointer or the keyboard focus from window tests
/// of other processes running at the same time on the shared display; otherwise the tests use $DISPLAY as it is.
/// </summary>
internal static class PrivateDisplay
{
    private static readonly Lazy<string?> display = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);
    private static Process? server;

    /// <summary>True when the window tests can run (the private display or the shared one).</summary>
    public static bool Available => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The display name for the window tests (":123"), or null when there is none.</summary>
    public static string? Name => Available ? display.Value : null;

    /// <summary>
    /// Points this process at <see cref="Name"/>: its native code (GLFW, Xlib, which read the native environment
    /// that Environment.SetEnvironmentVariable leaves alone) and its managed environment, once. False when there is no display.
    /// </summary>
    public static bool UseInThisProcess() => used.Value;

    private static readonly Lazy<bool> used = new(() =>
    {
        if (Name is not { } name) return false;
        setenv("DISPLAY", name, 1);
        Environment.SetEnvironmentVariable("DISPLAY", name);
        return true;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    private static string? Start() => TryStartPrivateServer() ?? Environment.GetEnvironmentVariable("DISPLAY");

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
            var started = Process.Start(info);
            if (started is null) return null;
            started.ErrorDataReceived += (_, _) => { };
            started.BeginErrorReadLine();
            var read = started.StandardOutput.ReadLineAsync();
            if (!read.Wait(TimeSpan.FromSeconds(10)) || !int.TryParse(read.Result, out var number))
            {
                started.Kill();
                return null;
            }
            server = started;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            return ":" + number;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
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
