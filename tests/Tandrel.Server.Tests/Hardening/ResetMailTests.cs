/*
 * Checks the password reset flow by posting to the reset page of a running server and reading the
 * mails it leaves in an outbox. One test points SMTP at a listener that accepts connections but
 * stays silent, and requires the page to answer equally for known and unknown addresses. The other
 * walks the whole path: request, link taken from the first mail, token posted back, second mail
 * read. PostAsync sends the forms for both tests, and LinkPattern finds the link.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using MimeKit;
using Tandrel.Server.Accounts;

namespace Tandrel.Server.Tests.Hardening;

public sealed partial class ResetMailTests
{
    /// <summary>
    /// The token part ends at the first character outside its set, so a full stop or line break
    /// after the link is not taken in. The percent sign is in the set because the token may be URL
    /// encoded.
    /// </summary>
    [GeneratedRegex(@"https?://\S+/confirm\?token=[A-Za-z0-9_%-]+")]
    private static partial Regex LinkPattern();

    private static async Task<(HttpStatusCode, string)> PostAsync(ServerRig rig, Uri address, params (string, string)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2)));
        using var response = await rig.Http.PostAsync(address, content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_reset_page_answers_while_the_mail_server_does_not_and_alike_for_any_address()
    {
        // A mail server that takes the connection and never says a word: sending would wait for minutes.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<TcpClient>();
        // The loop has no exit of its own: stopping the listener makes the pending accept throw,
        // and the filter turns that into a normal end.
        var accepting = Task.Run(async () =>
        {
            try { while (true) held.Add(await silent.AcceptTcpClientAsync()); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
        try
        {
            await using var rig = await ServerRig.StartAsync(o =>
            {
                o.Mail.Transport = MailTransport.Smtp;
                o.Mail.SmtpHost = "127.0.0.1";
                o.Mail.SmtpPort = ((IPEndPoint)silent.LocalEndpoint).Port;
                o.Mail.SmtpStartTls = false;
            });
            // A page that waited for the silent mail server would fail here after 30 seconds
            // instead of hanging the test.
            rig.Http.Timeout = TimeSpan.FromSeconds(30);
            await rig.CreateAccountAsync("kiri@example.com");

            var known = await PostAsync(rig, rig.Host.ResetPageAddress, ("email", "kiri@example.com"));
            var unknown = await PostAsync(rig, rig.Host.ResetPageAddress, ("email", "nobody@example.com"));

            Assert.Equal(HttpStatusCode.OK, known.Item1);
            // The tuples compare status and whole body, so any difference that tells whether an
            // account exists fails the test.
            Assert.Equal(known, unknown);
            Assert.Contains(WebUtility.HtmlEncode(ResetPasswordPages.RequestedText), known.Item2);
        }
        finally
        {
            // Stopping must come before the await, which would otherwise not return. Once the loop
            // has ended, nothing adds to the list while it is walked.
            silent.Stop();
            await accepting;
            foreach (var client in held) client.Dispose();
        }
    }

    [Fact]
    public async Task A_changed_password_is_mailed_to_the_account_holder()
    {
        await using var rig = await ServerRig.StartAsync();
        await rig.CreateAccountAsync("kiri@example.com");
        await PostAsync(rig, rig.Host.ResetPageAddress, ("email", "kiri@example.com"));
        var linkMail = Assert.Single(await rig.OutboxAsync());
        var link = new Uri(LinkPattern().Match((await MimeMessage.LoadAsync(linkMail)).TextBody ?? "").Value);
        // The slice drops the seven characters of "?token=", and the decoding gives the plain
        // token, which the form content encodes again.
        var token = WebUtility.UrlDecode(link.Query["?token=".Length..]);
        await PostAsync(rig, new Uri(link.GetLeftPart(UriPartial.Path)), ("token", token), ("password", "new password 1"), ("confirm", "new password 1"));

        var mails = await rig.OutboxAsync();
        Assert.Equal(2, mails.Length);
        // The second mail is found by excluding the path of the first, so the order of the outbox
        // does not matter.
        var changed = await MimeMessage.LoadAsync(mails.Single(m => m != linkMail));
        Assert.Equal("kiri@example.com", changed.To.Mailboxes.Single().Address);
        Assert.Equal("Your Tandrel password was changed", changed.Subject);
        Assert.DoesNotContain("token=", changed.TextBody);
    }
}
