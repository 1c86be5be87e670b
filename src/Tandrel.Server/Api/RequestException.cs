namespace Tandrel.Server.Api;

/// <summary>
/// A request refused with a status and a short text for the client (400 bad member, 403 refused, 404 not found,
/// 409 conflict, 429 too many). <see cref="LogReason"/> is what the log says: a fixed text that never repeats the
/// input, where the client's text does.
/// </summary>
public sealed class RequestException(int status, string message, string? logReason = null) : Exception(message)
{
    public int Status { get; } = status;

    public string LogReason { get; } = logReason ?? message;

    public static RequestException BadRequest(string message, string? logReason = null) => new(400, message, logReason);
    public static RequestException Forbidden(string message) => new(403, message);
    public static RequestException Conflict(string message) => new(409, message);
    public static RequestException TooMany(string message) => new(429, message);
}
