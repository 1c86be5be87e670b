using System.ComponentModel;
using System.Diagnostics;
using Tandrel.Toolkit;

namespace Tandrel.App.Platform;

/// <summary>Starts the desktop's handler program for a link or a file and judges whether it took it.</summary>
internal static class DesktopHandler
{
    /// <summary>The platform's handler program; null on Windows (shell execute).</summary>
    public static string? DefaultCommand()
    {
        if (OperatingSystem.IsWindows()) return null;
        if (OperatingSystem.IsMacOS()) return "open";
        return "xdg-open";
    }

    /// <summary>
    /// Starts <paramref name="command"/> with <paramref name="target"/> as its one argument (never through a command
    /// shell), or the shell's default action for it when <paramref name="command"/> is null. True when the handler
    /// exited with 0 or is still running after <paramref name="settleSeconds"/>; false when it is missing, could not
    /// start, or exited with an error. <paramref name="kind"/> names the handler in the log ("link", "file").
    /// </summary>
    public static async Task<bool> OpenAsync(string? command, string target, double settleSeconds, Logger log, string kind)
    {
        var info = command == null
            ? new ProcessStartInfo(target) { UseShellExecute = true }
            : new ProcessStartInfo(command) { UseShellExecute = false, ArgumentList = { target } };
        Process? process;
        try
        {
            process = Process.Start(info);
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Warning($"No {kind} handler could be started ({command ?? "shell"}): {ex.Message}");
            return false;
        }
        if (process == null) return command == null; // the shell handed the target to a running program

        using var settle = new CancellationTokenSource(TimeSpan.FromSeconds(settleSeconds));
        try
        {
            await process.WaitForExitAsync(settle.Token);
        }
        catch (OperationCanceledException)
        {
            // Still running: the handler has the target. Let the process object go when it ends.
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) => process.Dispose();
            if (process.HasExited) process.Dispose();
            return true;
        }

        var code = process.ExitCode;
        process.Dispose();
        if (code != 0) log.Warning($"The {kind} handler {command ?? "shell"} ended with code {code}.");
        return code == 0;
    }
}
