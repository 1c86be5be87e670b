/*
 * Serves the pages for a forgotten password and sends the mails that go with them. Map registers
 * four endpoints: a form and its post for asking, and a form and its post for choosing the new
 * password. The first post only counts the request and queues SendResetLinkAsync, which looks up
 * the account, stores a token and mails the link. The link leads to the confirm form, which
 * carries the token in a hidden field to ConfirmAsync, where AccountStore uses it up and changes
 * the password. PublicBase must be set before the queue builds a link, as the links start with it.
 */
using System.Net;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using MimeKit;
using Tandrel.Server.Limits;
using Tandrel.Server.Mail;

namespace Tandrel.Server.Accounts;

/// <summary>
/// The password-reset pages: a form asking for the e-mail address, a mailed one-time link, and the page behind the
/// link that sets a new password. The first page answers the same whether or not the address has an account.
/// </summary>
internal sealed class ResetPasswordPages
{
    /// <summary>
    /// Also the answer when a rate limit stopped the mail, so the wording has to stay conditional.
    /// </summary>
    public const string RequestedText = "If an account exists for that address, we have sent it a link to reset the password. The link is valid for a limited time.";
    /// <summary>
    /// One text for unknown, used and expired tokens, since IsResetTokenValidAsync returns only
    /// true or false for them.
    /// </summary>
    public const string InvalidLinkText = "This reset link is invalid or has expired. Please ask for a new one.";
    public const string ChangedText = "Your password has been changed. You can now log in with the new password.";
    public const string MismatchText = "The two passwords do not match.";

    private readonly AccountService _accounts;
    private readonly IMailSender _mail;
    private readonly TandrelServerOptions _options;
    private readonly ILogger<ResetPasswordPages> _logger;

    private readonly MailQueue _queue;
    private readonly IRateCounter _rates;
    private readonly RateLimit _perClient, _perAddress;

    public ResetPasswordPages(AccountService accounts, IMailSender mail, MailQueue queue, IRateCounter rates, TandrelServerOptions options,
        ILogger<ResetPasswordPages> logger)
    {
        _queue = queue;
        _rates = rates;
        _perClient = new("reset-client", options.Limits.ResetMailsPerClient, options.Limits.ResetMailWindow);
        _perAddress = new("reset-address", options.Limits.ResetMailsPerAddress, options.Limits.ResetMailWindow);
        _accounts = accounts;
        _mail = mail;
        _options = options;
        _logger = logger;
    }

    /// <summary>Filled in at start with the address the server listens on, unless a public address is configured.</summary>
    public string PublicBase { get; set; } = "";

    /// <summary>
    /// The trailing slash is trimmed so that a configured "/reset/" gives "/reset/confirm" and not
    /// "/reset//confirm". The route, the form's action and the mailed link all take the path from
    /// here and so stay in step.
    /// </summary>
    private string ConfirmPath => _options.ResetPasswordPath.TrimEnd('/') + "/confirm";

    public void Map(Microsoft.AspNetCore.Routing.IEndpointRouteBuilder app)
    {
        // The forms carry no antiforgery token, so both posts opt out of that check. What entitles
        // the confirm post to change a password is the reset token in its hidden field.
        app.MapGet(_options.ResetPasswordPath, (HttpContext http) => Page(http, RequestForm("")));
        app.MapPost(_options.ResetPasswordPath, RequestAsync).DisableAntiforgery();
        app.MapGet(ConfirmPath, async (HttpContext http) =>
        {
            // Opening the link only checks the token and does not use it up, so reloading the
            // page, or a mail program fetching the link ahead, leaves it working.
            var token = http.Request.Query["token"].ToString();
            await Page(http, await _accounts.Store.IsResetTokenValidAsync(token, http.RequestAborted) ? ConfirmForm(token, "") : Paragraph(InvalidLinkText));
        });
        app.MapPost(ConfirmPath, ConfirmAsync).DisableAntiforgery();
    }

