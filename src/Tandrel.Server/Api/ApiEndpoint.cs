/*
 * Takes one authenticated JSON request through a fixed pipeline and turns each outcome into an
 * HTTP reply. HandleAsync resolves the bearer token, reads the body under a size limit, validates
 * and parses it, looks up the handler by the "type" and "category" members, then applies the
 * access rule and the write rate before running the handler. Steps refuse by throwing, and the
 * catch blocks of HandleAsync map those exceptions to a status and plain text. The parsed document
 * reads straight from the body buffer, so the buffer is released last. One instance serves
 * concurrent requests; only the request counter changes between them.
 */
using System.Buffers;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;
using Tandrel.Server.Accounts;
using Tandrel.Server.Limits;

namespace Tandrel.Server.Api;

/// <summary>The one POST address for every JSON envelope: token, body, envelope, dispatch, access rule, handler.</summary>
internal sealed class ApiEndpoint
{
    private readonly OperationTable _table;
    private readonly AccountStore _sessions;
    private readonly TandrelServerOptions _options;
    private readonly IServiceProvider _services;
    private readonly IRateCounter _rates;
    /// <summary>
    /// One allowance per user for all write operations together, not one for each pair.
    /// </summary>
    private readonly RateLimit _writes;
    private readonly ILogger<ApiEndpoint> _logger;
    private long _requestCounter;

    public ApiEndpoint(OperationTable table, AccountStore sessions, TandrelServerOptions options, IServiceProvider services,
        IRateCounter rates, ILogger<ApiEndpoint> logger)
    {
        _table = table;
        _sessions = sessions;
        _options = options;
        _services = services;
        _rates = rates;
        _writes = new RateLimit("writes", options.Limits.WritesPerUser, options.Limits.WriteWindow);
        _logger = logger;
    }

    public const string TooManyWrites = "Too many changes in a short time; please wait a moment and try again";

