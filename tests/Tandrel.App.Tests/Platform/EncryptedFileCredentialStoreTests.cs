/*
 * Tests a credential store that keeps logins in an encrypted data file with its key in a separate
 * folder. Each test works in its own temporary folder and often opens a second store on the same
 * two paths, which shows that values come from disk and not from memory. The tests cover secrecy,
 * file permissions, partial writes and deletes, and recovery from damage. The last one reaches the
 * same store through DesktopCredentialStore with the secret service turned off.
 */
using System.Text;
using Tandrel.App.Accounts;
using Tandrel.App.Platform;

namespace Tandrel.App.Tests.Platform;

public sealed class EncryptedFileCredentialStoreTests : IDisposable
{
    private const string Email = "sam.snead@example.org";
    /// <summary>
    /// Contains characters outside ASCII, one of them a surrogate pair in UTF-16, so a lossy text
    /// encoding would break the round trip.
    /// </summary>
    private const string Password = "Pa55word-Ümlaut-🏌";

    /// <summary>
    /// Only a path; nothing is created here. The store has to create the folders below it when it
    /// writes.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tandrel-credentials-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The data and the key lie in different folders because the constructor refuses a key next to
    /// the data.
    /// </summary>
    private string DataFile => Path.Combine(folder, "config", "tandrel", "credentials.bin");
    private string KeyFile => Path.Combine(folder, "share", "tandrel", "keys", "credentials.key");

    private EncryptedFileCredentialStore NewStore() => new(DataFile, KeyFile);

    private static Dictionary<string, string> Login(string email = Email, string password = Password) =>
        new() { ["autoEmail"] = email, ["autoPass"] = password };

