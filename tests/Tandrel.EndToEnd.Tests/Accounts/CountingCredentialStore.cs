using Tandrel.App.Accounts;

namespace Tandrel.EndToEnd.Tests.Accounts;

/// <summary>A real credential store that also counts how often the stored login is read from it.</summary>
public sealed class CountingCredentialStore(ICredentialStore inner) : ICredentialStore
{
    private int readCount;

    /// <summary>How many reads reached the store (each one a file decrypt or a keyring call).</summary>
    public int reads => Volatile.Read(ref readCount);

    public string description => inner.description;

    public Task<string?> ReadAsync(string key)
    {
        Interlocked.Increment(ref readCount);
        return inner.ReadAsync(key);
    }

    public Task<IReadOnlyDictionary<string, string>> ReadAsync(IReadOnlyCollection<string> keys)
    {
        Interlocked.Increment(ref readCount);
        return inner.ReadAsync(keys);
    }

    public Task WriteAsync(IReadOnlyDictionary<string, string> entries) => inner.WriteAsync(entries);

    public Task DeleteAsync(IReadOnlyCollection<string> keys) => inner.DeleteAsync(keys);
}

/// <summary>A real credential store whose reads wait until the test opens the gate: a keyring that is slow to answer.</summary>
public sealed class GatedCredentialStore(ICredentialStore inner) : ICredentialStore
{
    private readonly TaskCompletionSource gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int started;

    /// <summary>True once a read has reached the store.</summary>
    public bool readStarted => Volatile.Read(ref started) > 0;

    public void Open() => gate.TrySetResult();

    public string description => inner.description;

    public async Task<string?> ReadAsync(string key)
    {
        Interlocked.Increment(ref started);
        await gate.Task;
        return await inner.ReadAsync(key);
    }

    public async Task<IReadOnlyDictionary<string, string>> ReadAsync(IReadOnlyCollection<string> keys)
    {
        Interlocked.Increment(ref started);
        await gate.Task;
        return await inner.ReadAsync(keys);
    }

    public Task WriteAsync(IReadOnlyDictionary<string, string> entries) => inner.WriteAsync(entries);

    public Task DeleteAsync(IReadOnlyCollection<string> keys) => inner.DeleteAsync(keys);
}

/// <summary>
/// A real credential store whose writes stop after the first entry with an error, as a keyring that goes away
/// half-way through.
/// </summary>
public sealed class HalfWritingCredentialStore(ICredentialStore inner) : ICredentialStore
{
    public string description => inner.description;

    public Task<string?> ReadAsync(string key) => inner.ReadAsync(key);

    public Task<IReadOnlyDictionary<string, string>> ReadAsync(IReadOnlyCollection<string> keys) => inner.ReadAsync(keys);

    public async Task WriteAsync(IReadOnlyDictionary<string, string> entries)
    {
        var (key, value) = entries.First();
        await inner.WriteAsync(new Dictionary<string, string> { [key] = value });
        throw new InvalidOperationException("The Secret Service went away.");
    }

    public Task DeleteAsync(IReadOnlyCollection<string> keys) => inner.DeleteAsync(keys);
}
