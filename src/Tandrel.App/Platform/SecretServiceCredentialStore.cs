/*
 * Finds, reads, writes and deletes login entries by calling the Secret Service over one D-Bus
 * connection. TryConnectAsync opens the session whose path every secret is sent and fetched with,
 * so an instance exists only once that has succeeded. The public operations queue on a shared
 * gate, and each one builds its messages with Build and decodes the replies in small reader
 * callbacks. A reply that carries a prompt path other than NoObject sends the operation through
 * Prompt, which waits for the user and throws if the prompt does not succeed.
 */
using System.Text;
using Tandrel.App.Accounts;
using Tmds.DBus.Protocol;

namespace Tandrel.App.Platform;

/// <summary>
/// Secrets in the desktop's Secret Service (GNOME Keyring, KeePassXC and the like) over the D-Bus session
/// bus. Each key is one item of the default collection with the attributes "application" =
/// <see cref="Application"/> and "key" = the key; its secret is the value's UTF-8 bytes.
/// </summary>
/// <remarks>
/// The session uses the "plain" algorithm: the bus is the user's own, and the service keeps the secret
/// encrypted at rest. Locked items and collections are unlocked through the service's prompt, which the
/// desktop shows to the user; a dismissed prompt fails the operation.
/// </remarks>
public sealed class SecretServiceCredentialStore : ICredentialStore, IDisposable
{
    /// <summary>
    /// Stored with every item and matched by every search, so changing it makes items saved under
    /// the old value unfindable.
    /// </summary>
    public const string Application = "org.tandrel.desktop";

    private const string ServiceName = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    private const string CollectionInterface = "org.freedesktop.Secret.Collection";
    private const string ItemInterface = "org.freedesktop.Secret.Item";
    private const string PromptInterface = "org.freedesktop.Secret.Prompt";
    /// <summary>
    /// An alias path, so the service decides which collection it stands for.
    /// </summary>
    private const string DefaultCollection = "/org/freedesktop/secrets/aliases/default";
    /// <summary>
    /// The path the service returns in place of a prompt when the call needs no prompt.
    /// </summary>
    private const string NoObject = "/";

    /// <summary>
    /// Counted for each prompt separately. The gate stays held meanwhile, so other operations of
    /// this store wait as well.
    /// </summary>
    private static readonly TimeSpan PromptTimeout = TimeSpan.FromMinutes(2);

    private readonly DBusConnection connection;
    private readonly string sessionPath;
    /// <summary>
    /// Admits one operation at a time and is not re-entrant: code running inside Locked must call
    /// the private helpers, since calling a public operation from there would wait forever.
    /// </summary>
    private readonly SemaphoreSlim gate = new(1, 1);

    /// <summary>
    /// Private, so that TryConnectAsync is the way in and sessionPath is that of an opened session.
    /// </summary>
    private SecretServiceCredentialStore(DBusConnection connection, string sessionPath)
    {
        this.connection = connection;
        this.sessionPath = sessionPath;
    }

    public string description => "Secret Service";

    /// <summary>
    /// Connects to the session bus and opens a session with the Secret Service; null when no bus or no
    /// service answers within <paramref name="timeout"/>.
    /// </summary>
    public static async Task<SecretServiceCredentialStore?> TryConnectAsync(TimeSpan timeout, string? busAddress = null)
    {
        var address = busAddress ?? DBusAddress.Session;
        if (!BusAddress.MayConnect(address)) return null;
        var connection = new DBusConnection(address);
        try
        {
            // OpenAsync takes no timeout of its own, so it races a delay; whichever task ends
            // first decides.
            var open = OpenAsync(connection);
            if (await Task.WhenAny(open, Task.Delay(timeout)).ConfigureAwait(false) != open)
            {
                // The abandoned attempt may still fail, for instance because its connection is
                // disposed on the next line. Reading the exception here keeps it from surfacing as
                // an unobserved task exception.
                _ = open.ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
                connection.Dispose();
                return null;
            }
            // The task has already finished, so this await yields the session path or rethrows the
            // failure into the catch below. On success the store takes over the connection and
            // disposes it in Dispose.
            return new SecretServiceCredentialStore(connection, await open.ConfigureAwait(false));
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or InvalidOperationException or UnauthorizedAccessException)
        {
            connection.Dispose();
            return null;
        }
    }

