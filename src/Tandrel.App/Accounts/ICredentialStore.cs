namespace Tandrel.App.Accounts;

/// <summary>
/// The device's secure storage of named secrets (the stored login). Values are never written in the clear
/// and never logged. All operations are asynchronous and safe to start on the UI thread; their continuations
/// return to the caller's context.
/// </summary>
public interface ICredentialStore
{
    /// <summary>What holds the secrets, for the log ("Secret Service", "encrypted file ...").</summary>
    string description { get; }

    /// <summary>The stored value, or null when there is none (or it cannot be read).</summary>
    Task<string?> ReadAsync(string key);

    /// <summary>The stored values of those <paramref name="keys"/> that are stored, read together in one pass.</summary>
    Task<IReadOnlyDictionary<string, string>> ReadAsync(IReadOnlyCollection<string> keys);

    /// <summary>Stores every entry, replacing earlier values of the same keys.</summary>
    Task WriteAsync(IReadOnlyDictionary<string, string> entries);

    /// <summary>Deletes the keys; keys that are not stored are ignored.</summary>
    Task DeleteAsync(IReadOnlyCollection<string> keys);
}
