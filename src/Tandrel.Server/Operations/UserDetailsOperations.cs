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

/// <summary>"userDetails"/"getGolferInfo": a golfer's public details by user id, or "noData".</summary>
internal sealed class GetGolferInfo(ProfileStore profiles, ReferenceData reference) : IOperation
{
    public async ValueTask<OperationResult> HandleAsync(OperationContext context)
    {
        var golfer = await profiles.FindAsync(context.RequireInt("golferId"), context.Aborted);
        return golfer is not { IsGolfer: true }
            ? OperationResult.NoData
            : OperationResult.Json(w => ProfileJson.WriteGolferInfo(w, golfer, reference));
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
