using Tandrel.Toolkit.Json;

namespace Tandrel.App.Records;

/// <summary>The current golfer's standing towards a request, as the server keeps it.</summary>
public class GolferRequestResponse
{
    public GolferRequestResponse(RequestStatus requestStatus, string message, int numPlayers)
    {
        this.requestStatus = requestStatus;
        this.message = message;
        this.numPlayers = numPlayers;
    }

    public RequestStatus requestStatus { get; set; }
    public string message { get; set; }
    public int numPlayers { get; set; }

    /// <summary>Reads "status", "message" and "numPlayers" of a request object.</summary>
    public static GolferRequestResponse FromReplyObject(JsonItem node) =>
        FromFields(node.Get("status"u8), node.Get("message"u8), node.Get("numPlayers"u8));

    internal static GolferRequestResponse FromFields(JsonField status, JsonField message, JsonField numPlayers) =>
        new((RequestStatus)status.AsInt, message.AsSharedText, numPlayers.AsInt);
}
