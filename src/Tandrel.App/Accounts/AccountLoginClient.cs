using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tandrel.App.ServerAccess;
using Tandrel.Toolkit;

namespace Tandrel.App.Accounts;

/// <summary>One answer record of the account endpoint: named texts.</summary>
public sealed class AccountRecord : Dictionary<string, string>
{
    public AccountRecord() : base(StringComparer.Ordinal) { }

    public AccountRecord(IEnumerable<KeyValuePair<string, string>> values) : base(values, StringComparer.Ordinal) { }

    /// <summary>The named text, or "" when the record does not hold it.</summary>
    public string Text(string name) => TryGetValue(name, out var value) ? value : "";
}

/// <summary>
/// Client of the account endpoint: logs in, creates accounts and logs out with a form of named fields, and
/// reports the outcome through four events.
/// </summary>
/// <remarks>
/// <para>Form: the caller's fields plus "action" (AuthorizeUser, CreateUser, Logout), "fields" (the account
/// fields to return), "gameid", "client" and, when a security phrase is set, "digest": lower-case hex
/// HMAC-SHA256 keyed with the phrase over every other field, sorted by name, each written as name=value and a
/// line feed. The answer holds Base64 of a JSON list of records between <see cref="StartMarker"/> and
/// <see cref="EndMarker"/>; a record whose "success" is "false" is a refusal carrying "message".</para>
/// <para>Threading: start requests on the UI thread; the events are raised on the synchronization context that
/// was current when the request started (the UI thread, a later frame).</para>
/// <para>Failures: a refusal passes the server's record on. A failed transfer or a status that is not a success
/// gives a record whose message is <see cref="TransportErrorPrefix"/> followed by the reason. An answer that
/// cannot be read gives the message <see cref="UnknownErrorText"/>.</para>
/// <para>Session: a successful login hands the record's "token" to the transport's bearer token
/// (<see cref="APIInterface.bearerToken"/>); the token never leaves the client otherwise and is taken out of
/// the records given to the events. <see cref="LogOut"/> clears it and asks the server to revoke it.</para>
/// </remarks>
public sealed class AccountLoginClient : IDisposable
{
    public const string StartMarker = "[[TANDREL-ACCOUNT]]";
    public const string EndMarker = "[[/TANDREL-ACCOUNT]]";

    /// <summary>Put in front of the reason of every transport or server failure.</summary>
    public const string TransportErrorPrefix = "Connection Error: ";

    /// <summary>Message of an answer the client cannot read.</summary>
    public const string UnknownErrorText = "Unknown error";

    public const string ClientMarker = "tandrel-desktop";

    private const int MaxReasonLength = 200;

    private static readonly Logger log = Log.For("[AccountLogin] ");

    private readonly HttpClient http;
    private readonly Uri address;
    private readonly AccountLoginSettings settings;
    private string? sessionToken;
    private bool disposed;

    /// <param name="settings">Its <see cref="AccountLoginSettings.Address"/> must be an absolute http(s) address.</param>
    /// <param name="transport">Receives the session token; none when null.</param>
    /// <param name="handler">The HTTP handler to send with; a new one when null.</param>
    public AccountLoginClient(AccountLoginSettings settings, APIInterface? transport = null, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!Uri.TryCreate(settings.Address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"The account address \"{settings.Address}\" is not an http or https address.", nameof(settings));
        address = uri;
        this.settings = settings;
        this.transport = transport;
        // No cookies: the session is the token, sent explicitly.
        http = new HttpClient(handler ?? new SocketsHttpHandler { UseCookies = false, AutomaticDecompression = DecompressionMethods.All }, disposeHandler: true)
        {
            Timeout = TimeSpan.FromSeconds(settings.TimeoutSeconds > 0 ? settings.TimeoutSeconds : 30),
        };
    }

    private readonly APIInterface? transport;

    private APIInterface? Transport => transport;

    /// <summary>The account endpoint's address (the one <see cref="SendAfter"/> gave, once known).</summary>
    public string endpoint => pendingEndpoint is { IsCompletedSuccessfully: true } known ? known.Result : address.ToString();

    private Task<string>? pendingEndpoint;

    /// <summary>
    /// Holds every request until <paramref name="endpointAddress"/> gives the endpoint (a server still starting);
    /// when it fails, each request fails as a connection failure with its message.
    /// </summary>
    public void SendAfter(Task<string> endpointAddress) => pendingEndpoint = endpointAddress ?? throw new ArgumentNullException(nameof(endpointAddress));

    /// <summary>True from an accepted login until <see cref="LogOut"/>.</summary>
    public bool isLoggedIn => sessionToken != null;

