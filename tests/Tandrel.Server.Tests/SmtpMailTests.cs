/*
 * Checks that a password reset mail leaves over SMTP when that transport is configured, and does
 * not land in the outbox folder. A small receiver takes one connection, answers just enough of the
 * protocol and hands the message text to the test through a task. It has to start before the
 * server, because its port goes into the server's options, and it is disposed after the server.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tandrel.Server.Tests;

public class SmtpMailTests
{
    /// <summary>A minimal SMTP receiver on 127.0.0.1 that keeps the DATA of each message.</summary>
    private sealed class SmtpReceiver : IAsyncDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private readonly Task _loop;

        public SmtpReceiver()
        {
            // Binds the port before the constructor returns, so Port can be read at once and a
            // client can connect even if the loop has not yet reached its accept.
            _listener.Start();
            _loop = Task.Run(AcceptAsync);
        }

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
        /// <summary>
        /// Completed by the first message; TrySetResult ignores later ones. Continuations run
        /// asynchronously so that the test does not carry on inside the receiver's loop.
        /// </summary>
        public TaskCompletionSource<string> Message { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        private async Task AcceptAsync()
        {
            // Accepts a single client; the loop ends when that client sends QUIT or closes the
            // connection.
            using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
            await writer.WriteLineAsync("220 localhost ready");
            while (await reader.ReadLineAsync(_stop.Token) is { } line)
            {
                // "MAIL FROM:<...>" gives "MAIL", which falls through to the plain 250 at the end.
                // The EHLO reply lists no extensions, so the client is offered neither STARTTLS
                // nor a login.
                var verb = line.Split(' ')[0].ToUpperInvariant();
                if (verb is "EHLO" or "HELO") await writer.WriteLineAsync("250 localhost");
                else if (verb == "DATA")
                {
                    await writer.WriteLineAsync("354 go ahead");
                    var data = new StringBuilder();
                    while (await reader.ReadLineAsync(_stop.Token) is { } body && body != ".") data.AppendLine(body);
                    await writer.WriteLineAsync("250 queued");
                    Message.TrySetResult(data.ToString());
                }
                else if (verb == "QUIT")
                {
                    await writer.WriteLineAsync("221 bye");
                    return;
                }
                else await writer.WriteLineAsync("250 ok");
            }
        }

        public async ValueTask DisposeAsync()
        {
            // Cancelling ends a pending accept or read. The exceptions that this causes are
            // expected; any other failure of the loop surfaces here.
            _stop.Cancel();
            _listener.Stop();
            try { await _loop; } catch (Exception e) when (e is OperationCanceledException or SocketException or IOException) { }
        }
    }

    [Fact]
    public async Task ResetLinkGoesThroughSmtpWhenConfigured()
    {
        await using var smtp = new SmtpReceiver();
        await using var rig = await ServerRig.StartAsync(o =>
        {
            o.Mail.Transport = MailTransport.Smtp;
            o.Mail.SmtpHost = "127.0.0.1";
            o.Mail.SmtpPort = smtp.Port;
            // The receiver speaks plain text only.
            o.Mail.SmtpStartTls = false;
        });
        await rig.CreateAccountAsync("kiri@example.com");
        using (var form = new FormUrlEncodedContent([KeyValuePair.Create("email", "kiri@example.com")]))
            Assert.Equal(HttpStatusCode.OK, (await rig.Http.PostAsync(rig.Host.ResetPageAddress, form)).StatusCode);

        // Mail is sent off the request's path, so the 200 above does not mean it has arrived. If
        // nothing comes within 30 seconds, the wait throws.
        var message = await smtp.Message.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Contains("To: kiri@example.com", message);
        Assert.Contains("/reset-password/confirm?token=", message);
        Assert.Empty(await rig.OutboxAsync());
    }
}