    private static async Task<string> OpenAsync(DBusConnection connection)
    {
        await connection.ConnectAsync().ConfigureAwait(false);
        // The signature "sv" is the algorithm's name followed by a variant with the algorithm's
        // input; WriteSignature and the string after it together form that variant.
        var message = Build(connection, ServicePath, ServiceInterface, "OpenSession", "sv", static (ref MessageWriter w) =>
        {
            w.WriteString("plain");
            w.WriteSignature("s");
            w.WriteString("");
        });
        return await connection.CallMethodAsync(message, static (Message m, object? _) =>
        {
            var reader = m.GetBodyReader();
            // The reply holds the algorithm's output and then the session path. The output is not
            // used for "plain", but must be read to move the reader on to the path.
            reader.ReadVariantValue();
            return reader.ReadObjectPathAsString();
        }, null).ConfigureAwait(false);
    }

    /// <summary>
    /// Goes through the batch read, which takes the gate once; a key without a readable item gives
    /// null.
    /// </summary>
    public async Task<string?> ReadAsync(string key) => (await ReadAsync([key]).ConfigureAwait(false)).GetValueOrDefault(key);

    public Task<IReadOnlyDictionary<string, string>> ReadAsync(IReadOnlyCollection<string> keys) => Locked<IReadOnlyDictionary<string, string>>(async () =>
    {
        // Find every key's item first, so locked ones are unlocked together (at most one prompt).
        var found = new List<(string Key, string Item)>();
        var locked = new List<(string Key, string Item)>();
        foreach (var key in keys.Distinct())
        {
            var (unlockedItems, lockedItems) = await Search(key).ConfigureAwait(false);
            // One item per key is enough: an unlocked one is preferred, so a key that has both
            // kinds causes no prompt. A key with no item at all joins neither list and is absent
            // from the result.
            if (unlockedItems.Length > 0) found.Add((key, unlockedItems[0]));
            else if (lockedItems.Length > 0) locked.Add((key, lockedItems[0]));
        }
        if (locked.Count > 0)
        {
            // Unlock may return fewer items than it was given; those still locked are left out of
            // the result instead of failing the read.
            var unlocked = (await Unlock(locked.Select(l => l.Item).ToArray()).ConfigureAwait(false)).ToHashSet();
            found.AddRange(locked.Where(l => unlocked.Contains(l.Item)));
        }
        var values = new Dictionary<string, string>();
        foreach (var (key, item) in found)
        {
            var bytes = await GetSecret(item).ConfigureAwait(false);
            // The byte array is cleared even when decoding throws; the decoded string remains in
            // memory.
            try { values[key] = Encoding.UTF8.GetString(bytes); }
            finally { Array.Clear(bytes); }
        }
        return values;
    });

    public Task WriteAsync(IReadOnlyDictionary<string, string> entries) => Locked<object?>(async () =>
    {
        // Entries are stored one after another, not as a unit: if the second of three fails, the
        // first stays stored and the third is not attempted.
        foreach (var (key, value) in entries) await CreateItem(key, value).ConfigureAwait(false);
        return null;
    });

    public Task DeleteAsync(IReadOnlyCollection<string> keys) => Locked<object?>(async () =>
    {
        foreach (var key in keys)
        {
            var (unlocked, locked) = await Search(key).ConfigureAwait(false);
            // Every match goes, locked or not, so no duplicate is left for a later read to find. A
            // locked item may bring up a prompt of its own in DeleteItem. A key without items is
            // passed over.
            foreach (var item in unlocked.Concat(locked)) await DeleteItem(item).ConfigureAwait(false);
        }
        return null;
    });

