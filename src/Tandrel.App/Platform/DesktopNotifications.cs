using Tmds.DBus.Protocol;

namespace Tandrel.App.Platform;

/// <summary>
/// The desktop's notification service: shows and closes notifications and reports when the user opens one.
/// Its events are raised on the service's own thread; the caller moves them to the interface thread.
/// </summary>
public interface IDesktopNotifications : IDisposable
{
    /// <summary>What answers, for the device-settings sheet ("GNOME Shell 46.0" and the like).</summary>
    string description { get; }

    /// <summary>Shows a notification with a default action; answers the identifier the service gave it.</summary>
    Task<uint> NotifyAsync(string title, string body);

    /// <summary>Withdraws a shown notification; one already gone is no failure.</summary>
    Task CloseAsync(uint id);

    /// <summary>The user chose the default action of this notification (clicked it).</summary>
    event Action<uint>? defaultActionInvoked;
}

/// <summary>
/// org.freedesktop.Notifications on the D-Bus session bus (GNOME Shell, KDE Plasma, dunst, mako and the like):
/// each notification carries the app's name, its icon and a default action "default".
/// </summary>
public sealed class FreedesktopNotifications : IDesktopNotifications
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ServicePath = "/org/freedesktop/Notifications";
    public const string Interface = "org.freedesktop.Notifications";
    public const string DefaultAction = "default";

    private readonly DBusConnection connection;
    private readonly string appName;
    private readonly string icon;
    private IDisposable? actionWatch;

    private FreedesktopNotifications(DBusConnection connection, string appName, string icon, string description)
    {
        this.connection = connection;
        this.appName = appName;
        this.icon = icon;
        this.description = description;
    }

    public string description { get; }

    public event Action<uint>? defaultActionInvoked;

    /// <summary>
    /// Connects to the session bus (or <paramref name="busAddress"/>) and asks the service who it is; null when no
    /// bus or no service answers within <paramref name="timeout"/>.
    /// </summary>
    public static async Task<FreedesktopNotifications?> TryConnectAsync(TimeSpan timeout, string appName, string icon, string? busAddress = null)
    {
        var address = string.IsNullOrEmpty(busAddress) ? DBusAddress.Session : busAddress;
        if (!BusAddress.MayConnect(address)) return null;
        var connection = new DBusConnection(address);
        try
        {
            var open = OpenAsync(connection);
            if (await Task.WhenAny(open, Task.Delay(timeout)).ConfigureAwait(false) != open)
            {
                _ = open.ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
                connection.Dispose();
                return null;
            }
            var service = new FreedesktopNotifications(connection, appName, icon, await open.ConfigureAwait(false));
            await service.WatchActionsAsync().ConfigureAwait(false);
            return service;
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or InvalidOperationException or UnauthorizedAccessException)
        {
            connection.Dispose();
            return null;
        }
    }

    // The service's name and version; a bus without the service answers with an error.
    private static async Task<string> OpenAsync(DBusConnection connection)
    {
        await connection.ConnectAsync().ConfigureAwait(false);
        var message = Build(connection, "GetServerInformation", null, null);
        return await connection.CallMethodAsync(message, static (Message m, object? _) =>
        {
            var reader = m.GetBodyReader();
            var name = reader.ReadString();
            reader.ReadString();
            var version = reader.ReadString();
            return (name + " " + version).Trim();
        }, null).ConfigureAwait(false);
    }

    private async Task WatchActionsAsync()
    {
        actionWatch = await connection.WatchSignalAsync(ServiceName, ServicePath, Interface, "ActionInvoked",
            static (Message m, object? _) =>
            {
                var reader = m.GetBodyReader();
                return (reader.ReadUInt32(), reader.ReadString());
            },
            (Notification<(uint Id, string Action)> n) =>
            {
                if (n.HasValue && n.Value.Action == DefaultAction) defaultActionInvoked?.Invoke(n.Value.Id);
            }, ObserverFlags.None, false, null).ConfigureAwait(false);
    }

    public async Task<uint> NotifyAsync(string title, string body)
    {
        var message = Build(connection, "Notify", "susssasa{sv}i", (ref MessageWriter w) =>
        {
            w.WriteString(appName);
            w.WriteUInt32(0);
            w.WriteString(icon);
            w.WriteString(title);
            w.WriteString(body);
            w.WriteArray(new[] { DefaultAction, "Open" });
            var hints = w.WriteDictionaryStart();
            w.WriteDictionaryEntryStart();
            w.WriteString("desktop-entry");
            w.WriteSignature("s");
            w.WriteString("tandrel");
            w.WriteDictionaryEnd(hints);
            w.WriteInt32(-1);
        });
        return await connection.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null)
            .ConfigureAwait(false);
    }

    public async Task CloseAsync(uint id)
    {
        var message = Build(connection, "CloseNotification", "u", (ref MessageWriter w) => w.WriteUInt32(id));
        await connection.CallMethodAsync(message).ConfigureAwait(false);
    }

    private delegate void WriteBody(ref MessageWriter writer);

    private static MessageBuffer Build(DBusConnection connection, string member, string? signature, WriteBody? body)
    {
        var writer = connection.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(ServiceName, ServicePath, Interface, member, signature);
            body?.Invoke(ref writer);
            return writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
    }

    public void Dispose()
    {
        actionWatch?.Dispose();
        connection.Dispose();
    }
}
