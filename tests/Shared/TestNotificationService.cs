/*
 * Stands in for the desktop's notification daemon on the D-Bus address a test passes in, so the
 * test can check what a client sends. StartAsync connects, registers the object as a method
 * handler and then claims the bus name. From then on HandleMethodAsync answers each call by its
 * member name and records notifications and close requests in two queues, which the test reads.
 * InvokeDefaultAction goes the other way, sending a signal over the same connection, which Dispose
 * closes.
 */
using System.Collections.Concurrent;
using Tmds.DBus.Protocol;

namespace Tandrel.Tests.Shared;

/// <summary>
/// A small org.freedesktop.Notifications service on a test's bus: it keeps what it is asked to show and to
/// close, and can play the user who clicks a notification (the ActionInvoked signal of the default action).
/// </summary>
public sealed class TestNotificationService : IPathMethodHandler, IDisposable
{
    public const string Name = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";

    public sealed record Shown(uint id, string appName, string icon, string title, string body, string[] actions);

    private readonly DBusConnection connection;
    private uint lastId;

    private TestNotificationService(DBusConnection connection) => this.connection = connection;

    /// <summary>
    /// Calls can arrive on a different thread from the test that reads these queues, hence the
    /// concurrent type.
    /// </summary>
    public readonly ConcurrentQueue<Shown> shown = new();
    public readonly ConcurrentQueue<uint> closed = new();

    public string Path => ObjectPath;
    public bool HandlesChildPaths => false;

    public static async Task<TestNotificationService> StartAsync(string busAddress)
    {
        var connection = new DBusConnection(busAddress);
        await connection.ConnectAsync();
        var service = new TestNotificationService(connection);
        // The handler goes in before the name is requested, because a client may call as soon as
        // the name has an owner.
        connection.AddMethodHandler(service);
        await connection.RequestNameAsync(Name);
        return service;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        switch (request.MemberAsString)
        {
            case "Notify":
            {
                var reader = request.GetBodyReader();
                var app = reader.ReadString();
                // The id of a notification to replace is read only to move the reader on to the
                // icon; a replacement gets a new id like any other. The hints and timeout after
                // the actions stay unread.
                reader.ReadUInt32();
                var icon = reader.ReadString();
                var title = reader.ReadString();
                var body = reader.ReadString();
                var actions = reader.ReadArrayOfString();
                // Increment returns the raised value, so the first notification gets id 1, not 0,
                // which the protocol keeps for "replaces nothing".
                var id = Interlocked.Increment(ref lastId);
                // Queued before the reply, so a client that has its id can count on the record
                // being there.
                shown.Enqueue(new Shown(id, app, icon, title, body, actions));
                using var writer = context.CreateReplyWriter("u");
                writer.WriteUInt32(id);
                context.Reply(writer.CreateMessage());
                break;
            }
            case "CloseNotification":
            {
                closed.Enqueue(request.GetBodyReader().ReadUInt32());
                using var writer = context.CreateReplyWriter(null);
                context.Reply(writer.CreateMessage());
                break;
            }
            case "GetServerInformation":
            {
                using var writer = context.CreateReplyWriter("ssss");
                writer.WriteString("Test Notifications");
                writer.WriteString("Tandrel tests");
                writer.WriteString("1.0");
                writer.WriteString("1.2");
                context.Reply(writer.CreateMessage());
                break;
            }
            case "GetCapabilities":
            {
                using var writer = context.CreateReplyWriter("as");
                writer.WriteArray(new[] { "actions", "body" });
                context.Reply(writer.CreateMessage());
                break;
            }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return ValueTask.CompletedTask;
    }

    /// <summary>The user clicks notification <paramref name="id"/>: the default action's signal.</summary>
    public void InvokeDefaultAction(uint id)
    {
        using var writer = connection.GetMessageWriter();
        // No destination makes this a broadcast. The signature "us" must match the two writes
        // below, the id and then the action key.
        writer.WriteSignalHeader(null, ObjectPath, Name, "ActionInvoked", "us");
        writer.WriteUInt32(id);
        writer.WriteString("default");
        Assert.True(connection.TrySendMessage(writer.CreateMessage()), "the signal was sent");
    }

    public void Dispose() => connection.Dispose();
}
