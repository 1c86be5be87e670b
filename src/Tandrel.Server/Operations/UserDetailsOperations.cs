using Tandrel.Server.Api;
using Tandrel.Server.Storage;

namespace Tandrel.Server.Operations;

/// <summary>"userDetails"/"getClubInfo": a club's public details by its club number, or "noData".</summary>
internal sealed class GetClubInfo(ProfileStore profiles, ReferenceData reference) : IOperation
{
    public async ValueTask<OperationResult> HandleAsync(OperationContext context)
    {
        var club = await profiles.FindClubByNumberAsync(context.RequireInt("clubId"), context.Aborted);
        return club is null
            ? OperationResult.NoData
            : OperationResult.Json(w => ProfileJson.WriteClubInfo(w, club, reference));
    }
}

/// <summary>
/// "userDetails"/"getGolferInfo": a golfer's details by user id, or "noData". The e-mail address and phone number
/// go only to the golfer themself and to a golfer who is shown one of that golfer's requests; anyone else gets
/// the public details with those two empty.
/// </summary>
internal sealed class GetGolferInfo(ProfileStore profiles, GolferRequestStore requests, ReferenceData reference, TimeProvider clock)
    : IOperation
{
    public async ValueTask<OperationResult> HandleAsync(OperationContext context)
    {
        var golferId = context.RequireInt("golferId");
        var golfer = await profiles.FindAsync(golferId, context.Aborted);
        if (golfer is not { IsGolfer: true }) return OperationResult.NoData;
        var withContact = golferId == context.UserId
            || await requests.IsShownToAsync(golferId, context.UserId, RequestDays.FirstCurrentDay(clock), context.Aborted);
        return OperationResult.Json(w => ProfileJson.WriteGolferInfo(w, golfer, reference, withContact));
    }
}

/// <summary>"locations"/"getLocations": every area (an empty array when none are loaded).</summary>
internal sealed class GetLocations(ReferenceData reference) : IOperation
{
    public ValueTask<OperationResult> HandleAsync(OperationContext context) =>
        ValueTask.FromResult(OperationResult.Json(reference.LocationsJson));
}

/// <summary>"countryCodes"/"getCountryCodes": every phone country code.</summary>
internal sealed class GetCountryCodes(ReferenceData reference) : IOperation
{
    public ValueTask<OperationResult> HandleAsync(OperationContext context) =>
        ValueTask.FromResult(OperationResult.Json(reference.CountryCodesJson));
}
