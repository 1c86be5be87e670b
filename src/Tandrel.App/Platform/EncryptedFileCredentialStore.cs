using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tandrel.App.Accounts;
using Tandrel.Toolkit;

namespace Tandrel.App.Platform;

/// <summary>
/// Secrets in a file only the user can read, encrypted with AES-256-GCM under a per-user key kept in a second
/// file in another folder.
/// </summary>
/// <remarks>
/// <para>Data file: "TCS1", a 12-byte nonce, the 16-byte tag, then the ciphertext of a JSON object of the
/// entries; the four magic bytes are the associated data. A fresh nonce is drawn for every write. The file is
/// written to a temporary file beside it and renamed over it, so a crash leaves the old or the new file.</para>
/// <para>Key file: 32 random bytes, made on first write. On Unix both files are created with mode 0600 and
/// their folders with 0700.</para>
/// <para>A data file that cannot be decrypted (damaged, or its key lost) reads as empty and is replaced by the
/// next write; nothing of its content is logged.</para>
/// </remarks>
public sealed class EncryptedFileCredentialStore : ICredentialStore
{
    private static readonly byte[] Magic = "TCS1"u8.ToArray();
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const UnixFileMode FileMode600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode FolderMode700 = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private static readonly Logger log = Log.For("[Credentials] ");

    // Reads and writes run on the thread pool; one at a time, in the order they were started.
    private readonly SemaphoreSlim gate = new(1, 1);

    public EncryptedFileCredentialStore(string dataFile, string keyFile)
    {
        this.dataFile = Path.GetFullPath(dataFile);
        this.keyFile = Path.GetFullPath(keyFile);
        if (Path.GetDirectoryName(this.dataFile) == Path.GetDirectoryName(this.keyFile))
            throw new ArgumentException("The key must be kept in another folder than the data it protects.", nameof(keyFile));
    }

    /// <summary>The store at the user's default places: the data in the configuration folder, the key in the data folder.</summary>
    public static EncryptedFileCredentialStore ForCurrentUser() => new(DefaultDataFile(), DefaultKeyFile());

    /// <summary>$XDG_CONFIG_HOME/tandrel/credentials.bin, else ~/.config/tandrel/credentials.bin.</summary>
    public static string DefaultDataFile() => Path.Combine(XdgFolder("XDG_CONFIG_HOME", ".config"), "tandrel", "credentials.bin");

    /// <summary>$XDG_DATA_HOME/tandrel/keys/credentials.key, else ~/.local/share/tandrel/keys/credentials.key.</summary>
    public static string DefaultKeyFile() => Path.Combine(XdgFolder("XDG_DATA_HOME", Path.Combine(".local", "share")), "tandrel", "keys", "credentials.key");

    private static string XdgFolder(string variable, string fallbackUnderHome)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value)) return value;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallbackUnderHome);
    }

    public string dataFile { get; }
    public string keyFile { get; }

    public string description => "encrypted file " + dataFile;

    public Task<string?> ReadAsync(string key) => Locked(() => Load().GetValueOrDefault(key));

    public Task<IReadOnlyDictionary<string, string>> ReadAsync(IReadOnlyCollection<string> keys) => Locked<IReadOnlyDictionary<string, string>>(() =>
    {
        var all = Load();
        return keys.Where(all.ContainsKey).Distinct().ToDictionary(k => k, k => all[k]);
    });

    public Task WriteAsync(IReadOnlyDictionary<string, string> entries) => Locked<object?>(() =>
    {
        var all = Load();
        foreach (var (k, v) in entries) all[k] = v;
        Save(all);
        return null;
    });

    public Task DeleteAsync(IReadOnlyCollection<string> keys) => Locked<object?>(() =>
    {
        if (!File.Exists(dataFile)) return null;
        var all = Load();
        bool changed = false;
        foreach (var k in keys) changed |= all.Remove(k);
        if (all.Count == 0) File.Delete(dataFile);
        else if (changed) Save(all);
        return null;
    });

    private async Task<T> Locked<T>(Func<T> work)
    {
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            return await Task.Run(work).ConfigureAwait(false);
        }
        finally
        {
            gate.Release();
        }
    }

    private Dictionary<string, string> Load()
    {
        byte[] data;
        try
        {
            if (!File.Exists(dataFile)) return new();
            data = File.ReadAllBytes(dataFile);
        }
        catch (IOException e)
        {
            log.Warning("The stored login could not be read: " + e.Message);
            return new();
        }
        var key = ReadKey();
        if (key == null || data.Length < Magic.Length + NonceSize + TagSize || !data.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            log.Warning("The stored login is not readable and is ignored.");
            return new();
        }
        var nonce = data.AsSpan(Magic.Length, NonceSize);
        var tag = data.AsSpan(Magic.Length + NonceSize, TagSize);
        var cipher = data.AsSpan(Magic.Length + NonceSize + TagSize);
        var plain = new byte[cipher.Length];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(nonce, cipher, tag, plain, Magic);
            return JsonSerializer.Deserialize<Dictionary<string, string>>(plain) ?? new();
        }
        catch (Exception e) when (e is CryptographicException or JsonException)
        {
            log.Warning("The stored login is not readable and is ignored.");
            return new();
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
            CryptographicOperations.ZeroMemory(key);
        }
    }

    private void Save(Dictionary<string, string> entries)
    {
        var key = ReadKey() ?? CreateKey();
        var plain = JsonSerializer.SerializeToUtf8Bytes(entries);
        var output = new byte[Magic.Length + NonceSize + TagSize + plain.Length];
        try
        {
            Magic.CopyTo(output, 0);
            var nonce = output.AsSpan(Magic.Length, NonceSize);
            RandomNumberGenerator.Fill(nonce);
            using (var aes = new AesGcm(key, TagSize))
                aes.Encrypt(nonce, plain, output.AsSpan(Magic.Length + NonceSize + TagSize), output.AsSpan(Magic.Length + NonceSize, TagSize), Magic);
            WriteAtomically(dataFile, output);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
            CryptographicOperations.ZeroMemory(key);
        }
    }

    private byte[]? ReadKey()
    {
        try
        {
            if (!File.Exists(keyFile)) return null;
            var key = File.ReadAllBytes(keyFile);
            return key.Length == KeySize ? key : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private byte[] CreateKey()
    {
        var key = RandomNumberGenerator.GetBytes(KeySize);
        WriteAtomically(keyFile, key);
        return key;
    }

    /// <summary>Writes a temporary file that only the user can open, then renames it over the target.</summary>
    private static void WriteAtomically(string path, byte[] content)
    {
        var folder = Path.GetDirectoryName(path)!;
        CreatePrivateFolder(folder);
        var temporary = Path.Combine(folder, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode600;
            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }

    private static void CreatePrivateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        // Folders above the last one (~/.config, ~/.local/share) keep the usual mode; the app's own is private.
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder, FolderMode700);
        else if ((File.GetUnixFileMode(folder) & ~FolderMode700) != 0) File.SetUnixFileMode(folder, FolderMode700);
    }
}