    private async Task RequestAsync(HttpContext http)
    {
        var form = await ReadFormAsync(http);
        var email = form["email"].ToString().Trim();
        if (!AccountService.IsValidEmail(email))
        {
            await Page(http, RequestForm(AccountService.InvalidEmail));
            return;
        }
        // The same work for every address on the request's path: counted, queued, answered. Whether an account
        // exists, and the mail itself, are found and sent by the queue.
        var client = http.Connection.RemoteIpAddress?.ToString() ?? "";
        // The client's count is taken first, and && stops there when it is exhausted, so a client
        // over its limit uses up nothing of any address's allowance. EmailKey makes "Ann@x" and
        // "ann@X" share one count. The queued work gets the queue's cancellation token, because
        // RequestAborted belongs to a request that may be over by then.
        if (await _rates.TryTakeAsync(_perClient, client, http.RequestAborted)
            && await _rates.TryTakeAsync(_perAddress, AccountStore.EmailKey(email), http.RequestAborted))
            _queue.Enqueue(cancellation => SendResetLinkAsync(email, cancellation));
        else
            _logger.LogDebug("Reset mail not sent: the limit of reset mails is reached");
        await Page(http, Paragraph(RequestedText));
    }

    private async Task SendResetLinkAsync(string email, CancellationToken cancellation)
    {
        var account = await _accounts.Store.FindByEmailAsync(email, cancellation);
        // Addresses under ".invalid" (the demo accounts) never receive mail: no link is made for them, so a link
        // written to a local outbox cannot give anyone a password for such an account.
        if (account is null || IsUndeliverable(account.Email)) return;
        // The store keeps only the token's hash, so the plain token has to go into the mail now
        // and cannot be read back later. Earlier unexpired links of the account stay valid until
        // one of them is used.
        var token = await _accounts.Store.CreateResetTokenAsync(account.Id, _options.ResetTokenLifetime, cancellation);
        var link = $"{PublicBase.TrimEnd('/')}{ConfirmPath}?token={Uri.EscapeDataString(token)}";
        await SendAsync(account.Id, account.Email, "Reset your Tandrel password",
            $"Someone asked to reset the password of the Tandrel account {account.Email}.\n\n" +
            $"To choose a new password, open this link within {_options.ResetTokenLifetime.TotalMinutes:0} minutes:\n{link}\n\n" +
            "If you did not ask for this, ignore this message; your password stays as it is.\n", cancellation);
        _logger.LogInformation("Password reset link sent for user {UserId}", account.Id);
    }

    private async Task SendAsync(int userId, string to, string subject, string text, CancellationToken cancellation)
    {
        try
        {
            // Building the message is inside the try as well, so an address that fails to parse is
            // logged like a failed delivery. Cancellation is let through to the caller.
            var message = new MimeMessage();
            message.From.Add(MailboxAddress.Parse(_options.Mail.From));
            message.To.Add(MailboxAddress.Parse(to));
            message.Subject = subject;
            message.Body = new TextPart("plain") { Text = text };
            await _mail.SendAsync(message, cancellation);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The reset page must not tell whether the address exists, so a mail failure is only logged.
            _logger.LogError(e, "Sending the mail \"{Subject}\" to user {UserId} failed", subject, userId);
        }
    }

    /// <summary>True for addresses in the reserved top-level domain ".invalid", which no mail can reach.</summary>
    internal static bool IsUndeliverable(string email) =>
        email.EndsWith(".invalid", StringComparison.OrdinalIgnoreCase);

    private async Task ConfirmAsync(HttpContext http)
    {
        var form = await ReadFormAsync(http);
        var token = form["token"].ToString();
        var password = form["password"].ToString();
        var confirm = form["confirm"].ToString();
        // The token is checked before the passwords, so a dead link is reported as such and not as
        // a password problem. The two password checks below show the form again with the same,
        // still unused token.
        if (!await _accounts.Store.IsResetTokenValidAsync(token, http.RequestAborted))
        {
            await Page(http, Paragraph(InvalidLinkText));
            return;
        }
        if (_accounts.CheckNewPassword(password) is { } problem)
        {
            await Page(http, ConfirmForm(token, problem));
            return;
        }
        if (password != confirm)
        {
            await Page(http, ConfirmForm(token, MismatchText));
            return;
        }
        // The check above can be out of date by now, so ResetPasswordAsync tests the token again
        // inside its write transaction. Of two posts with the same link, the later gets null and
        // sees InvalidLinkText. The hash is computed before that transaction opens.
        var changed = await _accounts.Store.ResetPasswordAsync(token, _accounts.HashPassword(password), http.RequestAborted);
        // Queued only after the change is committed, so a failing mail cannot undo it or delay the
        // answer.
        if (changed is { } account && !IsUndeliverable(account.Email))
            _queue.Enqueue(cancellation => SendAsync(account.Id, account.Email, "Your Tandrel password was changed",
                $"The password of the Tandrel account {account.Email} has just been changed, and every device logged in with it was logged out.\n\n" +
                "If you did not change it, ask for a new reset link at once on the reset page and choose another password.\n", cancellation));
        await Page(http, Paragraph(changed is not null ? ChangedText : InvalidLinkText));
    }

