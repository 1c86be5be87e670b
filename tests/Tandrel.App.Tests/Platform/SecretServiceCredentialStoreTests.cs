/*
 * Tests the credential store that keeps logins in the desktop's Secret Service, using a real GNOME
 * Keyring on a private session bus. The fixture starts and unlocks the keyring once for the class,
 * and the tests connect to its address. They share that one keyring, so entries left by one test
 * are visible to the next, and each test writes its keys before reading them. The later tests go
 * through DesktopCredentialStore, which picks the service when it answers and the encrypted file
 * otherwise.
 */
using Tandrel.Tests.Shared;
using System.Text;
using Tandrel.App.Accounts;
using Tandrel.App.Platform;

namespace Tandrel.App.Tests.Platform;

/// <summary>
/// A private session bus with GNOME Keyring's Secret Service, in a throw-away home folder. Where dbus-daemon
/// or gnome-keyring-daemon is not installed, <see cref="available"/> is false.
/// </summary>
public sealed class PrivateKeyring : IDisposable
{
    private readonly PrivateSessionBus bus = new("keyring");

    public PrivateKeyring()
    {
        // Without both programs the fixture stays unavailable, and the tests that need the keyring
        // are skipped.
        if (!bus.available || !PrivateSessionBus.OnPath("gnome-keyring-daemon")) return;
        // With --unlock the daemon reads the keyring password from standard input, and closing the
        // stream marks its end. With --daemonize the started process exits once the daemon runs in
        // the background, so exit code 0 within 10 seconds means the keyring is ready.
        using var keyring = bus.Start("gnome-keyring-daemon", ["--unlock", "--components=secrets", "--daemonize"]);
        keyring.StandardInput.Write("keyring-test-unlock");
        keyring.StandardInput.Close();
        available = keyring.WaitForExit(10_000) && keyring.ExitCode == 0;
    }

    public bool available { get; }
    public string address => bus.address;
    public string home => bus.home;

    public void Dispose() => bus.Dispose();
}

public sealed class SecretServiceCredentialStoreTests : IClassFixture<PrivateKeyring>
{
    /// <summary>
    /// Ends in a character outside ASCII to test the encoding. Its plain start, "Bunker-Shot", is
    /// also searched for in the keyring's files.
    /// </summary>
    private const string Password = "Bunker-Shot-77 ✓";
    private readonly PrivateKeyring keyring;

    public SecretServiceCredentialStoreTests(PrivateKeyring keyring) => this.keyring = keyring;

    /// <summary>
    /// Skips the calling test when the keyring is unavailable, which works only under
    /// SkippableFact. When it is available, failing to connect is an error and not a reason to
    /// skip. The caller disposes the store.
    /// </summary>
    private async Task<SecretServiceCredentialStore> Connect()
    {
        Skip.IfNot(keyring.available, "needs dbus-daemon and gnome-keyring-daemon");
        var store = await SecretServiceCredentialStore.TryConnectAsync(TimeSpan.FromSeconds(10), keyring.address);
        Assert.NotNull(store);
        return store;
    }

