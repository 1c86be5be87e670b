/*
 * Fills the countries and areas tables from data files when they are empty, and turns their rows
 * into an in-memory snapshot with JSON replies encoded ahead of time. Seed has to commit before
 * Load runs, because Load reads the tables once and later rows do not reach an instance already
 * built. The private constructor sorts and indexes the rows, then writes both list replies to byte
 * arrays. Each Area lazily holds an AreaJson, whose bytes serve both the location list and the
 * replies that embed an area's members.
 */
using System.Data.Common;
using System.Text.Json;
using Dapper;
using Microsoft.Extensions.Logging;
using GeoReference = Tandrel.Server.Geography.ReferenceData;

namespace Tandrel.Server.Storage;

/// <summary>
/// Dapper fills this from the SELECT in Load, matching column names to property names without
/// regard to case. A property renamed without an alias in that SELECT would silently keep its
/// default.
/// </summary>
internal sealed class Country
{
    public int Id { get; init; }
    public string Name { get; init; } = "";
    public string Iso2 { get; init; } = "";
    public string Prefix { get; init; } = "";
    public string Continent { get; init; } = "";
}

internal sealed class Area
{
    public int Id { get; init; }
    public string Continent { get; init; } = "";
    public string Country { get; init; } = "";
    public string Region { get; init; } = "";
    public double Latitude { get; init; }
    public double Longitude { get; init; }
    public int RadiusKm { get; init; }

    /// <summary>
    /// Null until Json is first read. The ReferenceData constructor reads it for each area while it
    /// builds LocationsJson, so areas reached through Areas already have it filled.
    /// </summary>
    private AreaJson? _json;

    /// <summary>The area's reply members, encoded once: an area is written into many replies and never changes.</summary>
    internal AreaJson Json => _json ??= new AreaJson(this);
}

/// <summary>An area's texts escaped and its coordinates formatted as the reply writer would write them.</summary>
internal sealed class AreaJson
{
    public AreaJson(Area a)
    {
        // Pre-encoded text is written later without being escaped again, so it has to be escaped
        // here with the encoder the reply writer uses.
        var encoder = JsonOptions.Writer.Encoder;
        Continent = JsonEncodedText.Encode(a.Continent, encoder);
        Country = JsonEncodedText.Encode(a.Country, encoder);
        Region = JsonEncodedText.Encode(a.Region, encoder);
        Latitude = NumberBytes(a.Latitude);
        Longitude = NumberBytes(a.Longitude);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        // Disposing the writer flushes it into the buffer, so the bytes can be copied only after
        // this block ends.
        using (var writer = new Utf8JsonWriter(buffer, JsonOptions.Writer))
        {
            writer.WriteStartObject();
            writer.WriteNumber("id"u8, a.Id);
            // Reads the texts and coordinates assigned above, so it must follow them. It is given
            // this instance rather than the area: a.Json is still unset during construction, and
            // reading it would start another AreaJson without end.
            ReferenceData.WriteAreaMembers(writer, this, a.RadiusKm);
            writer.WriteEndObject();
        }
        Location = buffer.WrittenSpan.ToArray();
    }

    /// <summary>The whole location list entry (see <see cref="ReferenceData.WriteLocation"/>).</summary>
    public byte[] Location { get; }

    public JsonEncodedText Continent { get; }
    public JsonEncodedText Country { get; }
    public JsonEncodedText Region { get; }
    public byte[] Latitude { get; }
    public byte[] Longitude { get; }

    /// <summary>
    /// Yields the UTF-8 digits of the number, without quotes: 52.5 becomes the four bytes "52.5".
    /// NaN and infinities have no JSON number form and make the writer throw.
    /// </summary>
    private static byte[] NumberBytes(double value)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(32);
        using (var writer = new Utf8JsonWriter(buffer, JsonOptions.Writer)) writer.WriteNumberValue(value);
        return buffer.WrittenSpan.ToArray();
    }
}

/// <summary>
/// Countries and areas: loaded from the data files into the database on first start, then held in memory (they
/// do not change while the server runs) together with their ready-made list replies.
/// </summary>
internal sealed class ReferenceData
{
    public IReadOnlyDictionary<int, Country> Countries { get; }
    public IReadOnlyDictionary<int, Area> Areas { get; }

    /// <summary>The "getLocations" reply.</summary>
    public byte[] LocationsJson { get; }

    /// <summary>The "getCountryCodes" reply.</summary>
    public byte[] CountryCodesJson { get; }

