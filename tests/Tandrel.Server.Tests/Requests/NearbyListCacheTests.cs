using System.Text.Json.Nodes;
using static Tandrel.Server.Tests.Requests.RequestRig;

namespace Tandrel.Server.Tests.Requests;

/// <summary>
/// The areas' request lists are kept in memory for the nearby lists: every write through the server must show in
/// the very next list however long they are kept, and a write through another server on the same database once
/// a list has aged out.
/// </summary>
public sealed class NearbyListCacheTests
{
    private sealed class MovableClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = DateTimeOffset.UtcNow;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    private static JsonObject With(JsonObject fields, string name, JsonNode value)
    {
        fields.Insert(0, name, value);
        return fields;
    }

    [Fact]
    public async Task Every_write_through_the_server_shows_in_the_next_list_however_long_lists_are_kept()
    {
        await using var rig = await ServerRig.StartAsync(o =>
        {
            o.DemoWorld.Enabled = false;
            o.RequestListCacheLifetime = TimeSpan.FromHours(1);
            // The operator role is granted from outside the server below: sessions are read afresh.
            o.CacheLifetime = TimeSpan.Zero;
        });
        var kiri = await GolferAsync(rig, "kiri");
        var tama = await GolferAsync(rig, "tama");
        var first = await PostAsync(rig, kiri, Fields(locationId: 1, startOffset: 3, comment: "first"));
        Assert.Equal([first], Ids(await NearbyAsync(rig, tama, 1, 2)));

        // New.
        var second = await PostAsync(rig, kiri, Fields(locationId: 1, startOffset: 1));
        Assert.Equal([second, first], Ids(await NearbyAsync(rig, tama, 1, 2)));

        // Edited in place: the list carries the new fields, not the bytes made of the old ones.
        await rig.CallAsync(kiri, "golferRequests", "editRequest", With(Fields(locationId: 1, startOffset: 3, comment: "changed"), "requestId", first));
        var listed = await NearbyAsync(rig, tama, 1);
        Assert.Equal("changed", listed.EnumerateArray().Single(r => r.GetProperty("id").GetInt32() == first).GetProperty("comment").GetString());

        // Moved to another area: gone from the old one's list, in the new one's.
        await rig.CallAsync(kiri, "golferRequests", "editRequest",
            With(Fields(locationId: 2, startOffset: 2, lat: ChristchurchLat, lng: ChristchurchLng), "requestId", second));
        Assert.Equal([first], Ids(await NearbyAsync(rig, tama, 1)));
        Assert.Equal([second], Ids(await NearbyAsync(rig, tama, 2)));

        // A standing set by the asker.
        await AnswerAsync(rig, tama, "acceptRequest", first);
        Assert.Equal([(second, 0), (first, 1)], Standings(await NearbyAsync(rig, tama, 1, 2)));

        // Deleted by its golfer, and by an operator.
        await rig.CallAsync(kiri, "golferRequests", "deleteRequest", new JsonObject { ["requestId"] = second });
        Assert.Equal([first], Ids(await NearbyAsync(rig, tama, 1, 2)));
        var op = await rig.NewUserAsync("op@example.com");
        Assert.Equal(0, ServerCommands.SetOperator(rig.Host.Options, op.Email, true));
        await rig.CallAsync(op, "admin", "deleteRequest", new JsonObject { ["requestId"] = first });
        Assert.Equal(0, (await NearbyAsync(rig, tama, 1, 2)).GetArrayLength());
    }

    [Fact]
    public async Task A_list_read_before_midnight_drops_the_requests_that_have_passed_since()
    {
        var clock = new MovableClock();
        await using var rig = await ServerRig.StartAsync(o =>
        {
            o.DemoWorld.Enabled = false;
            o.Clock = clock;
            o.RequestListCacheLifetime = TimeSpan.FromDays(7);
        });
        var kiri = await GolferAsync(rig, "kiri");
        var tama = await GolferAsync(rig, "tama");
        var endsToday = await PostAsync(rig, kiri, Fields(startOffset: 0));
        var later = await PostAsync(rig, kiri, Fields(startOffset: 5));
        Assert.Equal([endsToday, later], Ids(await NearbyAsync(rig, tama, 1)));

        clock.Now += TimeSpan.FromDays(2);
        Assert.Equal([later], Ids(await NearbyAsync(rig, tama, 1)));
    }

    [Fact]
    public async Task A_request_posted_through_another_server_on_the_same_database_is_listed_once_the_list_has_aged_out()
    {
        var clock = new MovableClock();
        var lifetime = TimeSpan.FromSeconds(15);
        await using var rig = await ServerRig.StartAsync(o =>
        {
            o.DemoWorld.Enabled = false;
            o.Clock = clock;
            o.RequestListCacheLifetime = lifetime;
        });
        var kiri = await GolferAsync(rig, "kiri");
        var tama = await GolferAsync(rig, "tama");
        var first = await PostAsync(rig, kiri, Fields(startOffset: 3));

        await using var other = await rig.StartSiblingAsync();
        async Task<int[]> NearbyThroughOtherAsync() => Ids(await NearbyAsync(other, tama, 1));

        Assert.Equal([first], await NearbyThroughOtherAsync());
        var second = await PostAsync(rig, kiri, Fields(startOffset: 1));
        // The posting server lists it at once; the other one keeps its list for the lifetime, then reads afresh.
        Assert.Equal([second, first], Ids(await NearbyAsync(rig, tama, 1)));
        Assert.Equal([first], await NearbyThroughOtherAsync());
        clock.Now += lifetime + TimeSpan.FromSeconds(1);
        Assert.Equal([second, first], await NearbyThroughOtherAsync());
    }
}
