using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Tandrel.Toolkit;
using Tandrel.Toolkit.Json;

namespace Tandrel.App.ServerAccess;

/// <summary>
/// Carries every request to the application server: one JSON envelope posted to <see cref="address"/>, answered
/// by a JSON document or a picture.
/// </summary>
/// <remarks>
/// <para>Threading: requests are started on the UI thread. The transfer runs on the thread pool, and so do the
/// decoding of a picture, the parsing of a JSON reply and the reader a caller gives
/// (<see cref="MakeAPIRequest{T}"/>). Only then is the completion posted to the synchronization context that was
/// current when the request started (the toolkit's UI context, pumped once per frame), so callbacks run on the UI
/// thread in a later frame, never before the starting call returns, in the order in which the transfers ended.
/// Without a synchronization context the callbacks run on a pool thread.</para>
/// <para>Exactly one of the two callbacks of a request is called, once. An exception thrown by a callback is
/// logged and goes no further.</para>
/// <para>A request still running when the transport is disposed fails with <see cref="ClosedText"/>.</para>
/// <para>Replies: a success status with an empty body gives the JSON callback null; a body that is not valid JSON
/// gives the error callback <see cref="InvalidReplyText"/>; an image reply that holds no picture gives the image
/// callback null. A failed transfer or a status that is not a success gives the error callback the HTTP client's
/// text: the exception's message, or the status line ("HTTP/1.1 403 Forbidden") followed by ": " and the server's
/// plain-text reason when it sent one.</para>
/// </remarks>
public sealed class APIInterface : IDisposable
{
    /// <summary>Error text of a successful reply whose body is not valid JSON.</summary>
    public const string InvalidReplyText = "Invalid reply from server";

    /// <summary>Start of the error text of requests held for a server that then failed to start.</summary>
    public const string ServerNotStartedText = "The application server could not be started: ";

    /// <summary>Error text of a request whose connection the server did not accept in time; the address follows.</summary>
    public const string CouldNotConnectText = "Could not connect to the server";

    /// <summary>Error text of a request made before the transport was created.</summary>
    public const string NotSetUpText = "The server connection is not set up";

    /// <summary>Error text of a request still running when the transport was stopped.</summary>
    public const string ClosedText = "The server connection was closed";

    /// <summary>Longest server reason kept in an error text.</summary>
    private const int MaxReasonLength = 300;

    private static readonly Logger log = Log.For("[APIInterface] ");

    /// <summary>The single transport object; set when it is created.</summary>
    public static APIInterface? instance { get; private set; }

    private readonly HttpClient http;
    private readonly CancellationTokenSource closing = new();
    private IReadOnlyDictionary<string, string>? headerMap;
    private int pending;

    static APIInterface() => SceneStatics.Register(() => instance = null);

    /// <summary>Creates the transport for <paramref name="settings"/>.Address and records it as <see cref="instance"/>.</summary>
    /// <param name="handler">The HTTP handler to send with; a new <see cref="SocketsHttpHandler"/> when null.</param>
    public APIInterface(ServerAccessSettings settings, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!Uri.TryCreate(settings.Address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"The server address \"{settings.Address}\" is not an http or https address.", nameof(settings));
        configuredAddress = uri.ToString();
        debugOutput = settings.DebugOutput;
        http = new HttpClient(handler ?? DefaultHandler(settings.ConnectTimeoutSeconds), disposeHandler: true);
        instance = this;
    }

