/*
 * Runs the operator's operations against a prepared world of posts, golfers and a club, and checks
 * what they change, what they refuse and what they write to the audit log. InitializeAsync starts
 * a new world before each test case, since xUnit makes an instance of the class per case, so tests
 * may delete posts or move golfers without affecting one another. Expected counts such as three
 * requests or two placeholder golfers come from that starting state. Refusals are checked by
 * reading the state again afterwards, audit log included.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tandrel.Server.Tests.Admin;

/// <summary>The operator's operations over HTTP on the fuzz tests' world (golfers kiri and tama, club links 880, operator op).</summary>
public sealed class AdminOperationsTests : IAsyncLifetime
{
    /// <summary>
    /// Null only until InitializeAsync has run, which xUnit awaits before the test method. The
    /// constructor must not use either field.
    /// </summary>
    private FuzzWorld world = null!;
    private ServerRig rig = null!;

    public async Task InitializeAsync()
    {
        world = await FuzzWorld.StartAsync(o => o.CacheLifetime = TimeSpan.Zero);
        rig = world.Rig;
    }

    public async Task DisposeAsync() => await rig.DisposeAsync();

    /// <summary>
    /// Body looks up valid members for a pair in EnvelopeFuzzTests.ValidMembers, so a pair added
    /// here needs an entry there as well.
    /// </summary>
    public static TheoryData<string, string> OperatorPairs() => new()
    {
        { "admin", "getRequests" }, { "admin", "getEvents" }, { "admin", "getDeals" }, { "admin", "deleteRequest" },
        { "admin", "deleteEvent" }, { "admin", "deleteDeal" }, { "admin", "getAuditLog" },
        { "userClubManager", "getUsersWithPlaceholderClub" }, { "userClubManager", "resolveUserClub" },
        { "clubLevels", "setClubLevels" },
    };

    /// <summary>
    /// Resolve fits the stored template to this world before it is parsed. The body is valid, so a
    /// refusal is due to the role, and each call builds a new object, which can be sent without
    /// being shared between requests.
    /// </summary>
    private JsonObject Body(string type, string category) =>
        JsonNode.Parse(world.Resolve(EnvelopeFuzzTests.ValidMembers[(type, category)]))!.AsObject();

    /// <summary>
    /// Joins the raw JSON of six reads into one text, so that a single comparison covers posts,
    /// placeholder golfers, club levels and audit log. It works only because these reads leave no
    /// audit entry of their own; otherwise two snapshots would differ without any refused call
    /// between them.
    /// </summary>
    private async Task<string> Snapshot() => string.Join("\n",
        (await rig.CallAsync(world.Op, "admin", "getRequests")).GetRawText(),
        (await rig.CallAsync(world.Op, "admin", "getEvents")).GetRawText(),
        (await rig.CallAsync(world.Op, "admin", "getDeals")).GetRawText(),
        (await rig.CallAsync(world.Op, "userClubManager", "getUsersWithPlaceholderClub")).GetRawText(),
        (await rig.CallAsync(world.Links, "clubLevels", "getClubLevels", new JsonObject { ["clubId"] = 880 })).GetRawText(),
        (await rig.CallAsync(world.Op, "admin", "getAuditLog")).GetRawText());

    [Theory]
    [MemberData(nameof(OperatorPairs))]
    public async Task A_golfer_or_a_club_is_refused_and_nothing_changes(string type, string category)
    {
        var before = await Snapshot();
        // Both kinds of ordinary account are tried, since a club has rights over its own levels
        // that a golfer lacks, and must still be refused setClubLevels.
        foreach (var user in new[] { world.Kiri, world.Links })
            Assert.Contains("operator", await rig.RefusedAsync(user.Token, HttpStatusCode.Forbidden, type, category, Body(type, category)));
        Assert.Equal(before, await Snapshot());
    }

    [Fact]
    public async Task An_operator_lists_every_post_deletes_one_with_its_responses_and_finds_it_in_the_audit_log()
    {
        var requests = await rig.CallAsync(world.Op, "admin", "getRequests");
        Assert.Equal(3, requests.GetArrayLength());
        Assert.Equal(2, (await rig.CallAsync(world.Op, "admin", "getDeals")).GetArrayLength());
        var events = await rig.CallAsync(world.Op, "admin", "getEvents");
        Assert.Equal(2, events.GetArrayLength());
        var eventId = events[0].GetProperty("id").GetInt32();

        // Kiri's standing towards the event goes with it.
        await rig.CallAsync(world.Kiri, "events", "respondToEvent", new JsonObject
            { ["status"] = 1, ["eventId"] = eventId, ["message"] = "", ["golferId"] = world.Kiri.Id });
        // Deleted only after Kiri has responded, so that there is a response row to remove along
        // with the event.
        await rig.CallAsync(world.Op, "admin", "deleteEvent", new JsonObject { ["eventId"] = eventId });
        var left = await rig.CallAsync(world.Op, "admin", "getEvents");
        Assert.DoesNotContain(left.EnumerateArray(), e => e.GetProperty("id").GetInt32() == eventId);
        var kiris = await rig.CallAsync(world.Kiri, "events", "getEventsForGolfer", new JsonObject { ["golferId"] = world.Kiri.Id, ["clubId"] = 17 });
        Assert.DoesNotContain(kiris.EnumerateArray(), e => e.GetProperty("id").GetInt32() == eventId);
        // Rows left behind by a deleted post might not show in any answer, so the table is read
        // directly. COUNT(*) comes back boxed as a 64-bit integer, and unboxing needs exactly that
        // type, hence the cast to long.
        await using (var connection = rig.OpenDatabase())
        {
            using var count = connection.CreateCommand();
            count.CommandText = $"SELECT COUNT(*) FROM club_post_responses WHERE post_id = {eventId}";
            Assert.Equal(0L, (long)(await count.ExecuteScalarAsync())!);
        }

        var requestId = requests[0].GetProperty("id").GetInt32();
        await rig.CallAsync(world.Op, "admin", "deleteRequest", new JsonObject { ["requestId"] = requestId });
        // Deleting the same request again gives 404. It must not be audited either: the log below
        // holds two entries for three delete calls.
        await rig.RefusedAsync(world.Op.Token, HttpStatusCode.NotFound, "admin", "deleteRequest", new JsonObject { ["requestId"] = requestId });
        Assert.Equal(2, (await rig.CallAsync(world.Op, "admin", "getRequests")).GetArrayLength());

        var audit = (await rig.CallAsync(world.Op, "admin", "getAuditLog")).EnumerateArray().ToList();
        Assert.Equal(2, audit.Count);
        // The log lists the newest entry first, so the request deleted last is at index 0 and the
        // event at index 1.
        Assert.Equal(("admin/deleteRequest", "request " + requestId), (audit[0].GetProperty("operation").GetString(), audit[0].GetProperty("target").GetString()));
        Assert.Equal(("admin/deleteEvent", "event " + eventId), (audit[1].GetProperty("operation").GetString(), audit[1].GetProperty("target").GetString()));
        Assert.All(audit, a => Assert.Equal(world.Op.Email, a.GetProperty("operatorEmail").GetString()));
        // The time is in Unix seconds. The window from five minutes back to one minute ahead
        // leaves room for a slow run and small clock differences.
        Assert.All(audit, a => Assert.InRange(a.GetProperty("at").GetInt64(), DateTimeOffset.UtcNow.AddMinutes(-5).ToUnixTimeSeconds(), DateTimeOffset.UtcNow.AddMinutes(1).ToUnixTimeSeconds()));
    }

    [Fact]
    public async Task A_placeholder_club_is_resolved_only_to_an_existing_club()
    {
        var listed = (await rig.CallAsync(world.Op, "userClubManager", "getUsersWithPlaceholderClub")).EnumerateArray().ToList();
        Assert.Equal(2, listed.Count);
        var kiri = listed.Single(g => g.GetProperty("id").GetInt32() == world.Kiri.Id);
        Assert.Equal(("17", "Titirangi", "4521"), (kiri.GetProperty("golferClubId").GetString(),
            kiri.GetProperty("golferPlaceholderClubName").GetString(), kiri.GetProperty("golferMembershipId").GetString()));

        // Club and membership numbers are sent as text, which lets the test try surrounding spaces
        // and letters.
        JsonObject Resolve(string club, string membership) => new()
            { ["golferClubId"] = club, ["golferMembershipId"] = membership, ["golferId"] = world.Kiri.Id };
        // 17 is the number Kiri already carries, but no club account has it. In the second refusal
        // club 880 does exist, so only the membership "abc" is wrong. The list must still hold
        // both golfers afterwards.
        Assert.Contains("no club with the number 17", await rig.RefusedAsync(world.Op.Token, HttpStatusCode.BadRequest, "userClubManager", "resolveUserClub", Resolve("17", "4521")));
        Assert.Contains("golferMembershipId", await rig.RefusedAsync(world.Op.Token, HttpStatusCode.BadRequest, "userClubManager", "resolveUserClub", Resolve("880", "abc")));
        Assert.Equal(2, (await rig.CallAsync(world.Op, "userClubManager", "getUsersWithPlaceholderClub")).GetArrayLength());

        // The spaces around 880 are accepted and dropped: the profile read below gives the number
        // 880, an empty placeholder name and membership 9001.
        await rig.CallAsync(world.Op, "userClubManager", "resolveUserClub", Resolve(" 880 ", "9001"));
        // Tama typed the same placeholder: still listed, and corrected on its own.
        var left = (await rig.CallAsync(world.Op, "userClubManager", "getUsersWithPlaceholderClub")).EnumerateArray().ToList();
        var tama = Assert.Single(left);
        Assert.Equal("Titirangi", tama.GetProperty("golferPlaceholderClubName").GetString());
        await rig.CallAsync(world.Op, "userClubManager", "resolveUserClub", new JsonObject
            { ["golferClubId"] = "880", ["golferMembershipId"] = "12", ["golferId"] = tama.GetProperty("id").GetInt32() });
        Assert.Equal(0, (await rig.CallAsync(world.Op, "userClubManager", "getUsersWithPlaceholderClub")).GetArrayLength());
        var profile = await rig.CallAsync(world.Kiri, "userData", "getUserData", ServerRig.UserId(world.Kiri.Id));
        Assert.Equal((880, "", 9001), (profile.GetProperty("golferClubId").GetInt32(), profile.GetProperty("golferPlaceholderClubName").GetString(),
            profile.GetProperty("golferMembershipId").GetInt32()));
        var audit = await rig.CallAsync(world.Op, "admin", "getAuditLog");
        // Kiri was resolved before Tama, so in a log with the newest first her entry is at index
        // 1.
        Assert.Equal("userClubManager/resolveUserClub", audit[1].GetProperty("operation").GetString());
        Assert.Contains($"golfer {world.Kiri.Id}", audit[1].GetProperty("target").GetString());
    }

    /// <summary>
    /// The values just outside the range at either end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public async Task Club_levels_outside_zero_to_three_are_refused(int value)
    {
        // With two dollar signs only double braces insert a value; the single ones are the JSON's
        // own.
        var body = JsonNode.Parse($$"""{"clubId":880,"data":[{"key":"coaching","value":{{value}}}]}""")!.AsObject();
        await rig.RefusedAsync(world.Op.Token, HttpStatusCode.BadRequest, "clubLevels", "setClubLevels", body);
        Assert.Equal(0, (await rig.CallAsync(world.Op, "clubLevels", "getClubLevels", new JsonObject { ["clubId"] = 880 })).GetProperty("coaching").GetInt32());
        Assert.Equal(0, (await rig.CallAsync(world.Op, "admin", "getAuditLog")).GetArrayLength());
    }

    [Fact]
    public async Task Setting_club_levels_is_audited()
    {
        await rig.CallAsync(world.Op, "clubLevels", "setClubLevels", Body("clubLevels", "setClubLevels"));
        var entry = (await rig.CallAsync(world.Op, "admin", "getAuditLog"))[0];
        // The target names the club and then all seven levels in order, zeros included. It depends
        // on the shared valid members, so changing those changes this text. The closing 3 also
        // shows that the upper end of the range is accepted.
        Assert.Equal(("clubLevels/setClubLevels", "club 880: 1,0,0,0,0,0,3"), (entry.GetProperty("operation").GetString(), entry.GetProperty("target").GetString()));
    }
}
