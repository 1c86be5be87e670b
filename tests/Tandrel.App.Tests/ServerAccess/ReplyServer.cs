using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tandrel.App.Tests.ServerAccess;

/// <summary>A reply the test server sends.</summary>
/// <remarks>
/// <see cref="Chunked"/> sends the body without a declared length, <see cref="Gzip"/> compressed (the client then
/// learns its length only by reading it). <see cref="ContentEncoding"/> names the encoding of a body sent as it is.
/// </remarks>
public sealed record CannedReply(int Status, string? ContentType, byte[] Body, int DelayMs = 0, bool Chunked = false, bool Gzip = false,
    string? ContentEncoding = null)
{
    public static CannedReply Json(string text, int delayMs = 0) =>
        new(200, "application/json; charset=utf-8", Encoding.UTF8.GetBytes(text), delayMs);

    public static CannedReply Text(int status, string text) =>
        new(status, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(text));

    public static CannedReply Bytes(byte[] body, string contentType = "image/jpeg") => new(200, contentType, body);

    public static CannedReply Empty(int status = 200) => new(status, null, []);
}

/// <summary>A request the test server received.</summary>
public sealed record ReceivedRequest(string Method, string Path, string Body, byte[] RawBody, IReadOnlyDictionary<string, string> Headers)
{
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}

/// <summary>
/// An HTTP server on 127.0.0.1 that answers every request with a reply chosen by the test and records what
/// it received. Stands in for the application server where a test needs replies the real one never sends.
/// </summary>
public sealed class ReplyServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly ConcurrentQueue<ReceivedRequest> received = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    public ReplyServer(Func<ReceivedRequest, CannedReply> reply)
    {
        Reply = reply;
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            listener.Prefixes.Clear();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        loop = Task.Run(ServeAsync);
    }

    public ReplyServer(CannedReply reply) : this(_ => reply) { }

    public Func<ReceivedRequest, CannedReply> Reply { get; set; }

    public int Port { get; private set; }

    /// <summary>The address to post envelopes to.</summary>
    public string Address => $"http://127.0.0.1:{Port}/api";

    public IReadOnlyList<ReceivedRequest> Requests => received.ToArray();

    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task ServeAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception) when (stop.IsCancellationRequested || !listener.IsListening)
            {
                return;
            }
            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        try
        {
            using var buffer = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(buffer);
            var raw = buffer.ToArray();
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (string? name in context.Request.Headers.AllKeys)
                if (name != null)
                    headers[name] = context.Request.Headers[name] ?? "";
            var request = new ReceivedRequest(context.Request.HttpMethod, context.Request.Url!.AbsolutePath,
                Encoding.UTF8.GetString(raw), raw, headers);
            received.Enqueue(request);

            var reply = Reply(request);
            if (reply.DelayMs > 0)
                await Task.Delay(reply.DelayMs);
            context.Response.StatusCode = reply.Status;
            if (reply.ContentType != null)
                context.Response.ContentType = reply.ContentType;
            var body = reply.Body;
            if (reply.Gzip)
            {
                using var compressed = new MemoryStream();
                using (var gzip = new System.IO.Compression.GZipStream(compressed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
                    gzip.Write(body);
                body = compressed.ToArray();
                context.Response.AddHeader("Content-Encoding", "gzip");
            }
            else if (reply.ContentEncoding != null)
                context.Response.AddHeader("Content-Encoding", reply.ContentEncoding);
            if (reply.Chunked)
                context.Response.SendChunked = true;
            else
                context.Response.ContentLength64 = body.Length;
            if (body.Length > 0)
            {
                // In pieces, as a network delivers a long body.
                for (int at = 0; at < body.Length; at += 16 * 1024)
                    await context.Response.OutputStream.WriteAsync(body.AsMemory(at, Math.Min(16 * 1024, body.Length - at)));
            }
            context.Response.Close();
        }
        catch (Exception) when (stop.IsCancellationRequested) { }
        // the client went away mid-answer (tests that stop the transport or drop the connection do that); left
        // uncaught, the fault would surface later as an unobserved task exception in another test's log
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Close();
        try { loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
