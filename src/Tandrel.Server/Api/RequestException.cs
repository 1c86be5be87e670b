namespace Tandrel.Server.Api;

/// <summary>A request refused with a status and a short text for the client (400 bad member, 403 refused, 409 conflict...).</summary>
public sealed class RequestException(int status, string message) : Exception(message)
{
    public int Status { get; } = status;

    public static RequestException BadRequest(string message) => new(400, message);
    public static RequestException Forbidden(string message) => new(403, message);
    public static RequestException Conflict(string message) => new(409, message);
}
