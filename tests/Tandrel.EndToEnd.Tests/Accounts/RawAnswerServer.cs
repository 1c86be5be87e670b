using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tandrel.EndToEnd.Tests.Accounts;

/// <summary>
/// A socket on 127.0.0.1 that reads each HTTP request and writes back the same raw answer, byte for byte.
/// Stands in for the account site where a test needs an answer the real server never gives (a broken
/// header, for one).
/// </summary>
public sealed class RawAnswerServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly byte[] answer;
    private int requestCount;

    public RawAnswerServer(string answer)
    {
        this.answer = Encoding.UTF8.GetBytes(answer);
        listener.Start();
        _ = Task.Run(ServeAsync);
    }

    /// <summary>An answer of status 200 with <paramref name="contentType"/> and <paramref name="body"/>.</summary>
    public static RawAnswerServer Ok(string contentType, string body) => new(
        "HTTP/1.1 200 OK\r\nContent-Type: " + contentType + "\r\nContent-Length: " + Encoding.UTF8.GetByteCount(body) +
        "\r\nConnection: close\r\n\r\n" + body);

    public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/account");

    /// <summary>How many requests were read to their end.</summary>
    public int requests => Volatile.Read(ref requestCount);

    private async Task ServeAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => AnswerAsync(client));
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var received = new List<byte>();
                var buffer = new byte[4096];
                int headerEnd = -1, length = 0;
                while (headerEnd < 0 || received.Count < headerEnd + length)
                {
                    int n = await stream.ReadAsync(buffer, stop.Token);
                    if (n == 0) return;
                    received.AddRange(buffer.AsSpan(0, n).ToArray());
                    if (headerEnd >= 0) continue;
                    var text = Encoding.ASCII.GetString(received.ToArray());
                    int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                    if (end < 0) continue;
                    headerEnd = end + 4;
                    foreach (var line in text[..end].Split("\r\n"))
                        if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                            length = int.Parse(line["Content-Length:".Length..].Trim());
                }
                Interlocked.Increment(ref requestCount);
                await stream.WriteAsync(answer, stop.Token);
                await stream.FlushAsync(stop.Token);
            }
            catch (Exception) when (stop.IsCancellationRequested) { }
            catch (IOException) { }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
