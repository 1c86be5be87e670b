/*
 * Checks how PictureFolders finds the folders to offer, either from a user-dirs file or from the
 * configured list, using real files in a temporary folder that is new for each test case.
 */
using Tandrel.App.Controls.Images;

namespace Tandrel.App.Tests.ImagePickers;

public sealed class PictureFoldersTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tandrel-userdirs-" + Guid.NewGuid().ToString("N"));

    public PictureFoldersTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// The value must be quoted and be either absolute or start with $HOME. Spaces around the line
    /// are ignored and \" becomes a plain quote, while relative, unquoted, commented-out and other
    /// entries give null.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/kiri/Bilder")]
    [InlineData("  XDG_PICTURES_DIR=\"/data/photos\"  ", "/data/photos")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME\"", "/home/kiri")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/My \\\"Best\\\" Shots\"", "/home/kiri/My \"Best\" Shots")]
    [InlineData("XDG_PICTURES_DIR=\"Pictures\"", null)]
    [InlineData("XDG_PICTURES_DIR=$HOME/Pictures", null)]
    [InlineData("# XDG_PICTURES_DIR=\"$HOME/Pictures\"", null)]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Music\"", null)]
    public void The_pictures_folder_is_read_from_the_user_dirs_file(string line, string? expected)
    {
        var file = Path.Combine(folder, "user-dirs.dirs");
        File.WriteAllLines(file, ["# written by xdg-user-dirs-update", "XDG_DESKTOP_DIR=\"$HOME/Desktop\"", line]);
        Assert.Equal(expected, PictureFolders.FromUserDirsFile("/home/kiri", file));
    }

    [Fact]
    public void A_missing_user_dirs_file_names_no_folder()
    {
        Assert.Null(PictureFolders.FromUserDirsFile("/home/kiri", Path.Combine(folder, "absent.dirs")));
    }

    [Fact]
    public void Configured_folders_are_offered_in_order_once_each_and_only_when_they_exist()
    {
        var a = Directory.CreateDirectory(Path.Combine(folder, "Golf Days")).FullName;
        var b = Directory.CreateDirectory(Path.Combine(folder, "Club")).FullName;
        // Four entries give two places: the missing folder is dropped, the second a is a repeat,
        // and b loses its trailing slash in the reported path. Each label is the folder's own
        // name.
        var settings = new ImagePickerSettings { Folders = { a, Path.Combine(folder, "missing"), b + "/", a } };

        var places = PictureFolders.Places(settings);

        Assert.Equal([("Golf Days", a), ("Club", b)], places.Select(p => (p.Label, p.Path)));
    }
}
