/*
 * Checks what a server seeds into a database that holds nothing yet, and what it leaves alone
 * later. Most tests start servers of their own through StartAsync with a fixed seed, then look at
 * the outcome from two sides: over HTTP as a newly made golfer, and by SQL through DemoAccounts,
 * since password hashes are read from the users table. The test of servers starting together skips
 * the rig and opens several hosts on one folder, so it must also close and remove them itself.
 */
using Dapper;
using Tandrel.Server.Demo;
using static Tandrel.Server.Tests.Requests.RequestRig;

namespace Tandrel.Server.Tests.Requests;

/// <summary>The demo world of a fresh database: demo golfers with open requests that a new golfer sees at once.</summary>
public sealed class DemoWorldTests
{
    private static Task<ServerRig> StartAsync(int seed, bool enabled = true) =>
        ServerRig.StartAsync(o =>
        {
            o.DemoWorld.Enabled = enabled;
            o.DemoWorld.Seed = seed;
        });

    /// <summary>
    /// Matches addresses that end in "@" plus the demo domain, so the golfers a test makes for
    /// itself stay out of the list. The order by id lets two results be compared pair by pair, as
    /// the restart check does.
    /// </summary>
    private static List<(string Email, string Hash)> DemoAccounts(ServerRig rig)
    {
        using var connection = rig.OpenDatabase();
        return connection.Query<(string, string)>("SELECT email, password_hash FROM users WHERE email LIKE '%@' || @domain ORDER BY id",
            new { domain = DemoWorld.EmailDomain }).AsList();
    }

    [Fact]
    public async Task A_new_golfer_sees_demo_requests_of_the_coming_weeks_in_each_region_of_the_demo_countries()
    {
        await using var rig = await StartAsync(seed: 7);
        var kiri = await GolferAsync(rig, "kiri");
        // Home region 1 and further areas 2 to 4: the posters' contact details go to golfers of their regions.
        await rig.CallAsync(kiri, "userData", "setGolferLocations", new()
        {
            ["userId"] = kiri.Id,
            ["locations"] = new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonArray(kiri.Id, 2),
                new System.Text.Json.Nodes.JsonArray(kiri.Id, 3), new System.Text.Json.Nodes.JsonArray(kiri.Id, 4)),
        });

        // Area 3 is asked for as well, so its absence from the ids below shows that no demo
        // request lies there, not that it was left out of the question.
        var requests = (await NearbyAsync(rig, kiri, 1, 2, 3, 4)).EnumerateArray().ToList();

