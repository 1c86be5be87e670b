/*
 * Tests the device position against a small GeoClue service on a private D-Bus daemon. The fixture
 * starts the daemon, registers handlers for the manager, client and location objects, and claims
 * GeoClue's bus name. DesktopDeviceLocation then connects to that address, sets the client's
 * properties and calls Start, which is answered with a signal naming the location object, and its
 * coordinates are read from there. The handlers record the properties and the start for the test
 * to check.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Tandrel.App.Platform;
using Tandrel.Toolkit.Map;
using Tmds.DBus.Protocol;

namespace Tandrel.App.Tests.Platform;

/// <summary>
/// A private bus with a stand-in GeoClue of the test's own: a manager that hands out one client, the client's
/// properties and Start, a LocationUpdated signal and a location object. Where dbus-daemon is not installed,
/// <see cref="available"/> is false.
/// </summary>
public sealed class FakeGeoClue : IDisposable
{
    private const string Service = "org.freedesktop.GeoClue2";
    public const string ClientPath = "/org/freedesktop/GeoClue2/Client/1";
    public const string LocationPath = "/org/freedesktop/GeoClue2/Location/1";

    /// <summary>
    /// Both stay null when the daemon is not installed, which is why Dispose checks them.
    /// </summary>
    private readonly Process? bus;
    private readonly DBusConnection? service;
    /// <summary>
    /// Written by the bus handlers and read by the test, which may be on different threads; hence a
    /// concurrent dictionary here and a volatile flag below.
    /// </summary>
    public readonly ConcurrentDictionary<string, object> clientProperties = new();
    public volatile bool started;

    public FakeGeoClue()
    {
        // Looks for the program on PATH first, because starting a missing one would throw.
        // Returning here leaves available false and the test is skipped.
        if (!(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "dbus-daemon")))) return;
        var info = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
        // Staying in the foreground keeps the daemon as this child process, so Dispose can kill
        // it. The address is printed to standard output, where ReadLine waits for it.
        foreach (var a in new[] { "--session", "--nofork", "--print-address=1" }) info.ArgumentList.Add(a);
        bus = Process.Start(info)!;
        address = bus.StandardOutput.ReadLine() ?? "";
        if (address.Length == 0) return;
        service = new DBusConnection(address);
        service.ConnectAsync().AsTask().Wait(5000);
        // The handlers are added before the name is requested, so a client that finds the name
        // also finds the objects behind it.
        service.AddMethodHandlers([new Handler(this, "/org/freedesktop/GeoClue2/Manager"), new Handler(this, ClientPath), new Handler(this, LocationPath)]);
        service.RequestNameAsync(Service).Wait(5000);
        // Set last, so the early returns above leave it false.
        available = true;
    }

    public bool available { get; }
    public string address { get; } = "";

    public double latitude = -36.8485, longitude = 174.7633, accuracy = 5000;

    /// <summary>
    /// One class serves the three objects. Calls are told apart by member name alone, except Get,
    /// which is answered only on the location path.
    /// </summary>
    private sealed class Handler(FakeGeoClue owner, string path) : IPathMethodHandler
    {
        public string Path => path;
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            var member = request.MemberAsString;
            if (member == "GetClient")
            {
                using var w = context.CreateReplyWriter("o");
                w.WriteObjectPath(ClientPath);
                context.Reply(w.CreateMessage());
            }
            else if (member == "Set")
            {
                // The body of Set is the interface name, the property name and a variant. The
                // interface is read only to move on to the name. "DesktopId" is taken as a string
                // and other properties as unsigned integers.
                var r = request.GetBodyReader();
                r.ReadString();
                var name = r.ReadString();
                var value = r.ReadVariantValue();
                owner.clientProperties[name] = name == "DesktopId" ? value.GetString() : value.GetUInt32();
                using var w = context.CreateReplyWriter(null);
                context.Reply(w.CreateMessage());
            }
            else if (member == "Start")
            {
                owner.started = true;
                // The reply to Start goes out before the signal. The signal carries two object
                // paths, the old location and the new one; "/" stands for no earlier location.
                using (var w = context.CreateReplyWriter(null)) context.Reply(w.CreateMessage());
                var s = context.Connection.GetMessageWriter();
                s.WriteSignalHeader(null, ClientPath, "org.freedesktop.GeoClue2.Client", "LocationUpdated", "oo");
                s.WriteObjectPath("/");
                s.WriteObjectPath(LocationPath);
                context.Connection.TrySendMessage(s.CreateMessage());
                s.Dispose();
            }
            else if (member == "Get" && path == LocationPath)
            {
                var r = request.GetBodyReader();
                r.ReadString();
                var name = r.ReadString();
                using var w = context.CreateReplyWriter("v");
                // An unknown property gives NaN, which would not equal the expected position.
                w.WriteVariantDouble(name switch { "Latitude" => owner.latitude, "Longitude" => owner.longitude, "Accuracy" => owner.accuracy, _ => double.NaN });
                context.Reply(w.CreateMessage());
            }
            else context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>
    /// The connection is closed before its daemon is killed. HasExited is checked so that a daemon
    /// that has already ended is left alone.
    /// </summary>
    public void Dispose()
    {
        service?.Dispose();
        if (bus is { HasExited: false }) bus.Kill();
        bus?.Dispose();
    }
}

public sealed class GeoClueLocationTests : IClassFixture<FakeGeoClue>
{
    private readonly FakeGeoClue geoClue;

    public GeoClueLocationTests(FakeGeoClue geoClue) => this.geoClue = geoClue;

    /// <summary>
    /// The fixed point 10,10 is configured as well, so the result shows that GeoClue's position
    /// wins over it.
    /// </summary>
    [SkippableFact]
    public async Task GeoCluesPositionIsTheDevicePositionAskedForAtCityAccuracy()
    {
        Skip.IfNot(geoClue.available, "needs dbus-daemon");
        using var location = new DesktopDeviceLocation(new LocationSettings { Fixed = "10,10" });
        var watch = Stopwatch.StartNew();
        location.Start(geoClue.address);
        Assert.True(watch.ElapsedMilliseconds < 1000);
        // Waits up to about 5 seconds for a negative latitude. The fixed point has a positive one,
        // so it cannot end the wait early.
        for (int i = 0; i < 500 && location.current is not { latitude: < 0 }; i++) await Task.Delay(10);
        Assert.Equal(new DeviceFix(-36.8485, 174.7633, 5000), location.current);
        Assert.True(geoClue.started);
        Assert.Equal("tandrel", geoClue.clientProperties["DesktopId"]);
        // The handler stored the value as an unsigned integer, so the expected number is unsigned
        // too.
        Assert.Equal(4u, geoClue.clientProperties["RequestedAccuracyLevel"]);
    }
}
