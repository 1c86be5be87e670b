using Tandrel.App.Accounts;
using Tandrel.App.Spine.Links;
using Tandrel.Toolkit;

namespace Tandrel.App.Platform;

/// <summary>
/// Hands a link to the desktop's own handler: <c>xdg-open</c> on Linux and other Unix desktops, <c>open</c> on
/// macOS, the shell's default action on Windows. The link is passed as a single argument of a directly started
/// program, never through a command shell, and only links of the schemes in <see cref="AllowedSchemes"/> are
/// handed over.
/// </summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    private static readonly Logger log = Log.For("[Links] ");

    /// <summary>The schemes the app opens: mail, text messages and web pages.</summary>
    public static readonly IReadOnlyList<string> AllowedSchemes = ["mailto:", "sms:", "http:", "https:"];

    /// <param name="command">The program to start with the link as its one argument; null picks the platform's
    /// handler (on Windows null means the shell's default action for the link).</param>
    /// <param name="settleSeconds">How long to wait for the handler to report failure. A handler still running
    /// after that has taken the link.</param>
    public DesktopLinkOpener(string? command = null, double settleSeconds = 5)
    {
        this.command = command ?? DefaultCommand();
        this.settleSeconds = settleSeconds;
    }

    /// <summary>The handler program, or null for the Windows shell.</summary>
    public string? command { get; }

    public double settleSeconds { get; }

    /// <summary>The platform's handler program; null on Windows (shell execute).</summary>
    public static string? DefaultCommand() => DesktopHandler.DefaultCommand();

    /// <summary>True for a link of an allowed scheme that cannot be mistaken for a program option.</summary>
    public static bool IsOpenable(string? link)
    {
        if (string.IsNullOrWhiteSpace(link)) return false;
        foreach (var c in link)
            if (char.IsControl(c)) return false;
        foreach (var scheme in AllowedSchemes)
            if (link.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) && link.Length > scheme.Length)
                return true;
        return false;
    }

    /// <summary>
    /// Starts the handler for the link. True when the desktop took it: the handler exited with 0 or is still
    /// running after <see cref="settleSeconds"/>. False when the link is not openable, the handler is missing
    /// or could not start, or it exited with an error.
    /// </summary>
    public Task<bool> OpenAsync(string link)
    {
        if (!IsOpenable(link))
        {
            log.Warning("Refused to open a link of an unknown kind.");
            return Task.FromResult(false);
        }
        return DesktopHandler.OpenAsync(command, link, settleSeconds, log, "link");
    }
}
