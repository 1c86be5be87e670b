/*
 * Checks that ServiceAddresses.Resolve derives a blank account or password-reset address from the
 * API address and keeps one that is set.
 */
namespace Tandrel.Desktop.Tests;

public sealed class ServiceAddressesTests
{
    /// <summary>
    /// The two settings are resolved independently. A derived address keeps the API's scheme, host
    /// and port but none of its path, so "/deep/api" leads to "/account", not "/deep/account".
    /// Spaces alone count as blank, and spaces around a set address are trimmed.
    /// </summary>
    [Theory]
    [InlineData("", "", "http://127.0.0.1:5080/api", "http://127.0.0.1:5080/account", "http://127.0.0.1:5080/reset-password")]
    [InlineData("  ", "", "https://golf.example.org:8443/deep/api", "https://golf.example.org:8443/account", "https://golf.example.org:8443/reset-password")]
    [InlineData("https://accounts.example.org/account", "https://accounts.example.org/lost-password", "http://127.0.0.1:5080/api",
        "https://accounts.example.org/account", "https://accounts.example.org/lost-password")]
    [InlineData(" https://accounts.example.org/account ", "", "http://127.0.0.1:5080/api",
        "https://accounts.example.org/account", "http://127.0.0.1:5080/reset-password")]
    public void An_empty_setting_is_the_servers_own_address_a_set_one_stays(string account, string reset, string api,
        string expectedAccount, string expectedReset)
    {
        var (resolvedAccount, resolvedReset) = ServiceAddresses.Resolve(account, reset, api);
        Assert.Equal(expectedAccount, resolvedAccount);
        Assert.Equal(expectedReset, resolvedReset);
    }
}
