/*
 * Builds the accounts that end-to-end tests log in with, on a running test server and on a
 * simulated device. A test picks a fresh address, passes a function that turns it into a golfer or
 * club form, and awaits the creation, which registers the user and then posts the form with that
 * user's token. Remembering the login afterwards writes the e-mail and the shared test password to
 * the device folder, so the account has to exist before the app starts there.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Tandrel.App.Accounts;
using Tandrel.App.Platform;

namespace Tandrel.EndToEnd.Tests.Areas;

/// <summary>Accounts with saved profiles on a test server, and a device that remembers a login.</summary>
internal static class Profiles
{
    /// <summary>
    /// Keeps the name, the hyphen and the first 8 hex digits of the GUID: "club" has 4 letters, so
    /// 4 + 9 = 13 characters remain, as in "club-1a2b3c4d", before the domain is added.
    /// </summary>
    public static string NewEmail(string name) => $"{name}-{Guid.NewGuid():N}"[..(name.Length + 9)] + "@example.org";

    /// <summary>A club number no other test of the run uses.</summary>
    public static int NewClubNumber() => Random.Shared.Next(100_000, 999_999);

    /// <summary>
    /// The club fields are sent too, but empty. The list stays mutable, so a caller can replace an
    /// entry by its key before it is posted.
    /// </summary>
    public static List<KeyValuePair<string, string>> Golfer(string email, string first, string last, int clubNumber,
        string placeholder, int membership, string expiry, string handicap) =>
    [
        new("userType", "0"), new("emailAddress", email), new("phoneCountry", "151"), new("phoneNumber", "211234567"),
        new("primaryLocationId", "1"), new("golferFirstName", first), new("golferLastName", last),
        new("golferGender", "F"), new("golferClubId", clubNumber.ToString()), new("golferPlaceholderClubName", placeholder),
        new("golferMembershipId", membership.ToString()), new("golferMembershipExpiry", expiry), new("golferHandicap", handicap),
        new("clubName", ""), new("clubContactName", ""), new("clubId", ""),
    ];

    public static List<KeyValuePair<string, string>> Club(string email, string name, int number) =>
    [
        new("userType", "1"), new("emailAddress", email), new("phoneCountry", "151"), new("phoneNumber", "93031234"),
        new("primaryLocationId", "1"), new("clubName", name), new("clubContactName", "Hemi Walker"),
        new("clubId", number.ToString()),
    ];

    /// <summary>Creates an account and saves its profile with "setUserData", as the profile forms do.</summary>
    public static async Task<TestUser> CreateAsync(Uri accountAddress, Uri apiAddress, string email, Func<string, List<KeyValuePair<string, string>>> form)
    {
        // Registration comes first because the envelope needs the new user's id and the request
        // needs its token.
        var user = await TestServer.NewUserAsync(accountAddress, email);
        var envelope = new Dictionary<string, object>
        {
            ["type"] = "userData",
            ["category"] = "setUserData",
            ["userId"] = user.Id,
            ["data"] = form(email).Select(p => new Dictionary<string, string> { ["key"] = p.Key, ["value"] = p.Value }).ToList(),
        };
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, apiAddress)
        {
            Content = new StringContent(JsonSerializer.Serialize(envelope), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", user.Token);
        using var response = await http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        // The reply's body goes into the failure message, so a refused form shows the server's
        // reason.
        Assert.True(response.StatusCode == HttpStatusCode.OK, "setUserData: " + body);
        return user;
    }

    /// <summary>Stores the login on the device, as a ticked "remember me" would, so the next run logs in by itself.</summary>
    public static void RememberLogin(string deviceFolder, string email)
    {
        var store = new EncryptedFileCredentialStore(Path.Combine(deviceFolder, "config", "credentials.bin"),
            Path.Combine(deviceFolder, "keys", "credentials.key"));
        // Runs on the thread pool and blocks, so synchronous callers can use it without a
        // continuation waiting for their own thread.
        Task.Run(() => store.WriteAsync(new Dictionary<string, string> { ["autoEmail"] = email, ["autoPass"] = TestServer.Password }))
            .GetAwaiter().GetResult();
    }
}
