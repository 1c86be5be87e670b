using System.ComponentModel;
using System.Diagnostics;
using Tandrel.Toolkit;

namespace Tandrel.App.Platform;

/// <summary>Hands a file the app has written to the desktop's program for its kind (a calendar file to the calendar).</summary>
public interface IFileOpener
{
    /// <summary>True when the desktop took the file; false when nothing there opens it.</summary>
    Task<bool> OpenAsync(string path);
}

/// <summary>
/// Opens an existing file with the desktop's handler (<c>xdg-open</c> on Linux, <c>open</c> on macOS, the shell
/// on Windows). The full path is passed as the one argument of a directly started program, never through a shell.
/// </summary>
public sealed class DesktopFileOpener(string? command = null, double settleSeconds = 5) : IFileOpener
{
    private static readonly Logger log = Log.For("[Files] ");

    public string? command { get; } = command ?? DesktopLinkOpener.DefaultCommand();

    public async Task<bool> OpenAsync(string path)
    {
        if (!Path.IsPathFullyQualified(path) || !File.Exists(path))
        {
            log.Warning("Refused to open a file that is not there.");
            return false;
        }
        var info = command == null
            ? new ProcessStartInfo(path) { UseShellExecute = true }
            : new ProcessStartInfo(command) { UseShellExecute = false, ArgumentList = { path } };
        Process? process;
        try
        {
            process = Process.Start(info);
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Warning($"No file handler could be started ({command ?? "shell"}): {ex.Message}");
            return false;
        }
        if (process == null) return command == null;

        using var settle = new CancellationTokenSource(TimeSpan.FromSeconds(settleSeconds));
        try
        {
            await process.WaitForExitAsync(settle.Token);
        }
        catch (OperationCanceledException)
        {
            // still running: the handler has the file
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) => process.Dispose();
            if (process.HasExited) process.Dispose();
            return true;
        }
        var code = process.ExitCode;
        process.Dispose();
        if (code != 0) log.Warning($"The file handler {command ?? "shell"} ended with code {code}.");
        return code == 0;
    }
}
