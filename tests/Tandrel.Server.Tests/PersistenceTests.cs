/*
 * Checks what stays in the server's database over restarts, parallel starts, a version check and
 * data files that arrive late. Tests built on ServerRig read replies before and after RestartAsync
 * and compare them. The others start TandrelServerHost themselves on a temporary folder, because
 * they need several hosts on one database or a start that fails. Those must dispose their hosts
 * first, then drop the database and only then delete the folder.
 */
using System.Text.Json.Nodes;
using Dapper;

namespace Tandrel.Server.Tests;

public class PersistenceTests
{
    [Fact]
    public async Task RestartKeepsAccountsProfilesAreasAndIcons()
    {
        await using var rig = await ServerRig.StartAsync();
        var golfer = await rig.NewUserAsync("kiri@example.com");
        var club = await rig.NewUserAsync("links@example.com");
        await rig.SaveProfileAsync(golfer, ServerRig.GolferForm(golfer.Email));
        await rig.SaveProfileAsync(club, ServerRig.ClubForm(club.Email, "917"));
        // The locations travel as an array of arrays; the one inner array pairs the golfer's id
        // with 3.
        await rig.CallAsync(golfer, "userData", "setGolferLocations",
            new JsonObject { ["userId"] = golfer.Id, ["locations"] = new JsonArray(new JsonArray(golfer.Id, 3)) });
        var jpeg = TestImages.Jpeg(128, 96);
        await rig.CallAsync(club, "userIcons", "setUserIcon", new JsonObject { ["userId"] = club.Id, ["image"] = Convert.ToBase64String(jpeg) });
        // Raw JSON text is kept rather than parsed values, so a change in member order or number
        // format after the restart would fail the comparison too.
        var profileBefore = (await rig.CallAsync(golfer, "userData", "getUserData", ServerRig.UserId(golfer.Id))).GetRawText();
        // The golfer asks here and the club itself asks after the restart, so the equality below
        // also needs a reply that does not depend on who calls.
        var clubBefore = (await rig.CallAsync(golfer, "userDetails", "getClubInfo", new JsonObject { ["clubId"] = 917 })).GetRawText();

        await rig.RestartAsync();

        // Sessions survive too; a fresh login works as well.
        Assert.Equal(profileBefore, (await rig.CallAsync(golfer, "userData", "getUserData", ServerRig.UserId(golfer.Id))).GetRawText());
        var login = await rig.LoginAsync("links@example.com");
        Assert.Equal(club.Id.ToString(), login["uid"]);
        // The copy keeps the id and takes the token of the new login, so the remaining calls run
        // in a session made after the restart.
        var clubAgain = club with { Token = login["token"] };
        Assert.Equal(clubBefore, (await rig.CallAsync(clubAgain, "userDetails", "getClubInfo", new JsonObject { ["clubId"] = 917 })).GetRawText());
        // The icon comes back as plain image bytes and not as JSON, which is why the raw response
        // is read instead of using CallAsync.
        using var icon = await rig.PostAsync(clubAgain.Token, ServerRig.Envelope("userIcons", "getUserIcon", ServerRig.UserId(club.Id)));
        Assert.Equal(jpeg, await icon.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The expected texts are SQLite's own wording of a plan, so the test is bound to that engine.
    /// </summary>
    [SqliteFact("reads the engine's query plan")]
    public async Task TheProfileReadTakesTheAreasInOrderFromAnIndexWithoutSorting()
    {
        await using var rig = await ServerRig.StartAsync();
        using var connection = rig.OpenDatabase();
        // SQLite describes the steps without running the statement, one row per step with its text
        // in the detail column. The parameter is still bound because the SQL names it.
        var plan = string.Join("\n", connection.Query("EXPLAIN QUERY PLAN " + Storage.ProfileStore.WithAreasSql, new { userId = 1 })
            .Select(row => (string)row.detail));
        // A covering index holds every column the step needs, so the table itself is not visited.
        Assert.Contains("COVERING INDEX golfer_areas_user_position", plan);
        // SQLite reports a temporary B-tree when it has to sort; without one, the order comes from
        // the index.
        Assert.DoesNotContain("TEMP B-TREE", plan);
    }

    [Fact]
    public async Task TwoServersStartingOnOneFileMigrateOnceAndShareData()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tandrel-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var options = ServerRig.OptionsFor(folder);
        // Task.Run lets the four starts overlap even where StartAsync works synchronously, and
        // ToArray launches them all before the first is awaited.
        var starts = Enumerable.Range(0, 4).Select(_ => Task.Run(() => TandrelServerHost.StartAsync(options))).ToArray();
        var hosts = await Task.WhenAll(starts);
        try
        {
            using var connection = TestDatabase.Open(options);
            // One row per migration must remain after four starts; a migration recorded by two
            // hosts would raise the count.
            using (var database = Storage.Database.Create(options))
                Assert.Equal(database.Dialect.Migrations.Count, connection.ExecuteScalar<long>("SELECT COUNT(*) FROM schema_version"));
            // The reference data must be loaded once: four loads that each added their rows would
            // give 16 areas and 12 countries.
            Assert.Equal(4, connection.ExecuteScalar<long>("SELECT COUNT(*) FROM areas"));
            Assert.Equal(3, connection.ExecuteScalar<long>("SELECT COUNT(*) FROM countries"));
            if (!TestDatabase.IsPostgres) Assert.Equal("wal", connection.ExecuteScalar<string>("PRAGMA journal_mode"));

            // An account made through one server logs in through another.
            using var first = new HttpClient { BaseAddress = hosts[0].BaseAddress };
            using var second = new HttpClient { BaseAddress = hosts[1].BaseAddress };
            // Different addresses prove that the account is created and used through two separate
            // servers.
            Assert.NotEqual(hosts[0].BaseAddress, hosts[1].BaseAddress);
            // The reply is not inspected here; a failed creation shows up as a failed login below.
            await Form(first, hosts[0], ("action", "CreateUser"), ("username", "kiri@example.com"), ("email", "kiri@example.com"), ("password", ServerRig.Password));
            var login = await Form(second, hosts[1], ("action", "AuthorizeUser"), ("username", "kiri@example.com"), ("password", ServerRig.Password));
            Assert.Equal("true", login["success"]);
        }
        finally
        {
            // Hosts go first, since a running one may still hold the database open when it is
            // dropped.
            foreach (var host in hosts) await host.DisposeAsync();
            TestDatabase.Drop(options);
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Posts the pairs as a URL-encoded form to the host's account address and returns the first
    /// decoded record. A reply that decodes to null or to no record throws and so fails the test.
    /// </summary>
    private static async Task<Dictionary<string, string>> Form(HttpClient http, TandrelServerHost host, params (string, string)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2)));
        using var response = await http.PostAsync(host.AccountAddress, content);
        return Accounts.AccountProtocol.Decode(await response.Content.ReadAsStringAsync())![0];
    }

