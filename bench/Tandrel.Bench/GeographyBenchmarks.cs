/*
 * Times reverse geocoding and address completion on one in-memory gazetteer, with results as
 * objects and as JSON bytes. Setup loads the towns, builds the gazetteer and draws two sets of
 * points, so none of that falls into the measured time. The benchmark methods then step through
 * the prepared points or prefixes with one shared counter and return the result, which keeps the
 * call from being optimised away.
 */
using BenchmarkDotNet.Attributes;
using Tandrel.Server.Geography;

namespace Tandrel.Bench;

/// <summary>Reverse geocoding and address completion per call over the whole generated gazetteer.</summary>
[MemoryDiagnoser]
public class GeographyBenchmarks
{
    /// <summary>
    /// Must stay a power of two: the benchmarks wrap their counter with &amp; (Points - 1), so 1025
    /// &amp; 1023 gives index 1.
    /// </summary>
    private const int Points = 1024;

    private static readonly string[] Prefixes =
    [
        "Auck", "Lon", "San", "new yo", "Zurich", "Mel", "Christ", "Wel", "Par", "Spring", "Sao Pa", "Ham",
        "Kyo", "Bris", "Vanc", "Dun", "Auckland, New Zealand", "Portland, Oregon", "a", "st",
    ];

    // Common words whose combination is rare: the slowest path (a scan of every place).
    private static readonly string[] HardPrefixes = ["s united", "a e", "m r o", "united k w", "b c d"];

    private Gazetteer _gazetteer = null!;
    private (double Lat, double Lng)[] _anywhere = null!;
    private (double Lat, double Lng)[] _nearTowns = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        var towns = ReferenceData.LoadGazetteer(ReferenceData.DefaultDataFolder);
        _gazetteer = new Gazetteer(towns);
        // The fixed seed gives the same points on each run over the same towns. For the sphere,
        // the arcsine of an even value from -1 to 1 avoids crowding the poles: a draw of 0.75
        // becomes asin(0.5), latitude 30.
        var random = new Random(42);
        // Uniform over the sphere: mostly open sea.
        _anywhere = Enumerable.Range(0, Points)
            .Select(_ => (Math.Asin(2 * random.NextDouble() - 1) * 180 / Math.PI, random.NextDouble() * 360 - 180))
            .ToArray();
        // Where users are: within about 50 km of a town.
        _nearTowns = Enumerable.Range(0, Points).Select(_ =>
        {
            var t = towns[random.Next(towns.Count)];
            // Each offset is at most half a degree. Clamping keeps the result a valid coordinate:
            // longitude 179.8 plus 0.4 becomes 180, not 180.2.
            return (Math.Clamp(t.Latitude + (random.NextDouble() - 0.5), -90, 90),
                Math.Clamp(t.Longitude + (random.NextDouble() - 0.5), -180, 180));
        }).ToArray();
    }

    [Benchmark(Description = "ReverseGeocode, random point on the globe")]
    public GeoPlace ReverseGeocodeAnywhere()
    {
        var (lat, lng) = _anywhere[_next++ & (Points - 1)];
        return _gazetteer.ReverseGeocode(lat, lng);
    }

    [Benchmark(Description = "ReverseGeocode, random point near a town")]
    public GeoPlace ReverseGeocodeNearTown()
    {
        var (lat, lng) = _nearTowns[_next++ & (Points - 1)];
        return _gazetteer.ReverseGeocode(lat, lng);
    }

    [Benchmark(Description = "ReverseGeocode to JSON, near a town")]
    public byte[] ReverseGeocodeJson()
    {
        var (lat, lng) = _nearTowns[_next++ & (Points - 1)];
        return _gazetteer.ReverseGeocodeJson(lat, lng);
    }

    /// <summary>
    /// The reported time is an average over the 20 prefixes, from a single letter to a full name
    /// with its country.
    /// </summary>
    [Benchmark(Description = "AutoComplete, typical prefixes")]
    public IReadOnlyList<GeoPlace> AutoComplete() => _gazetteer.AutoComplete(Prefixes[_next++ % Prefixes.Length]);

    [Benchmark(Description = "AutoComplete, common words in rare combinations")]
    public IReadOnlyList<GeoPlace> AutoCompleteHard() =>
        _gazetteer.AutoComplete(HardPrefixes[_next++ % HardPrefixes.Length]);

    [Benchmark(Description = "AutoComplete to JSON, typical prefixes")]
    public byte[] AutoCompleteJson() => _gazetteer.AutoCompleteJson(Prefixes[_next++ % Prefixes.Length]);
}
