/*
 * Fills the table that ties a request's "type" and "category" to the handler class that answers
 * it, so a handler left out of this list gets no entry from here. The caller passes in an
 * OperationTable, one chained expression adds the entries, and the table that comes out of the
 * chain is handed back. Nothing is handled at this point and the class keeps no state. The rule
 * and the handler meet only through member names: GetUserSettings, for example, reads "userId"
 * itself, the same name its Self rule is given here.
 */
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
    /// <summary>
    /// Short name for the last argument of Add. Leaving the argument out makes the entry count as a
    /// write, so a handler that starts to store something must lose it: GetUserSettings only loads
    /// and has it, SetUserSettings saves and does not.
    /// </summary>
    private const OperationKind Read = OperationKind.Read;

    /// <summary>
    /// The pair identifies an entry, not the category alone: "deleteRequest" stands under
    /// "golferRequests" for DeleteGolferRequest and under "admin" for AdminDeleteRequest, with
    /// different rules. The text in a rule is the name of a request member, so renaming a member
    /// means changing it both here and in the handler's RequireInt call. SetUserSettings, for one,
    /// loads and saves the settings of whatever "userId" it reads without comparing it to the
    /// caller, and so relies on the Self rule given here. Editing or deleting a deal or event
    /// combines a club rule with an item rule, because these entries name "dealId" or "eventId" and
    /// no "clubId".
    /// </summary>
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
        .Add<GetRequestAnswers>("golferRequests", "getRequestAnswers", AccessRule.OwnItem("requestId"), Read)
        .Add<AcceptGolferRequest>("golferRequests", "acceptRequest", AccessRule.Golfer("golferId"))
        .Add<RejectGolferRequest>("golferRequests", "rejectRequest", AccessRule.Golfer("golferId"))
        .Add<GetPlaceFromLatLng>("places", "getPlaceFromLatLng", AccessRule.AnyUser, Read)
        .Add<AutoCompleteAddress>("places", "autoCompleteAddress", AccessRule.AnyUser, Read)
        .Add<NewDeal>("deals", "newDeal", ClubAccess.OwnClub("clubId"))
        .Add<EditDeal>("deals", "editDeal", AccessRule.All(ClubAccess.AnyClub, AccessRule.OwnItem("dealId")))
        .Add<DeleteDeal>("deals", "deleteDeal", AccessRule.All(ClubAccess.AnyClub, AccessRule.OwnItem("dealId")))
        .Add<GetDealsByClub>("deals", "getDealsByClub", ClubAccess.OwnClubOrOperator("clubId"), Read)
        .Add<RespondToDeal>("deals", "respondToDeal", AccessRule.Golfer("golferId"))
        .Add<GetDealsForGolfer>("deals", "getDealsForGolfer", AccessRule.Self("golferId"), Read)
        .Add<NewEvent>("events", "newEvent", ClubAccess.OwnClub("clubId"))
        .Add<EditEvent>("events", "editEvent", AccessRule.All(ClubAccess.AnyClub, AccessRule.OwnItem("eventId")))
        .Add<DeleteEvent>("events", "deleteEvent", AccessRule.All(ClubAccess.AnyClub, AccessRule.OwnItem("eventId")))
        .Add<GetEventsByClub>("events", "getEventsByClub", ClubAccess.OwnClubOrOperator("clubId"), Read)
        .Add<RespondToEvent>("events", "respondToEvent", AccessRule.Golfer("golferId"))
        .Add<GetEventsForGolfer>("events", "getEventsForGolfer", AccessRule.Self("golferId"), Read)
        .Add<GetUserSettings>("notificationSettings", "getUserSettings", AccessRule.Self("userId"), Read)
        .Add<SetUserSettings>("notificationSettings", "setUserSettings", AccessRule.Self("userId"))
        .Add<GetClubLevels>("clubLevels", "getClubLevels", ClubAccess.OwnClubOrOperator("clubId"), Read)
        // Operator-only whatever its rule says (OperationTable.IsOperatorOnly).
        .Add<SetClubLevels>("clubLevels", "setClubLevels", ClubAccess.OwnClubOrOperator("clubId"))
        .Add<AdminGetRequests>("admin", "getRequests", AccessRule.Operator, Read)
        .Add<AdminGetEvents>("admin", "getEvents", AccessRule.Operator, Read)
        .Add<AdminGetDeals>("admin", "getDeals", AccessRule.Operator, Read)
        .Add<AdminDeleteRequest>("admin", "deleteRequest", AccessRule.Operator)
        .Add<AdminDeleteEvent>("admin", "deleteEvent", AccessRule.Operator)
        .Add<AdminDeleteDeal>("admin", "deleteDeal", AccessRule.Operator)
        .Add<AdminGetAuditLog>("admin", "getAuditLog", AccessRule.Operator, Read)
        .Add<GetUsersWithPlaceholderClub>("userClubManager", "getUsersWithPlaceholderClub", AccessRule.Operator, Read)
        .Add<ResolveUserClub>("userClubManager", "resolveUserClub", AccessRule.Operator);
}
