using Tandrel.App.Controls.Images;

namespace Tandrel.App.Platform;

/// <summary>
/// The user's download folder: the one <c>xdg-user-dir DOWNLOAD</c> or the user-dirs file names, else
/// ~/Downloads. Runs a program and reads files: call it off the interface thread.
/// </summary>
public static class DownloadFolder
{
    public static string Find()
    {
        var home = PictureFolders.Home();
        var named = FromXdgUserDir() ?? FromUserDirsFile(home, PictureFolders.UserDirsFile(home));
        // a desktop without a download folder names the home folder itself; the files then go to ~/Downloads
        if (named != null && !PictureFolders.SamePath(named, home)) return named;
        return Path.Combine(home, "Downloads");
    }

    /// <summary>XDG_DOWNLOAD_DIR of a user-dirs file ("$HOME/…" or an absolute path); null when missing or malformed.</summary>
    public static string? FromUserDirsFile(string home, string file) => PictureFolders.FromUserDirsFile(home, file, "DOWNLOAD");

    private static string? FromXdgUserDir() => PictureFolders.FromXdgUserDir("DOWNLOAD") is { } path && path.StartsWith('/') ? path : null;
}
