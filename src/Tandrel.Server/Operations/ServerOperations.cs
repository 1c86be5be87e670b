using Tandrel.Server.Api;

namespace Tandrel.Server.Operations;

/// <summary>Every envelope operation of the server with its access rule: one line per ("type", "category").</summary>
internal static class ServerOperations
{
    public static OperationTable Register(OperationTable table) => table
        .Add<GetUserData>("userData", "getUserData", AccessRule.Self("userId"))
        .Add<SetUserData>("userData", "setUserData", AccessRule.Self("userId"))
        .Add<SetGolferLocations>("userData", "setGolferLocations", AccessRule.Self("userId"))
        .Add<GetClubInfo>("userDetails", "getClubInfo", AccessRule.AnyUser)
        .Add<GetGolferInfo>("userDetails", "getGolferInfo", AccessRule.AnyUser)
        .Add<GetLocations>("locations", "getLocations", AccessRule.AnyUser)
        .Add<GetCountryCodes>("countryCodes", "getCountryCodes", AccessRule.AnyUser)
        .Add<GetUserIcon>("userIcons", "getUserIcon", AccessRule.AnyUser)
        .Add<SetUserIcon>("userIcons", "setUserIcon", AccessRule.Self("userId"))
        .Add<NewGolferRequest>("golferRequests", "newRequest", AccessRule.Self("golferId"))
        .Add<EditGolferRequest>("golferRequests", "editRequest", RequestJson.OwnerOfRequest)
        .Add<DeleteGolferRequest>("golferRequests", "deleteRequest", RequestJson.OwnerOfRequest)
        .Add<GetRequestsByGolfer>("golferRequests", "getRequestsByGolfer", AccessRule.Self("golferId"))
        .Add<GetRequestsWithResponses>("golferRequests", "getRequestsWithResponses", AccessRule.Self("golferId"))
        .Add<GetNearbyRequests>("golferRequests", "getNearbyRequests", AccessRule.Self("golferId"))
        .Add<AcceptGolferRequest>("golferRequests", "acceptRequest", AccessRule.Self("golferId"))
        .Add<RejectGolferRequest>("golferRequests", "rejectRequest", AccessRule.Self("golferId"))
        .Add<GetPlaceFromLatLng>("places", "getPlaceFromLatLng", AccessRule.AnyUser)
        .Add<AutoCompleteAddress>("places", "autoCompleteAddress", AccessRule.AnyUser);
}