    public void Dispose()
    {
        // A test that never writes leaves no folder behind, so its absence is not an error.
        try { Directory.Delete(folder, true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// Finds the bytes at any offset; IndexOf gives -1 when they do not occur.
    /// </summary>
    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;

    /// <summary>
    /// Reads through a second store, one key at a time and both together, then searches the raw
    /// file for the secrets as UTF-8, UTF-16 and Base64. "Pa55word" is searched for as well, to
    /// catch the plain ASCII start of the password on its own.
    /// </summary>
    [Fact]
    public async Task Stored_values_survive_a_new_store_and_never_appear_in_the_clear()
    {
        await NewStore().WriteAsync(Login());

        var again = NewStore();
        Assert.Equal(Email, await again.ReadAsync("autoEmail"));
        Assert.Equal(Password, await again.ReadAsync("autoPass"));
        Assert.Equal(Login(), await again.ReadAsync(["autoEmail", "autoPass"]));

        var bytes = File.ReadAllBytes(DataFile);
        foreach (var secret in new[] { Password, Email, "Pa55word" })
        {
            Assert.False(Contains(bytes, Encoding.UTF8.GetBytes(secret)), secret + " in UTF-8");
            Assert.False(Contains(bytes, Encoding.Unicode.GetBytes(secret)), secret + " in UTF-16");
            Assert.False(Contains(bytes, Encoding.ASCII.GetBytes(Convert.ToBase64String(Encoding.UTF8.GetBytes(secret)))), secret + " in Base64");
        }
        // The key is kept apart: the data file alone cannot be read.
        File.Delete(KeyFile);
        Assert.Null(await NewStore().ReadAsync("autoPass"));
    }

    /// <summary>
    /// Expects read and write for the owner on the files, plus execute on the folders, which Unix
    /// needs for entering them. Group and others get nothing. The modes are compared exactly, so an
    /// extra bit fails too.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task Only_the_user_may_read_the_files_and_their_folders()
    {
        await NewStore().WriteAsync(Login());

        const UnixFileMode userOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        const UnixFileMode userOnlyFolder = userOnlyFile | UnixFileMode.UserExecute;
        Assert.Equal(userOnlyFile, File.GetUnixFileMode(DataFile));
        Assert.Equal(userOnlyFile, File.GetUnixFileMode(KeyFile));
        Assert.Equal(userOnlyFolder, File.GetUnixFileMode(Path.GetDirectoryName(DataFile)!));
        Assert.Equal(userOnlyFolder, File.GetUnixFileMode(Path.GetDirectoryName(KeyFile)!));
        Assert.Equal(32, new FileInfo(KeyFile).Length);
        // Nothing but the two files is left behind (no temporary copies).
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(DataFile)!));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(KeyFile)!));
    }

    /// <summary>
    /// The same login written twice must give different bytes of equal length, so equal contents
    /// cannot be recognised by comparing files. Writing only "autoPass" afterwards has to leave
    /// "autoEmail" as it was.
    /// </summary>
    [Fact]
    public async Task Each_write_draws_a_fresh_nonce_and_replaces_only_the_keys_given()
    {
        var store = NewStore();
        await store.WriteAsync(Login());
        var first = File.ReadAllBytes(DataFile);
        await store.WriteAsync(Login());
        var second = File.ReadAllBytes(DataFile);
        Assert.NotEqual(first, second);
        Assert.Equal(first.Length, second.Length);

        await store.WriteAsync(new Dictionary<string, string> { ["autoPass"] = "changed" });
        Assert.Equal(Email, await store.ReadAsync("autoEmail"));
        Assert.Equal("changed", await store.ReadAsync("autoPass"));
    }

    [Fact]
    public async Task Deleting_both_entries_removes_the_data_file()
    {
        var store = NewStore();
        await store.WriteAsync(Login());
        await store.DeleteAsync(["autoPass"]);
        Assert.Null(await store.ReadAsync("autoPass"));
        Assert.Equal(Email, await store.ReadAsync("autoEmail"));
        // Reading several keys returns only those that exist, so the deleted one is absent from
        // the dictionary and not present with a null value.
        Assert.Equal(new Dictionary<string, string> { ["autoEmail"] = Email }, await store.ReadAsync(["autoEmail", "autoPass"]));

        // Deleting a key that was never stored is allowed. With no entries left, the file itself
        // goes.
        await store.DeleteAsync(["autoEmail", "autoPass", "never stored"]);
        Assert.False(File.Exists(DataFile));
        Assert.Null(await NewStore().ReadAsync("autoEmail"));
    }

    /// <summary>
    /// The names select a case in the switch below; "other key" has no label of its own and takes
    /// the default branch.
    /// </summary>
    public static TheoryData<string> Damages => new() { "flipped byte", "truncated", "empty", "foreign file", "other key" };

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task A_damaged_file_reads_as_empty_and_the_next_write_replaces_it(string damage)
    {
        await NewStore().WriteAsync(Login());
        var bytes = File.ReadAllBytes(DataFile);
        switch (damage)
        {
            // Changes a single bit near the end and leaves the length alone, so only a check of
            // the contents can notice it.
            case "flipped byte": bytes[^3] ^= 0x40; File.WriteAllBytes(DataFile, bytes); break;
            case "truncated": File.WriteAllBytes(DataFile, bytes[..20]); break;
            case "empty": File.WriteAllBytes(DataFile, []); break;
            case "foreign file": File.WriteAllText(DataFile, "{\"autoPass\":\"plain\"}"); break;
            // Leaves the data intact and swaps the key for another of the same 32 byte length, so
            // the data no longer matches its key.
            default: File.WriteAllBytes(KeyFile, new byte[32]); break;
        }

        // Damage must come back as missing values and not as an exception, and it must not block
        // the next write, or the user could not save a login again.
        var store = NewStore();
        Assert.Null(await store.ReadAsync("autoEmail"));
        Assert.Null(await store.ReadAsync("autoPass"));

        await store.WriteAsync(Login("new@example.org", "new password"));
        Assert.Equal("new password", await NewStore().ReadAsync("autoPass"));
    }

    [Fact]
    public void The_key_may_not_share_the_data_file_folder()
    {
        Assert.Throws<ArgumentException>(() => new EncryptedFileCredentialStore(DataFile, Path.Combine(Path.GetDirectoryName(DataFile)!, "k.key")));
    }

    /// <summary>
    /// The store property is awaited because it gives the chosen store as a task. Checking its type
    /// shows that the file store was selected, and the reads and deletes then pass through to it.
    /// </summary>
    [Fact]
    public async Task Without_an_answering_service_the_desktop_store_keeps_the_login_in_the_file()
    {
        using var store = new DesktopCredentialStore(NewStore(), useSecretService: false);
        await store.WriteAsync(Login());
        Assert.IsType<EncryptedFileCredentialStore>(await store.store);
        Assert.True(File.Exists(DataFile));
        Assert.Equal(Password, await store.ReadAsync("autoPass"));
        await store.DeleteAsync(["autoEmail", "autoPass"]);
        Assert.False(File.Exists(DataFile));
    }
}
