using Tandrel.Toolkit.Json;

namespace Tandrel.App.Records;

/// <summary>A request together with the current golfer's standing towards it.</summary>
public class GolferRequestData
{
    public GolferRequestData(GolferRequest golferRequest, GolferRequestResponse golferRequestResponse)
    {
        this.golferRequest = golferRequest;
        this.golferRequestResponse = golferRequestResponse;
    }

    public GolferRequest golferRequest { get; set; }
    public GolferRequestResponse golferRequestResponse { get; set; }

    /// <summary>Reads a request object with standing; null when the request itself cannot be read.</summary>
    public static GolferRequestData? FromReplyObject(JsonItem node) => FromReplyObject(node.Field);

    /// <summary>As <see cref="FromReplyObject(JsonItem)"/>, for an object read in place: one walk over its members.</summary>
    public static GolferRequestData? FromReplyObject(JsonField node)
    {
        var fields = new GolferRequest.Fields();
        node.Collect(GolferRequest.Members, fields);
        var request = GolferRequest.FromFields(fields);
        return request == null
            ? null
            : new GolferRequestData(request, GolferRequestResponse.FromFields(fields[GolferRequest.Status], fields[GolferRequest.Message],
                fields[GolferRequest.NumPlayers]));
    }

    /// <summary>As <see cref="GolferRequest.TryReadList"/>, pairing each request with its standing.</summary>
    public static bool TryReadList(JsonItem? reply, out List<GolferRequestData> requests) =>
        Replies.TryReadAll(reply, (JsonField entry) => FromReplyObject(entry), out requests);
}
