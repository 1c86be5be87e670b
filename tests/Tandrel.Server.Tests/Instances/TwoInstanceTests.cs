/*
 * Starts a server rig and a sibling of it, then spreads requests over the two to check that
 * logins, logouts and throttle counts on one take effect on the other. The tests set a clock that
 * moves only when told to. The first moves it by the cache lifetime to see a logout arrive; the
 * second leaves it still, sends three times the limit in attempts and expects just the first ones,
 * up to the limit, to pass.
 */
using System.Net;
using Tandrel.Server.Accounts;

namespace Tandrel.Server.Tests.Instances;

/// <summary>Two server instances on one database: sessions and every throttle hold across them.</summary>
public sealed class TwoInstanceTests
{
    /// <summary>
    /// Time stands still until a test assigns Now, so expiry needs no real waiting. Only GetUtcNow
    /// is replaced; timers and timestamps of TimeProvider still follow the system.
    /// </summary>
    private sealed class MovableClock(DateTimeOffset start) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = start;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    private static async Task<HttpStatusCode> UseAsync(ServerRig rig, string token)
    {
        using var response = await rig.PostAsync(token, ServerRig.Envelope("locations", "getLocations"));
        return response.StatusCode;
    }

    [Fact]
    public async Task A_login_on_one_instance_is_valid_on_the_other_and_a_logout_ends_it_on_both_within_the_cache_lifetime()
    {
        var clock = new MovableClock(DateTimeOffset.Parse("2026-03-01T10:00:00Z", System.Globalization.CultureInfo.InvariantCulture));
        await using var first = await ServerRig.StartAsync(o =>
        {
            o.Clock = clock;
            // Must match the step the clock takes below; with a longer lifetime the session could
            // still be cached at the last assertion.
            o.CacheLifetime = TimeSpan.FromSeconds(2);
        });
        await using var second = await first.StartSiblingAsync();
        Assert.NotEqual(first.Host.BaseAddress, second.Host.BaseAddress);

        var kiri = await first.NewUserAsync("kiri@example.com");
        Assert.Equal(HttpStatusCode.OK, await UseAsync(second, kiri.Token));
        Assert.Equal(HttpStatusCode.OK, await UseAsync(first, kiri.Token));   // now held in the first one's read cache

        // The logout goes to the instance that does not hold the cached copy under test. The first
        // one is not asked again until the clock has moved, because either answer would be
        // acceptable before that.
        var logout = await second.AccountAsync(("action", "Logout"), ("token", kiri.Token));
        Assert.Equal("true", logout["success"]);
        Assert.Equal(HttpStatusCode.Unauthorized, await UseAsync(second, kiri.Token));
        // The first instance may serve its cached session until the cache lifetime has passed, never longer.
        clock.Now += TimeSpan.FromSeconds(2);
        // The clock stood still since the session was cached, so its age is now exactly two
        // seconds: an entry as old as the lifetime must already count as expired.
        Assert.Equal(HttpStatusCode.Unauthorized, await UseAsync(first, kiri.Token));
    }

    public enum Throttle { FailedLogins, AccountCreations, Writes }

    [Theory]
    [InlineData(Throttle.FailedLogins, 5)]
    [InlineData(Throttle.AccountCreations, 3)]
    [InlineData(Throttle.Writes, 4)]
    public async Task Throttles_count_attempts_spread_over_both_instances_as_one_would(Throttle throttle, int limit)
    {
        // a fixed clock: a count window ending during the attempts would let a later attempt through
        var clock = new MovableClock(DateTimeOffset.Parse("2026-03-01T10:00:00Z", System.Globalization.CultureInfo.InvariantCulture));
        await using var first = await ServerRig.StartAsync(o =>
        {
            o.Clock = clock;
            o.Limits.SharedCounters = true;
            o.FailedLoginsPerAddress = limit;
            // Limits not under test are set high so they cannot cause the refusal. The
            // failed-login limit can stay low throughout, as only its own case sends wrong
            // passwords.
            o.Limits.AccountsPerClient = throttle == Throttle.AccountCreations ? limit : 10_000;
            o.Limits.WritesPerUser = throttle == Throttle.Writes ? limit : 100_000;
        });
        await using var second = await first.StartSiblingAsync();
        var rigs = new[] { first, second };
        // Creating a user up front would use one of the counted account creations: with a limit of
        // 3, only two attempts would then pass.
        var kiri = throttle == Throttle.AccountCreations ? null : await first.NewUserAsync("kiri@example.com");

        // True means allowed, false means throttled. Any other answer fails an assertion, so an
        // unrelated error is not mistaken for throttling.
        async Task<bool> AttemptAsync(ServerRig rig, int i)
        {
            switch (throttle)
            {
                case Throttle.FailedLogins:
                    var message = (await rig.LoginAsync("kiri@example.com", $"guess {i}"))["message"];
                    Assert.Contains(message, new[] { AccountService.BadCredentials, AccountService.TooManyAttempts });
                    return message == AccountService.BadCredentials;
                case Throttle.AccountCreations:
                    // A new address each time, so that a refusal cannot come from a duplicate
                    // account.
                    var created = await rig.CreateAccountAsync($"golfer{i}@example.com");
                    Assert.True(created["success"] == "true" || created["message"] == AccountEndpoint.TooManyAccounts, created.GetValueOrDefault("message"));
                    return created["success"] == "true";
                default:
                    using (var response = await rig.PostAsync(kiri!.Token, ServerRig.Envelope("userData", "setUserData",
                        ServerRig.Data(ServerRig.GolferForm(kiri.Email)).Also(m => m.Insert(0, "userId", kiri.Id)))))
                    {
                        Assert.Contains(response.StatusCode, new[] { HttpStatusCode.OK, HttpStatusCode.TooManyRequests });
                        return response.StatusCode == HttpStatusCode.OK;
                    }
            }
        }

        var allowed = new List<bool>();
        // Even attempts go to the first instance, odd ones to the second. With a limit of 5 that
        // is 15 attempts, 8 and 7; separate counters would let ten through, five on each.
        for (int i = 0; i < 3 * limit; i++) allowed.Add(await AttemptAsync(rigs[i % 2], i));

        // Compares order as well as number: a limit of 3 expects three true values, then six
        // false.
        Assert.Equal(Enumerable.Range(0, 3 * limit).Select(i => i < limit), allowed);
        if (throttle == Throttle.FailedLogins)
            foreach (var rig in rigs) Assert.Equal(AccountService.TooManyAttempts, (await rig.LoginAsync("kiri@example.com"))["message"]);
    }
}

internal static class JsonObjectExtensions
{
    /// <summary>
    /// Changes the node in place and returns the same one, so that an insertion fits inside a
    /// larger expression.
    /// </summary>
    public static System.Text.Json.Nodes.JsonObject Also(this System.Text.Json.Nodes.JsonObject node, Action<System.Text.Json.Nodes.JsonObject> change)
    {
        change(node);
        return node;
    }
}
