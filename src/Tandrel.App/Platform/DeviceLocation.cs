using System.Globalization;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Map;
using Tmds.DBus.Protocol;

namespace Tandrel.App.Platform;

/// <summary>The device location settings ("Location" section).</summary>
public sealed class LocationSettings
{
    /// <summary>A fixed device position "lat,lon" (e.g. "-36.8485,174.7633") used when GeoClue does not answer; empty for none.</summary>
    public string Fixed { get; set; } = "";

    /// <summary>Whether GeoClue is asked at all.</summary>
    public bool UseGeoClue { get; set; } = true;

    /// <summary>Seconds to wait for GeoClue to take the request before the fixed point is used.</summary>
    public double GeoClueTimeoutSeconds { get; set; } = 5;
}

/// <summary>
/// The device position on the desktop: GeoClue over the system bus where it answers (asked for city accuracy
/// or better; the desktop's location agent asks the user), else the <see cref="LocationSettings.Fixed"/>
/// point, else none. Everything talking to D-Bus runs on the thread pool; <see cref="current"/> only reads a field.
/// </summary>
public sealed class DesktopDeviceLocation : IDeviceLocation, IDisposable
{
    private static readonly Logger log = Log.For("[Location] ");

    private readonly LocationSettings settings;
    private readonly DeviceFix? fixedPoint;
    private volatile GeoClueLocation? geoClue;
    private volatile bool geoClueFailed;

    public DesktopDeviceLocation(LocationSettings settings)
    {
        this.settings = settings;
        if (!string.IsNullOrWhiteSpace(settings.Fixed))
        {
            fixedPoint = ParseFixed(settings.Fixed);
            if (fixedPoint == null) log.Warning($"Location:Fixed \"{settings.Fixed}\" is not \"latitude,longitude\" in degrees; no fixed position is used.");
        }
        if (!settings.UseGeoClue) geoClueFailed = true;
    }

    /// <summary>Starts asking GeoClue in the background; returns at once.</summary>
    public void Start(string? busAddress = null)
    {
        if (!settings.UseGeoClue) return;
        _ = Task.Run(async () =>
        {
            var client = await GeoClueLocation.TryStartAsync(TimeSpan.FromSeconds(Math.Max(0.1, settings.GeoClueTimeoutSeconds)), busAddress).ConfigureAwait(false);
            if (client == null)
            {
                geoClueFailed = true;
                log.Info(fixedPoint != null ? "GeoClue does not answer; using the fixed position." : "GeoClue does not answer; no device position.");
            }
            else geoClue = client;
            Frames.Request();
        });
    }

    /// <summary>GeoClue's position while it answers; the fixed point when GeoClue is not there (or not yet placed itself).</summary>
    public DeviceFix? current => geoClue?.current ?? (geoClueFailed || geoClue == null ? fixedPoint : null);

    /// <summary>"lat,lon" in degrees with "." decimals; null when not a valid position.</summary>
    public static DeviceFix? ParseFixed(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Split(',');
        if (parts.Length != 2) return null;
        const NumberStyles style = NumberStyles.Float;
        if (!double.TryParse(parts[0].Trim(), style, CultureInfo.InvariantCulture, out var lat)
            || !double.TryParse(parts[1].Trim(), style, CultureInfo.InvariantCulture, out var lon)) return null;
        if (!double.IsFinite(lat) || !double.IsFinite(lon) || lat < -90 || lat > 90 || lon < -180 || lon > 180) return null;
        return new DeviceFix(lat, lon);
    }

    public void Dispose() => geoClue?.Dispose();
}

/// <summary>A GeoClue client on the system bus that keeps the latest position it reports.</summary>
public sealed class GeoClueLocation : IDisposable
{
    private const string Service = "org.freedesktop.GeoClue2";
    private const string ManagerPath = "/org/freedesktop/GeoClue2/Manager";
    private const string ManagerInterface = "org.freedesktop.GeoClue2.Manager";
    private const string ClientInterface = "org.freedesktop.GeoClue2.Client";
    private const string LocationInterface = "org.freedesktop.GeoClue2.Location";
    private const string Properties = "org.freedesktop.DBus.Properties";
    /// <summary>GeoClue's accuracy level for a city.</summary>
    private const uint CityAccuracy = 4;

