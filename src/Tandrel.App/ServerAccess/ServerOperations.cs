/*
 * Pairs each server call with the two strings that identify it in a request envelope. Callers take
 * a shared instance from ServerOperations and call CreateRequest, which passes both strings to
 * APIInterface.CreateRequest and returns a RequestObject to be filled with the call's own members.
 * Adding a member named "type" or "category" there would replace the operation's own value,
 * because RequestObject.Add overwrites a name it already holds. As a record, ServerOperation
 * compares by value, so two entries with the same strings would be equal. The list at the end is
 * kept by hand, so a new field must also be entered there.
 */
namespace Tandrel.App.ServerAccess;

/// <summary>A server operation: the "type" and "category" members of its request envelope.</summary>
public sealed record ServerOperation(string Type, string Category)
{
    /// <summary>An envelope holding only "type" and "category"; the operation appends its own members.</summary>
    public RequestObject CreateRequest() => APIInterface.CreateRequest(Type, Category);

    /// <summary>
    /// Replaces the text a record generates for itself, which would list the property names, with a
    /// short tag: NewDeal gives "deals/newDeal". Both halves are needed, since several operations
    /// share a type and some share a category.
    /// </summary>
    public override string ToString() => Type + "/" + Category;
}

/// <summary>Every server operation of the app, by request type and category.</summary>
public static class ServerOperations
{
    /// <summary>
    /// The strings, not the field names, go into the envelope: a field can be renamed freely in C#,
    /// but editing a string changes the request.
    /// </summary>
    public static readonly ServerOperation GetUserData = new("userData", "getUserData");
    /// <summary>
    /// The field says Update but the category sent is "setUserData"; search for that text when
    /// matching requests to this entry.
    /// </summary>
    public static readonly ServerOperation UpdateUserData = new("userData", "setUserData");
    public static readonly ServerOperation SetGolferLocations = new("userData", "setGolferLocations");
    /// <summary>Also the operator tools' club check.</summary>
    public static readonly ServerOperation GetClubInfo = new("userDetails", "getClubInfo");
    public static readonly ServerOperation GetGolferInfo = new("userDetails", "getGolferInfo");
    public static readonly ServerOperation GetLocations = new("locations", "getLocations");
    public static readonly ServerOperation GetCountryCodes = new("countryCodes", "getCountryCodes");
    public static readonly ServerOperation GetUserIcon = new("userIcons", "getUserIcon");
    public static readonly ServerOperation SetUserIcon = new("userIcons", "setUserIcon");

    public static readonly ServerOperation NewGolferRequest = new("golferRequests", "newRequest");
    public static readonly ServerOperation EditRequest = new("golferRequests", "editRequest");
    public static readonly ServerOperation DeleteRequest = new("golferRequests", "deleteRequest");
    /// <summary>
    /// The category leaves out the field's first "Golfer": "getRequestsByGolfer". The type
    /// "golferRequests" already carries it.
    /// </summary>
    public static readonly ServerOperation GetGolferRequestsByGolfer = new("golferRequests", "getRequestsByGolfer");
    public static readonly ServerOperation GetGolferRequestsWithResponses = new("golferRequests", "getRequestsWithResponses");
    public static readonly ServerOperation GetNearbyGolferRequests = new("golferRequests", "getNearbyRequests");
    public static readonly ServerOperation GetRequestAnswers = new("golferRequests", "getRequestAnswers");
    public static readonly ServerOperation AcceptRequest = new("golferRequests", "acceptRequest");
    public static readonly ServerOperation RejectRequest = new("golferRequests", "rejectRequest");
    public static readonly ServerOperation GetPlaceFromLatLng = new("places", "getPlaceFromLatLng");
    /// <summary>The place picker's address search.</summary>
    public static readonly ServerOperation AutoCompleteAddress = new("places", "autoCompleteAddress");

