using System.Diagnostics;

namespace Tandrel.App.Controls.Images;

/// <summary>A folder the chooser offers as a starting place.</summary>
public sealed record PicturePlace(string Label, string Path);

/// <summary>
/// Where the user's pictures are: the configured folders, or the desktop's pictures folder (as
/// <c>xdg-user-dir PICTURES</c> or the user-dirs file names it) followed by the home folder.
/// </summary>
public static class PictureFolders
{
    /// <summary>The places to offer, existing folders only, without repeats. Runs programs and reads files: call it off the interface thread.</summary>
    public static List<PicturePlace> Places(ImagePickerSettings settings)
    {
        var places = new List<PicturePlace>();
        void Add(string label, string? path)
        {
            if (string.IsNullOrWhiteSpace(path)) return;
            string full;
            try { full = System.IO.Path.GetFullPath(path); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return; }
            full = Trim(full);
            if (!Directory.Exists(full) || places.Any(p => SamePath(p.Path, full))) return;
            places.Add(new PicturePlace(label, full));
        }

        if (settings.Folders.Count > 0)
        {
            foreach (var folder in settings.Folders)
                Add(Label(folder), ExpandHome(folder));
            return places;
        }
        var home = Home();
        var pictures = PicturesFolder(home);
        if (pictures != null && !SamePath(pictures, home)) Add("Pictures", pictures);
        Add("Home", home);
        return places;
    }

    /// <summary>The desktop's pictures folder, or null when it names none (or only the home folder).</summary>
    public static string? PicturesFolder(string home)
    {
        var fromTool = FromXdgUserDir();
        if (Usable(fromTool, home)) return fromTool;
        var fromFile = FromUserDirsFile(home, UserDirsFile(home));
        if (Usable(fromFile, home)) return fromFile;
        var guess = System.IO.Path.Combine(home, "Pictures");
        return Directory.Exists(guess) ? guess : null;
    }

    /// <summary>The user-dirs file: $XDG_CONFIG_HOME/user-dirs.dirs, else ~/.config/user-dirs.dirs.</summary>
    public static string UserDirsFile(string home)
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !System.IO.Path.IsPathRooted(config)) config = System.IO.Path.Combine(home, ".config");
        return System.IO.Path.Combine(config, "user-dirs.dirs");
    }

    /// <summary>
    /// Reads XDG_<paramref name="name"/>_DIR (PICTURES unless told) from a user-dirs file: a quoted value that is
    /// "$HOME/…" or an absolute path; null when the file or the line is missing or malformed.
    /// </summary>
    public static string? FromUserDirsFile(string home, string file, string name = "PICTURES")
    {
        string[] lines;
        try
        {
            if (!File.Exists(file)) return null;
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var key = "XDG_" + name + "_DIR=";
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith(key, StringComparison.Ordinal)) continue;
            var value = line[key.Length..].Trim();
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"') return null;
            value = value[1..^1].Replace("\\\"", "\"", StringComparison.Ordinal);
            if (value == "$HOME") return home;
            if (value.StartsWith("$HOME/", StringComparison.Ordinal)) return System.IO.Path.Combine(home, value["$HOME/".Length..]);
            return value.StartsWith('/') ? value : null;
        }
        return null;
    }

    /// <summary>What <c>xdg-user-dir NAME</c> prints (PICTURES unless told); null when the tool is missing, fails or says nothing.</summary>
    public static string? FromXdgUserDir(string name = "PICTURES")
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
            start.ArgumentList.Add(name);
            using var process = Process.Start(start);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(2000))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            var text = output.Wait(500) ? output.Result.Trim() : "";
            return process.ExitCode == 0 && text.Length > 0 ? text : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // the tool is not installed
        }
    }

    private static bool Usable(string? path, string home) => path != null && Directory.Exists(path) && !SamePath(path, home);

    public static string Home()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? "/";
        return Trim(home);
    }

    /// <summary>"~" and "~/…" stand for the home folder in configured folders.</summary>
    public static string ExpandHome(string path)
    {
        if (path == "~") return Home();
        if (path.StartsWith("~/", StringComparison.Ordinal)) return System.IO.Path.Combine(Home(), path[2..]);
        return path;
    }

    /// <summary>A path for display: the home folder as "~".</summary>
    public static string Display(string path)
    {
        var home = Home();
        if (SamePath(path, home)) return "~";
        var prefix = home.EndsWith(System.IO.Path.DirectorySeparatorChar) ? home : home + System.IO.Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, StringComparison.Ordinal) ? "~/" + path[prefix.Length..] : path;
    }

    private static string Label(string folder)
    {
        var name = System.IO.Path.GetFileName(Trim(ExpandHome(folder)));
        return string.IsNullOrEmpty(name) ? folder : name;
    }

    private static string Trim(string path) =>
        path.Length > 1 ? path.TrimEnd(System.IO.Path.DirectorySeparatorChar, System.IO.Path.AltDirectorySeparatorChar) is { Length: > 0 } t ? t : path : path;

    internal static bool SamePath(string a, string b) =>
        string.Equals(Trim(a), Trim(b), OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
}