    private readonly DBusConnection connection;
    private IDisposable? watch;
    private volatile StrongBox? latest;

    private sealed class StrongBox(DeviceFix value) { public readonly DeviceFix Value = value; }

    private GeoClueLocation(DBusConnection connection) => this.connection = connection;

    public DeviceFix? current => latest?.Value;

    /// <summary>A started client; null when no GeoClue answers within <paramref name="timeout"/> (or refuses).</summary>
    public static async Task<GeoClueLocation?> TryStartAsync(TimeSpan timeout, string? busAddress = null)
    {
        var address = busAddress ?? DBusAddress.System;
        if (!BusAddress.MayConnect(address)) return null;
        var connection = new DBusConnection(address);
        var client = new GeoClueLocation(connection);
        try
        {
            var start = client.StartAsync();
            if (await Task.WhenAny(start, Task.Delay(timeout)).ConfigureAwait(false) != start)
            {
                _ = start.ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
                client.Dispose();
                return null;
            }
            await start.ConfigureAwait(false);
            return client;
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or InvalidOperationException or UnauthorizedAccessException)
        {
            client.Dispose();
            return null;
        }
    }

    private async Task StartAsync()
    {
        await connection.ConnectAsync().ConfigureAwait(false);
        var path = await connection.CallMethodAsync(Build(Service, ManagerPath, ManagerInterface, "GetClient", null, null),
            static (Message m, object? _) => m.GetBodyReader().ReadObjectPathAsString(), null).ConfigureAwait(false);
        await SetProperty(path, "DesktopId", static (ref MessageWriter w) => w.WriteVariantString("tandrel")).ConfigureAwait(false);
        await SetProperty(path, "RequestedAccuracyLevel", static (ref MessageWriter w) => w.WriteVariantUInt32(CityAccuracy)).ConfigureAwait(false);
        watch = await connection.WatchSignalAsync(Service, path, ClientInterface, "LocationUpdated",
            static (Message m, object? _) =>
            {
                var reader = m.GetBodyReader();
                reader.ReadObjectPathAsString();
                return reader.ReadObjectPathAsString();
            },
            (Notification<string> n) =>
            {
                if (n.HasValue) _ = ReadLocation(n.Value);
            }, ObserverFlags.None, false, null).ConfigureAwait(false);
        await connection.CallMethodAsync(Build(Service, path, ClientInterface, "Start", null, null)).ConfigureAwait(false);
    }

    private async Task ReadLocation(string path)
    {
        try
        {
            var lat = await GetDouble(path, "Latitude").ConfigureAwait(false);
            var lon = await GetDouble(path, "Longitude").ConfigureAwait(false);
            var accuracy = await GetDouble(path, "Accuracy").ConfigureAwait(false);
            if (double.IsFinite(lat) && double.IsFinite(lon))
            {
                latest = new StrongBox(new DeviceFix(lat, lon, double.IsFinite(accuracy) && accuracy > 0 ? accuracy : 0));
                Frames.Request(); // a map showing the dot draws the new place
            }
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or InvalidOperationException)
        {
            Log.Warning("[Location] GeoClue's position could not be read: " + e.Message);
        }
    }

    private Task<double> GetDouble(string path, string name) =>
        connection.CallMethodAsync(Build(Service, path, Properties, "Get", "ss", (ref MessageWriter w) =>
            {
                w.WriteString(LocationInterface);
                w.WriteString(name);
            }),
            static (Message m, object? _) => m.GetBodyReader().ReadVariantValue().GetDouble(), null);

    private Task SetProperty(string path, string name, WriteBody value) =>
        connection.CallMethodAsync(Build(Service, path, Properties, "Set", "ssv", (ref MessageWriter w) =>
        {
            w.WriteString(ClientInterface);
            w.WriteString(name);
            value(ref w);
        }));

    private delegate void WriteBody(ref MessageWriter writer);

    private MessageBuffer Build(string service, string path, string @interface, string member, string? signature, WriteBody? body)
    {
        var writer = connection.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(service, path, @interface, member, signature);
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
        watch?.Dispose();
        connection.Dispose();
    }
}