    private ReferenceData(IEnumerable<Country> countries, IEnumerable<Area> areas)
    {
        var countryList = countries.OrderBy(c => c.Id).ToList();
        var areaList = areas.OrderBy(a => a.Id).ToList();
        // A repeated id throws here, so loading fails rather than one row hiding another.
        Countries = countryList.ToDictionary(c => c.Id);
        Areas = areaList.ToDictionary(a => a.Id);
        LocationsJson = JsonOptions.ToBytes(w =>
        {
            w.WriteStartArray();
            foreach (var a in areaList) WriteLocation(w, a);
            w.WriteEndArray();
        });
        CountryCodesJson = JsonOptions.ToBytes(w =>
        {
            w.WriteStartArray();
            foreach (var c in countryList)
            {
                w.WriteStartObject();
                w.WriteNumber("id", c.Id);
                w.WriteString("countryName", c.Name);
                // The reply's "countryCode" is the Iso2 text, and "phonePrefix" carries no leading
                // plus for rows that came through Seed. The continent is not sent.
                w.WriteString("countryCode", c.Iso2);
                w.WriteString("phonePrefix", c.Prefix);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }

    /// <summary>A location list entry: "id", "continent", "country", "region", "defaultLatitude", "defaultLongitude", "defaultRadius".</summary>
    public static void WriteLocation(Utf8JsonWriter w, Area a) => w.WriteRawValue(a.Json.Location, skipInputValidation: true);

    /// <summary>
    /// The members that describe an area in a reply object: "continent", "country", "region", "defaultLatitude",
    /// "defaultLongitude", "defaultRadius"; empty texts and zeros for an area that is not known.
    /// </summary>
    public static void WriteAreaMembers(Utf8JsonWriter w, Area? a)
    {
        if (a is null)
        {
            w.WriteString("continent"u8, ""u8);
            w.WriteString("country"u8, ""u8);
            w.WriteString("region"u8, ""u8);
            w.WriteNumber("defaultLatitude"u8, 0.0);
            w.WriteNumber("defaultLongitude"u8, 0.0);
            w.WriteNumber("defaultRadius"u8, 0);
            return;
        }
        WriteAreaMembers(w, a.Json, a.RadiusKm);
    }

    /// <summary>
    /// The caller must have an object open on the writer. The radius comes separately because
    /// AreaJson does not keep it.
    /// </summary>
    internal static void WriteAreaMembers(Utf8JsonWriter w, AreaJson json, int radiusKm)
    {
        w.WriteString("continent"u8, json.Continent);
        w.WriteString("country"u8, json.Country);
        w.WriteString("region"u8, json.Region);
        w.WritePropertyName("defaultLatitude"u8);
        // Validation can be skipped because NumberBytes produced these bytes with a JSON writer.
        w.WriteRawValue(json.Latitude, skipInputValidation: true);
        w.WritePropertyName("defaultLongitude"u8);
        w.WriteRawValue(json.Longitude, skipInputValidation: true);
        w.WriteNumber("defaultRadius"u8, radiusKm);
    }

    /// <summary>
    /// Query buffers its rows by default, so both lists are complete before the connection closes.
    /// Empty tables give empty dictionaries and "[]" replies.
    /// </summary>
    public static ReferenceData Load(Database database)
    {
        using var connection = database.Open();
        var countries = connection.Query<Country>("SELECT id, name, iso2, prefix, continent FROM countries");
        var areas = connection.Query<Area>("SELECT id, continent, country, region, latitude, longitude, radius_km FROM areas");
        return new ReferenceData(countries, areas);
    }

    /// <summary>Fills empty reference tables from the data folder. Runs inside the migration lock.</summary>
    public static void Seed(DbConnection connection, DbTransaction transaction, string folder, ILogger logger)
    {
        // Each table is checked on its own, and a single row is enough to skip it: changed data
        // files do not alter a filled table.
        if (connection.ExecuteScalar<long>("SELECT COUNT(*) FROM countries", transaction: transaction) == 0)
        {
            // Leading plus signs are stripped before storing, so "+44" is kept as "44".
            var countries = ReadTable(folder, GeoReference.CountriesFile, GeoReference.LoadCountries, logger)
                .Select(c => c with { Prefix = c.Prefix.TrimStart('+') }).ToList();
            // Given a list, Dapper runs the INSERT once per element, and not at all for an empty
            // one. The rows last only if the caller commits the transaction.
            connection.Execute("INSERT INTO countries (id, name, iso2, prefix, continent) VALUES (@Id, @Name, @Iso2, @Prefix, @Continent)",
                countries, transaction);
            if (countries.Count > 0) logger.LogInformation("Loaded {Count} country codes", countries.Count);
        }
        if (connection.ExecuteScalar<long>("SELECT COUNT(*) FROM areas", transaction: transaction) == 0)
        {
            var areas = ReadTable(folder, GeoReference.AreasFile, GeoReference.LoadAreas, logger);
            connection.Execute(
                "INSERT INTO areas (id, continent, country, region, latitude, longitude, radius_km) VALUES (@Id, @Continent, @Country, @Region, @Latitude, @Longitude, @RadiusKm)",
                areas, transaction);
            if (areas.Count > 0) logger.LogInformation("Loaded {Count} areas", areas.Count);
        }
    }

    /// <summary>
    /// The path serves only the existence check and the warning; the loader takes the folder and
    /// finds its file itself. A missing file gives an empty list, which leaves the table empty, so
    /// the next Seed tries again. Faults from the loader itself pass through to the caller.
    /// </summary>
    private static IReadOnlyList<T> ReadTable<T>(string folder, string file, Func<string, IReadOnlyList<T>> load, ILogger logger)
    {
        var path = Path.Combine(folder, file);
        if (File.Exists(path)) return load(folder);
        logger.LogWarning("Reference data file {Path} not found; the list stays empty until it is there at a later start", path);
        return [];
    }
}
