using Microsoft.AspNetCore.Http;

namespace Tandrel.Server.Accounts;

internal static class FormReader
{
    /// <summary>
    /// The posted form, or null when the body is no readable form (wrong type, broken multipart, too many fields).
    /// A body over the size limit still throws <see cref="BadHttpRequestException"/> with status 413.
    /// </summary>
    public static async Task<IFormCollection?> TryReadAsync(HttpRequest request)
    {
        if (!request.HasFormContentType) return null;
        try
        {
            return await request.ReadFormAsync(request.HttpContext.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            return null;
        }
    }
}
