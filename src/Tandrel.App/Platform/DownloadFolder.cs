using System.Diagnostics;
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
    public static string? FromUserDirsFile(string home, string file)
    {
        string[] lines;
        try
        {
            if (!File.Exists(file)) return null;
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        const string key = "XDG_DOWNLOAD_DIR=";
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith(key, StringComparison.Ordinal)) continue;
            var value = line[key.Length..].Trim();
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"') return null;
            value = value[1..^1].Replace("\\\"", "\"", StringComparison.Ordinal);
            if (value == "$HOME") return home;
            if (value.StartsWith("$HOME/", StringComparison.Ordinal)) return Path.Combine(home, value["$HOME/".Length..]);
            return value.StartsWith('/') ? value : null;
        }
        return null;
    }

    private static string? FromXdgUserDir()
    {
        try
        {
            var start = new ProcessStartInfo("xdg-user-dir")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                CreateNoWindow = true,
            };
            start.ArgumentList.Add("DOWNLOAD");
            using var process = Process.Start(start);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(2000))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            var text = output.Wait(500) ? output.Result.Trim() : "";
            return process.ExitCode == 0 && text.StartsWith('/') ? text : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // the tool is not installed
        }
    }
}