    private async Task<T> Locked<T>(Func<Task<T>> work)
    {
        await gate.WaitAsync().ConfigureAwait(false);
        // Task.Run moves the work off the caller's thread and unwraps the inner task, so the gate
        // is released only after the whole operation has ended, prompts included.
        try { return await Task.Run(work).ConfigureAwait(false); }
        finally { gate.Release(); }
    }

    private async Task<(string[] Unlocked, string[] Locked)> Search(string key)
    {
        var message = Build(connection, ServicePath, ServiceInterface, "SearchItems", "a{ss}", (ref MessageWriter w) => WriteAttributes(ref w, key));
        return await connection.CallMethodAsync(message, static (Message m, object? _) =>
        {
            var reader = m.GetBodyReader();
            // The two arrays have the same type and are told apart by order alone: unlocked first,
            // then locked.
            var unlocked = reader.ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray();
            var locked = reader.ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray();
            return (unlocked, locked);
        }, null).ConfigureAwait(false);
    }

    private async Task<string[]> Unlock(string[] objects)
    {
        var paths = objects.Select(o => new ObjectPath(o)).ToArray();
        var message = Build(connection, ServicePath, ServiceInterface, "Unlock", "ao", (ref MessageWriter w) => w.WriteArray(paths));
        var (unlocked, prompt) = await connection.CallMethodAsync(message, static (Message m, object? _) =>
        {
            var reader = m.GetBodyReader();
            var done = reader.ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray();
            return (done, reader.ReadObjectPathAsString());
        }, null).ConfigureAwait(false);
        if (prompt != NoObject) await Prompt(prompt).ConfigureAwait(false);
        // Without a prompt the reply lists what is unlocked. With one, that list was made before
        // the user answered; Prompt throws on dismissal or timeout, so reaching this line counts
        // all requested objects as unlocked.
        return prompt != NoObject ? objects : unlocked;
    }

    private async Task<byte[]> GetSecret(string item)
    {
        var message = Build(connection, item, ItemInterface, "GetSecret", "o", (ref MessageWriter w) => w.WriteObjectPath(sessionPath));
        return await connection.CallMethodAsync(message, static (Message m, object? _) =>
        {
            var reader = m.GetBodyReader();
            // The secret is a structure of session path, parameters, value and content type. The
            // first two are read only to reach the value, and the content type is left unread.
            reader.AlignStruct();
            reader.ReadObjectPathAsString();
            reader.ReadArrayOfByte();
            return reader.ReadArrayOfByte();
        }, null).ConfigureAwait(false);
    }

    /// <summary>
    /// Stores one value, calling itself again after a prompt; it runs inside the gate its caller
    /// holds.
    /// </summary>
    private async Task CreateItem(string key, string value)
    {
        var secret = Encoding.UTF8.GetBytes(value);
        try
        {
            // The three arguments are the item's properties, the secret structure and the replace
            // flag. The writes below must follow this signature exactly, as the reader on the
            // other side relies on it.
            var message = Build(connection, DefaultCollection, CollectionInterface, "CreateItem", "a{sv}(oayays)b", (ref MessageWriter w) =>
            {
                var properties = w.WriteDictionaryStart();
                w.WriteDictionaryEntryStart();
                w.WriteString("org.freedesktop.Secret.Item.Label");
                w.WriteSignature("s");
                w.WriteString("Tandrel login (" + key + ")");
                w.WriteDictionaryEntryStart();
                w.WriteString("org.freedesktop.Secret.Item.Attributes");
                w.WriteSignature("a{ss}");
                WriteAttributes(ref w, key);
                w.WriteDictionaryEnd(properties);
                w.WriteStructureStart();
                w.WriteObjectPath(sessionPath);
                // The "plain" algorithm has no parameters, hence the empty array before the value.
                w.WriteArray(Array.Empty<byte>());
                w.WriteArray(secret);
                w.WriteString("text/plain; charset=utf8");
                // Replaces an item with the same attributes, so writing a key again updates it
                // rather than adding a second item.
                w.WriteBool(true);
            });
            var prompt = await connection.CallMethodAsync(message, static (Message m, object? _) =>
            {
                var reader = m.GetBodyReader();
                // The new item's path comes first and is skipped; the prompt path follows.
                reader.ReadObjectPathAsString();
                return reader.ReadObjectPathAsString();
            }, null).ConfigureAwait(false);
            if (prompt != NoObject)
            {
                // The collection was locked: once unlocked through the prompt, create the item again.
                await Prompt(prompt).ConfigureAwait(false);
                await CreateItem(key, value).ConfigureAwait(false);
            }
        }
        finally
        {
            Array.Clear(secret);
        }
    }

