/*
 * Loads the generated towns, areas and countries from the default data folder and builds one
 * Gazetteer over the towns. The collection definition makes xUnit create a single instance for the
 * test classes that carry its name, so a test that changed it would affect the others.
 */
using Tandrel.Server.Geography;

namespace Tandrel.Server.Tests.Geography;

/// <summary>The real generated data, loaded once for all geography tests.</summary>
public sealed class GazetteerFixture
{
    public GazetteerFixture()
    {
        var folder = ReferenceData.DefaultDataFolder;
        Records = ReferenceData.LoadGazetteer(folder);
        Areas = ReferenceData.LoadAreas(folder);
        Countries = ReferenceData.LoadCountries(folder);
        Gazetteer = new Gazetteer(Records);
    }

    public Gazetteer Gazetteer { get; }

    public IReadOnlyList<AreaRecord> Areas { get; }

    public IReadOnlyList<CountryRecord> Countries { get; }

    public IReadOnlyList<GazetteerRecord> Records { get; }
}

[CollectionDefinition(Name)]
public sealed class GazetteerCollection : ICollectionFixture<GazetteerFixture>
{
    public const string Name = "Gazetteer data";
}
