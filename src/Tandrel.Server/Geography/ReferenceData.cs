/*
 * Loads three tab-separated tables (countries, areas and towns) into lists of immutable records.
 * Each public loader hands its file's column list and a row-building delegate to Read, which
 * checks the header, splits the lines and calls the delegate for each row. Nothing is cached, so
 * every call reads its file again. A malformed line aborts the whole load with an exception; no
 * partial list is returned.
 */
using System.Globalization;

namespace Tandrel.Server.Geography;

/// <summary>One phone country code entry; <see cref="Prefix"/> holds the digits without "+".</summary>
public sealed record CountryRecord(int Id, string Name, string Iso2, string Prefix, string Continent);

/// <summary>One area (a first-level region of a country) with its default map point and radius.</summary>
public sealed record AreaRecord(int Id, string Continent, string Country, string Region, double Latitude,
    double Longitude, int RadiusKm);

/// <summary>One city or town of the gazetteer file.</summary>
public sealed record GazetteerRecord(string Name, string Region, string Country, string Iso2, double Latitude,
    double Longitude, long Population, int AreaId, string SourceId);

/// <summary>Reads the generated reference files (UTF-8, tab-separated, one header line).</summary>
public static class ReferenceData
{
    public const string CountriesFile = "countries.tsv";
    public const string AreasFile = "areas.tsv";
    public const string GazetteerFile = "gazetteer.tsv";

    /// <summary>The data folder shipped next to the server's binaries.</summary>
    public static string DefaultDataFolder => Path.Combine(AppContext.BaseDirectory, "data");

    public static IReadOnlyList<CountryRecord> LoadCountries(string dataFolder) =>
        Read(Path.Combine(dataFolder, CountriesFile), ["id", "name", "iso2", "prefix", "continent"],
            f => new CountryRecord(Int(f[0]), f[1], f[2], f[3], f[4]));

    public static IReadOnlyList<AreaRecord> LoadAreas(string dataFolder) =>
        Read(Path.Combine(dataFolder, AreasFile),
            ["id", "continent", "country", "region", "latitude", "longitude", "radiusKm"],
            f => new AreaRecord(Int(f[0]), f[1], f[2], f[3], Double(f[4]), Double(f[5]), Int(f[6])));

    public static IReadOnlyList<GazetteerRecord> LoadGazetteer(string dataFolder) =>
        Read(Path.Combine(dataFolder, GazetteerFile),
            ["name", "region", "country", "iso2", "latitude", "longitude", "population", "areaId", "id"],
            f => new GazetteerRecord(f[0], f[1], f[2], f[3], Double(f[4]), Double(f[5]),
                long.Parse(f[6], NumberStyles.Integer, CultureInfo.InvariantCulture), Int(f[7]), f[8]));

    /// <summary>
    /// The header must match in names, order and case, because the make delegates pick fields by
    /// position. Moving a column means changing both the header list and the delegate's indexes.
    /// </summary>
    private static List<T> Read<T>(string path, string[] header, Func<string[], T> make)
    {
        var rows = new List<T>();
        using var reader = new StreamReader(path, System.Text.Encoding.UTF8);
        string? line = reader.ReadLine();
        if (line is null || !line.Split('\t').SequenceEqual(header))
            throw new InvalidDataException($"{path}: expected the header '{string.Join(" ", header)}'.");
        int lineNumber = 1;
        while ((line = reader.ReadLine()) is not null)
        {
            lineNumber++;
            if (line.Length == 0) continue;
            string[] fields = line.Split('\t');
            // Runs before make so that its indexes are in range. A trailing tab counts as one
            // more, empty field and is rejected.
            if (fields.Length != header.Length)
                throw new InvalidDataException($"{path}:{lineNumber}: expected {header.Length} fields, found {fields.Length}.");
            // Parse errors lack the position, so they are rethrown with path and line: 3000000000
            // in an int column overflows and surfaces as InvalidDataException.
            try
            {
                rows.Add(make(fields));
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                throw new InvalidDataException($"{path}:{lineNumber}: {e.Message}", e);
            }
        }
        return rows;
    }

    private static int Int(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>
    /// The invariant culture reads "52.5" alike on every host. The Float style allows exponents but
    /// no thousands separators, so "1,234" fails.
    /// </summary>
    private static double Double(string s) => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
}
