/*
 * Checks how sessions end, how stored password hashes are strengthened and which passwords a new
 * account may not have. Each test starts its own server through ServerRig with the one or two
 * options it is about, then acts as a client and judges by the answers. The idle timeout is tested
 * with a clock moved by hand, and the rehash test also reads the hash straight from the database.
 */
using System.Net;
using Dapper;

namespace Tandrel.Server.Tests.Hardening;

public sealed class SessionTests
{
    /// <summary>
    /// Time stands still until a test sets Now, so days can pass without waiting and the checks do
    /// not depend on how fast the test runs.
    /// </summary>
    private sealed class MovableClock(DateTimeOffset start) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = start;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    [Fact]
    public async Task An_account_keeps_at_most_the_set_number_of_sessions_the_oldest_end_first()
    {
        await using var rig = await ServerRig.StartAsync(o => o.MaxSessionsPerAccount = 3);
        await rig.CreateAccountAsync("kiri@example.com");
        var tokens = new List<string>();
        for (int i = 0; i < 5; i++) tokens.Add((await rig.LoginAsync("kiri@example.com"))["token"]);

        // Five logins under a limit of three leave the last three tokens valid; the list is in
        // login order, so the first two are the oldest.
        foreach (var token in tokens.Take(2)) await rig.RefusedAsync(token, HttpStatusCode.Unauthorized, "locations", "getLocations");
        foreach (var token in tokens.Skip(2))
            using (var ok = await rig.PostAsync(token, ServerRig.Envelope("locations", "getLocations"))) Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
    }

    [Fact]
    public async Task A_session_unused_for_the_idle_timeout_ends_and_use_keeps_it()
    {
        var clock = new MovableClock(DateTimeOffset.Parse("2026-03-01T10:00:00Z", System.Globalization.CultureInfo.InvariantCulture));
        await using var rig = await ServerRig.StartAsync(o =>
        {
            o.Clock = clock;
            // Nothing may be served from a cache, so that each request is judged by the stored
            // session and the moved clock.
            o.CacheLifetime = TimeSpan.Zero;
            o.SessionIdleTimeout = TimeSpan.FromDays(14);
            o.SessionLifetime = TimeSpan.FromDays(60);
        });
        var kiri = await rig.NewUserAsync("kiri@example.com");
        async Task<HttpStatusCode> UseAsync()
        {
            using var response = await rig.PostAsync(kiri.Token, ServerRig.Envelope("locations", "getLocations"));
            return response.StatusCode;
        }

        clock.Now += TimeSpan.FromDays(10);
        Assert.Equal(HttpStatusCode.OK, await UseAsync());
        clock.Now += TimeSpan.FromDays(13);
        Assert.Equal(HttpStatusCode.OK, await UseAsync());
        // The uses fall on day 10 and day 23. The second is past 14 days from login but only 13
        // from the last use, so use must have extended the session. This step reaches day 37, well
        // inside the 60 day lifetime, so only idleness can explain the refusal.
        clock.Now += TimeSpan.FromDays(14) + TimeSpan.FromMinutes(1);
        Assert.Equal(HttpStatusCode.Unauthorized, await UseAsync());
    }

    [Fact]
    public async Task A_login_rehashes_a_password_whose_hash_has_less_work_than_new_ones_get()
    {
        await using var rig = await ServerRig.StartAsync(o => o.PasswordIterations = 1000);
        await rig.CreateAccountAsync("kiri@example.com");
        string Hash()
        {
            using var connection = rig.OpenDatabase();
            return connection.QuerySingle<string>("SELECT password_hash FROM users WHERE email = 'kiri@example.com'");
        }
        Assert.StartsWith("pbkdf2-sha256$1000$", Hash());

        // The new work factor is set on the host's options and takes effect with the restart; the
        // stored hash still carries 1000.
        rig.Host.Options.PasswordIterations = 2000;
        await rig.RestartAsync();
        // A failed login must leave the hash alone, since only the right password can be hashed
        // anew.
        Assert.Equal("false", (await rig.LoginAsync("kiri@example.com", "wrong password"))["success"]);
        Assert.StartsWith("pbkdf2-sha256$1000$", Hash());
        Assert.Equal("true", (await rig.LoginAsync("kiri@example.com"))["success"]);
        Assert.StartsWith("pbkdf2-sha256$2000$", Hash());
        // Logs in once more to prove that the rewritten hash still matches the same password.
        Assert.Equal("true", (await rig.LoginAsync("kiri@example.com"))["success"]);
    }
}

public sealed class CommonPasswordTests
{
    [Theory]
    [InlineData("password1")]
    [InlineData("12345678")]
    [InlineData("Qwertyuiop")]
    [InlineData("  iloveyou  ")]
    public async Task The_most_common_passwords_are_refused_for_new_accounts(string password)
    {
        await using var rig = await ServerRig.StartAsync();
        var created = await rig.CreateAccountAsync("kiri@example.com", password);
        // The cases include capitals and surrounding spaces, so the comparison has to see through
        // both.
        Assert.Equal(("false", Accounts.AccountService.CommonPassword), (created["success"], created["message"]));
        // The same address then succeeds with another password, which shows that the refusal left
        // no account behind.
        Assert.Equal("true", (await rig.CreateAccountAsync("kiri@example.com", "Bunker-Shot-77 in the rain"))["success"]);
    }
}
