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
        .Add<SetUserIcon>("userIcons", "setUserIcon", AccessRule.Self("userId"));
}
