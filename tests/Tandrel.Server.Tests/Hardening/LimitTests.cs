/*
 * Pushes the server past one configured limit at a time and checks what is still accepted, what is
 * refused and with which message. Each test starts its own rig, usually with limits lowered to a
 * handful, so no counts carry over between tests. The login floods run through LoginsAsync with
 * names from LongName, and the rate counter's size is then read from the server's own services or
 * its database. The other tests count answers, list entries or mails.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Tandrel.Server.Accounts;
using Tandrel.Server.Limits;
using Tandrel.Server.Tests.Requests;
using static Tandrel.Server.Tests.Requests.RequestRig;

namespace Tandrel.Server.Tests.Hardening;

/// <summary>Bounds of memory, lists and rates, read from the server's own counters where memory is the point.</summary>
public sealed class LimitTests
{
    private static IRateCounter Counter(ServerRig rig) => rig.Host.App.Services.GetRequiredService<IRateCounter>();

    /// <summary>Keys the server's rate counter holds: in memory, or rows of the shared counts in the database.</summary>
    private static async Task<long> KeysAsync(ServerRig rig)
    {
        // Only the database form needs a query; any other counter reports its own number of keys.
        if (Counter(rig) is not DatabaseRateCounter) return Counter(rig).Stats.Keys;
        await using var connection = rig.OpenDatabase();
        return await Dapper.SqlMapper.ExecuteScalarAsync<long>(connection, "SELECT COUNT(*) FROM rate_counts");
    }

    /// <summary>
    /// Sixteen logins run at once and the bag keeps no order, so callers can count the results but
    /// not match them to names. The default password is wrong, which makes each attempt a failed
    /// one.
    /// </summary>
    private static async Task<List<Dictionary<string, string>>> LoginsAsync(ServerRig rig, IEnumerable<string> names, string password = "wrong password")
    {
        var results = new System.Collections.Concurrent.ConcurrentBag<Dictionary<string, string>>();
        await Parallel.ForEachAsync(names, new ParallelOptions { MaxDegreeOfParallelism = 16 },
            async (name, _) => results.Add(await rig.LoginAsync(name, password)));
        return results.ToList();
    }

    /// <summary>
    /// Gives exactly the asked length: for 500 that is 6 digits, 482 times x and the 12 characters
    /// of the domain. The number keeps the names distinct. A length below 18 would throw.
    /// </summary>
    private static string LongName(int i, int length) => i.ToString("D6") + new string('x', length - 6 - "@example.com".Length) + "@example.com";

    [Fact]
    public async Task A_blocked_client_flooding_long_user_names_adds_no_limiter_memory()
    {
        await using var rig = await ServerRig.StartAsync();
        var results = await LoginsAsync(rig, Enumerable.Range(0, 600).Select(i => LongName(i, 500)));

        // The split must be exact although the attempts race each other: a limiter that checks
        // first and counts later would let more than 20 through.
        Assert.Equal(20, results.Count(r => r["message"] == AccountService.BadCredentials));
        Assert.Equal(580, results.Count(r => r["message"] == AccountService.TooManyAttempts));
        // One key for the client, and two for each of the 20 names that were checked.
        Assert.InRange(await KeysAsync(rig), 1, 1 + 2 * 20);
    }

    [Fact]
    public async Task Names_of_any_length_and_number_keep_the_limiter_within_its_bound()
    {
        await using var rig = await ServerRig.StartAsync(o =>
        {
            // The bound of the memory form; the shared counts in the database hold a row per key until its window ends.
            o.Limits.SharedCounters = false;
            o.Limits.MaxRateKeys = 200;
            // Without this the client would be blocked after 20 failures, and the other names
            // would never reach the counter.
            o.FailedLoginsPerClient = 1_000_000;
        });
        var results = await LoginsAsync(rig, Enumerable.Range(0, 1500).Select(i => LongName(i, 500)));
        // Dropping keys must not turn into refusals: all 1,500 attempts still get the ordinary
        // answer.
        Assert.All(results, r => Assert.Equal(AccountService.BadCredentials, r["message"]));

        var stats = Counter(rig).Stats;
        // Without the bound this flood holds 3,001 keys; the bound allows a few adds racing the trim.
        Assert.InRange(stats.Keys, 1, 200 + 64);
        // 264 keys at 64 bytes are 16,896 bytes in all. The names are 500 characters long, so the
        // counter cannot be keeping them whole.
        Assert.InRange(stats.Bytes, 1, (200 + 64) * 64);
        // Shows that the bound was really reached and keys were dropped, not that the flood was
        // too small.
        Assert.True(stats.Evictions > 0);

        // A field beyond the form's bound is refused before anything counts it.
        var before = Counter(rig).Stats.Keys;
        var huge = await LoginsAsync(rig, Enumerable.Range(0, 50).Select(i => LongName(i, 100_000)));
        Assert.All(huge, r => Assert.Equal(AccountEndpoint.FieldTooLong, r["message"]));
        Assert.Equal(before, Counter(rig).Stats.Keys);
    }

    [Fact]
    public async Task A_golfer_has_at_most_the_set_number_of_current_requests()
    {
        await using var rig = await RequestRig.StartAsync();
        var kiri = await GolferAsync(rig, "kiri");
        // Select is lazy: the posts start when WhenAll walks the sequence, and they then overlap,
        // so the limit is tested under a race.
        var posts = Enumerable.Range(0, 30).Select(async _ =>
        {
            var fields = Fields();
            fields.Insert(0, "golferId", kiri.Id);
            using var response = await rig.PostAsync(kiri.Token, ServerRig.Envelope("golferRequests", "newRequest", fields));
            return (response.StatusCode, await response.Content.ReadAsStringAsync());
        });
        var outcomes = await Task.WhenAll(posts);

        // Neither more nor fewer than 20 of the 30 may succeed, and the list below must agree with
        // the answers.
        Assert.Equal(20, outcomes.Count(o => o.StatusCode == HttpStatusCode.OK));
        Assert.All(outcomes.Where(o => o.StatusCode != HttpStatusCode.OK), o =>
            Assert.Equal((HttpStatusCode.BadRequest, "You can have at most 20 current requests; delete one or wait until one has passed"), o));
        Assert.Equal(20, (await ByGolferAsync(rig, kiri)).GetArrayLength());

        // A past request does not count, and editing it into the coming days does once the limit is full.
        var past = await PostAsync(rig, kiri, Fields(startOffset: -30));
        var text = await rig.RefusedAsync(kiri.Token, HttpStatusCode.BadRequest, "golferRequests", "editRequest",
            Prepend(Fields(startOffset: 5), "requestId", past));
        Assert.StartsWith("You can have at most 20 current requests", text);
        // Moving it from 30 to 20 days ago works even at the full limit, as the request stays
        // outside the count.
        await rig.CallAsync(kiri, "golferRequests", "editRequest", Prepend(Fields(startOffset: -20, comment: "still past"), "requestId", past));
    }

    [Fact]
    public async Task List_replies_carry_the_soonest_requests_up_to_the_bound()
    {
        await using var rig = await ServerRig.StartAsync(o =>
        {
            // Demo requests could otherwise take places among the five nearby ones.
            o.DemoWorld.Enabled = false;
            o.Limits.MaxListItems = 5;
        });
        var kiri = await GolferAsync(rig, "kiri");
        var tama = await GolferAsync(rig, "tama");
        var ids = new List<(int Offset, int Id)>();
        // Posted out of date order, so a list sorted by id or by time of posting would fail.
        foreach (var offset in new[] { 9, 3, 7, 1, 8, 2, 6, 4 })
            ids.Add((offset, await PostAsync(rig, tama, Fields(startOffset: offset))));

        // The five soonest offsets are 1, 2, 3, 4 and 6.
        var nearby = Ids(await NearbyAsync(rig, kiri, 1));
        Assert.Equal(ids.OrderBy(i => i.Offset).Take(5).Select(i => i.Id), nearby);
        // One's own list keeps the latest ones, still in date order.
        var own = Ids(await ByGolferAsync(rig, tama));
        // Eight requests less the bound of 5 makes 3 to skip, leaving offsets 4, 6, 7, 8 and 9.
        Assert.Equal(ids.OrderBy(i => i.Offset).Skip(3).Select(i => i.Id), own);
    }

    [Fact]
    public async Task Writes_beyond_the_users_rate_are_429_and_reads_go_on()
    {
        await using var rig = await ServerRig.StartAsync(o => o.Limits.WritesPerUser = 5);
        var kiri = await rig.NewUserAsync("kiri@example.com");
        // Uses up the whole allowance of 5; the next write is the one that must be refused.
        for (int i = 0; i < 5; i++) await rig.SaveProfileAsync(kiri, ServerRig.GolferForm(kiri.Email));
        var members = ServerRig.Data(ServerRig.GolferForm(kiri.Email));
        members.Insert(0, "userId", kiri.Id);
        Assert.Contains("Too many changes", await rig.RefusedAsync(kiri.Token, (HttpStatusCode)429, "userData", "setUserData", members));
        await rig.CallAsync(kiri, "userData", "getUserData", ServerRig.UserId(kiri.Id));
        // A second user can still write, so the count belongs to the user and not to the client
        // both share.
        var tama = await rig.NewUserAsync("tama@example.com");
        await rig.SaveProfileAsync(tama, ServerRig.GolferForm(tama.Email));
    }

    [Fact]
    public async Task Account_creation_is_limited_per_client_and_per_address()
    {
        await using var rig = await ServerRig.StartAsync(o =>
        {
            o.Limits.AccountsPerClient = 4;
            o.Limits.AccountCreationsPerAddress = 2;
        });
        // The second call reaches the duplicate check but counts for the same address despite its
        // capitals, so the third exceeds the 2 per address. Refused calls count for the client as
        // well: tama's is the fourth and still passes, and ewan's is the fifth and fails although
        // the address is new.
        Assert.Equal("true", (await rig.CreateAccountAsync("kiri@example.com"))["success"]);
        Assert.Equal(AccountService.DuplicateEmail, (await rig.CreateAccountAsync("KIRI@example.com"))["message"]);
        Assert.Equal(AccountEndpoint.TooManyAccounts, (await rig.CreateAccountAsync("kiri@example.com"))["message"]);
        Assert.Equal("true", (await rig.CreateAccountAsync("tama@example.com"))["success"]);
        Assert.Equal(AccountEndpoint.TooManyAccounts, (await rig.CreateAccountAsync("ewan@example.com"))["message"]);
    }

    [Fact]
    public async Task Reset_mails_are_limited_per_address_and_per_client()
    {
        await using var rig = await ServerRig.StartAsync(o =>
        {
            o.Limits.ResetMailsPerAddress = 2;
            o.Limits.ResetMailsPerClient = 5;
        });
        await rig.CreateAccountAsync("kiri@example.com");
        await rig.CreateAccountAsync("tama@example.com");
        async Task<string> AskAsync(string email)
        {
            using var form = new FormUrlEncodedContent([KeyValuePair.Create("email", email)]);
            using var response = await rig.Http.PostAsync(rig.Host.ResetPageAddress, form);
            return await response.Content.ReadAsStringAsync();
        }
        var answers = new List<string>();
        // Only two of the four asks send a mail, but all four count against the client's 5.
        for (int i = 0; i < 4; i++) answers.Add(await AskAsync("kiri@example.com"));
        Assert.Equal(2, (await rig.OutboxAsync()).Length);
        for (int i = 0; i < 4; i++) answers.Add(await AskAsync("tama@example.com"));
        // The client's fifth ask was the last: one mail for tama, then nothing more.
        Assert.Equal(3, (await rig.OutboxAsync()).Length);
        // The page reads the same whether or not a mail went out, so it does not reveal that a
        // limit was hit.
        Assert.Single(answers.Distinct());
    }

    /// <summary>
    /// Changes and returns the object it is given, so pass a fresh one. A name that is already
    /// present throws.
    /// </summary>
    private static JsonObject Prepend(JsonObject fields, string name, int value)
    {
        fields.Insert(0, name, value);
        return fields;
    }
}
