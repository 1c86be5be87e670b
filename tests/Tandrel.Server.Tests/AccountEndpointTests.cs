/*
 * Exercises the account address, which takes form or query fields and answers with marked Base64
 * around a JSON array of records. The rig's CreateAccountAsync, LoginAsync and AccountAsync give
 * back one decoded record, whose values are strings, so success is compared with "true" and
 * "false". A token from a login is then tried on ordinary operations through CallAsync or
 * RefusedAsync, which ties the account side to the access checks. Limits, security phrase and game
 * identifier are set per test in the start options.
 */
using System.Net;
using System.Text.Json.Nodes;
using Tandrel.Server.Accounts;

namespace Tandrel.Server.Tests;

public class AccountEndpointTests
{
    /// <summary>
    /// The address is created and used for login in different capitals: the look-up ignores case,
    /// while the answer keeps the spelling given at creation.
    /// </summary>
    [Fact]
    public async Task CreatedAccountLogsInWithUidEmailAndAWorkingToken()
    {
        await using var rig = await ServerRig.StartAsync();
        var created = await rig.CreateAccountAsync("Kiri@Example.com");
        Assert.Equal("true", created["success"]);
        Assert.Equal("Kiri@Example.com", created["user_email"]);

        var login = await rig.LoginAsync("kiri@example.COM");
        Assert.Equal("true", login["success"]);
        Assert.Equal(created["uid"], login["uid"]);
        Assert.Equal("Kiri@Example.com", login["user_email"]);
        // 256 bits at 6 bits per Base64 character need 42.7 characters, hence at least 43 without
        // padding.
        Assert.True(login["token"].Length >= 43, "a 256-bit token");

        var user = new User(int.Parse(login["uid"]), login["user_email"], login["token"]);
        var reply = await rig.CallAsync(user, "userData", "getUserData", ServerRig.UserId(user.Id));
        // No profile has been saved yet, so noData is the proper answer here. That it comes at all
        // shows that the token was accepted.
        Assert.True(reply.TryGetProperty("noData", out _));
    }

    /// <summary>
    /// With equal messages a caller cannot tell from the text whether an address has an account.
    /// The failed answer must also leave out token and uid.
    /// </summary>
    [Fact]
    public async Task UnknownAddressAndWrongPasswordGiveTheSameMessage()
    {
        await using var rig = await ServerRig.StartAsync();
        await rig.CreateAccountAsync("kiri@example.com");
        var wrongPassword = await rig.LoginAsync("kiri@example.com", "not the password");
        var unknown = await rig.LoginAsync("nobody@example.com");
        Assert.Equal("false", wrongPassword["success"]);
        Assert.Equal("false", unknown["success"]);
        Assert.Equal(wrongPassword["message"], unknown["message"]);
        Assert.False(wrongPassword.ContainsKey("token"));
        Assert.False(wrongPassword.ContainsKey("uid"));
    }

    /// <summary>
    /// The first row repeats the existing address in other capitals. The password "seven77" has 7
    /// characters, one below the minimum of 8.
    /// </summary>
    [Theory]
    [InlineData("KIRI@example.com", "another password", AccountService.DuplicateEmail)]
    [InlineData("not-an-address", "long enough pw", AccountService.InvalidEmail)]
    [InlineData("", "long enough pw", AccountService.InvalidEmail)]
    [InlineData("new@example.com", "seven77", "Password must be at least 8 characters long")]
    public async Task RefusedAccountCreationNamesTheProblemAndCreatesNothing(string email, string password, string message)
    {
        await using var rig = await ServerRig.StartAsync();
        await rig.CreateAccountAsync("kiri@example.com");
        var refused = await rig.CreateAccountAsync(email, password);
        Assert.Equal("false", refused["success"]);
        Assert.Equal(message, refused["message"]);
        // For the duplicate row this login also shows that the refused attempt did not replace the
        // existing account's password; the line after it shows that the old password still works.
        if (email.Contains('@'))
            Assert.Equal("false", (await rig.LoginAsync(email, password))["success"]);
        Assert.Equal("true", (await rig.LoginAsync("kiri@example.com"))["success"]);
    }