    private async Task DeleteItem(string item)
    {
        var message = Build(connection, item, ItemInterface, "Delete", null, null);
        var prompt = await connection.CallMethodAsync(message,
            static (Message m, object? _) => m.GetBodyReader().ReadObjectPathAsString(), null).ConfigureAwait(false);
        if (prompt != NoObject) await Prompt(prompt).ConfigureAwait(false);
    }

    /// <summary>Shows the service's prompt and waits for it; throws when it is dismissed or not answered.</summary>
    private async Task Prompt(string prompt)
    {
        // Continuations run asynchronously so that the code waiting here does not run inside the
        // signal handler.
        var completed = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The watch starts before the Prompt call, or a quick answer could arrive unseen and end
        // in a timeout. Disposing it on leaving the method ends the subscription.
        using var watch = await connection.WatchSignalAsync(ServiceName, prompt, PromptInterface, "Completed",
            static (Message m, object? _) => m.GetBodyReader().ReadBool(),
            (Notification<bool> n) =>
            {
                // The signal's first value says whether the prompt was dismissed, so true means
                // failure. TrySetResult tolerates later notifications.
                if (n.HasValue) completed.TrySetResult(n.Value);
                else if (n.IsCompletion) completed.TrySetException(new InvalidOperationException("The Secret Service went away during the prompt."));
            }, ObserverFlags.None, false, null).ConfigureAwait(false);

        await connection.CallMethodAsync(Build(connection, prompt, PromptInterface, "Prompt", "s", static (ref MessageWriter w) => w.WriteString(""))).ConfigureAwait(false);

        var finished = await Task.WhenAny(completed.Task, Task.Delay(PromptTimeout)).ConfigureAwait(false);
        if (finished != completed.Task) throw new InvalidOperationException("The Secret Service prompt was not answered.");
        if (await completed.Task.ConfigureAwait(false)) throw new InvalidOperationException("The Secret Service prompt was dismissed.");
    }

    /// <summary>
    /// MessageWriter is passed by reference so the body advances the same writer as Build; Action
    /// has no ref parameters, hence a delegate type.
    /// </summary>
    private delegate void WriteBody(ref MessageWriter writer);

    /// <summary>
    /// A method without arguments passes null for both signature and body, as DeleteItem does.
    /// </summary>
    private static MessageBuffer Build(DBusConnection connection, string path, string @interface, string member, string? signature, WriteBody? body)
    {
        var writer = connection.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(ServiceName, path, @interface, member, signature);
            body?.Invoke(ref writer);
            return writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
    }

    /// <summary>
    /// Shared by SearchItems and CreateItem, so an item is found by the very attributes it was
    /// stored with.
    /// </summary>
    private static void WriteAttributes(ref MessageWriter writer, string key)
    {
        var attributes = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("application");
        writer.WriteString(Application);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("key");
        writer.WriteString(key);
        writer.WriteDictionaryEnd(attributes);
    }

    public void Dispose() => connection.Dispose();
}
