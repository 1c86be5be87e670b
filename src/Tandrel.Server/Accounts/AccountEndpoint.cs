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

    public async Task HandleAsync(HttpContext context)
    {
        Dictionary<string, string> fields;
        try
        {
            fields = await ReadFieldsAsync(context.Request);
        }
        catch (BadHttpRequestException e)
        {
            await Plain(context, e.StatusCode, e.StatusCode == 413 ? "Request body too large" : "Malformed form");
            return;
        }

        var record = await AnswerAsync(fields, context);
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(AccountProtocol.Encode([record]));
    }

    private async Task<Dictionary<string, string>> AnswerAsync(Dictionary<string, string> fields, HttpContext context)
    {
        string Field(string name) => fields.TryGetValue(name, out var v) ? v : "";

        if (_options.SecurityPhrase.Length > 0)
        {
            var expected = Encoding.ASCII.GetBytes(AccountProtocol.Digest(_options.SecurityPhrase, fields));
            var given = Encoding.ASCII.GetBytes(Field(AccountProtocol.DigestField).ToLowerInvariant());
            if (!CryptographicOperations.FixedTimeEquals(expected, given))
                return Failure("Invalid request signature");
        }
        if (_options.GameId.Length > 0 && Field("gameid") != _options.GameId)
            return Failure("Unknown game");

        var action = Field(AccountProtocol.ActionField);
        var email = Field("email").Length > 0 ? Field("email") : Field("username");
        switch (action)
        {
            case "AuthorizeUser":
            {
                var result = await _accounts.LoginAsync(Field("username").Length > 0 ? Field("username") : Field("email"), Field("password"),
                    context.Connection.RemoteIpAddress?.ToString() ?? "", context.RequestAborted);
                if (!result.Success)
                {
                    _logger.LogInformation("Login refused: {Reason}", result.Message);
                    return Failure(result.Message);
                }
                _logger.LogInformation("User {UserId} logged in", result.UserId);
                return Success(result, Field("fields"), withToken: true);
            }
            case "CreateUser":
            {
                var result = await _accounts.CreateAsync(email, Field("password"), context.RequestAborted);
                if (!result.Success) return Failure(result.Message);
                _logger.LogInformation("Account {UserId} created", result.UserId);
                return Success(result, Field("fields"), withToken: false);
            }
            case "Logout":
            {
                var token = Field("token");
                if (token.Length == 0 && context.Request.Headers.Authorization.ToString() is { } auth
                    && auth.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
                    token = auth["Bearer ".Length..].Trim();
                await _accounts.LogoutAsync(token, context.RequestAborted);
                return new() { ["success"] = "true", ["message"] = "Logged out" };
            }
            default:
                return Failure(action.Length == 0 ? "No action given" : "Unknown action");
        }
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
        foreach (var name in requested.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            if (ExtraFields.Contains(name)) record[name] = result.Email;
        return record;
    }

    private static Dictionary<string, string> Failure(string message) => new() { ["success"] = "false", ["message"] = message };

    private static async Task<Dictionary<string, string>> ReadFieldsAsync(HttpRequest request)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        void Add(IEnumerable<KeyValuePair<string, StringValues>> source)
        {
            foreach (var (name, values) in source) fields[name] = values.ToString();
        }
        Add(request.Query);
        if (request.HasFormContentType)
            Add(await FormReader.TryReadAsync(request) ?? throw new BadHttpRequestException("Malformed form", StatusCodes.Status400BadRequest));
        return fields;
    }

    private static Task Plain(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(text);
    }
}
