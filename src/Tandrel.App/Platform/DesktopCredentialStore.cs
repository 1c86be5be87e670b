using Tandrel.App.Accounts;
using Tandrel.Toolkit;

namespace Tandrel.App.Platform;

/// <summary>
/// The desktop's credential storage: the Secret Service where one answers on the session bus, else the
/// encrypted file store. The choice is made once, on first use. Deleting also clears the file store, so no
/// earlier copy stays behind when the Secret Service is in use.
/// </summary>
public sealed class DesktopCredentialStore : ICredentialStore, IDisposable
{
    private static readonly Logger log = Log.For("[Credentials] ");

    private readonly EncryptedFileCredentialStore fileStore;
    private readonly Lazy<Task<ICredentialStore>> chosen;

    /// <param name="fileStore">The fallback; the user's default files when null.</param>
    /// <param name="useSecretService">False uses the file store without asking the bus.</param>
    /// <param name="probeTimeout">How long to wait for the Secret Service to answer.</param>
    /// <param name="busAddress">The session bus; the desktop's (DBUS_SESSION_BUS_ADDRESS) when null.</param>
    public DesktopCredentialStore(EncryptedFileCredentialStore? fileStore = null, bool useSecretService = true, TimeSpan? probeTimeout = null,
        string? busAddress = null)
    {
        this.fileStore = fileStore ?? EncryptedFileCredentialStore.ForCurrentUser();
        var timeout = probeTimeout ?? TimeSpan.FromSeconds(3);
        chosen = new Lazy<Task<ICredentialStore>>(() => Choose(useSecretService, timeout, busAddress));
    }

    public string description => chosen.IsValueCreated && chosen.Value.IsCompletedSuccessfully ? chosen.Value.Result.description : "not chosen yet";

    /// <summary>The store in use, once chosen.</summary>
    public Task<ICredentialStore> store => chosen.Value;

    private async Task<ICredentialStore> Choose(bool useSecretService, TimeSpan timeout, string? busAddress)
    {
        ICredentialStore? service = useSecretService ? await SecretServiceCredentialStore.TryConnectAsync(timeout, busAddress).ConfigureAwait(false) : null;
        var result = service ?? fileStore;
        log.Info("Stored login kept in " + result.description);
        return result;
    }

    public async Task<string?> ReadAsync(string key) => await (await store).ReadAsync(key);

    public async Task<IReadOnlyDictionary<string, string>> ReadAsync(IReadOnlyCollection<string> keys) => await (await store).ReadAsync(keys);

    public async Task WriteAsync(IReadOnlyDictionary<string, string> entries)
    {
        var target = await store;
        await target.WriteAsync(entries);
        if (target != fileStore) await ClearFileCopy(entries.Keys.ToArray());
    }

    public async Task DeleteAsync(IReadOnlyCollection<string> keys)
    {
        var target = await store;
        await target.DeleteAsync(keys);
        if (target != fileStore) await ClearFileCopy(keys);
    }

    // The file copy is an older leftover: failing to clear it is logged, and does not undo what the service did.
    private async Task ClearFileCopy(IReadOnlyCollection<string> keys)
    {
        try
        {
            await fileStore.DeleteAsync(keys);
        }
        catch (Exception e)
        {
            log.Warning("An older copy of the stored login could not be removed from " + fileStore.dataFile + ": " + e.Message);
        }
    }

    public void Dispose()
    {
        if (chosen.IsValueCreated && chosen.Value.IsCompletedSuccessfully && chosen.Value.Result is IDisposable d) d.Dispose();
    }
}
