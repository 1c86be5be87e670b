/*
 * Checks on real files that PrivateFiles leaves them readable and writable by their owner alone.
 * Restrict accepts a replacement for its existence check, and two tests use that callback to
 * delete the file at a chosen moment and to count the attempts. Each test works in its own
 * temporary folder, which Dispose removes.
 */
using Tandrel.Server.Storage;

namespace Tandrel.Server.Tests.Hardening;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PrivateFilesTests : IDisposable
{
    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly string _folder = Directory.CreateTempSubdirectory("tandrel-private-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // The file is there when creating it fails and gone by the time it is looked at (SQLite deleting its -shm as
    // its last connection closes): before the existence check, or after it and before its mode is read.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_that_vanishes_while_it_is_restricted_is_made_again_as_0600(bool goneAfterTheCheck)
    {
        var path = Path.Combine(_folder, "tandrel.db-shm");
        File.WriteAllText(path, "left over");
        // Starts with wider access, so a file kept as it was would fail the mode check.
        File.SetUnixFileMode(path, Private | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var checks = 0;

        PrivateFiles.Restrict(path, p =>
        {
            checks++;
            if (checks == 1)
            {
                File.Delete(p);
                return goneAfterTheCheck;
            }
            return File.Exists(p);
        });

        // The second attempt creates the file at once and has no need to check.
        Assert.Equal(1, checks);
        Assert.Equal(Private, File.GetUnixFileMode(path));
        // An empty file shows that it was made anew and is not the old one with its text.
        Assert.Equal(0, new FileInfo(path).Length);
    }

    [Fact]
    public void A_file_that_keeps_vanishing_ends_in_an_error_not_an_endless_loop()
    {
        var path = Path.Combine(_folder, "tandrel.db-shm");
        var checks = 0;
        File.WriteAllText(path, "");

        // The callback leaves a file in place yet reports it gone, so creating fails on each
        // attempt until the attempts run out.
        Assert.ThrowsAny<IOException>(() => PrivateFiles.Restrict(path, p =>
        {
            checks++;
            File.Delete(p);
            File.WriteAllText(p, "");
            File.Delete(p);
            File.WriteAllText(p, "");
            return false;
        }));
        Assert.Equal(PrivateFiles.RestrictAttempts, checks);
    }

    [Fact]
    public void An_existing_file_loses_group_and_world_access_and_keeps_its_contents()
    {
        var path = Path.Combine(_folder, "tandrel.db");
        File.WriteAllText(path, "data");
        File.SetUnixFileMode(path, Private | UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead);

        PrivateFiles.Restrict(path);

        Assert.Equal(Private, File.GetUnixFileMode(path));
        Assert.Equal("data", File.ReadAllText(path));
    }

    [Fact]
    public void A_side_file_that_is_gone_is_not_made()
    {
        var path = Path.Combine(_folder, "tandrel.db-wal");

        // Unlike Restrict, this must not create what is missing.
        PrivateFiles.RestrictExisting(path);

        Assert.False(File.Exists(path));
    }
}
