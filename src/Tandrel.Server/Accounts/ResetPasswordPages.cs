using System.Net;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using MimeKit;
using Tandrel.Server.Mail;

namespace Tandrel.Server.Accounts;

/// <summary>
/// The password-reset pages: a form asking for the e-mail address, a mailed one-time link, and the page behind the
/// link that sets a new password. The first page answers the same whether or not the address has an account.
/// </summary>
internal sealed class ResetPasswordPages
{
    public const string RequestedText = "If an account exists for that address, we have sent it a link to reset the password. The link is valid for a limited time.";
    public const string InvalidLinkText = "This reset link is invalid or has expired. Please ask for a new one.";
    public const string ChangedText = "Your password has been changed. You can now log in with the new password.";
    public const string MismatchText = "The two passwords do not match.";

    private readonly AccountService _accounts;
    private readonly IMailSender _mail;
    private readonly TandrelServerOptions _options;
    private readonly ILogger<ResetPasswordPages> _logger;

    public ResetPasswordPages(AccountService accounts, IMailSender mail, TandrelServerOptions options, ILogger<ResetPasswordPages> logger)
    {
        _accounts = accounts;
        _mail = mail;
        _options = options;
        _logger = logger;
    }

    /// <summary>Filled in at start with the address the server listens on, unless a public address is configured.</summary>
    public string PublicBase { get; set; } = "";

    private string ConfirmPath => _options.ResetPasswordPath.TrimEnd('/') + "/confirm";

    public void Map(Microsoft.AspNetCore.Routing.IEndpointRouteBuilder app)
    {
        app.MapGet(_options.ResetPasswordPath, (HttpContext http) => Page(http, RequestForm("")));
        app.MapPost(_options.ResetPasswordPath, RequestAsync).DisableAntiforgery();
        app.MapGet(ConfirmPath, async (HttpContext http) =>
        {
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
        var account = await _accounts.Store.FindByEmailAsync(email, http.RequestAborted);
        // Addresses under ".invalid" (the demo accounts) never receive mail: no link is made for them, so a link
        // written to a local outbox cannot give anyone a password for such an account.
        if (account is not null && !IsUndeliverable(account.Email))
        {
            var token = await _accounts.Store.CreateResetTokenAsync(account.Id, _options.ResetTokenLifetime, http.RequestAborted);
            var link = $"{PublicBase.TrimEnd('/')}{ConfirmPath}?token={Uri.EscapeDataString(token)}";
            try
            {
                var message = new MimeMessage();
                message.From.Add(MailboxAddress.Parse(_options.Mail.From));
                message.To.Add(MailboxAddress.Parse(account.Email));
                message.Subject = "Reset your Tandrel password";
                message.Body = new TextPart("plain")
                {
                    Text = $"Someone asked to reset the password of the Tandrel account {account.Email}.\n\n" +
                           $"To choose a new password, open this link within {_options.ResetTokenLifetime.TotalMinutes:0} minutes:\n{link}\n\n" +
                           "If you did not ask for this, ignore this message; your password stays as it is.\n",
                };
                await _mail.SendAsync(message, http.RequestAborted);
                _logger.LogInformation("Password reset link sent for user {UserId}", account.Id);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The page must not tell whether the address exists, so a mail failure is only logged.
                _logger.LogError(e, "Sending the password reset mail for user {UserId} failed", account.Id);
            }
        }
        await Page(http, Paragraph(RequestedText));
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
        var changed = await _accounts.Store.ResetPasswordAsync(token, _accounts.HashPassword(password), http.RequestAborted);
        await Page(http, Paragraph(changed ? ChangedText : InvalidLinkText));
    }

    private static async Task<IFormCollection> ReadFormAsync(HttpContext http) =>
        await FormReader.TryReadAsync(http.Request) ?? FormCollection.Empty;

    private string RequestForm(string error) => $"""
        <p>Enter the e-mail address of your account. We will send you a link to choose a new password.</p>
        {Error(error)}<form method="post" action="{Html(_options.ResetPasswordPath)}">
        <label>E-mail address <input type="email" name="email" required autofocus></label>
        <button type="submit">Send reset link</button>
        </form>
        """;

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

    private static Task Page(HttpContext http, string content)
    {
        http.Response.ContentType = "text/html; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        http.Response.Headers["Referrer-Policy"] = "no-referrer";
        http.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
        http.Response.Headers.XFrameOptions = "DENY";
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
