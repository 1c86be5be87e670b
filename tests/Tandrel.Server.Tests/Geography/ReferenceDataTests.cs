/*
 * Checks the rules that tie the generated country, area and town tables together. Areas refer to
 * countries by name, towns refer to areas by AreaId and to countries by Iso2, and an area takes
 * its continent from its country and its point from its most populous town. The tests read the
 * fixture's lists and ask the gazetteer nothing, so a failure points to the data or its loader
 * rather than to the look-up.
 */
using Tandrel.Server.Geography;

namespace Tandrel.Server.Tests.Geography;

[Collection(GazetteerCollection.Name)]
public sealed class ReferenceDataTests(GazetteerFixture data)
{
    private readonly IReadOnlyList<CountryRecord> _countries = data.Countries;
    private readonly IReadOnlyList<AreaRecord> _areas = data.Areas;

    [Theory]
    [InlineData("NZ", 151, "New Zealand", "64", "Oceania")]
    [InlineData("AF", 1, "Afghanistan", "93", "Asia")]
    [InlineData("GB", 0, "United Kingdom", "44", "Europe")]
    [InlineData("US", 0, "United States", "1", "North America")]
    [InlineData("XK", 0, "Kosovo", "383", "Europe")]
    public void CountryCodes(string iso2, int id, string name, string prefix, string continent)
    {
        var c = _countries.Single(x => x.Iso2 == iso2);

        // An id of 0 in the test data means that the id is not checked; real ids start at 1.
        if (id != 0) Assert.Equal(id, c.Id);
        Assert.Equal((name, prefix, continent), (c.Name, c.Prefix, c.Continent));
    }

    [Fact]
    public void CountryIdsAreUniqueAndFollowNames()
    {
        Assert.InRange(_countries.Count, 240, 260);
        Assert.Equal(_countries.Count, _countries.Select(c => c.Id).Distinct().Count());
        // The sorted ids must run from 1 to the count without a gap, while the order of the list
        // itself is left free.
        Assert.Equal(Enumerable.Range(1, _countries.Count), _countries.Select(c => c.Id).Order());
        Assert.All(_countries, c => Assert.Matches("^[1-9][0-9]*$", c.Prefix));
        Assert.All(_countries, c => Assert.Matches("^[A-Z]{2}$", c.Iso2));
        // Alphabetical apart from New Zealand, which keeps its fixed id.
        var others = _countries.Where(c => c.Iso2 != "NZ").OrderBy(c => c.Id).Select(c => TextFolding.Fold(c.Name)).ToArray();
        // Both sides hold folded names, so accents and case do not affect the order, and the
        // ordinal comparison keeps the result independent of the machine's culture.
        Assert.Equal(others.Order(StringComparer.Ordinal), others);
    }

    [Fact]
    public void AreasCoverTheWorld()
    {
        Assert.InRange(_areas.Count, 3000, 6000);
        // Nothing is sorted here, unlike for the countries: the area with id n must stand at index
        // n - 1.
        Assert.Equal(Enumerable.Range(1, _areas.Count), _areas.Select(a => a.Id));
        var countryNames = _countries.Select(c => c.Name).ToHashSet();
        Assert.All(_areas, a =>
        {
            Assert.Contains(a.Country, countryNames);
            Assert.False(string.IsNullOrWhiteSpace(a.Region));
            Assert.InRange(a.RadiusKm, 10, 300);
            Assert.InRange(a.Latitude, -90, 90);
            Assert.InRange(a.Longitude, -180, 180);
        });
        Assert.Equal(_areas.Count, _areas.Select(a => (a.Country, a.Region)).Distinct().Count());
        Assert.True(_areas.Select(a => a.Continent).Distinct().Count() >= 6);
        Assert.Contains(_areas, a => a is { Country: "New Zealand", Region: "Auckland", Continent: "Oceania" });
    }

    [Fact]
    public void AreaContinentIsItsCountrysContinent()
    {
        // ToDictionary throws on a repeated key, so two countries of the same name would fail here
        // too.
        var continentOf = _countries.ToDictionary(c => c.Name, c => c.Continent);

        Assert.All(_areas, a => Assert.Equal(continentOf[a.Country], a.Continent));
    }

    [Fact]
    public void EveryTownBelongsToItsArea()
    {
        var areas = _areas.ToDictionary(a => a.Id);
        var countries = _countries.ToDictionary(c => c.Iso2);

        Assert.True(data.Records.Count > 40_000);
        Assert.All(data.Records, r =>
        {
            var area = areas[r.AreaId];
            Assert.Equal((r.Country, r.Region), (area.Country, area.Region));
            Assert.Equal(countries[r.Iso2].Name, r.Country);
        });
        Assert.Equal(data.Records.Count, data.Records.Select(r => r.SourceId).Distinct().Count());
    }

    [Fact]
    public void AreaPointIsItsLargestTown()
    {
        // MaxBy keeps the first of equal values, so when two towns of an area tie on population,
        // the earlier one in Records must supply the point.
        var largest = data.Records.GroupBy(r => r.AreaId).ToDictionary(g => g.Key, g => g.MaxBy(r => r.Population)!);

        Assert.All(_areas, a =>
        {
            // An area without a town fails here, since the indexer throws on a missing key.
            var town = largest[a.Id];
            Assert.Equal((town.Latitude, town.Longitude), (a.Latitude, a.Longitude));
        });
    }
}