    /// <summary>Login accepted; the answer's records (the first one holds "uid" and "user_email").</summary>
    public event Action<IReadOnlyList<AccountRecord>>? LoginSucceeded;

    /// <summary>Login refused or failed; the record holds "message".</summary>
    public event Action<AccountRecord>? LoginFailed;

    /// <summary>Account created; the answer's records.</summary>
    public event Action<IReadOnlyList<AccountRecord>>? AccountCreated;

    /// <summary>Account creation refused or failed; the record holds "message".</summary>
    public event Action<AccountRecord>? AccountCreationFailed;

    /// <summary>Raised when <see cref="isLoggedIn"/> changes.</summary>
    public event Action? StateChanged;

    /// <summary>Logs in with the caller's fields ("username", "password"). Completes after the event was raised.</summary>
    public Task LogIn(IReadOnlyDictionary<string, string> fields) => Run("AuthorizeUser", fields, login: true);

    /// <summary>Creates an account with the caller's fields ("username", "email", "password"). Completes after the event was raised.</summary>
    public Task CreateAccount(IReadOnlyDictionary<string, string> fields) => Run("CreateUser", fields, login: false);

    /// <summary>
    /// Forgets the session at once (the transport stops sending its token) and asks the server to revoke it.
    /// Completes when the server has answered or the request failed; a failure is logged, never thrown.
    /// A new login while logged in revokes the session it replaces in the same way.
    /// </summary>
    public async Task LogOut()
    {
        var token = sessionToken;
        if (token == null) return;
        sessionToken = null;
        if (Transport is { } t && t.bearerToken == token) t.bearerToken = null;
        RaiseStateChanged();
        await Revoke(token);
    }

    /// <summary>Asks the server to end a session; failures are logged, never thrown.</summary>
    private async Task Revoke(string token)
    {
        if (disposed) return;
        try
        {
            var records = await Send(new Dictionary<string, string> { ["token"] = token }, "Logout");
            var first = records.FirstOrDefault();
            if (first == null || first.Text("success") != "true")
                log.Warning("The server did not confirm the logout: " + (first?.Text("message") ?? UnknownErrorText));
        }
        catch (Exception e)
        {
            // Also on the way to a new login, which must go on whatever happened to the old session.
            log.Warning("The logout did not reach the server: " + e.Message);
        }
    }

    private async Task Run(string action, IReadOnlyDictionary<string, string> fields, bool login)
    {
        ArgumentNullException.ThrowIfNull(fields);
        AccountRecord? failure;
        List<AccountRecord>? records = null;
        try
        {
            records = await Send(fields, action);
            failure = Refusal(records, login);
        }
        catch (AccountTransportException e)
        {
            failure = Failure(TransportErrorPrefix + e.Message);
        }
        catch (Exception e) when (!disposed)
        {
            // Whatever went wrong, the caller hears of it: an attempt that never ends would keep the app locked.
            log.Error((login ? "Login" : "Account creation") + " failed unexpectedly: " + e.GetType().Name);
            failure = Failure(UnknownErrorText);
        }

        if (failure != null)
        {
            log.Info((login ? "Login" : "Account creation") + " failed: " + failure.Text("message"));
            Raise(login ? LoginFailed : AccountCreationFailed, failure);
            return;
        }

        if (login)
        {
            var token = records![0].Text("token");
            foreach (var r in records) r.Remove("token");
            var previous = sessionToken;
            sessionToken = token;
            if (Transport is { } t) t.bearerToken = token;
            if (previous == null) RaiseStateChanged();
            else if (previous != token) await Revoke(previous);
            Raise(LoginSucceeded, (IReadOnlyList<AccountRecord>)records);
        }
        else
        {
            Raise(AccountCreated, (IReadOnlyList<AccountRecord>)records!);
        }
    }

    /// <summary>Null when the answer is an accepted one, else the record to report.</summary>
    private static AccountRecord? Refusal(List<AccountRecord> records, bool login)
    {
        if (records.Count == 0) return Failure(UnknownErrorText);
        var first = records[0];
        if (first.Text("success") == "false")
            return first.Text("message").Length > 0 ? first : Failure(UnknownErrorText);
        if (!int.TryParse(first.Text("uid"), NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            return Failure(UnknownErrorText);
        if (login && first.Text("token").Length == 0) return Failure(UnknownErrorText);
        return null;
    }

    /// <summary>
    /// True when <paramref name="failure"/> is the client's own report of a failed transfer, a server failure or
    /// an answer it could not read, false when the account service itself refused.
    /// </summary>
    public static bool IsConnectionFailure(AccountRecord failure) =>
        failure.Text("message") is var message
        && (message.StartsWith(TransportErrorPrefix, StringComparison.Ordinal) || message == UnknownErrorText);

    private static AccountRecord Failure(string message) => new() { ["success"] = "false", ["message"] = message };

    /// <summary>Sends the form; the answer's records, or <see cref="UnknownErrorText"/> in one record when it cannot be read.</summary>
    private async Task<List<AccountRecord>> Send(IReadOnlyDictionary<string, string> appFields, string action)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var form = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, value) in appFields) form[name] = value ?? "";
        form["action"] = action;
        form["fields"] = settings.Fields;
        form["gameid"] = settings.GameId;
        form["client"] = ClientMarker;
        form.Remove("digest");
        if (settings.SecurityPhrase.Length > 0) form["digest"] = Digest(settings.SecurityPhrase, form);

