using Tandrel.Server.Api;

namespace Tandrel.Server.Operations;

/// <summary>
/// Every envelope operation of the server with its access rule: one line per ("type", "category"). Operations
/// that only read say <c>Read</c>; the others count against the user's write rate. An operation changing an item
/// of its user is registered with <see cref="AccessRule.OwnItem"/> and changes it through the owner-matching
/// statement of its store.
/// </summary>
internal static class ServerOperations
{
    private const OperationKind Read = OperationKind.Read;

    public static OperationTable Register(OperationTable table) => table
        .Add<GetUserData>("userData", "getUserData", AccessRule.Self("userId"), Read)
        .Add<SetUserData>("userData", "setUserData", AccessRule.Self("userId"))
        .Add<SetGolferLocations>("userData", "setGolferLocations", AccessRule.Self("userId"))
        .Add<GetClubInfo>("userDetails", "getClubInfo", AccessRule.AnyUser, Read)
        .Add<GetGolferInfo>("userDetails", "getGolferInfo", AccessRule.AnyUser, Read)
        .Add<GetLocations>("locations", "getLocations", AccessRule.AnyUser, Read)
        .Add<GetCountryCodes>("countryCodes", "getCountryCodes", AccessRule.AnyUser, Read)
        .Add<GetUserIcon>("userIcons", "getUserIcon", AccessRule.AnyUser, Read)
        .Add<SetUserIcon>("userIcons", "setUserIcon", AccessRule.Self("userId"))
        .Add<NewGolferRequest>("golferRequests", "newRequest", AccessRule.Self("golferId"))
        .Add<EditGolferRequest>("golferRequests", "editRequest", AccessRule.OwnItem("requestId"))
        .Add<DeleteGolferRequest>("golferRequests", "deleteRequest", AccessRule.OwnItem("requestId"))
        .Add<GetRequestsByGolfer>("golferRequests", "getRequestsByGolfer", AccessRule.Self("golferId"), Read)
        .Add<GetRequestsWithResponses>("golferRequests", "getRequestsWithResponses", AccessRule.Self("golferId"), Read)
        .Add<GetNearbyRequests>("golferRequests", "getNearbyRequests", AccessRule.Self("golferId"), Read)
        .Add<AcceptGolferRequest>("golferRequests", "acceptRequest", AccessRule.Golfer("golferId"))
        .Add<RejectGolferRequest>("golferRequests", "rejectRequest", AccessRule.Golfer("golferId"))
        .Add<GetPlaceFromLatLng>("places", "getPlaceFromLatLng", AccessRule.AnyUser, Read)
        .Add<AutoCompleteAddress>("places", "autoCompleteAddress", AccessRule.AnyUser, Read);
}