    [Fact]
    public async Task DatabaseFromANewerServerIsRefused()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tandrel-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var options = ServerRig.OptionsFor(folder);
        // A start followed at once by a stop leaves a fully migrated database, so the
        // schema_version table exists for the insert below.
        await (await TandrelServerHost.StartAsync(options)).DisposeAsync();
        using (var connection = TestDatabase.Open(options))
        {
            connection.Execute("INSERT INTO schema_version (version, description, applied_at) VALUES (99, 'future', 0)");
        }
        // The start itself must throw, so there is no host to dispose afterwards.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => TandrelServerHost.StartAsync(options));
        // The message has to name the version found, so that whoever runs the server can tell what
        // was refused.
        Assert.Contains("99", error.Message);
        TestDatabase.Drop(options);
        Directory.Delete(folder, true);
    }

    [Fact]
    public async Task MissingDataFilesAreLoadedAtALaterStartAndNeverTwice()
    {
        var empty = Path.Combine(Path.GetTempPath(), "tandrel-tests", "no-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(empty);
        // The rig keeps pointing at this folder, so files copied into it later are found by the
        // restarts below.
        await using var rig = await ServerRig.StartAsync(o => o.DataFolder = empty);
        var user = await rig.NewUserAsync("kiri@example.com");
        Assert.Empty((await rig.CallAsync(user, "locations", "getLocations")).EnumerateArray());

        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Fixtures")))
            File.Copy(file, Path.Combine(empty, Path.GetFileName(file)));
        await rig.RestartAsync();
        Assert.Equal(4, (await rig.CallAsync(user, "locations", "getLocations")).GetArrayLength());
        // The same files are present at a second start; loading them again would give 8 locations
        // instead of 4.
        await rig.RestartAsync();
        Assert.Equal(4, (await rig.CallAsync(user, "locations", "getLocations")).GetArrayLength());
        Assert.Equal(3, (await rig.CallAsync(user, "countryCodes", "getCountryCodes")).GetArrayLength());
        Directory.Delete(empty, true);
    }
}