        var target = address;
        if (pendingEndpoint is { } pending)
        {
            try
            {
                target = new Uri(await pending);
            }
            catch (Exception e)
            {
                throw new AccountTransportException(APIInterface.ServerNotStartedText + e.GetBaseException().Message);
            }
        }
        string body;
        try
        {
            using var request = settings.UseQueryParameters
                ? new HttpRequestMessage(HttpMethod.Get, WithQuery(target, form))
                : new HttpRequestMessage(HttpMethod.Post, target) { Content = new FormUrlEncodedContent(form) };
            using var response = await http.SendAsync(request);
            body = BodyText(response.Content.Headers.ContentType?.CharSet, await response.Content.ReadAsByteArrayAsync());
            if (!response.IsSuccessStatusCode)
                throw new AccountTransportException(StatusText(response, body));
        }
        catch (HttpRequestException e)
        {
            throw new AccountTransportException(e.Message);
        }
        catch (TaskCanceledException) when (!disposed)
        {
            throw new AccountTransportException("The server did not answer in time");
        }
        catch (TaskCanceledException)
        {
            throw new AccountTransportException("The client was closed");
        }

        return Decode(body) ?? [Failure(UnknownErrorText)];
    }

    /// <summary>The body in its declared character set; UTF-8 when none is declared or the name is unknown.</summary>
    private static string BodyText(string? charset, byte[] body)
    {
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim().Trim('"')); }
            catch (ArgumentException) { }
        }
        return encoding.GetString(body);
    }

    /// <summary>The records between the markers, or null when there are none to read.</summary>
    public static List<AccountRecord>? Decode(string body)
    {
        var start = body.IndexOf(StartMarker, StringComparison.Ordinal);
        if (start < 0) return null;
        start += StartMarker.Length;
        var end = body.IndexOf(EndMarker, start, StringComparison.Ordinal);
        if (end < 0) return null;
        try
        {
            var bytes = Convert.FromBase64String(body[start..end].Trim());
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Array) return null;
            var records = new List<AccountRecord>();
            foreach (var item in document.RootElement.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object) return null;
                var record = new AccountRecord();
                foreach (var member in item.EnumerateObject())
                    record[member.Name] = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString()! : member.Value.GetRawText();
                records.Add(record);
            }
            return records;
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            return null;
        }
    }

    /// <summary>Lower-case hex HMAC-SHA256 keyed with the phrase over the fields but "digest", sorted by name, each as name=value and a line feed.</summary>
    public static string Digest(string phrase, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var text = new StringBuilder();
        foreach (var (name, value) in fields.Where(f => f.Key != "digest").OrderBy(f => f.Key, StringComparer.Ordinal))
            text.Append(name).Append('=').Append(value).Append('\n');
        return Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(phrase), Encoding.UTF8.GetBytes(text.ToString())));
    }

    private static Uri WithQuery(Uri baseAddress, IEnumerable<KeyValuePair<string, string>> form)
    {
        var query = string.Join("&", form.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)));
        return new UriBuilder(baseAddress) { Query = query }.Uri;
    }

    private static string StatusText(HttpResponseMessage response, string body)
    {
        var line = $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
        var reason = response.Content.Headers.ContentType?.MediaType == "text/plain" ? body.Trim() : "";
        if (reason.Length > MaxReasonLength) reason = reason[..MaxReasonLength] + "…";
        return reason.Length == 0 ? line : line + ": " + reason;
    }

    private void RaiseStateChanged() => Log.Guard(() => StateChanged?.Invoke(), "[AccountLogin] A state handler failed");

    private static void Raise<T>(Action<T>? handler, T value) => Log.Guard(() => handler?.Invoke(value), "[AccountLogin] An event handler failed");

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        http.Dispose();
    }

    private sealed class AccountTransportException(string message) : Exception(message);
}