    [Fact]
    public async Task LogoutRevokesTheTokenItIsSentWith()
    {
        await using var rig = await ServerRig.StartAsync();
        var user = await rig.NewUserAsync("kiri@example.com");
        // A second login gives the same account another token. Logging out with the first must
        // leave this one working, so revocation is by token and not by user.
        var other = await rig.LoginAsync("kiri@example.com");
        await rig.CallAsync(user, "userData", "getUserData", ServerRig.UserId(user.Id));

        var logout = await rig.AccountAsync(("action", "Logout"), ("token", user.Token));
        Assert.Equal("true", logout["success"]);

        await rig.RefusedAsync(user.Token, HttpStatusCode.Unauthorized, "userData", "getUserData", ServerRig.UserId(user.Id));
        var second = user with { Token = other["token"] };
        await rig.CallAsync(second, "userData", "getUserData", ServerRig.UserId(user.Id));
    }

    /// <summary>
    /// With a limit of 3, three wrong guesses are answered as bad credentials and the fourth
    /// attempt is blocked although its password is right. The capitals show that the count ignores
    /// case, and the second account shows that it is kept per address.
    /// </summary>
    [Fact]
    public async Task FailedLoginsAreLimitedPerAddress()
    {
        await using var rig = await ServerRig.StartAsync(o => o.FailedLoginsPerAddress = 3);
        await rig.CreateAccountAsync("kiri@example.com");
        await rig.CreateAccountAsync("tama@example.com");
        for (var i = 0; i < 3; i++)
            Assert.Equal(AccountService.BadCredentials, (await rig.LoginAsync("kiri@example.com", "guess " + i))["message"]);

        var blocked = await rig.LoginAsync("KIRI@example.com");
        Assert.Equal("false", blocked["success"]);
        Assert.Equal(AccountService.TooManyAttempts, blocked["message"]);
        Assert.Equal("true", (await rig.LoginAsync("tama@example.com"))["success"]);
    }

    /// <summary>
    /// Four unknown addresses fail once each, so no single address builds up a count. The fifth
    /// attempt is valid and the first for its address, yet it is blocked, because the failures add
    /// up for the client they came from.
    /// </summary>
    [Fact]
    public async Task FailedLoginsAreLimitedPerClientAddress()
    {
        await using var rig = await ServerRig.StartAsync(o => o.FailedLoginsPerClient = 4);
        await rig.CreateAccountAsync("kiri@example.com");
        for (var i = 0; i < 4; i++)
            Assert.Equal(AccountService.BadCredentials, (await rig.LoginAsync($"user{i}@example.com"))["message"]);
        Assert.Equal(AccountService.TooManyAttempts, (await rig.LoginAsync("kiri@example.com"))["message"]);
    }

    /// <summary>
    /// Has to be public, because a public test method takes it as a parameter.
    /// </summary>
    public enum DigestCase { Right, Wrong, Missing }

