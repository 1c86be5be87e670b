using System.Text.Json.Nodes;
using static Tandrel.Server.Tests.Requests.RequestRig;

namespace Tandrel.Server.Tests.Requests;

/// <summary>Which requests count as current: a request is listed until its last day has ended in every time zone.</summary>
public sealed class CurrentDayTests
{
    private sealed class SetClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    private static JsonObject Dated(string start, string end) => new()
    {
        ["latitude"] = AucklandLat, ["longitude"] = AucklandLng, ["radius"] = 25, ["locationId"] = 1,
        ["start"] = start, ["end"] = end, ["startTime"] = "", ["endTime"] = "", ["preferredClub"] = "",
        ["totalPlayers"] = 2, ["comment"] = "",
    };

    [Theory]
    // 11:59 UTC on 5 March is still 4 March at UTC-12: a request whose last day is 4 March is listed.
    [InlineData("2026-03-05T11:59:59Z", true)]
    // From 12:00 UTC it is 5 March everywhere: 4 March has ended for every golfer.
    [InlineData("2026-03-05T12:00:00Z", false)]
    // In Auckland (UTC+13) it is already 6 March, yet the day is not over at UTC-12.
    [InlineData("2026-03-04T23:30:00Z", true)]
    public async Task ARequestIsListedUntilItsLastDayHasEndedEverywhere(string utcNow, bool lastDayOnFourthListed)
    {
        var clock = new SetClock(DateTimeOffset.Parse(utcNow, System.Globalization.CultureInfo.InvariantCulture));
        await using var rig = await ServerRig.StartAsync(o => { o.DemoWorld.Enabled = false; o.Clock = clock; });
        var poster = await GolferAsync(rig, "kiri");
        var asker = await GolferAsync(rig, "tama");
        var single = await PostAsync(rig, poster, Dated("4/3/2026", ""));
        var range = await PostAsync(rig, poster, Dated("1/3/2026", "4/3/2026"));
        var ended = await PostAsync(rig, poster, Dated("3/3/2026", ""));
        var coming = await PostAsync(rig, poster, Dated("5/3/2026", ""));

        int[] expected = lastDayOnFourthListed ? [range, single, coming] : [coming];
        Assert.Equal(expected, Ids(await NearbyAsync(rig, asker, 1)));
        // The poster's own list keeps every request, past ones included.
        Assert.Equal([range, ended, single, coming], Ids(await ByGolferAsync(rig, poster)));
    }

    [Fact]
    public async Task ARequestLeavesTheNearbyListWhenTheClockPassesNoonUtcOnTheDayAfter()
    {
        var clock = new SetClock(DateTimeOffset.Parse("2026-03-05T11:00:00Z", System.Globalization.CultureInfo.InvariantCulture));
        await using var rig = await ServerRig.StartAsync(o => { o.DemoWorld.Enabled = false; o.Clock = clock; });
        var poster = await GolferAsync(rig, "kiri");
        var asker = await GolferAsync(rig, "tama");
        var single = await PostAsync(rig, poster, Dated("4/3/2026", ""));
        Assert.Equal([single], Ids(await NearbyAsync(rig, asker, 1)));

        // The area's list may be held in memory; moving on must still drop the ended request.
        clock.Now = clock.Now.AddHours(1);
        Assert.Empty(Ids(await NearbyAsync(rig, asker, 1)));
    }
}
