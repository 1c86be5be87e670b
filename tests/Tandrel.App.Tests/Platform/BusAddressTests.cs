/*
 * Checks whether a D-Bus address is worth a connection attempt, and that the location client gives
 * up without one. Real files in a temporary folder stand for sockets, since the cases turn on a
 * path existing.
 */
using Tandrel.App.Platform;

namespace Tandrel.App.Tests.Platform;

public sealed class BusAddressTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tandrel-bus-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// One usable entry in a semicolon-separated list is enough, and tcp or abstract addresses have
    /// no file to look for. The escaped case writes a space as %20 and must find the file "the
    /// bus".
    /// </summary>
    [Theory]
    [InlineData("unix:path={present}", true)]
    [InlineData("unix:path={present},guid=0123456789abcdef", true)]
    [InlineData("unix:path={missing}", false)]
    [InlineData("unix:path={missing};unix:path={present}", true)]
    [InlineData("unix:path={missing};tcp:host=127.0.0.1,port=1", true)]
    [InlineData("unix:abstract=/tmp/dbus-test", true)]
    [InlineData("unix:path={escaped}", true)]
    [InlineData("unix:guid=0123", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_connection_is_tried_unless_every_entry_is_a_missing_socket_file(string? address, bool tried)
    {
        // The placeholders are filled in here because attribute arguments must be constants and
        // the folder differs per run.
        File.WriteAllText(Path.Combine(folder, "bus"), "");
        File.WriteAllText(Path.Combine(folder, "the bus"), "");
        var filled = address?.Replace("{present}", Path.Combine(folder, "bus")).Replace("{missing}", Path.Combine(folder, "gone"))
            .Replace("{escaped}", Path.Combine(folder, "the%20bus"));
        Assert.Equal(tried, BusAddress.MayConnect(filled));
    }

    /// <summary>
    /// The absent socket must lead to null and not to an exception.
    /// </summary>
    [Fact]
    public async Task No_location_client_is_made_for_a_system_bus_that_is_not_there()
    {
        var client = await GeoClueLocation.TryStartAsync(TimeSpan.FromSeconds(5), "unix:path=" + Path.Combine(folder, "system_bus_socket"));
        Assert.Null(client);
    }
}
