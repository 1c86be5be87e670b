using System.Globalization;

namespace Tandrel.Server.Api;

/// <summary>
/// An item of the token's user named by a request, made only by <see cref="AccessRule.OwnItem"/>. Stores take it
/// instead of a bare identifier for every change of an owned row, and put both values into the changing
/// statement (<c>WHERE id = @Id AND poster = @OwnerId</c>): another user's item and a missing one alike match
/// nothing, and the handler answers <see cref="NotFound"/>.
/// </summary>
public sealed class OwnedItem
{
    internal OwnedItem(int id, int ownerId)
    {
        Id = id;
        OwnerId = ownerId;
    }

    public int Id { get; }
    public int OwnerId { get; }

    /// <summary>404 "There is no {what} with id n", for a change that matched no row.</summary>
    public RequestException NotFound(string what) =>
        new(404, $"There is no {what} with id {Id.ToString(CultureInfo.InvariantCulture)}");
}
