/*
 * Checks that failed logins are limited per client and slowed per account without shutting the
 * owner out. Clients are told apart by source address, so ClientFrom builds HTTP clients bound to
 * a chosen loopback address and LoginFromAsync logs in through them. Tests that need just one
 * client use the rig's own login. The message in each answer tells whether a password was checked
 * or turned away unchecked.
 */
using System.Net;
using System.Net.Sockets;
using Tandrel.Server.Accounts;

namespace Tandrel.Server.Tests.Hardening;

/// <summary>Login throttles, with clients on different loopback addresses (127.0.0.x) where the client matters.</summary>
public sealed class ThrottleTests
{
    /// <summary>An HTTP client whose connections come from <paramref name="address"/> (any 127.0.0.x reaches the server).</summary>
    private static HttpClient ClientFrom(string address) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancellation) =>
        {
            // A socket is opened by hand because the source address has to be bound before
            // connecting. Port 0 lets the system pick a free port.
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellation);
                // The stream now owns the socket, so closing the connection frees it. Until this
                // point nobody else does, hence the dispose in the catch.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    });

    private static async Task<Dictionary<string, string>> LoginFromAsync(ServerRig rig, HttpClient client, string email, string password)
    {
        using var form = new FormUrlEncodedContent([KeyValuePair.Create("action", "AuthorizeUser"), KeyValuePair.Create("username", email),
            KeyValuePair.Create("password", password)]);
        using var response = await client.PostAsync(rig.Host.AccountAddress, form);
        // The answer decodes to a list of records, and a login answer is read from the first.
        return AccountProtocol.Decode(await response.Content.ReadAsStringAsync())![0];
    }

    [Fact]
    public async Task A_hundred_simultaneous_guesses_get_only_the_allowed_five_checked()
    {
        await using var rig = await ServerRig.StartAsync();
        await rig.CreateAccountAsync("kiri@example.com");
        var guesses = await Task.WhenAll(Enumerable.Range(0, 100).Select(i => rig.LoginAsync("kiri@example.com", $"guess {i}")));

        // All hundred run at once, so an attempt has to be counted before its password is checked.
        // If counting came after, more than five could slip through.
        Assert.Equal(5, guesses.Count(g => g["message"] == AccountService.BadCredentials));
        Assert.Equal(95, guesses.Count(g => g["message"] == AccountService.TooManyAttempts));
        // The right password from the same client waits for the window too.
        Assert.Equal(AccountService.TooManyAttempts, (await rig.LoginAsync("kiri@example.com"))["message"]);
    }

    [Fact]
    public async Task Guesses_from_other_clients_slow_the_account_but_never_lock_its_owner_out()
    {
        await using var rig = await ServerRig.StartAsync(o =>
        {
            o.FailedLoginsBeforeSlowing = 3;
            o.SlowLoginDelay = TimeSpan.FromMilliseconds(5);
        });
        await rig.CreateAccountAsync("kiri@example.com");
        foreach (var address in new[] { "127.0.0.2", "127.0.0.3", "127.0.0.4" })
        {
            using var guesser = ClientFrom(address);
            // Each address uses up its own five guesses, 15 in all, far beyond the three after
            // which the account is slowed.
            for (int i = 0; i < 5; i++)
                Assert.Equal(AccountService.BadCredentials, (await LoginFromAsync(rig, guesser, "kiri@example.com", $"guess {i}"))["message"]);
            // Even the right password is turned away here, because the client's allowance is spent
            // and the password is not looked at.
            Assert.Equal(AccountService.TooManyAttempts, (await LoginFromAsync(rig, guesser, "kiri@example.com", ServerRig.Password))["message"]);
        }

        // A fresh address has its full allowance, so the owner meets only the 5 ms delay. The
        // rig's own client then gets in as well.
        using var owner = ClientFrom("127.0.0.5");
        Assert.Equal("true", (await LoginFromAsync(rig, owner, "kiri@example.com", ServerRig.Password))["success"]);
        Assert.Equal("true", (await rig.LoginAsync("kiri@example.com"))["success"]);
    }

    [Fact]
    public async Task Good_logins_do_not_use_up_the_clients_allowance()
    {
        await using var rig = await ServerRig.StartAsync(o => o.FailedLoginsPerClient = 3);
        await rig.CreateAccountAsync("kiri@example.com");
        // Ten good logins against an allowance of three: if they counted, the fourth would be
        // turned away.
        for (int i = 0; i < 10; i++) Assert.Equal("true", (await rig.LoginAsync("kiri@example.com"))["success"]);
        // The answer must be bad credentials, not too many attempts. One failure of three is then
        // used, so the next good login still passes.
        Assert.Equal(AccountService.BadCredentials, (await rig.LoginAsync("kiri@example.com", "wrong"))["message"]);
        Assert.Equal("true", (await rig.LoginAsync("kiri@example.com"))["success"]);
    }
}
