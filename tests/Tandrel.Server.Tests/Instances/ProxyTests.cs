using Tandrel.Server.Accounts;

namespace Tandrel.Server.Tests.Instances;

/// <summary>Instances behind a reverse proxy: the per-client limits count the client the proxy names, and only a trusted proxy is believed.</summary>
public sealed class ProxyTests
{
    private static async Task<string> FailedLoginAsync(ServerRig rig, string forwardedFor, int i)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, rig.Host.AccountAddress)
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("action", "AuthorizeUser"),
                KeyValuePair.Create("username", $"golfer{i}@example.com"), KeyValuePair.Create("password", "wrong password")]),
        };
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await rig.Http.SendAsync(request);
        return AccountProtocol.Decode(await response.Content.ReadAsStringAsync())![0]["message"];
    }

    [Theory]
    [InlineData("127.0.0.1", true)]    // the tests' connections come from the trusted proxy
    [InlineData("", false)]            // no proxy trusted: the header is ignored
    [InlineData("127.0.0.9", false)]   // another proxy trusted: a client cannot name itself anyone it likes
    public async Task The_per_client_login_limit_counts_the_forwarded_client_only_from_a_trusted_proxy(string trusted, bool counted)
    {
        await using var rig = await ServerRig.StartAsync(o =>
        {
            o.TrustedProxies = trusted;
            o.FailedLoginsPerClient = 3;
        });
        for (int i = 0; i < 3; i++) Assert.Equal(AccountService.BadCredentials, await FailedLoginAsync(rig, "203.0.113.1", i));
        Assert.Equal(AccountService.TooManyAttempts, await FailedLoginAsync(rig, "203.0.113.1", 3));

        // Another client behind the same proxy has its own allowance only when the proxy is believed.
        Assert.Equal(counted ? AccountService.BadCredentials : AccountService.TooManyAttempts, await FailedLoginAsync(rig, "203.0.113.2", 4));
    }
}
