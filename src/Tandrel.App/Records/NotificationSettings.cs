using Tandrel.Toolkit.Json;

namespace Tandrel.App.Records;

/// <summary>Per category: whether local postings are wanted, and the reach (a <see cref="NotificationRange"/> number) from outside.</summary>
public class NotificationSettings
{
    /// <summary>The value-map keys, which are also the reply and request member names, in order.</summary>
    public static readonly IReadOnlyList<string> Keys = new[]
    {
        "greenFeesLocal", "greenFeesGlobal", "coachingLocal", "coachingGlobal", "membershipLocal", "membershipGlobal",
        "equipmentAndClothingLocal", "equipmentAndClothingGlobal", "golfTravelLocal", "golfTravelGlobal",
        "eventsLocal", "eventsGlobal",
    };

    public NotificationSettings() { }

    public NotificationSettings(bool greenFeesLocal, int greenFeesGlobal, bool coachingLocal, int coachingGlobal,
        bool membershipLocal, int membershipGlobal, bool equipmentAndClothingLocal, int equipmentAndClothingGlobal,
        bool golfTravelLocal, int golfTravelGlobal, bool eventsLocal, int eventsGlobal)
    {
        this.greenFeesLocal = greenFeesLocal;
        this.greenFeesGlobal = greenFeesGlobal;
        this.coachingLocal = coachingLocal;
        this.coachingGlobal = coachingGlobal;
        this.membershipLocal = membershipLocal;
        this.membershipGlobal = membershipGlobal;
        this.equipmentAndClothingLocal = equipmentAndClothingLocal;
        this.equipmentAndClothingGlobal = equipmentAndClothingGlobal;
        this.golfTravelLocal = golfTravelLocal;
        this.golfTravelGlobal = golfTravelGlobal;
        this.eventsLocal = eventsLocal;
        this.eventsGlobal = eventsGlobal;
    }

    public bool greenFeesLocal { get; set; }
    public int greenFeesGlobal { get; set; }
    public bool coachingLocal { get; set; }
    public int coachingGlobal { get; set; }
    public bool membershipLocal { get; set; }
    public int membershipGlobal { get; set; }
    public bool equipmentAndClothingLocal { get; set; }
    public int equipmentAndClothingGlobal { get; set; }
    public bool golfTravelLocal { get; set; }
    public int golfTravelGlobal { get; set; }
    public bool eventsLocal { get; set; }
    public int eventsGlobal { get; set; }

    /// <summary>A new map of the twelve members under <see cref="Keys"/>; a switch as 1 or 0, a reach as its number.</summary>
    public OrderedDictionary<string, int> GetValues() => new()
    {
        ["greenFeesLocal"] = Flag(greenFeesLocal),
        ["greenFeesGlobal"] = greenFeesGlobal,
        ["coachingLocal"] = Flag(coachingLocal),
        ["coachingGlobal"] = coachingGlobal,
        ["membershipLocal"] = Flag(membershipLocal),
        ["membershipGlobal"] = membershipGlobal,
        ["equipmentAndClothingLocal"] = Flag(equipmentAndClothingLocal),
        ["equipmentAndClothingGlobal"] = equipmentAndClothingGlobal,
        ["golfTravelLocal"] = Flag(golfTravelLocal),
        ["golfTravelGlobal"] = golfTravelGlobal,
        ["eventsLocal"] = Flag(eventsLocal),
        ["eventsGlobal"] = eventsGlobal,
    };

    /// <summary>
    /// Reads a settings reply: each member as an integer (missing or non-numeric reads 0); a switch is on when its
    /// integer is not 0. No reply (null) gives the empty record.
    /// </summary>
    public static NotificationSettings FromReply(JsonItem? reply)
    {
        var r = reply ?? JsonItem.Missing;
        return new NotificationSettings(
            r["greenFeesLocal"].AsInt != 0, r["greenFeesGlobal"].AsInt,
            r["coachingLocal"].AsInt != 0, r["coachingGlobal"].AsInt,
            r["membershipLocal"].AsInt != 0, r["membershipGlobal"].AsInt,
            r["equipmentAndClothingLocal"].AsInt != 0, r["equipmentAndClothingGlobal"].AsInt,
            r["golfTravelLocal"].AsInt != 0, r["golfTravelGlobal"].AsInt,
            r["eventsLocal"].AsInt != 0, r["eventsGlobal"].AsInt);
    }

    private static int Flag(bool on) => on ? 1 : 0;
}