    [SkippableFact]
    public async Task Entries_are_kept_by_the_service_and_the_keyring_files_hold_no_password_in_the_clear()
    {
        // Eight random hex digits make the address new on each run, so the value read back must be
        // the one written here.
        var email = "keyring-" + Guid.NewGuid().ToString("N")[..8] + "@example.org";
        using (var store = await Connect())
        {
            await store.WriteAsync(new Dictionary<string, string> { ["autoEmail"] = email, ["autoPass"] = Password });
            // Writing again replaces the item rather than adding a second one.
            await store.WriteAsync(new Dictionary<string, string> { ["autoPass"] = Password });
        }

        // A second connection after the first was disposed, so the values must come from the
        // service and not from the store object.
        using (var again = await Connect())
        {
            Assert.Equal(email, await again.ReadAsync("autoEmail"));
            Assert.Equal(Password, await again.ReadAsync("autoPass"));
            Assert.Equal(new Dictionary<string, string> { ["autoEmail"] = email, ["autoPass"] = Password }, await again.ReadAsync(["autoEmail", "autoPass"]));
        }

        var files = Directory.GetFiles(keyring.home, "*", SearchOption.AllDirectories).Where(f => !f.Contains("/run/")).ToArray();
        // Without this check the loop below would pass with no files to look at.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            Assert.True(bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(Password)) < 0, file);
            Assert.True(bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes("Bunker-Shot")) < 0, file);
        }
    }

    /// <summary>
    /// Deletes two keys together with one that was never stored, which must do no harm, and keeps
    /// "other" to show that deletion goes by key.
    /// </summary>
    [SkippableFact]
    public async Task Deleted_entries_are_gone_and_others_stay()
    {
        using var store = await Connect();
        await store.WriteAsync(new Dictionary<string, string> { ["autoEmail"] = "a@example.org", ["autoPass"] = Password, ["other"] = "kept" });
        await store.DeleteAsync(["autoEmail", "autoPass", "never stored"]);
        Assert.Null(await store.ReadAsync("autoEmail"));
        Assert.Null(await store.ReadAsync("autoPass"));
        Assert.Equal("kept", await store.ReadAsync("other"));
        // Read together, only the stored keys answer.
        Assert.Equal(new Dictionary<string, string> { ["other"] = "kept" }, await store.ReadAsync(["autoEmail", "other", "autoPass"]));
    }

    /// <summary>
    /// Starts with an older login in the encrypted file. Writing through the desktop store must put
    /// the new login in the service and remove the file, or an outdated password would stay on
    /// disk.
    /// </summary>
    [SkippableFact]
    public async Task The_desktop_store_prefers_the_service_and_leaves_no_older_file_copy_behind()
    {
        Skip.IfNot(keyring.available, "needs dbus-daemon and gnome-keyring-daemon");
        var files = new EncryptedFileCredentialStore(Path.Combine(keyring.home, "cfg", "credentials.bin"), Path.Combine(keyring.home, "keys", "credentials.key"));
        await files.WriteAsync(new Dictionary<string, string> { ["autoEmail"] = "old@example.org", ["autoPass"] = "old password" });

        using var store = new DesktopCredentialStore(files, busAddress: keyring.address, probeTimeout: TimeSpan.FromSeconds(10));
        await store.WriteAsync(new Dictionary<string, string> { ["autoEmail"] = "new@example.org", ["autoPass"] = Password });

        // The store property is a task that gives the backend chosen after probing the bus.
        Assert.IsType<SecretServiceCredentialStore>(await store.store);
        Assert.Equal(Password, await store.ReadAsync("autoPass"));
        Assert.False(File.Exists(files.dataFile));
        Assert.Null(await files.ReadAsync("autoPass"));

        await store.DeleteAsync(["autoEmail", "autoPass"]);
        Assert.Null(await store.ReadAsync("autoPass"));
    }

    /// <summary>
    /// A plain Fact, since it needs no keyring and takes only a folder from the fixture. A bus path
    /// that does not exist must give null when connecting directly, and the encrypted file store
    /// when going through DesktopCredentialStore.
    /// </summary>
    [Fact]
    public async Task A_bus_that_does_not_answer_gives_no_store()
    {
        // The random name makes sure that no socket exists at this path.
        var missing = "unix:path=" + Path.Combine(Path.GetTempPath(), "tandrel-no-bus-" + Guid.NewGuid().ToString("N"));
        Assert.Null(await SecretServiceCredentialStore.TryConnectAsync(TimeSpan.FromSeconds(5), missing));

        var folder = Path.Combine(keyring.home, "fallback");
        using var store = new DesktopCredentialStore(
            new EncryptedFileCredentialStore(Path.Combine(folder, "c", "credentials.bin"), Path.Combine(folder, "k", "credentials.key")), busAddress: missing);
        await store.WriteAsync(new Dictionary<string, string> { ["autoPass"] = Password });
        Assert.IsType<EncryptedFileCredentialStore>(await store.store);
        Assert.Equal(Password, await store.ReadAsync("autoPass"));
    }
}
