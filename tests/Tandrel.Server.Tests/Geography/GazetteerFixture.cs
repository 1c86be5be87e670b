using Tandrel.Server.Geography;

namespace Tandrel.Server.Tests.Geography;

/// <summary>The real generated data, loaded once for all geography tests.</summary>
public sealed class GazetteerFixture
{
    public GazetteerFixture()
    {
        Gazetteer = Gazetteer.LoadDefault();
        Records = ReferenceData.LoadGazetteer(ReferenceData.DefaultDataFolder);
    }

    public Gazetteer Gazetteer { get; }

    public IReadOnlyList<GazetteerRecord> Records { get; }
}

[CollectionDefinition(Name)]
public sealed class GazetteerCollection : ICollectionFixture<GazetteerFixture>
{
    public const string Name = "Gazetteer data";
}
