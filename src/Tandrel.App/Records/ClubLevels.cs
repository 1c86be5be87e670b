using System.Globalization;
using Tandrel.Toolkit.Json;

namespace Tandrel.App.Records;

/// <summary>Per deal category, the highest reach a club's posts may have.</summary>
public class ClubLevels
{
    /// <summary>The value-map keys, which are also the reply member names, in order.</summary>
    public static readonly IReadOnlyList<string> Keys = new[]
    {
        "greenFees", "coaching", "membership", "equipmentAndClothing", "golfTravel", "other", "events",
    };

    public ClubLevels() { }

    public ClubLevels(ClubLevelRange greenFees, ClubLevelRange coaching, ClubLevelRange membership,
        ClubLevelRange equipmentAndClothing, ClubLevelRange golfTravel, ClubLevelRange other, ClubLevelRange events)
    {
        this.greenFees = greenFees;
        this.coaching = coaching;
        this.membership = membership;
        this.equipmentAndClothing = equipmentAndClothing;
        this.golfTravel = golfTravel;
        this.other = other;
        this.events = events;
    }

    public ClubLevelRange greenFees { get; set; }
    public ClubLevelRange coaching { get; set; }
    public ClubLevelRange membership { get; set; }
    public ClubLevelRange equipmentAndClothing { get; set; }
    public ClubLevelRange golfTravel { get; set; }
    public ClubLevelRange other { get; set; }
    public ClubLevelRange events { get; set; }

    /// <summary>The level of a category; <see cref="ClubLevelRange.Members"/> (0) for a number that names no category.</summary>
    public ClubLevelRange this[DealCategory category] => category switch
    {
        DealCategory.GreenFees => greenFees,
        DealCategory.Coaching => coaching,
        DealCategory.Membership => membership,
        DealCategory.EquipmentAndClothing => equipmentAndClothing,
        DealCategory.GolfTravel => golfTravel,
        DealCategory.Other => other,
        DealCategory.Events => events,
        _ => ClubLevelRange.Members,
    };

    /// <summary>A new map of the seven levels under <see cref="Keys"/>.</summary>
    public OrderedDictionary<string, int> GetValues() => new()
    {
        ["greenFees"] = (int)greenFees,
        ["coaching"] = (int)coaching,
        ["membership"] = (int)membership,
        ["equipmentAndClothing"] = (int)equipmentAndClothing,
        ["golfTravel"] = (int)golfTravel,
        ["other"] = (int)other,
        ["events"] = (int)events,
    };

    /// <summary>Club Levels: [greenFees=1, coaching=0, ...]</summary>
    public override string ToString() =>
        "Club Levels: [" + string.Join(", ", GetValues().Select(e => e.Key + "=" + e.Value.ToString(CultureInfo.InvariantCulture))) + "]";

    /// <summary>Reads a club levels reply, each member as an integer (missing reads 0). No reply gives the empty record.</summary>
    public static ClubLevels FromReply(JsonItem? reply)
    {
        var r = reply ?? JsonItem.Missing;
        return new ClubLevels((ClubLevelRange)r["greenFees"].AsInt, (ClubLevelRange)r["coaching"].AsInt,
            (ClubLevelRange)r["membership"].AsInt, (ClubLevelRange)r["equipmentAndClothing"].AsInt,
            (ClubLevelRange)r["golfTravel"].AsInt, (ClubLevelRange)r["other"].AsInt, (ClubLevelRange)r["events"].AsInt);
    }
}
