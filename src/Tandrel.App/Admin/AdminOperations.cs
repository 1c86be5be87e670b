/*
 * Names the server requests of the operator tools, each as a group and an operation within it;
 * nothing is sent from here.
 */
using Tandrel.App.ServerAccess;

namespace Tandrel.App.Admin;

/// <summary>The operator tools' own requests, sent straight through the transport.</summary>
public static class AdminOperations
{
    /// <summary>
    /// Both strings go to the server by name, so a misspelt one still compiles and shows up only
    /// when the request is made.
    /// </summary>
    public static readonly ServerOperation GetRequests = new("admin", "getRequests");
    public static readonly ServerOperation GetEvents = new("admin", "getEvents");
    public static readonly ServerOperation GetDeals = new("admin", "getDeals");
    /// <summary>
    /// Each kind of post has its own delete, so a caller must pick the one matching the list the
    /// row came from.
    /// </summary>
    public static readonly ServerOperation DeleteRequest = new("admin", "deleteRequest");
    public static readonly ServerOperation DeleteEvent = new("admin", "deleteEvent");
    public static readonly ServerOperation DeleteDeal = new("admin", "deleteDeal");
    public static readonly ServerOperation GetAuditLog = new("admin", "getAuditLog");
    /// <summary>
    /// From here on the groups differ from "admin".
    /// </summary>
    public static readonly ServerOperation GetUsersWithPlaceholderClub = new("userClubManager", "getUsersWithPlaceholderClub");
    public static readonly ServerOperation ResolveUserClub = new("userClubManager", "resolveUserClub");
    public static readonly ServerOperation GetClubInfo = new("userDetails", "getClubInfo");
    public static readonly ServerOperation GetClubLevels = new("clubLevels", "getClubLevels");
    public static readonly ServerOperation SetClubLevels = new("clubLevels", "setClubLevels");
}
