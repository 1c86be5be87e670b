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
        .Add<AutoCompleteAddress>("places", "autoCompleteAddress", AccessRule.AnyUser)
        // Edits and deletions of posts find the post by id and the token's club in one statement.
        .Add<NewDeal>("deals", "newDeal", ClubAccess.OwnClub("clubId"))
        .Add<EditDeal>("deals", "editDeal", ClubAccess.AnyClub)
        .Add<DeleteDeal>("deals", "deleteDeal", ClubAccess.AnyClub)
        .Add<GetDealsByClub>("deals", "getDealsByClub", ClubAccess.OwnClubOrOperator("clubId"))
        .Add<RespondToDeal>("deals", "respondToDeal", AccessRule.Self("golferId"))
        .Add<GetDealsForGolfer>("deals", "getDealsForGolfer", AccessRule.Self("golferId"))
        .Add<NewEvent>("events", "newEvent", ClubAccess.OwnClub("clubId"))
        .Add<EditEvent>("events", "editEvent", ClubAccess.AnyClub)
        .Add<DeleteEvent>("events", "deleteEvent", ClubAccess.AnyClub)
        .Add<GetEventsByClub>("events", "getEventsByClub", ClubAccess.OwnClubOrOperator("clubId"))
        .Add<RespondToEvent>("events", "respondToEvent", AccessRule.Self("golferId"))
        .Add<GetEventsForGolfer>("events", "getEventsForGolfer", AccessRule.Self("golferId"))
        .Add<GetUserSettings>("notificationSettings", "getUserSettings", AccessRule.Self("userId"))
        .Add<SetUserSettings>("notificationSettings", "setUserSettings", AccessRule.Self("userId"))
        .Add<GetClubLevels>("clubLevels", "getClubLevels", ClubAccess.OwnClubOrOperator("clubId"))
        // Operator-only whatever its rule says (OperationTable.IsOperatorOnly).
        .Add<SetClubLevels>("clubLevels", "setClubLevels", ClubAccess.OwnClubOrOperator("clubId"));
}