    /// <summary>
    /// The HTTP handler: a connection the server has not accepted within <paramref name="connectTimeoutSeconds"/>
    /// (0 or less: no limit) fails with <see cref="CouldNotConnectText"/>, which the handler follows with the
    /// address, as it does for "Connection refused".
    /// </summary>
    private static SocketsHttpHandler DefaultHandler(double connectTimeoutSeconds) => new()
    {
        AutomaticDecompression = DecompressionMethods.All,
        ConnectCallback = async (context, cancellation) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
            if (connectTimeoutSeconds > 0)
                limit.CancelAfter(TimeSpan.FromSeconds(connectTimeoutSeconds));
            try
            {
                await socket.ConnectAsync(context.DnsEndPoint, limit.Token).ConfigureAwait(false);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
            {
                socket.Dispose();
                throw new IOException(CouldNotConnectText);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };

    /// <summary>The full address every request is posted to (the one <see cref="SendAfter"/> gave, once known).</summary>
    public string address => pendingAddress is { IsCompletedSuccessfully: true } known ? known.Result : configuredAddress;

    private readonly string configuredAddress;
    private Task<string>? pendingAddress;

    /// <summary>
    /// Holds every request until <paramref name="serverAddress"/> gives the address to post to (a server still
    /// starting); when it fails, each request fails with its message.
    /// </summary>
    public void SendAfter(Task<string> serverAddress) => pendingAddress = serverAddress ?? throw new ArgumentNullException(nameof(serverAddress));

    /// <summary>When true, every request, reply and error is logged with its request tag.</summary>
    public bool debugOutput { get; set; }

    /// <summary>
    /// The session token from the login, sent as <c>Authorization: Bearer</c> with every request; null or empty
    /// sends no Authorization header. Never logged.
    /// </summary>
    public string? bearerToken { get; set; }

    /// <summary>Request counter: 0 at start, increased by one before each request, JSON or image.</summary>
    public int debugId { get; private set; }

    /// <summary>Requests started whose callback has not run yet.</summary>
    public int pendingRequests => Volatile.Read(ref pending);

    /// <summary>The headers sent with every request; built on first use.</summary>
    public IReadOnlyDictionary<string, string> headers => headerMap ??= new Dictionary<string, string>
    {
        ["Accept"] = "application/json",
        ["Content-Type"] = "application/json; charset=utf-8",
        ["Method"] = "POST",
    };

    // ---- envelopes ----

    /// <summary>The envelope with only "type" and "category".</summary>
    public static RequestObject CreateRequest(string type, string category) =>
        new RequestObject().Add("type", type).Add("category", category);

    /// <summary>The envelope with "type", "category", then every entry of <paramref name="tags"/> in order.</summary>
    public static RequestObject CreateRequest(string type, string category, IEnumerable<KeyValuePair<string, RequestValue>> tags)
    {
        var request = CreateRequest(type, category);
        foreach (var (name, value) in tags)
            request.Add(name, value);
        return request;
    }

    // ---- sending ----

    /// <summary>Posts the envelope; <paramref name="callback"/> gets the parsed reply (null for an empty body), <paramref name="error"/> the error text.</summary>
    public static void MakeAPIRequest(RequestObject request, JsonReplyHandler callback, ErrorHandler error) =>
        _ = RequestRoutine(request, callback, error);

    /// <summary>
    /// Posts the envelope; <paramref name="read"/> turns the parsed reply (null for an empty body) into a result off
    /// the UI thread, and <paramref name="apply"/> gets that result on the UI thread. The reply's nodes may be read
    /// only while <paramref name="read"/> runs (the result must hold none: the parse's buffers are handed back when it
    /// returns). A reader that throws gives <paramref name="error"/> <see cref="InvalidReplyText"/>.
    /// </summary>
    public static void MakeAPIRequest<T>(RequestObject request, Func<JsonItem?, T> read, Action<T> apply, ErrorHandler error) =>
        _ = RequestRoutine(request, read, apply, error);

    /// <summary>As <see cref="MakeAPIRequest(RequestObject, JsonReplyHandler, ErrorHandler)"/>; the task completes once the request has finished and its callback has run.</summary>
    public static Task RequestRoutine(RequestObject request, JsonReplyHandler result, ErrorHandler error)
    {
        ArgumentNullException.ThrowIfNull(result);
        return Start(request, reply => () => result(reply), null, error);
    }

    /// <summary>As <see cref="MakeAPIRequest{T}"/>; the task completes once the request has finished and <paramref name="apply"/> (or <paramref name="error"/>) has run.</summary>
    public static Task RequestRoutine<T>(RequestObject request, Func<JsonItem?, T> read, Action<T> apply, ErrorHandler error)
    {
        ArgumentNullException.ThrowIfNull(read);
        ArgumentNullException.ThrowIfNull(apply);
        return Start(request, reply =>
        {
            var value = read(reply);
            return () => apply(value);
        }, null, error, releaseAfterRead: true);
    }

    /// <summary>Posts the envelope of a request answered by a picture; <paramref name="result"/> gets it, or null when the reply holds none.</summary>
    public static void MakeImageRequest(RequestObject request, ImageReplyHandler result, ErrorHandler error) =>
        _ = RequestImageRoutine(request, result, error);

    /// <summary>As <see cref="MakeImageRequest"/>; the task completes once the request has finished and its callback has run.</summary>
    public static Task RequestImageRoutine(RequestObject request, ImageReplyHandler result, ErrorHandler error) =>
        Start(request, null, result, error);

    /// <summary>
    /// Starts a request answered by JSON (<paramref name="json"/> set: reads the parsed reply off the UI thread and
    /// gives back what the UI thread then runs) or by a picture (<paramref name="picture"/> set).
    /// </summary>
    private static Task Start(RequestObject request, Func<JsonItem?, Action>? json, ImageReplyHandler? picture, ErrorHandler error,
        bool releaseAfterRead = false)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (json == null && picture == null) throw new ArgumentNullException("result");
        ArgumentNullException.ThrowIfNull(error);
        return instance is { } transport ? transport.Send(request, json, picture, error, releaseAfterRead) : NotSetUp(error);
    }

    private static Task NotSetUp(ErrorHandler error)
    {
        log.Error(NotSetUpText);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Complete(SynchronizationContext.Current, () =>
        {
            Invoke(() => error(NotSetUpText), "");
            done.SetResult();
        });
        return done.Task;
    }

    private Task Send(RequestObject request, Func<JsonItem?, Action>? json, ImageReplyHandler? picture, ErrorHandler error,
        bool releaseAfterRead)
    {
        debugId++;
        string tag = "[" + debugId + "]: ";
        string text = JsonWriter.Write(request);
        if (debugOutput)
            log.Debug(tag + text);
        byte[] body = Encoding.UTF8.GetBytes(text);

        var context = SynchronizationContext.Current;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Interlocked.Increment(ref pending);
        // Read here, on the UI thread; the transfer only uses them.
        var sentHeaders = headers;
        string? token = bearerToken;
        Task.Run(() => TransferAsync(body, sentHeaders, token)).ContinueWith(transfer =>
        {
            // The replies reach the UI thread in the order their transfers ended, however long each takes to read.
            long turn = deliveries.Take();
            Action finish;
            var outcome = transfer.IsCompletedSuccessfully ? transfer.Result : Outcome.Failed(transfer.Exception?.GetBaseException().Message ?? "The request failed");
            try
            {
                // Pictures are decoded and replies parsed and read here, off the UI thread; the UI thread only
                // runs what the reading gave back.
                finish = picture != null ? FinishImage(tag, outcome, picture, error) : FinishJson(tag, outcome, json!, error, releaseAfterRead);
            }
            catch (Exception e)
            {
                log.Error(tag + "The reply could not be handled: " + e.Message);
                finish = () => Invoke(() => error(InvalidReplyText), tag);
            }
            finally
            {
                // Read and decoded: nothing refers to the body's buffer any more.
                outcome.Body.Return();
            }
            deliveries.Deliver(turn, context, () =>
            {
                try
                {
                    finish();
                }
                finally
                {
                    Interlocked.Decrement(ref pending);
                    done.SetResult();
                }
            });
        }, TaskScheduler.Default);
        return done.Task;
    }

    private readonly DeliveryOrder deliveries = new();

    /// <summary>
    /// Hands finished replies to their synchronization contexts in the order of their turns, taken when each transfer
    /// ended: a reply read quickly waits for one that ended before it and is still being read.
    /// </summary>
    private sealed class DeliveryOrder
    {
        private readonly object gate = new();
        private readonly Dictionary<long, (SynchronizationContext? Context, Action Action)> ready = new();
        private long taken;
        private long next;

        public long Take()
        {
            lock (gate) return taken++;
        }

        public void Deliver(long turn, SynchronizationContext? context, Action action)
        {
            lock (gate)
            {
                ready.Add(turn, (context, action));
                while (ready.Remove(next, out var item))
                {
                    Complete(item.Context, item.Action);
                    next++;
                }
            }
        }
    }

    private async Task<Outcome> TransferAsync(byte[] body, IReadOnlyDictionary<string, string> sentHeaders, string? token)
    {
        string target = configuredAddress;
        if (pendingAddress is { } pending)
        {
            try
            {
                target = await pending.WaitAsync(closing.Token).ConfigureAwait(false);
            }
            catch (Exception) when (closing.IsCancellationRequested)
            {
                return Outcome.Failed(ClosedText);
            }
            catch (Exception e)
            {
                return Outcome.Failed(ServerNotStartedText + e.GetBaseException().Message);
            }
        }
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Post, target);
            message.Content = new ByteArrayContent(body);
            foreach (var (name, value) in sentHeaders)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value))
                    message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            if (!string.IsNullOrEmpty(token))
                message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);

            // The client's time-out covers the reply's headers; this one the whole transfer, body included.
            using var answered = CancellationTokenSource.CreateLinkedTokenSource(closing.Token);
            answered.CancelAfter(http.Timeout);
            try
            {
                using var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, answered.Token).ConfigureAwait(false);
                var reply = await ReadBodyAsync(response.Content, answered.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    string status = StatusText(response, reply.Bytes.Span);
                    reply.Return();
                    return Outcome.Failed(status);
                }
                return new Outcome(null, reply);
            }
            catch (OperationCanceledException) when (answered.IsCancellationRequested && !closing.IsCancellationRequested)
            {
                return Outcome.Failed(NoAnswerText);
            }
        }
        catch (Exception) when (closing.IsCancellationRequested)
        {
            // Stopped while running: the client reports a cancellation or its own disposal, neither of which
            // tells the user anything.
            return Outcome.Failed(ClosedText);
        }
        catch (Exception e)
        {
            return Outcome.Failed(e is TaskCanceledException ? NoAnswerText : e.Message);
        }
    }

    private const string NoAnswerText = "The server did not answer in time";

    /// <summary>Room for a body of unknown length at first (a compressed reply, or one sent in chunks).</summary>
    private const int UnknownLengthStart = 64 * 1024;

    /// <summary>
    /// The reply's body read once into a pooled buffer: of its declared length when the server gave one, else
    /// growing as it arrives. Nothing else copies it.
    /// </summary>
    private async Task<ReplyBody> ReadBodyAsync(HttpContent content, CancellationToken cancellation)
    {
        long limit = http.MaxResponseContentBufferSize;
        long? declared = content.Headers.ContentLength;
        if (declared > limit)
            throw new HttpRequestException($"The reply is larger than {limit} bytes.");
        using var stream = await content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        // One byte more than declared, so that the end is seen without growing.
        var buffer = ArrayPool<byte>.Shared.Rent(declared is { } length && length < Array.MaxLength ? (int)length + 1 : UnknownLengthStart);
        int filled = 0;
        try
        {
            while (true)
            {
                if (filled == buffer.Length)
                {
                    if (filled >= limit || filled >= Array.MaxLength)
                        throw new HttpRequestException($"The reply is larger than {limit} bytes.");
                    var larger = ArrayPool<byte>.Shared.Rent((int)Math.Min((long)filled * 2, Array.MaxLength));
                    buffer.AsSpan(0, filled).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                int read = await stream.ReadAsync(buffer.AsMemory(filled), cancellation).ConfigureAwait(false);
                if (read == 0)
                    break;
                filled += read;
            }
            if (filled > limit)
                throw new HttpRequestException($"The reply is larger than {limit} bytes.");
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
        return new ReplyBody(buffer, filled);
    }

    /// <summary>A reply's body in a pooled buffer, handed back with <see cref="Return"/> once it has been read.</summary>
    private sealed class ReplyBody(byte[]? buffer, int length)
    {
        public static readonly ReplyBody Empty = new(null, 0);

        private byte[]? buffer = buffer;

        public ReadOnlyMemory<byte> Bytes => buffer == null ? ReadOnlyMemory<byte>.Empty : buffer.AsMemory(0, length);

        public int Length => buffer == null ? 0 : length;

        /// <summary>A copy of exactly the body, for a reader that keeps it.</summary>
        public byte[] ToArray() => Bytes.ToArray();

        public void Return()
        {
            var pooled = Interlocked.Exchange(ref buffer, null);
            if (pooled != null)
                ArrayPool<byte>.Shared.Return(pooled);
        }
    }

    /// <summary>The status line, with the server's plain-text reason when it sent one.</summary>
    private static string StatusText(HttpResponseMessage response, ReadOnlySpan<byte> reply)
    {
        string line = $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
        if (reply.Length == 0 || response.Content.Headers.ContentType?.MediaType != "text/plain")
            return line;
        string reason = Encoding.UTF8.GetString(reply).Trim();
        if (reason.Length > MaxReasonLength)
            reason = reason[..MaxReasonLength] + "…";
        return reason.Length == 0 ? line : line + ": " + reason;
    }

    /// <summary>Off the UI thread: parses and reads the reply; what the UI thread then runs.</summary>
    /// <remarks>With <paramref name="releaseAfterRead"/> the reader keeps no node, and the parse's buffers are handed back once it returns.</remarks>
    private Action FinishJson(string tag, Outcome outcome, Func<JsonItem?, Action> read, ErrorHandler error, bool releaseAfterRead)
    {
        IDisposable? release = null;
        if (outcome.Error != null)
            return () => Fail(tag, outcome.Error, error);
        JsonItem? reply = null;
        if (outcome.Body.Length == 0)
        {
            if (debugOutput)
                log.Debug(tag);
        }
        else
        {
            bool parsed = releaseAfterRead
                ? JsonReader.TryParseUtf8(outcome.Body.Bytes, out reply, out var reason, out release)
                // The tree outlives this call and reads from its text: a copy of its own.
                : JsonReader.TryParseUtf8(outcome.Body.ToArray(), out reply, out reason);
            if (!parsed)
            {
                // Always logged: a reply the app cannot read is a fault of the server.
                log.Error(tag + InvalidReplyText + " (" + reason + ")");
                return () => Invoke(() => error(InvalidReplyText), tag);
            }
            if (debugOutput)
                log.Debug(tag + DecodeText(outcome.Body.Bytes.Span));
        }
        Action apply;
        try
        {
            apply = read(reply);
        }
        catch (Exception e)
        {
            log.Error(tag + "The reply could not be read: " + e.Message);
            return () => Invoke(() => error(InvalidReplyText), tag);
        }
        finally
        {
            release?.Dispose();
        }
        return () => Invoke(apply, tag);
    }

    /// <summary>Off the UI thread: what the UI thread runs for an image reply (the picture is decoded already).</summary>
    private Action FinishImage(string tag, Outcome outcome, ImageReplyHandler result, ErrorHandler error)
    {
        if (outcome.Error != null)
            return () => Fail(tag, outcome.Error, error);
        var picture = ImageCoding.Decode(outcome.Body.Bytes.Span);
        return () =>
        {
            if (debugOutput)
                log.Debug(tag + (picture == null ? "NULL" : "IMAGE"));
            Invoke(() => result(picture), tag);
        };
    }

    private void Fail(string tag, string text, ErrorHandler error)
    {
        if (debugOutput)
            log.Error(tag + text);
        Invoke(() => error(text), tag);
    }

    private static string DecodeText(ReadOnlySpan<byte> body)
    {
        var span = body;
        if (span.StartsWith(Encoding.UTF8.Preamble))
            span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }

    private static void Invoke(Action callback, string tag) => Log.Guard(callback, "[APIInterface] " + tag + "A request callback failed");

    private static void Complete(SynchronizationContext? context, Action action)
    {
        if (context != null)
            context.Post(_ => action(), null);
        else
            ThreadPool.QueueUserWorkItem(_ => action());
    }

    /// <summary>Stops the transport: requests still running fail with <see cref="ClosedText"/>, and the instance is cleared when it is this one.</summary>
    public void Dispose()
    {
        if (closing.IsCancellationRequested)
            return;
        closing.Cancel();
        http.Dispose();
        if (instance == this)
            instance = null;
    }

    private readonly record struct Outcome(string? Error, ReplyBody Body)
    {
        public static Outcome Failed(string error) => new(error, ReplyBody.Empty);
    }
}