    /// <summary>
    /// The deal operations and the event operations below follow one pattern: new, edit, delete,
    /// list by club, respond, list for golfer.
    /// </summary>
    public static readonly ServerOperation NewDeal = new("deals", "newDeal");
    public static readonly ServerOperation EditDeal = new("deals", "editDeal");
    public static readonly ServerOperation DeleteDeal = new("deals", "deleteDeal");
    public static readonly ServerOperation GetDealsByClub = new("deals", "getDealsByClub");
    public static readonly ServerOperation RespondToDeal = new("deals", "respondToDeal");
    public static readonly ServerOperation GetDealsForGolfer = new("deals", "getDealsForGolfer");

    public static readonly ServerOperation NewEvent = new("events", "newEvent");
    public static readonly ServerOperation EditEvent = new("events", "editEvent");
    public static readonly ServerOperation DeleteEvent = new("events", "deleteEvent");
    public static readonly ServerOperation GetEventsByClub = new("events", "getEventsByClub");
    public static readonly ServerOperation RespondToEvent = new("events", "respondToEvent");
    public static readonly ServerOperation GetEventsForGolfer = new("events", "getEventsForGolfer");

    /// <summary>
    /// The category speaks of "UserSettings"; only the type "notificationSettings" shows which
    /// settings are meant, here and in the setter.
    /// </summary>
    public static readonly ServerOperation GetNotificationSettings = new("notificationSettings", "getUserSettings");
    public static readonly ServerOperation SetNotificationSettings = new("notificationSettings", "setUserSettings");
    /// <summary>Also the club levels tool.</summary>
    public static readonly ServerOperation GetClubLevels = new("clubLevels", "getClubLevels");
    /// <summary>The club levels tool.</summary>
    public static readonly ServerOperation SetClubLevels = new("clubLevels", "setClubLevels");

    // The posts manager.
    public static readonly ServerOperation AdminGetRequests = new("admin", "getRequests");
    public static readonly ServerOperation AdminGetEvents = new("admin", "getEvents");
    public static readonly ServerOperation AdminGetDeals = new("admin", "getDeals");
    /// <summary>
    /// Shares its category with DeleteRequest above; only the type separates "admin/deleteRequest"
    /// from "golferRequests/deleteRequest". Code that compares or looks up operations must
    /// therefore use both strings. The same holds for the event and deal deletions that follow.
    /// </summary>
    public static readonly ServerOperation AdminDeleteRequest = new("admin", "deleteRequest");
    public static readonly ServerOperation AdminDeleteEvent = new("admin", "deleteEvent");
    public static readonly ServerOperation AdminDeleteDeal = new("admin", "deleteDeal");

    // Club name resolution.
    public static readonly ServerOperation GetUsersWithPlaceholderClub = new("userClubManager", "getUsersWithPlaceholderClub");
    /// <summary>
    /// Static initialisers run in textual order, so every operation has to be declared above the
    /// list that follows. A field moved below it would still be null when the list is built, and
    /// the list would keep that null.
    /// </summary>
    public static readonly ServerOperation ResolveUserClub = new("userClubManager", "resolveUserClub");

    /// <summary>Every operation above, in table order.</summary>
    public static IReadOnlyList<ServerOperation> All { get; } =
    [
        GetUserData, UpdateUserData, SetGolferLocations, GetClubInfo, GetGolferInfo, GetLocations, GetCountryCodes,
        GetUserIcon, SetUserIcon,
        NewGolferRequest, EditRequest, DeleteRequest, GetGolferRequestsByGolfer, GetGolferRequestsWithResponses,
        GetNearbyGolferRequests, GetRequestAnswers, AcceptRequest, RejectRequest, GetPlaceFromLatLng, AutoCompleteAddress,
        NewDeal, EditDeal, DeleteDeal, GetDealsByClub, RespondToDeal, GetDealsForGolfer,
        NewEvent, EditEvent, DeleteEvent, GetEventsByClub, RespondToEvent, GetEventsForGolfer,
        GetNotificationSettings, SetNotificationSettings, GetClubLevels, SetClubLevels,
        AdminGetRequests, AdminGetEvents, AdminGetDeals, AdminDeleteRequest, AdminDeleteEvent, AdminDeleteDeal,
        GetUsersWithPlaceholderClub, ResolveUserClub,
    ];
}
