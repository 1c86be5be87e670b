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
    public static GolferRequestData? FromReplyObject(JsonItem node)
    {
        var request = GolferRequest.FromReplyObject(node);
        return request == null ? null : new GolferRequestData(request, GolferRequestResponse.FromReplyObject(node));
    }

    /// <summary>As <see cref="GolferRequest.TryReadList"/>, pairing each request with its standing.</summary>
    public static bool TryReadList(JsonItem? reply, out List<GolferRequestData> requests) =>
        Replies.TryReadAll(reply, FromReplyObject, out requests);
}