    /// <summary>
    /// An unreadable body becomes an empty form whose fields read as "", so the callers need no
    /// null check. A body over the size limit still throws.
    /// </summary>
    private static async Task<IFormCollection> ReadFormAsync(HttpContext http) =>
        await FormReader.TryReadAsync(http.Request) ?? FormCollection.Empty;

    private string RequestForm(string error) => $"""
        <p>Enter the e-mail address of your account. We will send you a link to choose a new password.</p>
        {Error(error)}<form method="post" action="{Html(_options.ResetPasswordPath)}">
        <label>E-mail address <input type="email" name="email" required autofocus></label>
        <button type="submit">Send reset link</button>
        </form>
        """;

    /// <summary>
    /// The token comes from the request and may hold any text, so it is encoded before it goes into
    /// the attribute. The browser's minlength is only a convenience; CheckNewPassword decides on
    /// the server.
    /// </summary>
    private string ConfirmForm(string token, string error) => $"""
        <p>Choose a new password of at least {_options.MinPasswordLength} characters.</p>
        {Error(error)}<form method="post" action="{Html(ConfirmPath)}">
        <input type="hidden" name="token" value="{Html(token)}">
        <label>New password <input type="password" name="password" required minlength="{_options.MinPasswordLength}" autofocus></label>
        <label>Repeat the new password <input type="password" name="confirm" required></label>
        <button type="submit">Set new password</button>
        </form>
        """;

    private static string Error(string text) => text.Length == 0 ? "" : $"<p class=\"error\">{Html(text)}</p>\n";

    private static string Paragraph(string text) => $"<p>{Html(text)}</p>";

    private static string Html(string text) => WebUtility.HtmlEncode(text);

    /// <summary>
    /// Writes content as it is, so callers must pass markup whose variable parts have gone through
    /// Html. The status stays 200 for error pages too.
    /// </summary>
    private static Task Page(HttpContext http, string content)
    {
        http.Response.ContentType = "text/html; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        // The confirm page's address contains the token, which a Referer header would otherwise
        // pass on.
        http.Response.Headers["Referrer-Policy"] = "no-referrer";
        // With default-src 'none' no script runs; the inline style block needs its own exception.
        // The form-action directive is listed because default-src does not cover it.
        http.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
        http.Response.Headers.XFrameOptions = "DENY";
        // The $$ prefix makes single braces literal, as the CSS needs, and {{content}} the only
        // insertion.
        return http.Response.WriteAsync($$"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Tandrel – reset password</title>
            <style>
            body { font-family: sans-serif; background: #f2f3f5; margin: 0; padding: 16px; }
            main { max-width: 420px; margin: 40px auto; background: #fff; border-radius: 12px; padding: 24px; box-shadow: 0 2px 8px rgba(0,0,0,.12); }
            h1 { color: #1f5e3b; font-size: 1.4em; margin-top: 0; }
            label { display: block; margin: 12px 0; }
            input { display: block; width: 100%; box-sizing: border-box; padding: 8px; margin-top: 4px; }
            button { background: #1f5e3b; color: #fff; border: 0; border-radius: 8px; padding: 10px 16px; font-size: 1em; }
            .error { color: #b00020; }
            </style></head>
            <body><main><h1>Reset password</h1>
            {{content}}
            </main></body></html>
            """);
    }
}