    public async Task HandleAsync(HttpContext http)
    {
        // Requests run concurrently on this instance, so the increment must be atomic for log
        // numbers to stay distinct. The first request gets 1.
        var number = Interlocked.Increment(ref _requestCounter);
        // Only a registered pair's names reach the log; anything else the client sent stays out of it.
        string pair = "";
        // The default value has pooled = false, so the finally block can call Return even when the
        // request ended before a body was read.
        RequestBody body = default;
        try
        {
            // Comes before the body is read, so a caller without a valid session costs no buffer
            // and no parsing.
            var user = await AuthenticateAsync(http);
            if (user is null)
            {
                http.Response.Headers.WWWAuthenticate = "Bearer";
                await Text(http, 401, "Please log in: the session token is missing, expired or revoked");
                _logger.LogDebug("[{Number}]: refused without a valid token", number);
                return;
            }

            body = await ReadBodyAsync(http);
            BodyCheck.CheckEncoding(body.Span);
            using var document = Parse(body.Memory);
            var root = document.RootElement;
            // Runs before any lookup by member name, here or in a handler, so an undecodable name
            // ends as a 400 at this point.
            BodyCheck.CheckNames(root);
            if (root.ValueKind != JsonValueKind.Object) throw RequestException.BadRequest("The request must be a JSON object");
            var type = ReadName(root, "type");
            var category = ReadName(root, "category");
            var entry = _table.Find(type, category)
                ?? throw RequestException.BadRequest($"Unknown request \"{LogText.Clean(type, 60)}\"/\"{LogText.Clean(category, 60)}\"",
                    "unknown request type or category");
            pair = type + "/" + category;

            // The context carries root, which is backed by the pooled buffer. A handler must copy
            // whatever it wants to keep beyond this request.
            var context = new OperationContext(number, type, category, root, user, _services, _options.Limits, http.RequestAborted);
            // Must precede the handler, since an ownership rule stores the item on the context for
            // it. It also precedes the rate counter, so a request refused here uses up none of the
            // user's write allowance.
            await entry.Access.CheckAsync(context);
            if (entry.Kind == OperationKind.Write
                && !await _rates.TryTakeAsync(_writes, user.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), http.RequestAborted))
                throw RequestException.TooMany(TooManyWrites);
            // Handler stays null until OperationTable.CreateHandlers has run, so that call has to
            // come before the first request.
            var result = await entry.Handler!.HandleAsync(context);
            if (_logger.IsEnabled(LogLevel.Debug))
                _logger.LogDebug("[{Number}]: {Pair} by user {UserId}: {Bytes} bytes", number, pair, user.Id, result.Length);
            await WriteAsync(http, result);
        }
        catch (RequestException e)
        {
            _logger.LogDebug("[{Number}]: {Pair} refused with {Status}: {Reason}", number, pair, e.Status,
                LogText.Clean(e.LogReason, _options.Limits.MaxLogLineLength));
            // Applies to a 429 from any step. The wait is the whole write window in seconds,
            // rounded up and at least 1: a window of 0.2 s gives 1, and 90.5 s gives 91.
            if (e.Status == 429)
                http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(_options.Limits.WriteWindow.TotalSeconds))
                    .ToString(System.Globalization.CultureInfo.InvariantCulture);
            await Text(http, e.Status, e.Message);
        }
        catch (BadHttpRequestException e)
        {
            var text = e.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? $"The request is larger than {_options.MaxRequestBodyBytes} bytes"
                : "The request could not be read";
            _logger.LogDebug("[{Number}]: refused with {Status}: {Reason}", number, e.StatusCode, text);
            await Text(http, e.StatusCode, text);
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            // Nobody is left to answer. A cancellation with any other cause fails the filter above
            // and ends as a 500.
            _logger.LogDebug("[{Number}]: the client went away", number);
        }
        catch (Exception e)
        {
            _logger.LogError(e, "[{Number}]: {Pair} failed", number, pair);
            if (!http.Response.HasStarted) await Text(http, 500, "Internal server error");
        }
        finally
        {
            // The parsed document read from the buffer; it is disposed by now.
            body.Return();
        }
    }

    /// <summary>A request body, in a pooled buffer when its length was announced.</summary>
    private readonly struct RequestBody(byte[] buffer, int length, bool pooled)
    {
        /// <summary>
        /// A rented array may be longer than asked for and hold old bytes after the body, so
        /// readers get only the first length bytes.
        /// </summary>
        public ReadOnlyMemory<byte> Memory => buffer.AsMemory(0, length);
        public ReadOnlySpan<byte> Span => buffer.AsSpan(0, length);

        public void Return()
        {
            if (pooled) ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static async Task WriteAsync(HttpContext http, OperationResult result)
    {
        http.Response.StatusCode = 200;
        if (result.ContentType is { } contentType) http.Response.ContentType = contentType;
        if (result.Parts is { } parts)
        {
            await ReplyWriter.WriteAsync(http, parts);
            return;
        }
        // Only single-body replies get their length here; a reply in parts has an empty Body, so
        // this would announce 0.
        http.Response.ContentLength = result.Body.Length;
        if (result.Body.Length > 0) await http.Response.Body.WriteAsync(result.Body, http.RequestAborted);
    }

    private async ValueTask<AccountUser?> AuthenticateAsync(HttpContext http)
    {
        // A missing header reads as an empty string, fails the scheme test and ends as null, which
        // the caller answers with 401.
        var header = http.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        var token = header[scheme.Length..].Trim();
        return token.Length == 0 ? null : await _sessions.FindSessionAsync(token, http.RequestAborted);
    }

    // A body over the limit is still read (and dropped) up to this many times the limit, so that the client,
    // which is still sending, reads the 413 instead of a connection reset.
    private const int DrainFactor = 4;

    private async Task<RequestBody> ReadBodyAsync(HttpContext http)
    {
        var limit = _options.MaxRequestBodyBytes;
        // The division guards the multiplication against overflow. A limit of 1,000,000 gives a
        // drain limit of 4,000,000.
        var drainLimit = limit > long.MaxValue / DrainFactor ? long.MaxValue : limit * DrainFactor;
        // The server's limit can be changed only until reading starts, so this precedes the first
        // read. Since it is raised to the drain limit, the checks below must enforce the real
        // limit.
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } sizeFeature)
            sizeFeature.MaxRequestBodySize = drainLimit;
        // With a limit of 1,000, an announced 3,000 bytes are drained before the 413, while 5,000
        // are refused without reading.
        if (http.Request.ContentLength is { } length && length > limit)
        {
            if (length <= drainLimit) await DiscardBodyAsync(http);
            throw new BadHttpRequestException("too large", StatusCodes.Status413PayloadTooLarge);
        }
        if (http.Request.ContentLength is { } known and > 0)
        {
            var size = checked((int)known);
            var body = ArrayPool<byte>.Shared.Rent(size);
            try
            {
                var filled = 0;
                // One read may deliver less than asked, so the loop continues until the announced
                // size is reached; a read of 0 before that means the body was cut short.
                while (filled < size)
                {
                    var n = await http.Request.Body.ReadAsync(body.AsMemory(filled, size - filled), http.RequestAborted);
                    if (n == 0) throw new BadHttpRequestException("short body", StatusCodes.Status400BadRequest);
                    filled += n;
                }
                return new RequestBody(body, size, pooled: true);
            }
            catch
            {
                // The caller never received this buffer, so it is given back here. On success,
                // ownership passes to HandleAsync, which returns it once.
                ArrayPool<byte>.Shared.Return(body);
                throw;
            }
        }
        // Reached when no length was announced, or a length of 0.
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await http.Request.Body.ReadAsync(chunk, http.RequestAborted)) > 0)
        {
            // Tested before the chunk is stored, so the buffer never grows past the limit. With a
            // limit of 20,000, two full chunks of 16,384 make 32,768, and the second is dropped.
            if (buffer.Length + read > limit)
            {
                await DiscardBodyAsync(http);
                throw new BadHttpRequestException("too large", StatusCodes.Status413PayloadTooLarge);
            }
            buffer.Write(chunk, 0, read);
        }
        var whole = buffer.ToArray();
        return new RequestBody(whole, whole.Length, pooled: false);
    }

    // Reads the rest of the body and drops it; past the drain limit the server's own limit ends the reading.
    private static async Task DiscardBodyAsync(HttpContext http)
    {
        var chunk = new byte[64 * 1024];
        try
        {
            while (await http.Request.Body.ReadAsync(chunk, http.RequestAborted) > 0) { }
        }
        catch (BadHttpRequestException)
        {
            // over the drain limit or cut short: the 413 is sent on a connection that then closes
        }
    }

    private static JsonDocument Parse(ReadOnlyMemory<byte> body)
    {
        if (body.Length == 0) throw RequestException.BadRequest("The request body is empty");
        try
        {
            // The document keeps referring to body instead of copying it. The depth bound also
            // limits the recursion of BodyCheck.CheckNames; deeper nesting is answered as invalid
            // JSON.
            return JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = BodyCheck.MaxDepth });
        }
        catch (JsonException)
        {
            throw RequestException.BadRequest("The request body is not valid JSON");
        }
    }

    /// <summary>
    /// Needs root to be an object, because TryGetProperty throws on other kinds. If the member
    /// occurs twice, the last one counts.
    /// </summary>
    private static string ReadName(JsonElement root, string member) =>
        root.TryGetProperty(member, out var value) && value.ValueKind == JsonValueKind.String
            ? OperationContext.ReadText(value, $"Member \"{member}\"")
            : throw RequestException.BadRequest($"The request needs a text member \"{member}\"");

    private static Task Text(HttpContext http, int status, string text)
    {
        // Once the response has started, its status and headers are fixed, so the text is dropped.
        if (http.Response.HasStarted) return Task.CompletedTask;
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/plain; charset=utf-8";
        return http.Response.WriteAsync(text);
    }
}