        Assert.NotEmpty(requests);
        // The fixture's New Zealand and Australian regions, not Fife.
        Assert.Equal([1, 2, 4], requests.Select(r => r.GetProperty("locationId").GetInt32()).Distinct().Order());
        var today = DateOnly.FromDateTime(DateTime.Today);
        foreach (var r in requests)
        {
            var start = DateOnly.ParseExact(r.GetProperty("start").GetString()!, "d/M/yyyy");
            // Day numbers are whole days, so a request starting today gives 0 and fails, tomorrow
            // gives 1 and four weeks ahead gives 28, the last value allowed.
            Assert.InRange(start.DayNumber - today.DayNumber, 1, 28);
            Assert.Equal(0, r.GetProperty("status").GetInt32());
            Assert.InRange(r.GetProperty("totalPlayers").GetInt32(), 2, 4);
            Assert.False(string.IsNullOrEmpty(r.GetProperty("place").GetProperty("placeId").GetString()));

            // The poster is looked up as kiri, not as the poster, so this call depends on the
            // areas she was given above.
            var poster = await rig.CallAsync(kiri, "userDetails", "getGolferInfo", new() { ["golferId"] = r.GetProperty("golferId").GetInt32() });
            Assert.False(string.IsNullOrEmpty(poster.GetProperty("golferFirstName").GetString()));
            Assert.EndsWith("@" + DemoWorld.EmailDomain, poster.GetProperty("emailAddress").GetString());
        }
        var starts = requests.Select(r => DateOnly.ParseExact(r.GetProperty("start").GetString()!, "d/M/yyyy")).ToList();
        // Compares the list with a sorted copy of itself: requests sharing a start date may stand
        // in any order, but no later date may come before an earlier one.
        Assert.Equal(starts.Order(), starts);
        // StartAsync sets only the switch and the seed, so the expected count is the option's
        // default.
        Assert.Equal(new DemoWorldOptions().Golfers, DemoAccounts(rig).Count);
    }

    [Fact]
    public async Task The_same_seed_gives_the_same_world_and_a_later_start_adds_nothing()
    {
        await using var first = await StartAsync(seed: 11);
        await using var second = await StartAsync(seed: 11);
        // The third server shows that the seed has an effect; with the first two alone, a world
        // that ignored it would pass.
        await using var other = await StartAsync(seed: 12);

        // Compares the raw reply text, so ids, dates, wording and member order must all agree. The
        // viewer posts and answers nothing, so asking again with a new viewer leaves the text as
        // it was.
        async Task<string> World(ServerRig rig)
        {
            var golfer = await GolferAsync(rig, "viewer");
            return (await NearbyAsync(rig, golfer, 1, 2, 3, 4)).GetRawText();
        }
        var world = await World(first);
        Assert.Equal(world, await World(second));
        Assert.NotEqual(world, await World(other));

        var accounts = DemoAccounts(first);
        await first.RestartAsync();
        Assert.Equal(accounts, DemoAccounts(first));
        Assert.Equal(world, await World(first));
    }

    [Fact]
    public async Task Servers_starting_together_on_one_fresh_file_seed_it_once()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tandrel-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var options = ServerRig.OptionsFor(folder);
        // Task.Run gives each start its own pool work item, so that even the part of StartAsync
        // before its first await can overlap with the others.
        var hosts = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Task.Run(() => TandrelServerHost.StartAsync(options))));
        try
        {
            using var connection = TestDatabase.Open(options);
            Assert.Equal(options.DemoWorld.Golfers, connection.ExecuteScalar<long>("SELECT COUNT(*) FROM profiles WHERE user_type = 0"));
            // One demo club in each of the fixture's three New Zealand and Australian regions, and no other account.
            Assert.Equal(3, connection.ExecuteScalar<long>("SELECT COUNT(*) FROM profiles WHERE user_type = 1"));
            Assert.Equal(options.DemoWorld.Golfers + 3, connection.ExecuteScalar<long>("SELECT COUNT(*) FROM users"));
            Assert.Equal(1, connection.ExecuteScalar<long>("SELECT COUNT(*) FROM seeding_marks WHERE name = 'demo-world'"));
            Assert.Equal(1, connection.ExecuteScalar<long>("SELECT COUNT(*) FROM seeding_marks WHERE name = 'demo-posts'"));
            // The upper bound is the limit per region times three regions. It bounds the total
            // only and says nothing of how the requests are spread.
            Assert.InRange(connection.ExecuteScalar<long>("SELECT COUNT(*) FROM golfer_requests"), 3, 3 * options.DemoWorld.MaxRequestsPerRegion);
        }
        finally
        {
            // The hosts use the database and the folder, so they are closed before either is
            // removed.
            foreach (var host in hosts) await host.DisposeAsync();
            TestDatabase.Drop(options);
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task Demo_accounts_hold_the_marker_that_no_password_matches_and_no_login_gets_in()
    {
        await using var rig = await StartAsync(seed: 3);
        var accounts = DemoAccounts(rig);

        Assert.NotEmpty(accounts);
        // no hash to spend the start on: a marker that is no hash form at all
        Assert.All(accounts, a => Assert.Equal(Tandrel.Server.Accounts.PasswordHasher.NoPassword, a.Hash));
        // The guesses include the stored marker itself: a login that compared the password with
        // the stored text would let it in. The reply's "success" is the text "false", not a JSON
        // boolean.
        foreach (var guess in new[] { "", "password", ServerRig.Password, "demo", accounts[0].Email, Tandrel.Server.Accounts.PasswordHasher.NoPassword })
            Assert.Equal("false", (await rig.LoginAsync(accounts[0].Email, guess))["success"]);
    }

    [Fact]
    public async Task Turned_off_a_fresh_database_has_no_demo_accounts_or_requests()
    {
        await using var rig = await StartAsync(seed: 7, enabled: false);
        var kiri = await GolferAsync(rig, "kiri");

        Assert.Empty(DemoAccounts(rig));
        Assert.Equal(0, (await NearbyAsync(rig, kiri, 1, 2, 3, 4)).GetArrayLength());
    }
}
