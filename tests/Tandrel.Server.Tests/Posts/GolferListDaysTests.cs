using System.Globalization;
using System.Text.Json.Nodes;
using static Tandrel.Server.Tests.Requests.RequestRig;

namespace Tandrel.Server.Tests.Posts;

/// <summary>
/// Which days the golfer lists carry: posts ended at most a day ago (the first current day is today at UTC-12), and
/// deals no further ahead than the app's week before a deal's first day can reach on any device.
/// </summary>
public sealed class GolferListDaysTests
{
    private sealed class SetClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    private static JsonObject Deal(string name, string start, string end) => new()
    {
        ["clubId"] = 17, ["name"] = name, ["value"] = "", ["start"] = start, ["end"] = end, ["description"] = "",
        ["dealCategory"] = 1, ["otherCategory"] = "", ["contactEmail"] = "", ["notificationRange"] = 0, ["published"] = 1,
    };

    private static JsonObject Event(string name, string start) => new()
    {
        ["clubId"] = 17, ["name"] = name, ["value"] = "", ["start"] = start, ["end"] = "", ["gender"] = 0, ["handicapType"] = 0,
        ["handicapMin"] = 0, ["handicapMax"] = 0, ["description"] = "", ["venue"] = "", ["contactEmail"] = "",
        ["notificationRange"] = 0, ["published"] = 1,
    };

    [Fact]
    public async Task Golfer_lists_skip_long_ended_posts_and_deals_beyond_every_devices_window()
    {
        // 11:00 UTC on 5 March: the first current day is 4 March, and no device is past 6 March.
        var clock = new SetClock(DateTimeOffset.Parse("2026-03-05T11:00:00Z", CultureInfo.InvariantCulture));
        await using var rig = await ServerRig.StartAsync(o => { o.DemoWorld.Enabled = false; o.Clock = clock; });
        var club = await rig.NewUserAsync("club@example.com");
        await rig.SaveProfileAsync(club, ServerRig.ClubForm(club.Email, "17"));
        foreach (var (name, start, end) in new[] { ("ended third", "1/3/2026", "3/3/2026"), ("ended fourth", "2/3/2026", "4/3/2026"),
                     ("starts thirteenth", "13/3/2026", ""), ("starts fourteenth", "14/3/2026", "20/3/2026") })
            await rig.CallAsync(club, "deals", "newDeal", Deal(name, start, end));
        foreach (var (name, start) in new[] { ("yesterday", "3/3/2026"), ("next year", "5/3/2027") })
            await rig.CallAsync(club, "events", "newEvent", Event(name, start));
        // A member of club 17, so the club's members-only posts reach her.
        var kiri = await GolferAsync(rig, "kiri");

        var query = new JsonObject { ["golferId"] = kiri.Id, ["clubId"] = 17 };
        var deals = (await rig.CallAsync(kiri, "deals", "getDealsForGolfer", query.DeepClone().AsObject())).EnumerateArray();
        var events = (await rig.CallAsync(kiri, "events", "getEventsForGolfer", query)).EnumerateArray();

        Assert.Equal(["ended fourth", "starts thirteenth"], deals.Select(d => d.GetProperty("name").GetString()));
        Assert.Equal(["next year"], events.Select(e => e.GetProperty("name").GetString()));
    }
}
