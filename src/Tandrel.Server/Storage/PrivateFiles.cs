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

    // Times a file that vanishes between the steps below (SQLite deletes its -wal and -shm when its last connection
    // closes) is made again before giving up.
    internal const int RestrictAttempts = 5;

    /// <summary>Creates the file empty as 0600 if it is missing, and takes group and world access from an existing one.</summary>
    public static void Restrict(string path) => Restrict(path, File.Exists);

    /// <summary>Takes group and world access from the file if it is there; one that is gone meanwhile needs nothing.</summary>
    public static void RestrictExisting(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            TakeOthersAccess(path);
        }
        catch (FileNotFoundException)
        {
        }
    }

    /// <summary><see cref="Restrict(string)"/> with the check whether the file exists after creating it failed.</summary>
    internal static void Restrict(string path, Func<string, bool> exists)
    {
        if (OperatingSystem.IsWindows()) return;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                using var created = new FileStream(path, new FileStreamOptions
                {
                    Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = FileMode,
                });
                return;
            }
            catch (IOException e) when (e is not DirectoryNotFoundException and not PathTooLongException)
            {
                // There before, or made meanwhile by another server starting on the same file; or it was there and
                // is gone again, when creating it is tried once more.
                if (!exists(path))
                {
                    if (attempt < RestrictAttempts) continue;
                    throw;
                }
            }
            try
            {
                TakeOthersAccess(path);
                return;
            }
            catch (FileNotFoundException) when (attempt < RestrictAttempts)
            {
                // gone between the check and reading its mode
            }
        }
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void TakeOthersAccess(string path)
    {
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~FileMode) != 0) File.SetUnixFileMode(path, mode & FileMode);
    }

    /// <summary>A new file for writing, created 0600.</summary>
    public static FileStream CreateFile(string path)
    {
        var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        return new FileStream(path, options);
    }
}
