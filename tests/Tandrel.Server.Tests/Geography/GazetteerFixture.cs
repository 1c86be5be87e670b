using Tandrel.Server.Geography;

namespace Tandrel.Server.Tests.Geography;

/// <summary>The real generated data, loaded once for all geography tests.</summary>
public sealed class GazetteerFixture
{
    public GazetteerFixture()
    {
        var folder = ReferenceData.DefaultDataFolder;
        Records = ReferenceData.LoadGazetteer(folder);
        Gazetteer = new Gazetteer(Records, ReferenceData.LoadAreas(folder), ReferenceData.LoadCountries(folder));
    }

    public Gazetteer Gazetteer { get; }

    public IReadOnlyList<GazetteerRecord> Records { get; }
}

[CollectionDefinition(Name)]
public sealed class GazetteerCollection : ICollectionFixture<GazetteerFixture>
{
    public const string Name = "Gazetteer data";
}
