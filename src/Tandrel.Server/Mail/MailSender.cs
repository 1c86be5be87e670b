/*
 * Delivers a finished message through the transport that Create picks from the options. The folder
 * form writes one file per message, while the SMTP form opens a new connection for each. Neither
 * catches or retries, so failures and cancellation reach the caller.
 */
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;
using Tandrel.Server.Storage;

namespace Tandrel.Server.Mail;

/// <summary>Sends the server's mail: to a folder of .eml files by default, or through SMTP.</summary>
internal interface IMailSender
{
    Task SendAsync(MimeMessage message, CancellationToken cancellation);

    static IMailSender Create(MailOptions options) => options.Transport switch
    {
        MailTransport.Smtp => new SmtpMailSender(options),
        _ => new FolderMailSender(options.OutboxFolder),
    };
}

internal sealed class FolderMailSender(string folder) : IMailSender
{
    public async Task SendAsync(MimeMessage message, CancellationToken cancellation)
    {
        // The outbox holds live reset links: 0700 folder, 0600 files.
        PrivateFiles.CreateFolder(folder);
        var name = $"{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Guid.NewGuid():N}.eml";
        // Written under a .tmp name and renamed only once the stream is closed, so a reader
        // looking for .eml files meets complete messages. A failed write skips the rename.
        var temporary = Path.Combine(folder, name + ".tmp");
        await using (var file = PrivateFiles.CreateFile(temporary)) await message.WriteToAsync(file, cancellation);
        File.Move(temporary, Path.Combine(folder, name));
    }
}

internal sealed class SmtpMailSender(MailOptions options) : IMailSender
{
    public async Task SendAsync(MimeMessage message, CancellationToken cancellation)
    {
        using var client = new SmtpClient();
        // With SmtpStartTls set, connecting fails if the server does not offer STARTTLS; Auto lets
        // MailKit choose.
        await client.ConnectAsync(options.SmtpHost, options.SmtpPort,
            options.SmtpStartTls ? SecureSocketOptions.StartTls : SecureSocketOptions.Auto, cancellation);
        if (options.SmtpUser.Length > 0) await client.AuthenticateAsync(options.SmtpUser, options.SmtpPassword, cancellation);
        await client.SendAsync(message, cancellation);
        await client.DisconnectAsync(true, cancellation);
    }
}
