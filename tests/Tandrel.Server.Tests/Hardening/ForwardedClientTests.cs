using Tandrel.Server.Accounts;

namespace Tandrel.Server.Tests.Hardening;

/// <summary>
/// Behind a reverse proxy every request comes from the proxy: the per-client login throttle must count the client the
/// proxy names, and only a configured proxy may name one.
/// </summary>
public sealed class ForwardedClientTests
{
    private static async Task<Dictionary<string, string>> LoginAsync(ServerRig rig, string? forwardedFor, string email, string password)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, rig.Host.AccountAddress)
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("action", "AuthorizeUser"), KeyValuePair.Create("username", email),
                KeyValuePair.Create("password", password)]),
        };
        if (forwardedFor is not null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await rig.Http.SendAsync(request);
        return AccountProtocol.Decode(await response.Content.ReadAsStringAsync())![0];
    }

    [Fact]
    public async Task Behind_a_trusted_proxy_each_forwarded_client_has_its_own_allowance()
    {
        await using var rig = await ServerRig.StartAsync(o =>
        {
            o.TrustedProxies = ["127.0.0.1"];
            o.FailedLoginsPerClient = 3;
        });
        await rig.CreateAccountAsync("kiri@example.com");
        await rig.CreateAccountAsync("aroha@example.com");
        // One client guessing at several accounts uses up its own allowance...
        for (int i = 0; i < 3; i++)
            Assert.Equal(AccountService.BadCredentials, (await LoginAsync(rig, "203.0.113.7", i % 2 == 0 ? "kiri@example.com" : "aroha@example.com", $"guess {i}"))["message"]);
        Assert.Equal(AccountService.TooManyAttempts, (await LoginAsync(rig, "203.0.113.7", "aroha@example.com", "guess 3"))["message"]);
        // ...while another user behind the same proxy logs in, and the proxy's own address is not the one counted.
        Assert.Equal("true", (await LoginAsync(rig, "198.51.100.20", "aroha@example.com", ServerRig.Password))["success"]);
        Assert.Equal("true", (await LoginAsync(rig, null, "kiri@example.com", ServerRig.Password))["success"]);
    }

    [Fact]
    public async Task Without_trusted_proxies_a_forwarded_address_changes_nothing()
    {
        await using var rig = await ServerRig.StartAsync(o => o.FailedLoginsPerClient = 3);
        await rig.CreateAccountAsync("kiri@example.com");
        // A guesser naming a new client on every attempt is still one client.
        for (int i = 0; i < 3; i++)
            Assert.Equal(AccountService.BadCredentials, (await LoginAsync(rig, $"203.0.113.{i + 1}", "kiri@example.com", $"guess {i}"))["message"]);
        Assert.Equal(AccountService.TooManyAttempts, (await LoginAsync(rig, "203.0.113.99", "kiri@example.com", "guess 3"))["message"]);
    }

    [Theory]
    [InlineData("10.0.0.0/8", true)]
    [InlineData("192.168.1.10", true)]
    [InlineData("fd00::/8", true)]
    [InlineData("proxy.example.org", false)]
    [InlineData("10.0.0.0/99", false)]
    public void Trusted_proxies_are_addresses_or_networks(string entry, bool valid)
    {
        if (valid) Assert.NotNull(TandrelServerComposition.ForwardedFrom([entry]));
        else Assert.Throws<InvalidOperationException>(() => TandrelServerComposition.ForwardedFrom([entry]));
    }
}