    [Theory]
    [InlineData(DigestCase.Right, "true")]
    [InlineData(DigestCase.Wrong, "false")]
    [InlineData(DigestCase.Missing, "false")]
    public async Task ConfiguredSecurityPhraseRequiresTheDigest(DigestCase digest, string success)
    {
        const string phrase = "shared phrase";
        await using var rig = await ServerRig.StartAsync(o => o.SecurityPhrase = phrase);
        var fields = new List<(string Name, string Value)>
        {
            ("action", "CreateUser"), ("username", "kiri@example.com"), ("email", "kiri@example.com"),
            ("password", ServerRig.Password), ("fields", "uid,user_email"), ("gameid", "tandrel"), ("client", "tests"),
        };
        // The digest covers the fields as they stand before it is added to them, so it must be
        // computed first and appended last. The wrong case signs the same fields with another
        // phrase: well formed, but not matching.
        var value = AccountProtocol.Digest(phrase, fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
        if (digest == DigestCase.Wrong) value = AccountProtocol.Digest("other phrase", fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
        if (digest != DigestCase.Missing) fields.Add(("digest", value));

        var answer = await rig.AccountAsync(fields.ToArray());
        Assert.Equal(success, answer["success"]);
        if (success == "false") Assert.Equal("Invalid request signature", answer["message"]);
    }

    [Fact]
    public async Task AnswerIsMarkedBase64OfRecords()
    {
        await using var rig = await ServerRig.StartAsync();
        // Posted directly and not through the rig's helper, which would hand back the decoded
        // record and hide the markers.
        using var content = new FormUrlEncodedContent([KeyValuePair.Create("action", "Nonsense")]);
        using var response = await rig.Http.PostAsync(rig.Host.AccountAddress, content);
        var body = await response.Content.ReadAsStringAsync();
        Assert.StartsWith(AccountProtocol.StartMarker, body);
        Assert.EndsWith(AccountProtocol.EndMarker, body);
        // The range cuts the start marker off the front and the end marker off the back; what
        // remains must be plain Base64. The casts to string below also fail if success were sent
        // as a JSON boolean.
        var json = Convert.FromBase64String(body[AccountProtocol.StartMarker.Length..^AccountProtocol.EndMarker.Length]);
        var records = JsonNode.Parse(json)!.AsArray();
        Assert.Equal("false", (string?)records[0]!["success"]);
        Assert.Equal("Unknown action", (string?)records[0]!["message"]);
    }

    /// <summary>
    /// The null row sends no gameid field at all, which must be refused just like a wrong one.
    /// </summary>
    [Theory]
    [InlineData("tandrel", "true")]
    [InlineData("other-game", "false")]
    [InlineData(null, "false")]
    public async Task ConfiguredGameIdentifierMustMatch(string? gameId, string success)
    {
        await using var rig = await ServerRig.StartAsync(o => o.GameId = "tandrel");
        var fields = new List<(string, string)> { ("action", "CreateUser"), ("email", "kiri@example.com"), ("password", ServerRig.Password) };
        if (gameId is not null) fields.Add(("gameid", gameId));
        var answer = await rig.AccountAsync(fields.ToArray());
        Assert.Equal(success, answer["success"]);
        if (success == "false") Assert.Equal("Unknown game", answer["message"]);
    }

    [Fact]
    public async Task QueryParametersAndBearerHeaderWorkLikePostedFields()
    {
        await using var rig = await ServerRig.StartAsync();
        await rig.CreateAccountAsync("kiri@example.com");
        var query = $"?action=AuthorizeUser&username={Uri.EscapeDataString("kiri@example.com")}";
        // A password in the address is refused, even a right one; the other fields may come in the query.
        var inAddress = AccountProtocol.Decode(await rig.Http.GetStringAsync(
            rig.Host.AccountAddress + query + $"&password={Uri.EscapeDataString(ServerRig.Password)}"))![0];
        Assert.Equal(("false", AccountEndpoint.PasswordInAddress), (inAddress["success"], inAddress["message"]));
        using var form = new FormUrlEncodedContent([KeyValuePair.Create("password", ServerRig.Password)]);
        // Action and username stay in the query while the password moves to the form, so the
        // endpoint has to combine both sources for one login.
        using var posted = await rig.Http.PostAsync(rig.Host.AccountAddress + query, form);
        var login = AccountProtocol.Decode(await posted.Content.ReadAsStringAsync())![0];
        Assert.Equal("true", login["success"]);
        Assert.Equal("no-store", posted.Headers.CacheControl?.ToString());
        Assert.Equal("nosniff", string.Join(",", posted.Headers.GetValues("X-Content-Type-Options")));
        var user = new User(int.Parse(login["uid"]), login["user_email"], login["token"]);
        await rig.CallAsync(user, "locations", "getLocations");

        using var logout = new HttpRequestMessage(HttpMethod.Post, rig.Host.AccountAddress)
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("action", "Logout")]),
        };
        // The form holds only the action, so the token can come from this header alone. The 401 on
        // the next call proves that it was read and revoked.
        logout.Headers.Authorization = new("Bearer", user.Token);
        (await rig.Http.SendAsync(logout)).Dispose();
        await rig.RefusedAsync(user.Token, HttpStatusCode.Unauthorized, "locations", "getLocations");
    }
}
