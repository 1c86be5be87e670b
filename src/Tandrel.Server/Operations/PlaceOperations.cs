using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Tandrel.Server.Api;
using Tandrel.Server.Geography;
using GeoReference = Tandrel.Server.Geography.ReferenceData;

namespace Tandrel.Server.Operations;

/// <summary>"places"/"getPlaceFromLatLng": the place object at "latitude", "longitude".</summary>
internal sealed class GetPlaceFromLatLng(Gazetteer gazetteer) : IOperation
{
    public ValueTask<OperationResult> HandleAsync(OperationContext context)
    {
        var (latitude, longitude) = PlaceInput.ReadPoint(context);
        return ValueTask.FromResult(OperationResult.Json(gazetteer.ReverseGeocodeJson(latitude, longitude)));
    }
}

/// <summary>"places"/"autoCompleteAddress": up to eight place objects matching "partialAddress" (an empty text gives []).</summary>
internal sealed class AutoCompleteAddress(Gazetteer gazetteer) : IOperation
{
    public ValueTask<OperationResult> HandleAsync(OperationContext context) =>
        ValueTask.FromResult(OperationResult.Json(gazetteer.AutoCompleteJson(context.RequireString("partialAddress"))));
}

internal static class PlaceInput
{
    /// <summary>A finite JSON number member.</summary>
    public static double RequireNumber(OperationContext context, string name)
    {
        var value = context.Member(name);
        return value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var n) && double.IsFinite(n)
            ? n
            : throw RequestException.BadRequest($"Member \"{name}\" must be a number");
    }

    /// <summary>"latitude" and "longitude" in degrees, within range.</summary>
    public static (double Latitude, double Longitude) ReadPoint(OperationContext context)
    {
        var latitude = RequireNumber(context, "latitude");
        var longitude = RequireNumber(context, "longitude");
        if (latitude is < -90 or > 90) throw RequestException.BadRequest("Member \"latitude\" must be between -90 and 90 degrees");
        if (longitude is < -180 or > 180) throw RequestException.BadRequest("Member \"longitude\" must be between -180 and 180 degrees");
        return (latitude, longitude);
    }
}

/// <summary>
/// The server's gazetteer: gazetteer.tsv of the data folder, else the one shipped beside the server's binaries.
/// Loaded once per file and process (it is immutable), so several servers in one process share it; it is built
/// on a pool thread when the first look-up needs it, and look-ups wait for it.
/// </summary>
internal static class GazetteerSource
{
    private static readonly ConcurrentDictionary<string, Lazy<Gazetteer>> Loaded = new();

    public static Gazetteer Load(string dataFolder, ILogger logger)
    {
        var folder = File.Exists(Path.Combine(dataFolder, GeoReference.GazetteerFile)) ? dataFolder : GeoReference.DefaultDataFolder;
        var path = Path.GetFullPath(Path.Combine(folder, GeoReference.GazetteerFile));
        if (!File.Exists(path))
        {
            logger.LogWarning("Gazetteer file {Path} not found: places are geocoded as seas or unknown locations", path);
            return new Gazetteer([]);
        }
        var key = path + "|" + File.GetLastWriteTimeUtc(path).Ticks;
        // Read and indexed on a pool thread (about half a second) when the first look-up asks for a place, so
        // neither the server's start nor its memory pays for it while nothing is geocoded; that look-up waits.
        return Loaded.GetOrAdd(key, _ => new Lazy<Gazetteer>(() => Gazetteer.OnFirstUse(() =>
            {
                var places = GeoReference.LoadGazetteer(Path.GetDirectoryName(path)!);
                logger.LogDebug("Gazetteer with {Count} places from {Path}", places.Count, path);
                return places;
            },
            e => logger.LogError(e, "The gazetteer {Path} could not be read: places are geocoded as seas or unknown locations", path)))).Value;
    }
}
