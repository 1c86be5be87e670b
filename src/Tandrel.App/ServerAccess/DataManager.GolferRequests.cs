using Tandrel.App.Records;
using Tandrel.Toolkit.Json;

namespace Tandrel.App.ServerAccess;

// "Seek a Golfer" requests: create, edit, delete, the three lists, accept and decline.
public sealed partial class DataManager
{
    /// <summary>
    /// A list reply holding a request whose "start", or non-empty "end", is not a date text: no list can be built
    /// from it, so the callback gets this error and no list (the offending entry is logged).
    /// </summary>
    public const string UnparsableRequestsText = "Unable To Parse Requests";

    /// <summary>A request without a place has no point to send; nothing is sent.</summary>
    public const string NoRequestPlaceText = "No Location Data Given";

    /// <summary>Stores a new request of <c>requestorId</c>; the reply is ignored.</summary>
    public void NewGolferRequest(GolferRequest golferRequest, ErrorHandler callback)
    {
        ArgumentNullException.ThrowIfNull(golferRequest);
        if (!CheckPlace(golferRequest, callback))
            return;
        var request = ServerOperations.NewGolferRequest.CreateRequest().Add("golferId", golferRequest.requestorId);
        AddRequestFields(request, golferRequest);
        SendIgnoringReply(request, callback);
    }

    /// <summary>Replaces the stored request <c>id</c> with these fields; the reply is ignored.</summary>
    public void EditRequest(GolferRequest golferRequest, ErrorHandler callback)
    {
        ArgumentNullException.ThrowIfNull(golferRequest);
        if (!CheckPlace(golferRequest, callback))
            return;
        var request = ServerOperations.EditRequest.CreateRequest().Add("requestId", golferRequest.id);
        AddRequestFields(request, golferRequest);
        SendIgnoringReply(request, callback);
    }

    public void DeleteRequest(int requestId, ErrorHandler callback)
    {
        var request = ServerOperations.DeleteRequest.CreateRequest().Add("requestId", requestId);
        SendIgnoringReply(request, callback);
    }

    /// <summary>The requests the golfer posted, in reply order.</summary>
    public void GetGolferRequestsByGolfer(int golferId, GolferRequestsHandler callback)
    {
        var request = ServerOperations.GetGolferRequestsByGolfer.CreateRequest().Add("golferId", golferId);
        SendJson<List<GolferRequest>>(request, reply => ReadList<GolferRequest>(reply, GolferRequest.TryReadList, request), callback.Invoke);
    }

    /// <summary>How many golfers answered the golfer's own request, with the first ones' short names.</summary>
    public void GetRequestAnswers(int requestId, Action<string?, RequestAnswers?> callback)
    {
        var request = ServerOperations.GetRequestAnswers.CreateRequest().Add("requestId", requestId);
        SendJson<RequestAnswers>(request, reply => RequestAnswers.FromReply(reply) is { } answers
            ? (null, answers) : (UnparsableRequestsText, null), callback);
    }

    /// <summary>Requests with this golfer's standing towards each, in reply order.</summary>
    public void GetGolferRequestsWithResponses(int golferId, GolferRequestDataHandler callback)
    {
        var request = ServerOperations.GetGolferRequestsWithResponses.CreateRequest().Add("golferId", golferId);
        SendJson<List<GolferRequestData>>(request, reply => ReadList<GolferRequestData>(reply, GolferRequestData.TryReadList, request), callback.Invoke);
    }

    /// <summary>The requests of the given regions (their identifiers, in order) with this golfer's standing.</summary>
    public void GetNearbyGolferRequests(int golferId, IEnumerable<Location> locations, GolferRequestDataHandler callback)
    {
        ArgumentNullException.ThrowIfNull(locations);
        var ids = new RequestArray();
        foreach (var location in locations)
            ids.Add(location.id);
        var request = ServerOperations.GetNearbyGolferRequests.CreateRequest().Add("golferId", golferId).Add("locations", ids);
        SendJson<List<GolferRequestData>>(request, reply => ReadList<GolferRequestData>(reply, GolferRequestData.TryReadList, request), callback.Invoke);
    }

    /// <summary>Marks another golfer's request as answered by <paramref name="golferId"/>; the reply is ignored.</summary>
    public void AcceptRequest(int golferId, int requestId, ErrorHandler callback)
    {
        var request = ServerOperations.AcceptRequest.CreateRequest().Add("requestId", requestId).Add("golferId", golferId);
        SendIgnoringReply(request, callback);
    }

    /// <summary>Marks another golfer's request as declined by <paramref name="golferId"/>; the reply is ignored.</summary>
    public void RejectRequest(int golferId, int requestId, ErrorHandler callback)
    {
        var request = ServerOperations.RejectRequest.CreateRequest().Add("requestId", requestId).Add("golferId", golferId);
        SendIgnoringReply(request, callback);
    }

    /// <summary>
    /// The eleven fields shared by a new and an edited request, in wire order. Only the place's point travels;
    /// the radius goes in the single-precision form (2.500000E+001), dates as d/M/yyyy, absent values as "".
    /// </summary>
    internal static void AddRequestFields(RequestObject request, GolferRequest r)
    {
        var point = r.latLng!.Value;
        request.Add("latitude", point.latitude)
            .Add("longitude", point.longitude)
            .Add("radius", r.radius)
            .Add("locationId", r.location.id)
            .Add("start", WireDate.Format(r.start))
            .Add("end", r.end.HasValue ? WireDate.Format(r.end.Value) : "")
            .Add("startTime", r.startTime?.ToDBString() ?? "")
            .Add("endTime", r.endTime?.ToDBString() ?? "")
            .Add("preferredClub", r.preferredClub)
            .Add("totalPlayers", r.totalPlayers)
            .Add("comment", r.comment);
    }

    private static bool CheckPlace(GolferRequest golferRequest, ErrorHandler callback)
    {
        if (golferRequest.place != null && golferRequest.location != null)
            return true;
        // In a later frame, as a server answer would come: a caller may set its lock after the call.
        Later(() => callback(NoRequestPlaceText));
        return false;
    }

    private delegate bool ListReader<T>(JsonItem? reply, out List<T> list);

    /// <summary>An empty body or an empty array gives an empty list; an entry with a bad date fails the whole reply.</summary>
    private static (string?, List<T>?) ReadList<T>(JsonItem? reply, ListReader<T> read, RequestObject request)
    {
        if (read(reply, out var list))
            return (null, list);
        int index = 0;
        foreach (var entry in Replies.ListEntries(reply))
        {
            if (!Replies.TryReadDates(entry, out _, out _))
                log.Error($"{request["type"]}/{request["category"]}: request {index} (id {entry["id"].AsInt}) has the dates "
                    + $"\"{entry["start"].AsText}\" to \"{entry["end"].AsText}\"");
            index++;
        }
        return (UnparsableRequestsText, null);
    }
}
