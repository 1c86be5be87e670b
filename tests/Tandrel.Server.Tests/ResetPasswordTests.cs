/*
 * Walks the password reset pages as a browser would: ask for a link by address, take the mail from
 * the rig's outbox, open the link and post a new password with its token. PostForm sends each form
 * and LinkPattern finds the link in the mail text. The tests cover the successful path and the
 * links that must fail because they are used, superseded, made up or expired, as well as addresses
 * that must get no mail. Results are judged by the text of the page and by logging in afterwards.
 */
using System.Net;
using System.Text.RegularExpressions;
using MimeKit;
using Tandrel.Server.Accounts;

namespace Tandrel.Server.Tests;

public partial class ResetPasswordTests
{
    /// <summary>
    /// The token part admits "%", so a URL-escaped token is matched whole. Without a match the
    /// value is empty and building the Uri from it throws, which fails the test at that point.
    /// </summary>
    [GeneratedRegex(@"https?://\S+/confirm\?token=[A-Za-z0-9_%-]+")]
    private static partial Regex LinkPattern();

    /// <summary>
    /// Refusals are also expected to come back as 200 OK, so callers must tell the outcomes apart
    /// by the returned page text.
    /// </summary>
    private static async Task<string> PostForm(HttpClient http, Uri address, params (string, string)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2)));
        using var response = await http.PostAsync(address, content);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }


    [Fact]
    public async Task ResetLinkFromTheOutboxSetsANewPasswordOnce()
    {
        await using var rig = await ServerRig.StartAsync();
        var user = await rig.NewUserAsync("kiri@example.com");
        var page = await rig.Http.GetStringAsync(rig.Host.ResetPageAddress);
        Assert.Contains("name=\"email\"", page);

        // The address is given in another case than the account's: the account must still be
        // found, and the mail must go to the address as registered.
        var answer = await PostForm(rig.Http, rig.Host.ResetPageAddress, ("email", "KIRI@example.com"));
        Assert.Contains(WebUtility.HtmlEncode(ResetPasswordPages.RequestedText), answer);
        var mail = Assert.Single(await rig.OutboxAsync());
        var message = await MimeMessage.LoadAsync(mail);
        Assert.Equal("kiri@example.com", message.To.Mailboxes.Single().Address);
        var link = new Uri(LinkPattern().Match(message.TextBody ?? "").Value);
        // The link must lead back to this server's own host and port.
        Assert.Equal(rig.Host.BaseAddress.Authority, link.Authority);

        var form = await rig.Http.GetStringAsync(link);
        Assert.Contains("name=\"password\"", form);
        // Cuts off "?token=" and undoes the URL escaping, because the form content escapes the
        // value again: a "%3D" left in place would be sent as "%253D".
        var token = WebUtility.UrlDecode(link.Query["?token=".Length..]);
        var confirm = new Uri(link.GetLeftPart(UriPartial.Path));

        // The same token is posted three times, first with a password that is too short, then with
        // a mismatch. Neither failure may use it up, or the third post could not succeed.
        Assert.Contains("at least 8", await PostForm(rig.Http, confirm, ("token", token), ("password", "short"), ("confirm", "short")));
        Assert.Contains(WebUtility.HtmlEncode(ResetPasswordPages.MismatchText),
            await PostForm(rig.Http, confirm, ("token", token), ("password", "new password 1"), ("confirm", "new password 2")));
        Assert.Contains(WebUtility.HtmlEncode(ResetPasswordPages.ChangedText),
            await PostForm(rig.Http, confirm, ("token", token), ("password", "new password 1"), ("confirm", "new password 1")));

        Assert.Equal("false", (await rig.LoginAsync("kiri@example.com"))["success"]);
        Assert.Equal("true", (await rig.LoginAsync("kiri@example.com", "new password 1"))["success"]);
        // The session token issued before the reset must be refused as well, not just the old
        // password.
        await rig.RefusedAsync(user.Token, HttpStatusCode.Unauthorized, "locations", "getLocations");

        // The link works once.
        Assert.Contains(WebUtility.HtmlEncode(ResetPasswordPages.InvalidLinkText), await rig.Http.GetStringAsync(link));
        // Posting is checked apart from opening the link, since a form can be sent without loading
        // the page first. The login below shows that "third password" was not stored.
        Assert.Contains(WebUtility.HtmlEncode(ResetPasswordPages.InvalidLinkText),
            await PostForm(rig.Http, confirm, ("token", token), ("password", "third password"), ("confirm", "third password")));
        Assert.Equal("true", (await rig.LoginAsync("kiri@example.com", "new password 1"))["success"]);
    }

    [Fact]
    public async Task SettingAPasswordVoidsEveryOtherLinkOfTheAccount()
    {
        await using var rig = await ServerRig.StartAsync();
        await rig.CreateAccountAsync("kiri@example.com");
        await PostForm(rig.Http, rig.Host.ResetPageAddress, ("email", "kiri@example.com"));
        // Both links are requested before either is used, so two are outstanding at once.
        await PostForm(rig.Http, rig.Host.ResetPageAddress, ("email", "kiri@example.com"));
        var links = new List<Uri>();
        foreach (var mail in await rig.OutboxAsync())
            links.Add(new Uri(LinkPattern().Match((await MimeMessage.LoadAsync(mail)).TextBody ?? "").Value));
        Assert.Equal(2, links.Distinct().Count());

        // It does not matter which mail the outbox lists first: one link is used and the other
        // must then be void.
        var confirm = new Uri(links[0].GetLeftPart(UriPartial.Path));
        string Token(Uri link) => WebUtility.UrlDecode(link.Query["?token=".Length..]);
        Assert.Contains(WebUtility.HtmlEncode(ResetPasswordPages.ChangedText),
            await PostForm(rig.Http, confirm, ("token", Token(links[0])), ("password", "new password 1"), ("confirm", "new password 1")));

        // The older mail's link must not set the password again once it has been changed.
        Assert.Contains(WebUtility.HtmlEncode(ResetPasswordPages.InvalidLinkText), await rig.Http.GetStringAsync(links[1]));
        Assert.Contains(WebUtility.HtmlEncode(ResetPasswordPages.InvalidLinkText),
            await PostForm(rig.Http, confirm, ("token", Token(links[1])), ("password", "other password"), ("confirm", "other password")));
        Assert.Equal("true", (await rig.LoginAsync("kiri@example.com", "new password 1"))["success"]);
    }

    [Fact]
    public async Task UnknownAddressGetsTheSamePageAndNoMail()
    {
        await using var rig = await ServerRig.StartAsync();
        await rig.CreateAccountAsync("kiri@example.com");
        var known = await PostForm(rig.Http, rig.Host.ResetPageAddress, ("email", "kiri@example.com"));
        var unknown = await PostForm(rig.Http, rig.Host.ResetPageAddress, ("email", "nobody@example.com"));
        // The whole pages are compared, so any difference that reveals whether an account exists
        // fails here, including an echo of the address typed in.
        Assert.Equal(known, unknown);
        Assert.Single(await rig.OutboxAsync());
    }

    [Fact]
    public async Task DemoAccountsGetNoResetLink()
    {
        // The demo world's accounts must stay without a known password, even with the outbox on the local disk.
        await using var rig = await ServerRig.StartAsync(o => o.DemoWorld.Enabled = true);
        var demo = Demo.DemoWorld.EmailDomain;
        using var connection = rig.OpenDatabase();
        // Takes an address from the database itself. QueryFirst throws when no row matches, so the
        // test cannot pass with an empty demo world.
        var address = Dapper.SqlMapper.QueryFirst<string>(connection, "SELECT email FROM users WHERE email LIKE '%@' || @demo", new { demo });

        var demoAnswer = await PostForm(rig.Http, rig.Host.ResetPageAddress, ("email", address));
        var unknownAnswer = await PostForm(rig.Http, rig.Host.ResetPageAddress, ("email", "nobody@example.com"));
        Assert.Equal(unknownAnswer, demoAnswer);
        Assert.Empty(await rig.OutboxAsync());
    }

    [Theory]
    [InlineData("")]
    [InlineData("made-up-token")]
    public async Task UnknownTokenShowsTheInvalidLinkText(string token)
    {
        await using var rig = await ServerRig.StartAsync();
        // The address is put together by hand because no mail was requested that could supply a
        // link.
        var confirm = new Uri(rig.Host.ResetPageAddress + "/confirm");
        Assert.Contains(WebUtility.HtmlEncode(ResetPasswordPages.InvalidLinkText),
            await rig.Http.GetStringAsync(confirm + "?token=" + token));
        Assert.Contains(WebUtility.HtmlEncode(ResetPasswordPages.InvalidLinkText),
            await PostForm(rig.Http, confirm, ("token", token), ("password", "new password 1"), ("confirm", "new password 1")));
    }

    [Fact]
    public async Task ExpiredLinkIsRefused()
    {
        // With a lifetime of minus one second the link has expired by the time it is issued, so
        // the test need not wait. The mail is still sent; the refusal comes on opening the link.
        await using var rig = await ServerRig.StartAsync(o => o.ResetTokenLifetime = TimeSpan.FromSeconds(-1));
        await rig.CreateAccountAsync("kiri@example.com");
        await PostForm(rig.Http, rig.Host.ResetPageAddress, ("email", "kiri@example.com"));
        var message = await MimeMessage.LoadAsync(Assert.Single(await rig.OutboxAsync()));
        var link = new Uri(LinkPattern().Match(message.TextBody ?? "").Value);
        Assert.Contains(WebUtility.HtmlEncode(ResetPasswordPages.InvalidLinkText), await rig.Http.GetStringAsync(link));
    }
}
