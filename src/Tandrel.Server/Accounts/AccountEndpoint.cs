/*
 * Answers HTTP requests that log a user in, create an account or log out. HandleAsync merges the
 * query and form fields into one dictionary, AnswerAsync checks them and runs the action through
 * AccountService, and the one record that results is written with AccountProtocol.Encode. The
 * checks run in a fixed order (field length, password in the address, digest, game id), so an
 * action starts only after they have passed. Refusals are ordinary answers with "success" set to
 * "false"; fields that cannot be read get an HTTP error status and plain text instead.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Primitives;

namespace Tandrel.Server.Accounts;

/// <summary>
/// The account plug-in's form endpoint: "action" AuthorizeUser, CreateUser or Logout with "username", "password",
/// "email", "fields", "gameid", "client", "token" and, when a phrase is configured, "digest". Answers a marked
/// Base64 list of records.
/// </summary>
internal sealed class AccountEndpoint
{
    /// <summary>
    /// Names a caller may list in "fields" to get extra entries in the success record. Both are
    /// answered with the account's email address, and other names are ignored.
    /// </summary>
    private static readonly string[] ExtraFields = ["user_login", "display_name"];

    private readonly AccountService _accounts;
    private readonly TandrelServerOptions _options;
    private readonly ILogger<AccountEndpoint> _logger;

    public AccountEndpoint(AccountService accounts, TandrelServerOptions options, ILogger<AccountEndpoint> logger)
    {
        _accounts = accounts;
        _options = options;
        _logger = logger;
    }

    public const string FieldTooLong = "A form field is too long";
    public const string PasswordInAddress = "Send the password in the form body, never in the address";
    public const string TooManyAccounts = "Too many accounts were created from here; please try again later";

    public async Task HandleAsync(HttpContext context)
    {
        // Answers may carry a session token: never kept by a cache.
        context.Response.Headers.CacheControl = "no-store";
        context.Response.Headers.Pragma = "no-cache";
        Dictionary<string, string> fields;
        try
        {
            fields = await ReadFieldsAsync(context.Request);
        }
        catch (BadHttpRequestException e)
        {
            // This text carries no markers, so AccountProtocol.Decode returns null for it; a
            // client has to look at the status code.
            await Plain(context, e.StatusCode, e.StatusCode == 413 ? "Request body too large" : "Malformed form");
            return;
        }

        var record = await AnswerAsync(fields, context);
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(AccountProtocol.Encode([record]));
    }

    private async Task<Dictionary<string, string>> AnswerAsync(Dictionary<string, string> fields, HttpContext context)
    {
        // A missing field reads as empty text, so the code below treats absent and empty alike.
        string Field(string name) => fields.TryGetValue(name, out var v) ? v : "";

        // Bounded before anything else reads them: no field of any length reaches the hasher, the store or a counter.
        if (fields.Any(f => f.Key.Length > _options.Limits.MaxAccountFieldLength || f.Value.Length > _options.Limits.MaxAccountFieldLength))
            return Refused(FieldTooLong);
        // A password in the address ends up in proxy and server logs and in the browser's history.
        if (context.Request.Query.ContainsKey("password")) return Refused(PasswordInAddress);
        // An empty phrase turns the digest check off.
        if (_options.SecurityPhrase.Length > 0)
        {
            // Covers query fields as well as form fields, so an extra query parameter changes the
            // expected digest. With action "Logout" and token "abc" the signed text is
            // "action=Logout", a line feed, "token=abc", a line feed.
            var expected = Encoding.ASCII.GetBytes(AccountProtocol.Digest(_options.SecurityPhrase, fields));
            // The expected digest is lower-case hex, so upper-case hex from a client is accepted
            // too.
            var given = Encoding.ASCII.GetBytes(Field(AccountProtocol.DigestField).ToLowerInvariant());
            // The comparison time does not depend on where the bytes differ. Unequal lengths
            // compare as false, which also refuses a missing digest.
            if (!CryptographicOperations.FixedTimeEquals(expected, given))
                return Refused("Invalid request signature");
        }
        if (_options.GameId.Length > 0 && Field("gameid") != _options.GameId)
            return Refused("Unknown game");

        var action = Field(AccountProtocol.ActionField);
        // Used for creation only: "email" wins and "username" is the fallback. Login prefers them
        // the other way round.
        var email = Field("email").Length > 0 ? Field("email") : Field("username");
        var client = context.Connection.RemoteIpAddress?.ToString() ?? "";
        switch (action)
        {
            case "AuthorizeUser":
            {
                var result = await _accounts.LoginAsync(Field("username").Length > 0 ? Field("username") : Field("email"), Field("password"),
                    client, context.RequestAborted);
                if (!result.Success) return Refused(result.Message);
                _logger.LogInformation("User {UserId} logged in", result.UserId);
                return Success(result, Field("fields"), withToken: true);
            }
            case "CreateUser":
            {
                var result = await _accounts.CreateAsync(email, Field("password"), client, context.RequestAborted);
                if (!result.Success) return Refused(result.Message);
                _logger.LogInformation("Account {UserId} created", result.UserId);
                // Creating an account does not open a session; the client gets a token only by
                // sending AuthorizeUser afterwards.
                return Success(result, Field("fields"), withToken: false);
            }
            case "Logout":
            {
                // The form field wins; the Authorization header is read only when it is empty.
                // "Bearer abc" yields "abc", while another scheme leaves the token empty and
                // LogoutAsync then does nothing.
                var token = Field("token");
                if (token.Length == 0 && context.Request.Headers.Authorization.ToString() is { } auth
                    && auth.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
                    token = auth["Bearer ".Length..].Trim();
                await _accounts.LogoutAsync(token, context.RequestAborted);
                // The answer does not say whether the token belonged to a live session.
                return new() { ["success"] = "true", ["message"] = "Logged out" };
            }
            default:
                return Refused(action.Length == 0 ? "No action given" : "Unknown action");
        }
    }

    /// <summary>A failure record; the refusal is logged at Debug with its fixed text only.</summary>
    private Dictionary<string, string> Refused(string message)
    {
        _logger.LogDebug("Account form refused: {Reason}", message);
        return Failure(message);
    }

    private static Dictionary<string, string> Success(AccountResult result, string requested, bool withToken)
    {
        var record = new Dictionary<string, string>
        {
            ["success"] = "true",
            ["uid"] = result.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["user_email"] = result.Email,
        };
        if (withToken) record["token"] = result.Token;
        // Splits on commas, trims and drops empty parts: "user_login, ,foo" adds only
        // "user_login".
        foreach (var name in requested.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            if (ExtraFields.Contains(name)) record[name] = result.Email;
        return record;
    }

    private static Dictionary<string, string> Failure(string message) => new() { ["success"] = "false", ["message"] = message };

    /// <summary>
    /// Builds the field set that the digest and the actions work on. A request without a form
    /// content type is read from its query alone; a form that TryReadAsync returns as null becomes
    /// a 400.
    /// </summary>
    private static async Task<Dictionary<string, string>> ReadFieldsAsync(HttpRequest request)
    {
        // Names match by exact case, so "Action" is not taken for "action".
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        void Add(IEnumerable<KeyValuePair<string, StringValues>> source)
        {
            foreach (var (name, values) in source)
            {
                // A name sent several times is joined with commas: "fields=a&fields=b" becomes
                // "a,b".
                var value = values.ToString();
                // Bytes that are not UTF-8 come out of the form decoder as U+FFFD: refused, never stored repaired.
                if (!IsSoundText(name) || !IsSoundText(value))
                    throw new BadHttpRequestException("Malformed form", StatusCodes.Status400BadRequest);
                // Overwrites an earlier value. The query is added first, so a form field replaces
                // a query field of the same name.
                fields[name] = value;
            }
        }
        Add(request.Query);
        if (request.HasFormContentType)
            Add(await FormReader.TryReadAsync(request) ?? throw new BadHttpRequestException("Malformed form", StatusCodes.Status400BadRequest));
        return fields;
    }

    // NUL is no text either, and PostgreSQL could not store it.
    private static bool IsSoundText(string text) =>
        !text.Contains('\uFFFD') && !text.Contains('\0') && !HasLoneSurrogate(text);

    /// <summary>
    /// Finds half of a surrogate pair standing alone, which UTF-8 cannot encode. A high half
    /// followed by a low half is skipped as one character; any other surrogate, including a high
    /// half at the end of the text, makes the result true.
    /// </summary>
    private static bool HasLoneSurrogate(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return true;
        }
        return false;
    }

    private static Task Plain(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(text);
    }
}
