namespace Tandrel.Server.Storage;

/// <summary>
/// Files holding accounts, sessions and live reset links are the server user's alone: folders the server makes
/// are 0700, its files 0600 (on systems with Unix file modes).
/// </summary>
internal static class PrivateFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder (and its missing parents) as 0700; an existing folder is left as it is.</summary>
    public static void CreateFolder(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        // Parents first, each made 0700 (the framework gives the mode to the last folder only).
        if (Path.GetDirectoryName(Path.GetFullPath(folder)) is { Length: > 0 } parent) CreateFolder(parent);
        Directory.CreateDirectory(folder, FolderMode);
    }

    /// <summary>Creates the file empty as 0600 if it is missing, and takes group and world access from an existing one.</summary>
    public static void Restrict(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            using var created = new FileStream(path, new FileStreamOptions
            {
                Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = FileMode,
            });
            return;
        }
        catch (IOException) when (File.Exists(path))
        {
            // made meanwhile by another server starting on the same file, or there before
        }
        if ((File.GetUnixFileMode(path) & ~FileMode) != 0) File.SetUnixFileMode(path, File.GetUnixFileMode(path) & FileMode);
    }

    /// <summary>A new file for writing, created 0600.</summary>
    public static FileStream CreateFile(string path)
    {
        var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        return new FileStream(path, options);
    }
}
