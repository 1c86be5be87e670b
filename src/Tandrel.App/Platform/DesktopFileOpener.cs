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

    public Task<bool> OpenAsync(string path)
    {
        if (!Path.IsPathFullyQualified(path) || !File.Exists(path))
        {
            log.Warning("Refused to open a file that is not there.");
            return Task.FromResult(false);
        }
        return DesktopHandler.OpenAsync(command, path, settleSeconds, log, "file");
    }
}
